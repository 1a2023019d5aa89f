using Engine.Core;

namespace Engine.Sound;

/// <summary>
/// A device that plays nothing but keeps time: a voice reports playing for its clip's length
/// measured on game time (a looping one forever), so everything above it behaves as with sound.
/// Used in headless runs, in tests, with sound switched off, and when no sound device opens.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly List<Voice> _voices = new();
    private readonly Func<float> _clock;

    /// <param name="clock">Game seconds now; the current world's game time by default.</param>
    public SilentAudioDevice(Func<float>? clock = null)
    {
        _clock = clock ?? (() => World.Current.Time.Time);
    }

    public string Name => "silent";
    public bool IsAudible => false;

    /// <summary>Voices still playing.</summary>
    public int ActiveVoices => _voices.Count;

    public IAudioVoice Play(AudioClip clip, float volume, bool loop, float startTime = 0f)
    {
        var v = new Voice(this, clip.Length, loop, _clock(), startTime) { Volume = volume };
        if (v.IsPlaying) _voices.Add(v);
        return v;
    }

    public void Update(TimeState time) => Advance(time.Time);

    /// <summary>Moves every voice to game time <paramref name="now"/>.</summary>
    internal void Advance(float now)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            v.Advance(now);
            if (!v.IsPlaying) _voices.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        foreach (var v in _voices.ToArray()) v.Stop();
        _voices.Clear();
    }

    private sealed class Voice : IAudioVoice
    {
        private const float Tolerance = 1e-4f;
        private readonly SilentAudioDevice _device;
        private readonly float _length;
        private float _origin;   // game time at which the clip's position was 0
        private float _lastSeen;
        private float _time;
        private bool _loop;

        public Voice(SilentAudioDevice device, float length, bool loop, float now, float start)
        {
            _device = device;
            _length = length;
            _loop = loop;
            _lastSeen = now;
            IsPlaying = true;
            Time = start;
            // a one-shot without length is over before it is heard
            if (!loop && length <= 0f) IsPlaying = false;
        }

        public bool IsPlaying { get; private set; }
        public float Volume { get; set; }

        public float Time
        {
            get => _time;
            set
            {
                _time = float.IsFinite(value) ? Math.Clamp(value, 0f, _length) : 0f;
                _origin = _device._clock() - _time;
            }
        }

        public void SetVolume(float volume) => Volume = volume;
        public void SetLoop(bool loop) => _loop = loop;

        public void Stop()
        {
            IsPlaying = false;
            _device._voices.Remove(this);
        }

        public void Advance(float now)
        {
            if (!IsPlaying) return;
            if (now < _lastSeen) _origin = now - _time; // a new world restarted the clock
            _lastSeen = now;
            float t = now - _origin;
            // game time is summed in floats: a tenth of a millisecond short counts as the end
            if (t < _length - Tolerance) { _time = Math.Max(0f, t); return; }
            if (!_loop) { _time = _length; IsPlaying = false; return; }
            if (_length <= 0f) { _time = 0f; _origin = now; return; }
            float laps = MathF.Floor(t / _length);
            _origin += laps * _length;
            _time = Math.Clamp(now - _origin, 0f, _length);
        }
    }
}
