/*
 * Loads the clips under Audio from the Resources folder beside the test binaries, expecting each
 * to be longer than 0.01 s, no warnings, and a streamed bgm.
 */
using Engine.Assets;
using Engine.Sound;
using Engine.Tests.Sound;

namespace WordStory.Tests.Sound;

public class ShippedAudioTests
{
    [Fact]
    public void EveryShippedClipLoadsAndTheMusicStreams()
    {
        string shipped = Path.Combine(AppContext.BaseDirectory, "Resources");
        using var res = new TempResources();
        // Root is redirected only after TempResources exists, whose Warnings are read below.
        Resources.Root = shipped;
        var clips = Resources.PathsUnder("Audio").Select(p => (p, clip: Resources.Load<AudioClip>(p))).ToList();
        Assert.NotEmpty(clips);
        Assert.All(clips, c => Assert.True(c.clip is { Length: > 0.01f }, $"{c.p}: {c.clip}"));
        Assert.Empty(res.Warnings);
        Assert.True(clips.Single(c => c.p == "Audio/bgm").clip!.Streamed);
    }
}
