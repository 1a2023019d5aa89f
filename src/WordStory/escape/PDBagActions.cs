using Engine.Core;
using Engine.StateMachines;
using Engine.UI.Events;
using WordStory.Core;
using WordStory.UI;

namespace WordStory.Escape;

/// <summary>Announces a picked-up item: at once, or on every click on the owner while the state is active.</summary>
public sealed class PDPickUpItem : FsmAction
{
    public FsmInt ItemID = new(0);
    public FsmBool IsExecute = new(false);
    public string PickUpEvent = "";

    private KVEventTriggerListener? _listener;

    public override void OnEnter()
    {
        if (IsExecute.Value) KVEventManager.SP?.ExecuteEvent(PDEvent.PickUpItem, ItemID.Value);
        else
        {
            if (_listener == null || _listener.IsDestroyed) _listener = KVEventTriggerListener.Get(Owner);
            _listener.RaycasetValid = true;
            _listener.OnClick -= onClick;
            _listener.OnClick += onClick;
        }
        Finish();
    }

    public override void OnExit()
    {
        if (_listener == null || _listener.IsDestroyed) return;
        _listener.OnClick -= onClick;
        _listener.RaycasetValid = false;
    }

    private void onClick(SceneObject go, PointerData eventData)
    {
        KVEventManager.SP?.ExecuteEvent(PDEvent.PickUpItem, ItemID.Value);
        if (PickUpEvent.Length > 0) Machine.SendEvent(PickUpEvent);
    }
}

/// <summary>Asks the bag to remove an item (or every item of that id).</summary>
public sealed class PDDeleteBagItem : FsmAction
{
    public FsmInt itemID = new(0);
    public FsmBool deleteAll = new(false);

    public override void OnEnter()
    {
        KVEventManager.SP?.ExecuteEvent(PDEvent.DeleteItem, itemID.Value, deleteAll.Value);
        Finish();
    }
}

/// <summary>
/// Makes the target a drop target while the state is active. An accepted item writes its id into
/// an integer variable of a named machine on the target (when a name is given), decides whether
/// the item leaves the bag and sends <see cref="Event"/> to the owner's machine.
/// </summary>
public sealed class PDItemDrop : FsmAction
{
    public FsmTarget target = new();
    public FsmString fsmName = new() { IsNone = true };
    public FsmString variableName = new("");
    public FsmBool isDeleteItem = new(true);
    public string Event = "";

    private SceneObject? go;
    private SceneObject? goLastFrame;
    private string? fsmNameLastFrame;
    private StateMachine? fsm;
    private PDItemDropComponent? _drop;
    private PDItemDropComponent.VoidDelegate? _handler;

    public override void OnEnter()
    {
        go = target.Resolve(Machine);
        if (go == null) { Warn("the drop target object is missing"); Finish(); return; }
        _drop = go.GetComponent<PDItemDropComponent>() ?? go.AddComponent<PDItemDropComponent>();
        _drop.RaycasetValid = true;
        _handler ??= onDrop;
        _drop.RemoveDropHandle(_handler);
        _drop.AddDropHandle(_handler);
        Finish();
    }

    public override void OnExit()
    {
        if (_drop != null && !_drop.IsDestroyed && _handler != null)
        {
            _drop.RemoveDropHandle(_handler);
            _drop.RaycasetValid = false;
        }
        _drop = null;
    }

    private void onDrop(DragDataInfo info)
    {
        if (info?.Data is not PDItemDragDataObject data) return;
        if (!FsmValue.IsNullOrNone(fsmName) && fsmName.Value.Length > 0)
        {
            string name = fsmName.Value;
            if (fsm == null || fsm.IsDestroyed || go != goLastFrame || name != fsmNameLastFrame)
            {
                fsm = StateMachine.Find(go, name);
                goLastFrame = go;
                fsmNameLastFrame = name;
            }
            if (fsm == null)
            {
                Warn("Could not find FSM: " + name);
                return;
            }
            var v = fsm.Variables.GetInt(variableName.Value);
            if (v == null) Warn("Could not find variable: " + variableName.Value);
            else v.Int = data.Vo?.ID ?? 0;
        }
        data.IsDelete = isDeleteItem.Value;
        if (Event.Length > 0) Machine.SendEvent(Event);
    }
}
