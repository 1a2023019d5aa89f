namespace Engine.Platform;

public enum DesktopOS { Linux, Windows, MacOS }

/// <summary>
/// Where a desktop game keeps its per-user files: saves in <see cref="Data"/>, logs in
/// <see cref="Logs"/>. Linux follows the XDG base directories (data and state), Windows uses the
/// local application data folder, macOS Application Support and Library/Logs.
/// </summary>
public readonly record struct DataFolders(string Data, string Logs)
{
    public static DesktopOS CurrentOS =>
        OperatingSystem.IsWindows() ? DesktopOS.Windows : OperatingSystem.IsMacOS() ? DesktopOS.MacOS : DesktopOS.Linux;

    /// <summary>The folders of the running user.</summary>
    public static DataFolders ForCurrentUser(string app) =>
        For(CurrentOS, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), app);

    /// <summary>The folders for <paramref name="app"/> on <paramref name="os"/>, given its environment and home folder.</summary>
    public static DataFolders For(DesktopOS os, Func<string, string?> env, string home, string app)
    {
        switch (os)
        {
            case DesktopOS.Windows:
                {
                    string local = Absolute(env("LOCALAPPDATA"), os) ?? Join(os, home, "AppData", "Local");
                    string data = Join(os, local, app);
                    return new DataFolders(data, data);
                }
            case DesktopOS.MacOS:
                return new DataFolders(Join(os, home, "Library", "Application Support", app), Join(os, home, "Library", "Logs", app));
            default:
                {
                    // XDG_DATA_HOME and XDG_STATE_HOME count only when absolute; a relative value is ignored
                    string data = Absolute(env("XDG_DATA_HOME"), os) ?? Join(os, home, ".local", "share");
                    string state = Absolute(env("XDG_STATE_HOME"), os) ?? Join(os, home, ".local", "state");
                    return new DataFolders(Join(os, data, app), Join(os, state, app));
                }
        }
    }

    private static string? Absolute(string? path, DesktopOS os)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        bool rooted = os == DesktopOS.Windows
            ? path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/' || path.StartsWith(@"\\", StringComparison.Ordinal)
            : path.StartsWith('/');
        return rooted ? path : null;
    }

    private static string Join(DesktopOS os, params string[] parts)
    {
        char sep = os == DesktopOS.Windows ? '\\' : '/';
        var s = new System.Text.StringBuilder(parts[0].TrimEnd('/', sep));
        for (int i = 1; i < parts.Length; i++) s.Append(sep).Append(parts[i].Trim('/', sep));
        return s.ToString();
    }

    /// <summary>
    /// Brings a save left in <paramref name="oldData"/> (an earlier build's default folder) into
    /// <paramref name="newData"/>: the files move only when the new folder holds none of its own,
    /// so nothing there is ever overwritten. Old logs stay where they are. Returns the names moved.
    /// </summary>
    public static IReadOnlyList<string> MoveOldSave(string oldData, string newData)
    {
        var moved = new List<string>();
        if (!Directory.Exists(oldData) || SameFolder(oldData, newData)) return moved;
        if (Directory.Exists(newData) && Directory.EnumerateFileSystemEntries(newData).Any()) return moved;
        Directory.CreateDirectory(newData);
        foreach (var file in Directory.GetFiles(oldData))
        {
            string name = System.IO.Path.GetFileName(file);
            if (name.EndsWith(".log", StringComparison.OrdinalIgnoreCase)) continue;
            try
            {
                File.Move(file, System.IO.Path.Combine(newData, name), overwrite: false);
                moved.Add(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"could not move {file} to {newData}: {e.Message}; it stays where it is");
            }
        }
        return moved;
    }

    private static bool SameFolder(string a, string b) =>
        string.Equals(System.IO.Path.GetFullPath(a).TrimEnd(System.IO.Path.DirectorySeparatorChar),
            System.IO.Path.GetFullPath(b).TrimEnd(System.IO.Path.DirectorySeparatorChar),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
}
