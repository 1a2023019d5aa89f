using System.Xml.Linq;
using Engine.Assets;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Tests.Game;
using WordStory.UI;

namespace WordStory.Tests;

/// <summary>One version, set in Directory.Build.props, everywhere the game shows or records it.</summary>
public sealed class VersionTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("ws-version-").FullName;

    public VersionTests() => ProcessState.ResetAll();

    // the host sets process-wide facts (language, culture, log file, its world); later tests must not inherit them
    public void Dispose()
    {
        ProcessState.ResetAll();
        Directory.Delete(_data, true);
    }

    /// <summary>The version written in the repository's Directory.Build.props.</summary>
    private static string PropsVersion()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var doc = XDocument.Load(Path.Combine(dir.FullName, "Directory.Build.props"));
        return doc.Descendants("Version").Single().Value;
    }

    [Fact]
    public void The_version_option_and_the_log_give_the_version_set_in_the_build_properties()
    {
        string version = PropsVersion();
        Assert.Equal(version, GameVersion.Text);

        var o = new StringWriter();
        Assert.Equal(0, Program.Run(["--version"], o, new StringWriter()));
        Assert.Equal(version, o.ToString().Trim());

        Assert.Equal(0, Program.Run(["--headless", "--frames", "2", "--data-dir", _data], new StringWriter(), new StringWriter()));
        Log.CloseFile();
        Assert.Contains($"Word Story {version} (", File.ReadAllText(Path.Combine(_data, "WordStory.log")));
    }

    [Fact]
    public void The_settings_panel_shows_the_version_and_the_save_records_it()
    {
        using var game = new GameRun();
        game.Start();
        var template = Resources.Load<SceneObject>("Prefab/SetUpPanel")!;
        var panel = SceneObject.Instantiate(template);
        game.Frames(1);
        var text = panel.GetComponentsInChildren<VersionText>().Single().GetComponent<Text>()!;
        Assert.Equal("v" + GameVersion.Text, text.Value);

        // the first start wrote the save
        KVSaveData.SP.Init(Engine.Platform.Application.Identifier);
        Assert.Contains($"\"Version\":\"{GameVersion.Text}\"", KVSaveData.SP.ReadData(PDUserDataManager.DefaultDataName));
    }

    [Theory]
    // folders made under a temporary root, the program folder, the Resources folder found
    [InlineData("app/Resources/Scenes", "app", "app/Resources")]
    [InlineData("WordStory.app/Contents/MacOS;WordStory.app/Contents/Resources/Scenes", "WordStory.app/Contents/MacOS", "WordStory.app/Contents/Resources")]
    [InlineData("app", "app", "app/Resources")] // none: the usual place, so the miss names it
    public void Resources_are_found_beside_the_program_or_in_an_application_bundle(string make, string program, string want)
    {
        foreach (var d in make.Split(';')) Directory.CreateDirectory(Path.Combine(_data, d));
        Assert.Equal(Path.GetFullPath(Path.Combine(_data, want)), Program.ResourcesFolder(Path.Combine(_data, program)));
    }
}
