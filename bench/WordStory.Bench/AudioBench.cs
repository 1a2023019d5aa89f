using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Platform;
using Engine.Sound;
using WordStory.Sound;

namespace WordStory.Bench;

/// <summary>Clip lengths from headers (the shipped 64 s music track and a short sound), and a frame of the audio manager.</summary>
[MemoryDiagnoser]
public class AudioBench
{
    private string _ogg = "", _wav = "";
    private SceneObject _root = null!;
    private KVAudioManager _manager = null!;
    private AudioClip[] _clips = null!;
    private AudioClip _blip = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        string audio = Path.Combine(AppContext.BaseDirectory, "Resources", "Audio");
        _ogg = Path.Combine(audio, "bgm.ogg");
        _wav = Path.Combine(audio, "coin.wav");
        World.Reset();
        Engine.Sound.Audio.Shutdown();
        _root = new SceneObject("KVDirectorGo");
        _root.MarkPersistent();
        _manager = new KVAudioManager(_root);
        KVAudioManager.SP = _manager;
        _clips = Enumerable.Range(0, 32).Select(i => AudioClip.Create("loop" + i, 5f)).ToArray();
        foreach (var c in _clips) _manager.PlaySound(c, true);
        _blip = AudioClip.Create("blip", 0.001f);
    }

    [Benchmark]
    public float OggLength() => AudioClip.FromFile(_ogg).Length;

    [Benchmark]
    public float WavLength() => AudioClip.FromFile(_wav).Length;

    /// <summary>A frame with 32 looping sounds and one one-shot that starts and is cleaned up.</summary>
    [Benchmark]
    public void ManagerFrame32Loops()
    {
        var w = World.Current;
        _manager.PlaySound(_blip, false);
        w.BeginFrame(1.0 / 60.0);
        w.Update();
        Engine.Sound.Audio.Device.Update(w.Time);
        _manager.Update();
        w.EndFrame();
    }
}
