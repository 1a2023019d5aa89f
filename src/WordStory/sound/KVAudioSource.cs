using Engine.Core;
using Engine.Sound;

namespace WordStory.Sound;

/// <summary>Lets a scene object or a UI element play or stop the clip chosen on it (bound to UI or animation events).</summary>
public class KVAudioSource : Behaviour
{
    public AudioClip? m_AudioClip;
    public bool m_Loop;

    public void Play() => KVAudioManager.SP?.PlaySound(m_AudioClip, m_Loop);

    /// <summary>Stops the clip when it loops; a one-shot plays to its end.</summary>
    public void Stop()
    {
        if (m_Loop) KVAudioManager.SP?.StopSound(m_AudioClip);
    }
}
