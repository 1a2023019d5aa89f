using Engine.Core;
using Engine.StateMachines;
using Engine.UI.Events;
using WordStory.Core;
using WordStory.UI;

namespace WordStory.Escape;

/// <summary>Makes the owner clickable while the state is active; each click sends an event.</summary>
public sealed class PDClickEvent : FsmAction
{
    public FsmEventTarget EventTarget = new();
    public string Event = "";

    private KVEventTriggerListener? _listener;

    public override void OnEnter()
    {
        if (_listener == null || _listener.IsDestroyed) _listener = KVEventTriggerListener.Get(Owner);
        _listener.RaycasetValid = true;
        _listener.OnClick -= onClick;
        _listener.OnClick += onClick;
        Finish();
    }

    public override void OnExit()
    {
        if (_listener == null || _listener.IsDestroyed) return;
        _listener.RaycasetValid = false;
        _listener.OnClick -= onClick;
    }

    private void onClick(SceneObject go, PointerData eventData)
    {
        if (Event.Length == 0) { Warn("a click with no event to send"); return; }
        (EventTarget ?? new FsmEventTarget()).Send(Machine, Event);
    }
}

/// <summary>Blocks or frees input: all of it (global), or the scene's pictures, stage buttons and bag.</summary>
public sealed class PDTouchBan : FsmAction
{
    public FsmBool IsGlobal = new(false);
    public FsmBool Ban = new(false);
    public FsmBool BanBag = new(false);

    /// <summary>The input module whose ban flag a global ban sets: the director's, or the world's first without one.</summary>
    private static KVInputModule? InputModule() => KVDirector.SP?.KVInputModule as KVInputModule ?? SceneObject.FindFirst<KVInputModule>();

    public override void OnEnter()
    {
        bool ban = Ban.Value;
        if (IsGlobal.Value)
        {
            var module = InputModule();
            if (module == null) Warn("no input module to ban");
            else module.Ban = ban;
        }
        else
        {
            var raycaster = PDActionHelp.SceneRaycaster;
            if (raycaster != null) raycaster.Enabled = !ban;
            PDActionHelp.Send(PDEvent.GameTouchBan, !ban);
            PDActionHelp.Send(PDEvent.GameBagBan, BanBag.Value);
        }
        Finish();
    }
}
