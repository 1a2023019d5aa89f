using System.Diagnostics;
using System.Globalization;

namespace Engine;

public enum RuntimePlatform { Desktop, Headless }

/// <summary>Facts about the running application and a few requests to the operating system.</summary>
public static class Application
{
    private static string? _dataPath;

    /// <summary>The package identifier of the game, set in one place by the host.</summary>
    public static string Identifier { get; set; } = "";

    /// <summary>Folder for saves and logs; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_dataPath == null)
                _dataPath = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "WordStory");
            Directory.CreateDirectory(_dataPath);
            return _dataPath;
        }
        set => _dataPath = Path.GetFullPath(value);
    }

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>BCP-47 style language of the device ("en-US", "zh-CN"); the host may override it.</summary>
    public static string SystemLanguage { get; set; } = CultureInfo.CurrentUICulture.Name is { Length: > 0 } n ? n : "en";

    /// <summary>True while the application has the input focus.</summary>
    public static bool IsFocused { get; internal set; } = true;

    public static bool IsQuitting { get; internal set; }

    /// <summary>Set when a network is reachable; the desktop build assumes one.</summary>
    public static bool InternetReachable { get; set; } = true;

    /// <summary>Opens an http or https address in the user's browser. Anything else is refused.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"refused to open address \"{url}\": only http and https are opened");
            return false;
        }
        Log.Info($"open address {uri.AbsoluteUri}");
        if (Platform == RuntimePlatform.Headless) return true;
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
            else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
            else { psi.FileName = "xdg-open"; }
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"could not open address {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>Asks the frame loop to stop after the current frame.</summary>
    public static void Quit()
    {
        QuitRequested = true;
    }

    internal static bool QuitRequested { get; set; }
}
