using Engine.Core;

namespace Engine.StateMachines;

/// <summary>Sends an event to this machine, another object's machines or every machine; with a delay it waits first (cancelled if the state is left).</summary>
public sealed class SendEventAction : FsmAction
{
    public FsmEventTarget eventTarget = new();
    public FsmString sendEvent = new();
    public FsmFloat? delay;

    private float _waited;

    public override void OnEnter()
    {
        _waited = 0f;
        if (FsmValue.IsNullOrNone(delay) || delay!.Value <= 0f) { Send(); Finish(); }
    }

    public override void OnUpdate()
    {
        _waited += Time.DeltaTime;
        if (_waited >= delay!.Value) { Finish(); Send(); }
    }

    private void Send()
    {
        string e = sendEvent?.Value ?? "";
        if (e.Length == 0) { Warn("no event to send"); return; }
        (eventTarget ?? new FsmEventTarget()).Send(Machine, e);
    }
}

/// <summary>Waits a number of seconds (game time, or real time), then finishes and optionally sends an event to its machine.</summary>
public sealed class WaitAction : FsmAction
{
    public FsmFloat time = new(1f);
    public string finishEvent = "";
    public bool realTime;

    private float _elapsed;

    public override void OnEnter()
    {
        _elapsed = 0f;
        if ((time?.Value ?? 0f) <= 0f) Done();
    }

    public override void OnUpdate()
    {
        _elapsed += realTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (_elapsed >= time.Value) Done();
    }

    private void Done()
    {
        Finish();
        if (!string.IsNullOrEmpty(finishEvent)) Machine.SendEvent(finishEvent);
    }
}

/// <summary>Sets a variable (of this machine, else a global) from the setting that matches its type; optionally every frame.</summary>
public sealed class SetVariableAction : FsmAction
{
    public string variable = "";
    public FsmInt? intValue;
    public FsmFloat? floatValue;
    public FsmBool? boolValue;
    public FsmString? stringValue;
    public FsmVector3? vectorValue;
    public FsmColor? colorValue;
    public FsmObject? objectValue;
    public bool everyFrame;

    public override void OnEnter()
    {
        Apply();
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => Apply();

    private void Apply()
    {
        var v = Machine.FindVariable(variable);
        if (v == null) { Warn($"no variable \"{variable}\""); Finish(); return; }
        bool set = true;
        switch (v.Type)
        {
            case FsmVarType.Int when intValue != null: v.Int = intValue.Value; break;
            case FsmVarType.Float when floatValue != null: v.Float = floatValue.Value; break;
            case FsmVarType.Bool when boolValue != null: v.Bool = boolValue.Value; break;
            case FsmVarType.String when stringValue != null: v.String = stringValue.Value; break;
            case FsmVarType.Vector2 or FsmVarType.Vector3 when vectorValue != null: v.Vector3 = vectorValue.Value; break;
            case FsmVarType.Color when colorValue != null: v.Color = colorValue.Value; break;
            case FsmVarType.Object or FsmVarType.SceneObject when objectValue != null: v.Object = objectValue.Value; break;
            default: set = false; break;
        }
        if (!set) { Warn($"no value given for the {v.Type} variable \"{variable}\""); Finish(); }
    }
}

/// <summary>Activates or deactivates an object; optionally undoes it when the state is left.</summary>
public sealed class ActivateObjectAction : FsmAction
{
    public FsmTarget target = new();
    public FsmBool activate = new(true);
    public bool resetOnExit;

    private SceneObject? _done;

    public override void OnEnter()
    {
        _done = target?.Resolve(Machine);
        if (_done == null) Warn("the target object is missing");
        else _done.SetActive(activate?.Value ?? true);
        Finish();
    }

    public override void OnExit()
    {
        if (resetOnExit && _done is { IsDestroyed: false }) _done.SetActive(!(activate?.Value ?? true));
        _done = null;
    }
}
