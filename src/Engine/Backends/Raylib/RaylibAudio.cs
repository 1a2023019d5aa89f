/*
 * Plays clips through raylib behind the engine's audio interface. Play picks a decoded or a
 * streamed voice for a clip, or hands it to a silent device when the clip has no file, is known to
 * be broken or the device is closed. Update must run every frame: it refills streams, notices
 * voices that have ended and frees them. The device's voice list is shared state, changed by Play,
 * Update, Stop and Dispose, and a voice frees its raylib resources only once whichever of them
 * reaches it first.
 */
using Engine.Core;
using Engine.Platform;
using Engine.Sound;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>
/// The real sound device. Short one-shots are decoded once per file and played through aliases
/// (so the same sound can overlap itself); long clips and looping clips are streamed from their
/// files and refilled every frame. A clip that will not decode plays silently for its length.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Owns the decoded samples by file name until Dispose; the voices only hold aliases onto them.
    /// </summary>
    private readonly Dictionary<string, Raylib_cs.Sound> _decoded = new(StringComparer.Ordinal);
    /// <summary>
    /// Files that failed to open, so each is tried and warned about once. Decoded and streamed
    /// playback share the set.
    /// </summary>
    private readonly HashSet<string> _broken = new(StringComparer.Ordinal);
    private readonly List<RealVoice> _voices = new();
    private readonly SilentAudioDevice _silent = new();
    private bool _closed;

    private RaylibAudioDevice() { }

    public string Name => "system sound output";
    public bool IsAudible => !_closed;

    /// <summary>Opens the system's sound output; null (and why) when there is none.</summary>
    public static RaylibAudioDevice? TryOpen(out string why)
    {
        try
        {
            RaylibLog.Install();
            SoundLibraryLog.Install();
            var said = SoundLibraryMessages.BeginCapture();
            bool ready;
            try
            {
                RL.InitAudioDevice();
                ready = RL.IsAudioDeviceReady();
            }
            finally
            {
                // Runs on success and on failure alike, so the message capture is ended even when
                // the native call throws. The text set here stands only when the device is not
                // ready; the catch below or the success path replaces it.
                string reason = said.End();
                why = reason.Length > 0 ? $"the system has no usable sound output: {reason}" : "the system has no usable sound output";
            }
            if (!ready) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            why = $"sound library unavailable: {e.Message}";
            return null;
        }
        why = "";
        return new RaylibAudioDevice();
    }

    public IAudioVoice Play(AudioClip clip, float volume, bool loop, float startTime = 0f)
    {
        string? file = clip.SourceFile;
        if (_closed || file == null || _broken.Contains(file)) return _silent.Play(clip, volume, loop, startTime);
        // Only a short, non-looping clip played from its beginning uses a decoded sound, since
        // that kind cannot seek. A short clip with startTime 0.5 is streamed; with startTime 0 and
        // no loop it is decoded.
        RealVoice? v = clip.Streamed || loop || startTime > 0f ? StreamVoice.Open(this, file, loop) : SoundVoice.Open(this, file);
        if (v == null)
        {
            _broken.Add(file);
            Log.Warning($"audio: {file} could not be decoded; it plays silently");
            return _silent.Play(clip, volume, loop, startTime);
        }
        v.SetVolume(volume);
        v.Start(startTime);
        _voices.Add(v);
        return v;
    }

    public void Update(TimeState time)
    {
        // Clips handed to the silent device are advanced here, with the same frame time.
        _silent.Update(time);
        // Walks backwards because finished voices are removed on the way: removing index 1 of 3
        // moves index 2 down to 1, and that voice was already ticked.
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Tick(time.UnscaledDeltaTime);
            if (!v.IsPlaying) { v.Release(); _voices.RemoveAt(i); }
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        // Aliases use the samples of the sounds in _decoded, so voices go first, then the sounds,
        // then the device. Release is called rather than Stop, which would change the list during
        // this loop.
        foreach (var v in _voices) v.Release();
        _voices.Clear();
        _silent.Dispose();
        foreach (var s in _decoded.Values) RL.UnloadSound(s);
        _decoded.Clear();
        RL.CloseAudioDevice();
    }

    private bool TryDecoded(string file, out Raylib_cs.Sound sound)
    {
        if (_decoded.TryGetValue(file, out sound)) return true;
        sound = RL.LoadSound(file);
        // A failed load is not stored; the caller gets false, and Play then marks the file as
        // broken.
        if (!RL.IsSoundValid(sound)) return false;
        _decoded[file] = sound;
        return true;
    }

    private void Forget(RealVoice v)
    {
        v.Release();
        _voices.Remove(v);
    }

    private abstract class RealVoice : IAudioVoice
    {
        protected RealVoice(RaylibAudioDevice device) { Device = device; }
        protected RaylibAudioDevice Device { get; }
        protected bool Released { get; private set; }
        public bool IsPlaying { get; protected set; }
        public abstract float Time { get; set; }
        public abstract void SetVolume(float volume);
        public abstract void SetLoop(bool loop);
        public abstract void Start(float at);
        public abstract void Tick(float realDelta);
        protected abstract void Unload();

        /// <summary>
        /// Frees the voice at once and takes it off the device's list, so a stopped voice cannot be
        /// started again.
        /// </summary>
        public void Stop()
        {
            IsPlaying = false;
            Device.Forget(this);
        }

        public void Release()
        {
            // Stop, Update and Dispose can each come here for the same voice; the flag keeps the
            // native unload from running twice.
            if (Released) return;
            Released = true;
            IsPlaying = false;
            Unload();
        }
    }

    /// <summary>A decoded clip played through its own alias.</summary>
    private sealed class SoundVoice : RealVoice
    {
        private Raylib_cs.Sound _alias;
        private bool _loop;
        private float _elapsed;

        private SoundVoice(RaylibAudioDevice d, Raylib_cs.Sound alias) : base(d) { _alias = alias; }

        public static SoundVoice? Open(RaylibAudioDevice d, string file)
            => d.TryDecoded(file, out var s) ? new SoundVoice(d, RL.LoadSoundAlias(s)) : null;

        public override float Time
        {
            get => _elapsed;
            set
            {
                // decoded sounds only restart; seeking needs a stream
                if (value <= 0f && !Released) { RL.PlaySound(_alias); _elapsed = 0f; }
            }
        }

        public override void SetVolume(float volume) { if (!Released) RL.SetSoundVolume(_alias, volume); }
        public override void SetLoop(bool loop) => _loop = loop;

        /// <summary>
        /// The start time is not used: Play sends every start above 0 to a stream.
        /// </summary>
        public override void Start(float at)
        {
            RL.PlaySound(_alias);
            IsPlaying = true;
        }

        public override void Tick(float realDelta)
        {
            if (Released) return;
            // The position is a sum of unscaled frame times, not read from raylib. It returns to 0
            // at each restart.
            _elapsed += realDelta;
            if (RL.IsSoundPlaying(_alias)) return;
            // Looping is done by hand, by playing the alias again on the first tick that finds it
            // ended.
            if (_loop) { RL.PlaySound(_alias); _elapsed = 0f; }
            else IsPlaying = false;
        }

        protected override void Unload()
        {
            RL.StopSound(_alias);
            // Frees only the alias; the samples stay in _decoded for the next play.
            RL.UnloadSoundAlias(_alias);
        }
    }

    /// <summary>A clip streamed from its file.</summary>
    private sealed class StreamVoice : RealVoice
    {
        private Raylib_cs.Music _music;

        private StreamVoice(RaylibAudioDevice d, Raylib_cs.Music music) : base(d) { _music = music; }

        public static StreamVoice? Open(RaylibAudioDevice d, string file, bool loop)
        {
            var m = RL.LoadMusicStream(file);
            if (!RL.IsMusicValid(m)) return null;
            // The loop flag lives in this struct, which is handed to raylib on each call, so it is
            // set before the voice takes its copy. SetLoop later changes the voice's own copy, and
            // the next Tick passes it on.
            m.Looping = loop;
            return new StreamVoice(d, m);
        }

        public override float Time
        {
            get => Released ? 0f : RL.GetMusicTimePlayed(_music);
            // Negative positions are raised to 0, so -2 seeks to the beginning.
            set { if (!Released) RL.SeekMusicStream(_music, Math.Max(0f, value)); }
        }

        public override void SetVolume(float volume) { if (!Released) RL.SetMusicVolume(_music, volume); }
        public override void SetLoop(bool loop) => _music.Looping = loop;

        public override void Start(float at)
        {
            RL.PlayMusicStream(_music);
            if (at > 0f) RL.SeekMusicStream(_music, at);
            IsPlaying = true;
        }

        public override void Tick(float realDelta)
        {
            if (Released) return;
            // Decodes the next piece of the file into the stream's buffers; without a call every
            // frame the sound would run dry.
            RL.UpdateMusicStream(_music);
            if (!RL.IsMusicStreamPlaying(_music)) IsPlaying = false;
        }

        protected override void Unload()
        {
            RL.StopMusicStream(_music);
            RL.UnloadMusicStream(_music);
        }
    }
}
