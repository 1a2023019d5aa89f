using Engine.Core;
using Engine.Platform;

namespace Engine.Sound;

/// <summary>
/// Plays one clip on its object: looping or once, at a volume 0…1. With
/// <see cref="PlayOnAwake"/> set it starts whenever it is enabled with a clip; disabling or
/// destroying it stops the sound.
/// </summary>
public sealed class AudioPlayer : Behaviour
{
    public AudioClip? m_Clip;
    public bool m_Loop;
    public bool m_PlayOnAwake = true;
    public float m_Volume = 1f;

    private IAudioVoice? _voice;
    private float _startAt;

    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value)) return;
            Stop();
            m_Clip = value;
        }
    }

    public bool Loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;
            _voice?.SetLoop(value);
        }
    }

    /// <summary>Start playing when enabled (the play-on-creation flag).</summary>
    public bool PlayOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }

    /// <summary>Volume 0…1; values outside are clamped (NaN counts as 0).</summary>
    public float Volume
    {
        get => Clamp01(m_Volume);
        set
        {
            m_Volume = Clamp01(value);
            _voice?.SetVolume(m_Volume);
        }
    }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, when looping) or <see cref="Stop"/>.</summary>
    public bool IsPlaying
    {
        get
        {
            if (_voice is { IsPlaying: false }) _voice = null;
            return _voice != null;
        }
    }

    /// <summary>Seconds into the clip; set while stopped, it is where the next <see cref="Play"/> starts.</summary>
    public float Time
    {
        get => IsPlaying ? _voice!.Time : _startAt;
        set
        {
            float v = float.IsFinite(value) ? Math.Clamp(value, 0f, m_Clip?.Length ?? 0f) : 0f;
            if (IsPlaying) _voice!.Time = v;
            else _startAt = v;
        }
    }

    /// <summary>Plays the clip from the start (or from <see cref="Time"/> set while stopped).</summary>
    public void Play()
    {
        if (IsDestroyed || m_Clip == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"audio: \"{Name}\" is inactive; {m_Clip.Name} not played");
            return;
        }
        _voice?.Stop();
        _voice = null;
        float start = _startAt;
        _startAt = 0f;
        try
        {
            _voice = Audio.Device.Play(m_Clip, Volume, m_Loop, start);
        }
        catch (Exception e)
        {
            Log.Error($"audio: {m_Clip.Name} could not be played: {e.Message}");
            return;
        }
        SceneObject.World?.GetSystem<AudioSystem>();
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
        _startAt = 0f;
    }

    protected internal override void OnEnable()
    {
        if (m_PlayOnAwake && m_Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
