/*
 * Checks where a game's data and log folders lie on each system, and when an old save is moved to
 * the new place. The folder rule is tested as a pure function: system, environment lookup and home
 * are passed in, so rows for one system run on another. The move is tested on real files below a
 * temporary folder that each test makes and deletes.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public sealed class DataFoldersTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("ws-folders-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// A trailing slash in a variable must not double the separator, as "/state/ann/" shows. The
    /// macOS row sets both variables to show that they have no effect there.
    /// </summary>
    [Theory]
    // os, XDG_DATA_HOME or LOCALAPPDATA, XDG_STATE_HOME, home, data folder, log folder
    [InlineData(DesktopOS.Linux, null, null, "/home/ann", "/home/ann/.local/share/WordStory", "/home/ann/.local/state/WordStory")]
    [InlineData(DesktopOS.Linux, "/data/ann", "/state/ann/", "/home/ann", "/data/ann/WordStory", "/state/ann/WordStory")]
    [InlineData(DesktopOS.Linux, "relative/share", "", "/home/ann", "/home/ann/.local/share/WordStory", "/home/ann/.local/state/WordStory")] // relative values are ignored
    [InlineData(DesktopOS.Windows, @"C:\Users\ann\AppData\Local", null, @"C:\Users\ann", @"C:\Users\ann\AppData\Local\WordStory", @"C:\Users\ann\AppData\Local\WordStory")]
    [InlineData(DesktopOS.Windows, null, null, @"C:\Users\ann", @"C:\Users\ann\AppData\Local\WordStory", @"C:\Users\ann\AppData\Local\WordStory")]
    [InlineData(DesktopOS.Windows, "AppData", null, @"D:\ann", @"D:\ann\AppData\Local\WordStory", @"D:\ann\AppData\Local\WordStory")]
    [InlineData(DesktopOS.MacOS, "/ignored", "/ignored", "/Users/ann", "/Users/ann/Library/Application Support/WordStory", "/Users/ann/Library/Logs/WordStory")]
    public void Each_platform_has_its_usual_per_user_folders(DesktopOS os, string? data, string? state, string home, string wantData, string wantLogs)
    {
        // Both data variables read the same column, so a row need not say which name its system
        // asks for; an unlisted name counts as unset.
        string? Env(string name) => name switch
        {
            "XDG_DATA_HOME" or "LOCALAPPDATA" => data,
            "XDG_STATE_HOME" => state,
            _ => null,
        };
        var f = DataFolders.For(os, Env, home, "WordStory");
        Assert.Equal((wantData, wantLogs), (f.Data, f.Logs));
    }

    [Fact]
    public void An_old_save_moves_into_an_empty_new_folder_but_its_log_stays()
    {
        // The new folder is only named, not made, so the move has to create it.
        string old = Dir("old"), now = Path.Combine(_root, "new");
        File.WriteAllText(Path.Combine(old, "UserData.korva"), "save");
        File.WriteAllText(Path.Combine(old, "WordStory.log"), "log");

        Assert.Equal(["UserData.korva"], DataFolders.MoveOldSave(old, now));
        Assert.Equal("save", File.ReadAllText(Path.Combine(now, "UserData.korva")));
        Assert.False(File.Exists(Path.Combine(old, "UserData.korva")));
        Assert.True(File.Exists(Path.Combine(old, "WordStory.log")));
    }

    [Fact]
    public void A_new_folder_with_a_save_of_its_own_is_never_overwritten()
    {
        string old = Dir("old"), now = Dir("new");
        File.WriteAllText(Path.Combine(old, "UserData.korva"), "old");
        File.WriteAllText(Path.Combine(now, "UserData.korva"), "new");

        // One save already in the new folder blocks the move, and both files keep their content.
        Assert.Empty(DataFolders.MoveOldSave(old, now));
        Assert.Equal(("old", "new"), (File.ReadAllText(Path.Combine(old, "UserData.korva")), File.ReadAllText(Path.Combine(now, "UserData.korva"))));
        // the same folder, or none to move from, is no move either
        Assert.Empty(DataFolders.MoveOldSave(old, old + Path.DirectorySeparatorChar));
        Assert.Empty(DataFolders.MoveOldSave(Path.Combine(_root, "missing"), Path.Combine(_root, "other")));
        // A move with no source must not leave an empty target folder behind.
        Assert.False(Directory.Exists(Path.Combine(_root, "other")));
    }

    /// <summary>
    /// Creates the folder as well as naming it; tests that need a missing folder combine the path
    /// themselves.
    /// </summary>
    private string Dir(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;
}
