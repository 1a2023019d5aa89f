using Engine.Core;

namespace Engine.Sound;

/// <summary>One clip playing on a device. Once it reports not playing it is finished and released.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    /// <summary>Seconds into the clip.</summary>
    float Time { get; set; }

    /// <summary>Volume 0…1 (callers clamp).</summary>
    void SetVolume(float volume);

    void SetLoop(bool loop);

    /// <summary>Stops and releases the voice; it cannot be played again.</summary>
    void Stop();
}

/// <summary>Where sound goes: a real sound device, or silence that keeps the same timing.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>True when something can be heard.</summary>
    bool IsAudible { get; }

    /// <summary>Starts a clip at a volume (0…1), from <paramref name="startTime"/> seconds in.</summary>
    IAudioVoice Play(AudioClip clip, float volume, bool loop, float startTime = 0f);

    /// <summary>Once per frame: refills streams and finds voices that finished.</summary>
    void Update(TimeState time);
}
