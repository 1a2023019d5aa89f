/*
 * Checks AudioPlayer by stepping the world in frames of 1/60 s and watching when playback stops,
 * what volume reaches the device and how the player follows its object's life. Every test opens
 * with a TempResources, which resets the process state, so time scale, device and objects have to
 * be set up after it. Play runs against the default silent device, or against RecordingDevice,
 * which wraps a silent one and notes the volumes it is given.
 */
using Engine.Assets;
using Engine.Backends.Headless;
using Engine.Core;
using Engine.Platform;
using Engine.Sound;

namespace Engine.Tests.Sound;

public class AudioPlayerTests
{
    private const double Frame = 1.0 / 60.0;

    private static AudioPlayer Player(AudioClip clip, bool loop = false)
    {
        var o = new SceneObject("speaker");
        var p = o.AddComponent<AudioPlayer>();
        p.Loop = loop;
        p.Clip = clip;
        return p;
    }

    /// <summary>Frames until the player stops, at most <paramref name="limit"/>.</summary>
    private static int FramesUntilSilent(AudioPlayer p, int limit = 1000)
    {
        // The check comes after the step, so the result counts the step in which the player
        // stopped. A player still running after the limit gives -1, which matches no expected
        // count.
        for (int n = 1; n <= limit; n++)
        {
            World.Current.Step(Frame);
            if (!p.IsPlaying) return n;
        }
        return -1;
    }

    /// <summary>
    /// The expected frames are length / timeScale * 60: 0.5 / 0.5 * 60 = 60, and 1 / 2 * 60 = 30.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 30)]   // half a second at 60 frames a second
    [InlineData(0.5f, 0.5f, 60)] // slowed game time: twice the frames
    [InlineData(1f, 2f, 30)]
    public void SilentOneShotPlaysForItsLengthOfGameTime(float length, float timeScale, int frames)
    {
        using var res = new TempResources();
        World.Current.Time.TimeScale = timeScale;
        var p = Player(AudioClip.Create("beep", length));
        p.Play();
        Assert.True(p.IsPlaying);
        Assert.Equal(frames, FramesUntilSilent(p));
    }

    [Fact]
    public void SilentLoopKeepsPlayingAndWrapsItsTime()
    {
        using var res = new TempResources();
        var p = Player(AudioClip.Create("hum", 0.25f), loop: true);
        p.Play();
        for (int i = 0; i < 40; i++) World.Current.Step(Frame); // 2/3 s: past two laps
        Assert.True(p.IsPlaying);
        // 40 frames are 0.667 s; less two laps of 0.25 s that leaves about 0.167 s.
        Assert.InRange(p.Time, 0.16f, 0.17f);
        p.Loop = false;
        // With looping off the current lap is played out: 0.25 - 0.167 = 0.083 s, about 5 frames,
        // with one more allowed for rounding.
        Assert.True(FramesUntilSilent(p) is > 0 and <= 6);
    }

    [Fact]
    public void SeekingBeforePlayShortensTheRun()
    {
        using var res = new TempResources();
        var p = Player(AudioClip.Create("beep", 0.5f));
        p.Time = 0.4f;
        p.Play();
        // Play keeps the position set before it, so 0.5 - 0.4 = 0.1 s is left, which is 6 frames.
        Assert.Equal(6, FramesUntilSilent(p));
        p.Time = 9f; // clamped to the clip
        Assert.Equal(0.5f, p.Time);
    }

    /// <summary>
    /// The range is 0 to 1. NaN compares false with every bound, so it needs its own case and must
    /// come out as 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void VolumeIsClampedOnItsWayToTheDevice(float set, float heard)
    {
        using var res = new TempResources();
        var device = new RecordingDevice();
        Engine.Sound.Audio.UseDevice(device);
        var p = Player(AudioClip.Create("beep", 1f));
        p.Volume = set;
        p.Play();
        Assert.Equal(heard, p.Volume);
        // Single also proves that one Play call reaches the device exactly once.
        Assert.Equal(heard, device.Volumes.Single());

        // Writing the field goes past the property's setter, so this passes only if the value is
        // clamped again on the way to the device.
        p.m_Volume = set; // as a data file may write it
        p.Play();
        Assert.Equal(heard, device.Volumes[^1]);
    }

    [Fact]
    public void PlaysOnCreationWhenEnabledAndStopsWhenDisabledOrDestroyed()
    {
        using var res = new TempResources();
        var clip = AudioClip.Create("beep", 5f);
        var o = new SceneObject("speaker");
        // The object stays inactive while both players get their settings, so activation finds the
        // clips and PlayOnAwake already in place.
        o.SetActive(false);
        var auto = o.AddComponent<AudioPlayer>();
        auto.Clip = clip;
        var manual = o.AddComponent<AudioPlayer>();
        manual.PlayOnAwake = false;
        manual.Clip = clip;

        o.SetActive(true);
        Assert.True(auto.IsPlaying);
        Assert.False(manual.IsPlaying);

        auto.Enabled = false;
        Assert.False(auto.IsPlaying);
        manual.Play();
        SceneObject.Destroy(manual);
        // The result of Destroy is checked only after a step, so the test does not require it to
        // act at once.
        World.Current.Step(Frame);
        Assert.False(manual.IsPlaying);
        // No device was installed here, so the cast to the silent one holds. Zero voices shows
        // that both players released theirs, which IsPlaying alone would not tell.
        Assert.Equal(0, ((SilentAudioDevice)Engine.Sound.Audio.Device).ActiveVoices);
    }

    [Fact]
    public void PlayerFromATemplatePlaysItsClipOnCreationWithItsVolumeClamped()
    {
        using var res = new TempResources();
        res.WriteWav("Audio/hum.wav", 0.5f);
        res.Write("Prefab/Speaker.json", System.Text.Encoding.UTF8.GetBytes("""
            { "object": { "name": "Speaker", "components": [
                { "type": "AudioPlayer", "clip": "Audio/hum", "loop": true, "volume": 3 },
                { "type": "AudioPlayer", "clip": "Audio/hum", "playOnAwake": false } ] } }
            """));
        var o = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefab/Speaker")!);
        var players = o.GetComponents<AudioPlayer>();
        Assert.True(players[0].IsPlaying);
        Assert.Equal(1f, players[0].Volume);
        Assert.False(players[1].IsPlaying);
        Assert.Equal("hum", players[1].Clip!.Name);
        // 60 frames are 1 s, two lengths of the 0.5 s clip, so a player that ignored "loop" would
        // have stopped by now.
        for (int i = 0; i < 60; i++) World.Current.Step(Frame);
        Assert.True(players[0].IsPlaying); // looping
        Assert.Empty(res.Warnings);
    }

    [Fact]
    public void InactivePlayerDoesNotPlayAndSaysSo()
    {
        using var res = new TempResources();
        var p = Player(AudioClip.Create("beep", 1f));
        // The player was created on an active object; only the deactivation makes Play refuse,
        // with a warning that names the clip.
        p.SceneObject.SetActive(false);
        p.Play();
        Assert.False(p.IsPlaying);
        Assert.Contains(res.Warnings, w => w.Contains("beep"));
    }

    [Fact]
    public void HeadlessRunPlaysSilentlyAndSaysSoOnce()
    {
        using var res = new TempResources();
        var lines = new List<string>();
        void Listen(LogLevel l, string t) { if (t.StartsWith("audio:", StringComparison.Ordinal)) lines.Add(t); }
        // The log event is static, so the listener is removed in the finally block even when the
        // run throws; otherwise it would go on hearing later tests.
        Log.Message += Listen;
        try
        {
            // The frame limit makes Run return by itself.
            new GameHost(new HeadlessBackend(), new HostOptions { Frames = 3 }).Run();
        }
        finally { Log.Message -= Listen; }
        // Single fails both when the line is missing and when it is repeated.
        Assert.Equal("audio: silent (headless run)", Assert.Single(lines));
        Assert.False(Engine.Sound.Audio.IsAudible);
    }

    /// <summary>
    /// Forwards playback to a silent device, so voices still run and end with game time while the
    /// volumes are kept in call order.
    /// </summary>
    private sealed class RecordingDevice : IAudioDevice
    {
        private readonly SilentAudioDevice _inner = new();
        public List<float> Volumes { get; } = new();
        public string Name => "recording";
        public bool IsAudible => false;

        public IAudioVoice Play(AudioClip clip, float volume, bool loop, float startTime = 0f)
        {
            Volumes.Add(volume);
            return _inner.Play(clip, volume, loop, startTime);
        }

        public void Update(TimeState time) => _inner.Update(time);
        public void Dispose() => _inner.Dispose();
    }
}
