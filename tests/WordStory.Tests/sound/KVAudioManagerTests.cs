/*
 * Fixes the rules of KVAudioManager: loops are held in m_soundDic by the last part of their path,
 * loops and one-shots are linked newest first in m_lists, and music keeps a single player of its
 * own in m_music. AudioFixture supplies clips of known length and steps frames of 1/60 s, so a
 * test passes a clip's end by counting frames. Finished and stopped sound players are removed by
 * the manager's Update, which is why tests run Frames before expecting them gone.
 */
using Engine.Sound;

namespace WordStory.Tests.Sound;

public class KVAudioManagerTests
{
    [Theory]
    [InlineData("a/door", "b/door", "c/door")]
    [InlineData("a/door", "door", "c/door")]
    public void LoopingSoundsAreKnownByTheirLastPathPart(string start, string stop, string again)
    {
        using var f = new AudioFixture();
        f.Manager.PlaySound(start, true);
        // A different file, but its key "door" is already looping, so no second player is made.
        f.Manager.PlaySound(again, true);
        var player = Assert.Single(f.Players);
        Assert.True(player.IsPlaying);
        Assert.Equal("door", Assert.Single(f.Manager.m_soundDic.Keys));

        f.Manager.StopSound(stop);
        // StopSound silences the player and clears the dictionary entry at once; the player and
        // its list node go at the next clean-up.
        Assert.False(player.IsPlaying);
        Assert.Empty(f.Manager.m_soundDic);
        f.Frames();
        Assert.Empty(f.Players);
        Assert.Null(f.Manager.m_lists);
    }

    [Fact]
    public void OneShotsAreDroppedAtSoundVolumeZeroWhileLoopsStaySilentButAlive()
    {
        using var f = new AudioFixture();
        f.Manager.SoundVolume = 0;
        // At volume zero a one-shot gets no player at all, whereas the loop below does get one, so
        // that it can be heard once the volume rises.
        f.Manager.PlaySound("Audio/short", false);
        Assert.Empty(f.Players);
        Assert.Null(f.Manager.m_lists);

        f.Manager.PlaySound("a/door", true);
        var loop = Assert.Single(f.Players);
        Assert.True(loop.IsPlaying);
        Assert.Equal(0f, loop.Volume);
        f.Frames(120); // past the clip's length
        Assert.True(loop.IsPlaying);

        f.Manager.SoundVolume = 50;
        Assert.Equal(0.5f, loop.Volume);
    }

    [Fact]
    public void SoundVolumeReachesLoopsButNotPlayingOneShots()
    {
        using var f = new AudioFixture();
        f.Manager.SoundVolume = 80;
        f.Manager.PlaySound("Audio/long", false);
        f.Manager.PlaySound("a/door", true);
        f.Manager.SoundVolume = 30;
        // The one-shot keeps the volume it started with, 80 / 100 = 0.8, while the loop follows
        // the later change to 0.3.
        var byName = f.Players.ToDictionary(p => p.Clip!.Name);
        Assert.Equal(0.8f, byName["long"].Volume, 5);
        Assert.Equal(0.3f, byName["door"].Volume, 5);
    }

    [Fact]
    public void CleanUpRemovesFinishedOneShotsAndKeepsTheRestNewestFirst()
    {
        using var f = new AudioFixture();
        f.Manager.PlaySound("Audio/long", false);
        f.Manager.PlaySound("Audio/short", false);
        f.Manager.PlaySound("a/door", true);
        f.Manager.PlaySound("Audio/mid", false);
        // New sounds go in at the head, so the list reads in reverse order of starting.
        Assert.Equal(new[] { "mid", "door", "short", "long" }, f.ListNames());
        var shortPlayer = f.Players.Single(p => p.Clip!.Name == "short");

        // The short clip sits in the middle of the list, so its removal must join "door" to
        // "long".
        f.Frames(12); // 0.2 s: the short one is over
        Assert.Equal(new[] { "mid", "door", "long" }, f.ListNames());
        Assert.True(shortPlayer.IsDestroyed);

        // Stops only the loops; the door's node is removed in the following frame.
        f.Manager.StopAllSound();
        f.Frames();
        Assert.Equal(new[] { "mid", "long" }, f.ListNames());
        Assert.All(f.Players, p => Assert.True(p.IsPlaying)); // one-shots play on

        // 73 frames have now run, about 1.2 s, so the 1 s clip is over too. Removing the last node
        // must also clear the head.
        f.Frames(60);
        Assert.Empty(f.ListNames());
        Assert.Empty(f.Players);
        var head = f.Manager.m_lists;
        Assert.Null(head);
    }

    [Fact]
    public void MusicPlaysOnceIsNotRestartedAfterAStopAndSwitchesOnTheSamePlayer()
    {
        using var f = new AudioFixture();
        f.Manager.PlayMusic("bgm");
        f.Frames(30);
        // Asking for the current track again does nothing: the player stays at 0.5 s, where 30
        // frames brought it.
        f.Manager.PlayMusic("bgm");
        var player = Assert.Single(f.Players);
        Assert.True(player.IsPlaying);
        Assert.InRange(player.Time, 0.49f, 0.51f); // not restarted

        f.Manager.StopMusic("theme"); // not the current track
        Assert.True(player.IsPlaying);
        f.Manager.StopMusic("bgm");
        // A stopped track still counts as the current one, so asking for it again leaves it
        // silent. A different track is needed to start the player again.
        f.Manager.PlayMusic("bgm");
        Assert.False(player.IsPlaying);

        f.Manager.MusicVolume = 60;
        f.Manager.PlayMusic("theme");
        // The switch puts the new clip on the existing player and applies the volume that was set
        // while it was stopped.
        Assert.Same(player, Assert.Single(f.Players));
        Assert.True(player.IsPlaying);
        Assert.True(player.Loop);
        Assert.Equal("theme", player.Clip!.Name);
        Assert.Equal(0.6f, player.Volume, 5);
        Assert.Null(f.Manager.m_lists); // the music is not a sound

        f.Frames(400); // past the track's length: music loops
        Assert.True(player.IsPlaying);
    }

    /// <summary>
    /// The value is first limited to 0 to 100, then divided by 100: 150 is stored as 100 and plays
    /// at 1, -20 is stored as 0.
    /// </summary>
    [Theory]
    [InlineData(60, 60, 0.6f)]
    [InlineData(0, 0, 0f)]
    [InlineData(150, 100, 1f)]
    [InlineData(-20, 0, 0f)]
    public void MusicVolumeReachesThePlayerAsAFraction(int set, int stored, float fraction)
    {
        using var f = new AudioFixture();
        f.Manager.PlayMusic("bgm");
        f.Manager.MusicVolume = set;
        Assert.Equal(stored, f.Manager.MusicVolume);
        Assert.Equal(fraction, Assert.Single(f.Players).Volume, 5);
    }

    [Fact]
    public void APathThatNamesNoClipLogsOnceAndPlaysNothing()
    {
        using var f = new AudioFixture();
        // Nine requests for one missing path, as one-shot, loop and music, may log only a single
        // warning between them.
        for (int i = 0; i < 3; i++)
        {
            f.Manager.PlaySound("Audio/nothing", false);
            f.Manager.PlaySound("Audio/nothing", true);
            f.Manager.PlayMusic("Audio/nothing");
        }
        f.Frames();
        Assert.Empty(f.Players);
        Assert.Empty(f.Manager.m_soundDic);
        Assert.Null(f.Manager.m_music);
        Assert.Contains("Audio/nothing", Assert.Single(f.Res.Warnings));

        f.Manager.PlayMusic("bgm");
        f.Manager.PlayMusic("Audio/nothing"); // keeps the track that plays
        Assert.True(Assert.Single(f.Players).IsPlaying);
        Assert.Equal("bgm", f.Manager.m_music!.File);
    }

    /// <summary>
    /// A bare name finds the clip in the Audio folder, and that search must not leave a warning
    /// behind.
    /// </summary>
    [Theory]
    [InlineData("bgm")]
    [InlineData("Audio/bgm")]
    public void MusicIsFoundByNameOrPath(string file)
    {
        using var f = new AudioFixture();
        f.Manager.PlayMusic(file);
        Assert.Equal("bgm", Assert.Single(f.Players).Clip!.Name);
        Assert.Empty(f.Res.Warnings);
    }

    [Fact]
    public void ClipObjectsPlayByTheirNameAndEmptyRequestsAreIgnored()
    {
        using var f = new AudioFixture();
        // The clip's own name serves as the key, so it shares "door" with the files of that name.
        var clip = AudioClip.Create("door", 1f);
        f.Manager.PlaySound(clip, true);
        f.Manager.PlaySound("c/door", true); // same name: already looping
        f.Manager.PlaySound("", true);
        // The cast selects the clip overload, since a bare null would fit the string one as well.
        f.Manager.PlaySound((AudioClip?)null, false);
        f.Manager.PlayMusic("");
        Assert.Single(f.Players);
        var sound = Assert.Single(f.Manager.m_soundDic.Values);
        // A sound started from a clip object has no loaded asset and no path.
        Assert.Null(sound.m_asset);
        Assert.Equal("", sound.File);

        // This path was never played; its last part alone finds the loop.
        f.Manager.StopSound("a/door");
        f.Frames();
        Assert.Empty(f.Players);
    }
}
