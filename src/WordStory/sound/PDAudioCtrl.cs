using System.Collections;
using Engine.Core;
using Engine.Platform;
using Engine.Sound;

namespace WordStory.Sound;

/// <summary>
/// Plays sounds for the state machines of a level-scene object, at once or after a delay, once
/// or looping. The looping clips it started stop when it is disabled, and never start twice from
/// the same object.
/// </summary>
public class PDAudioCtrl : Behaviour
{
    /// <summary>Looping clips this component started and has not stopped yet.</summary>
    internal readonly List<AudioClip> m_loops = new(2);

    /// <summary>Plays at once when <paramref name="delayTime"/> is at most 0.00001 s, otherwise after that much game time.</summary>
    public void PlaySoundFSMAction(AudioClip? audioClip, float delayTime, bool loop)
    {
        if (delayTime <= 0.00001f) playSound(audioClip, loop);
        else StartRoutine(delayPlaySound(audioClip, loop, delayTime));
    }

    public void PlaySound(AudioClip? audioClip) => playSound(audioClip, false);

    public void PlayLoopSound(AudioClip? audioClip) => playSound(audioClip, true);

    public void StopLoopSound(AudioClip? audioClip)
    {
        if (audioClip == null) return;
        KVAudioManager.SP?.StopSound(audioClip);
        m_loops.Remove(audioClip);
    }

    private void playSound(AudioClip? audioClip, bool loop)
    {
        if (audioClip == null) return;
        if (loop && m_loops.Contains(audioClip)) return;
        var manager = KVAudioManager.SP;
        if (manager == null)
        {
            Log.Warning($"audio: no audio manager; {audioClip.Name} not played on \"{Name}\"");
            return;
        }
        manager.PlaySound(audioClip, loop);
        if (loop) m_loops.Add(audioClip);
    }

    private IEnumerator delayPlaySound(AudioClip? audioClip, bool loop, float time)
    {
        yield return Wait.Seconds(time);
        playSound(audioClip, loop);
    }

    protected override void OnDisable()
    {
        var manager = KVAudioManager.SP;
        for (int i = m_loops.Count - 1; i >= 0; i--) manager?.StopSound(m_loops[i]);
        m_loops.Clear();
    }
}
