using Engine.Sound;
using Engine.StateMachines;

namespace WordStory.Sound;

/// <summary>Plays a clip through the owner's audio control; a looping clip may stop when the state is left.</summary>
public sealed class PDAudioPlay : FsmAction
{
    public FsmObject audioClip = new();
    public FsmBool isLoop = new(false);
    public FsmFloat delayTime = new(0f);
    public FsmBool stopOnExit = new(false);

    private PDAudioCtrl? _ctrl;

    public override void OnEnter()
    {
        var clip = audioClip.GetAsset<AudioClip>();
        if (clip == null) Warn("no audio clip to play");
        else
        {
            if (_ctrl == null || _ctrl.IsDestroyed) _ctrl = Owner.GetComponent<PDAudioCtrl>() ?? Owner.AddComponent<PDAudioCtrl>();
            _ctrl.PlaySoundFSMAction(clip, delayTime.Value, isLoop.Value);
        }
        Finish();
    }

    public override void OnExit()
    {
        if (!isLoop.Value || !stopOnExit.Value || _ctrl == null || _ctrl.IsDestroyed) return;
        _ctrl.StopLoopSound(audioClip.GetAsset<AudioClip>());
    }
}

/// <summary>Stops every playing copy of a clip.</summary>
public sealed class PDAudioStop : FsmAction
{
    public FsmObject audioClip = new();

    public override void OnEnter()
    {
        var clip = audioClip.GetAsset<AudioClip>();
        if (clip != null) KVAudioManager.SP?.StopSound(clip);
        Finish();
    }
}
