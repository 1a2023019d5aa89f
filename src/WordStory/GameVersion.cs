using System.Reflection;

namespace WordStory;

/// <summary>The game's version, set once in Directory.Build.props and read back from the assembly.</summary>
public static class GameVersion
{
    /// <summary>"1.2.3" (or "1.2.3-beta"): what --version, the window title, Settings, the save and the log show.</summary>
    public static string Text { get; } = Of(typeof(GameVersion).Assembly);

    /// <summary>The informational version of <paramref name="assembly"/> without build metadata after '+'.</summary>
    public static string Of(Assembly assembly)
    {
        string? v = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) v = assembly.GetName().Version?.ToString(3);
        if (string.IsNullOrWhiteSpace(v)) return "0.0.0";
        int plus = v.IndexOf('+');
        return plus > 0 ? v[..plus] : v;
    }
}
