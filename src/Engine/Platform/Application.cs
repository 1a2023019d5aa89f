using System.Diagnostics;
using System.Globalization;

namespace Engine.Platform;

public enum RuntimePlatform { Desktop, Headless }

/// <summary>Facts about the running application and a few requests to the operating system.</summary>
public static class Application
{
    private static string? _dataPath, _logPath;
    private static readonly string DeviceLanguage = CultureInfo.CurrentUICulture.Name is { Length: > 0 } n ? n : "en";

    /// <summary>The folder name of the game's per-user files.</summary>
    public const string FolderName = "WordStory";

    /// <summary>The package identifier of the game, set in one place by the host.</summary>
    public static string Identifier { get; set; } = "";

    /// <summary>Folder for saves: the platform's per-user data folder unless set; created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_dataPath == null)
            {
                var folders = DataFolders.ForCurrentUser(FolderName);
                _dataPath = folders.Data;
                _logPath ??= folders.Logs;
                // earlier builds kept everything in the local application data folder
                string old = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), FolderName);
                foreach (var name in DataFolders.MoveOldSave(old, _dataPath)) Log.Info($"moved {name} from {old} to {_dataPath}");
            }
            Directory.CreateDirectory(_dataPath);
            return _dataPath;
        }
        set
        {
            _dataPath = Path.GetFullPath(value);
            _logPath = _dataPath; // a chosen data folder holds the log too
        }
    }

    /// <summary>Folder for the log: the platform's per-user log or state folder, or the chosen data folder; created on first use.</summary>
    public static string LogPath
    {
        get
        {
            if (_logPath == null) _ = PersistentDataPath;
            Directory.CreateDirectory(_logPath!);
            return _logPath!;
        }
    }

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.Desktop;

    /// <summary>BCP-47 style language of the device ("en-US", "zh-CN"); the host may override it.</summary>
    public static string SystemLanguage { get; set; } = DeviceLanguage;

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

    /// <summary>Back to a fresh start (tests): no folders chosen, the device's language, focused, not quitting.</summary>
    internal static void ResetState()
    {
        _dataPath = _logPath = null;
        Identifier = "";
        Platform = RuntimePlatform.Desktop;
        SystemLanguage = DeviceLanguage;
        IsFocused = true;
        IsQuitting = false;
        InternetReachable = true;
        QuitRequested = false;
    }
}
