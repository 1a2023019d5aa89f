/*
 * Runs the host for one frame on a headless backend, with Boot as the first scene, and checks what
 * that scene showed. The constructor resets the process state and starts collecting log lines. The
 * exit callback takes the two renderers out of the world, and the asserts read them once the run
 * has returned.
 */
using Engine.Assets;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace WordStory.Tests;

public sealed class BootSceneTests : IDisposable
{
    private readonly List<(LogLevel level, string text)> _log = new();

    public BootSceneTests()
    {
        ProcessState.ResetAll();
        // the greeting is checked in English, whatever the machine's language
        Application.SystemLanguage = "en";
        Log.Message += OnLog;
    }

    private void OnLog(LogLevel level, string text) => _log.Add((level, text));

    public void Dispose()
    {
        Log.Message -= OnLog;
        ProcessState.ResetAll();
    }

    [Fact]
    public void Boot_shows_its_picture_and_greeting_without_a_warning()
    {
        var backend = new HeadlessBackend();
        // one frame: the boot scene moves on to the start scene in the next one
        var options = new HostOptions { FirstScene = "Boot", Frames = 1 };
        options.Assemblies.Add(typeof(Program).Assembly);
        SpriteRenderer? picture = null;
        TextRenderer? greeting = null;
        // The renderers are fetched within the run, through World.Current; if either lookup finds
        // nothing, its variable stays null and the asserts report it.
        options.OnExit = () =>
        {
            picture = World.Current.FindFirst<SpriteRenderer>();
            greeting = World.Current.FindFirst<TextRenderer>();
        };
        Assert.Equal(0, new GameHost(backend, options).Run());

        Assert.NotNull(picture?.Sprite);
        Assert.Equal("Img/Boot", picture.Sprite.ResourcePath);
        Assert.Contains("Word Story", greeting?.Text);
        Assert.True(backend.LastCommandCount >= 3, "picture and two lines of text are drawn");
        // Lines that don't mention Boot are let through, so an unrelated warning doesn't fail this
        // test.
        Assert.DoesNotContain(_log, l => l.level != LogLevel.Info && l.text.Contains("Boot"));
    }
}
