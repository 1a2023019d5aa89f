/*
 * Runs event-driven machines on scene objects, with states read from JSON or built in code. On
 * first use a machine indexes its variables and states, attaches each state's actions and has
 * FsmBinder link their settings to variables, so names must be in place by then. Starting it
 * enters a state; from there events pass through Handle to GoTo, which exits the old state and
 * enters the new one within the same call. Events sent while a state is being exited wait in a
 * queue that DrainQueue empties. StateMachineSystem ticks the enabled machines each frame, and a
 * state whose actions have all finished sends its own event.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;
using Engine.Serialization;

namespace Engine.StateMachines;

/// <summary>A move to another state when an event arrives.</summary>
public sealed class FsmTransition
{
    public string @event = "";
    public string to = "";

    public FsmTransition() { }
    public FsmTransition(string eventName, string toState) { @event = eventName; to = toState; }
}

/// <summary>A named state: ordered actions and the transitions leaving it.</summary>
public sealed class FsmState : IDataValue
{
    public FsmState() { }

    public FsmState(string name, params FsmAction[] actions)
    {
        Name = name;
        Actions.AddRange(actions);
    }

    public string Name { get; set; } = "";
    public List<FsmAction> Actions { get; } = new();
    public List<FsmTransition> Transitions { get; } = new();

    /// <summary>Adds a transition (for machines built in code).</summary>
    public FsmState On(string eventName, string toState)
    {
        Transitions.Add(new FsmTransition(eventName, toState));
        return this;
    }

    /// <summary>
    /// The first transition with exactly this event name wins; null lets Handle go on to the global
    /// transitions.
    /// </summary>
    internal string? TargetOf(string eventName)
    {
        foreach (var t in Transitions) if (t.@event == eventName) return t.to;
        return null;
    }

    /// <summary>
    /// Reads leniently: a malformed action or transition is reported and skipped while the rest
    /// still loads. Entries are appended to whatever the lists already hold.
    /// </summary>
    void IDataValue.ReadData(JsonNode node, ReadContext ctx)
    {
        if (node is not JsonObject o) { ctx.Warn(node, $"a state must be an object, not {FieldReader.Short(node)}"); return; }
        ctx.WarnUnknown(o, "a state", "name", "actions", "transitions");
        Name = o["name"] is JsonValue nv && nv.TryGetValue(out string? n) ? n : "";
        if (Name.Length == 0) ctx.Warn(o, "a state has no name");
        // A missing or null "actions" gives a state without actions and no warning; any other kind
        // of value is reported.
        if (o["actions"] is JsonArray actions)
        {
            for (int i = 0; i < actions.Count; i++)
            {
                // A JSON null in the list arrives here as a null reference with no position of its
                // own, so the warning is placed by the list's path and the index.
                if (actions[i] is not JsonObject ao) { ctx.WarnAt(ReadContext.PathOf(actions, i), $"state \"{Name}\": an action must be an object; skipped"); continue; }
                string typeName = ao["type"] is JsonValue tv && tv.TryGetValue(out string? t) ? t : "";
                var type = FsmActionRegistry.Resolve(typeName);
                if (type == null) { ctx.Warn(ao, $"state \"{Name}\": unknown action \"{typeName}\"; skipped"); continue; }
                FsmAction action;
                // Accepts a private parameterless constructor too. If the constructor itself
                // throws, reflection wraps the exception, which is why the inner message is
                // preferred in the warning.
                try { action = (FsmAction)Activator.CreateInstance(type, nonPublic: true)!; }
                catch (Exception e) when (e is MissingMethodException or TargetInvocationException or MemberAccessException)
                {
                    ctx.Warn(ao, $"state \"{Name}\": action {typeName} cannot be created: {e.InnerException?.Message ?? e.Message}");
                    continue;
                }
                FieldReader.Apply(action, ao, ctx);
                Actions.Add(action);
            }
        }
        else if (o["actions"] != null) ctx.Warn(o["actions"], $"state \"{Name}\": \"actions\" must be a list");
        if (o["transitions"] is JsonArray trans)
        {
            for (int i = 0; i < trans.Count; i++)
            {
                if (trans[i] is not JsonObject to) { ctx.WarnAt(ReadContext.PathOf(trans, i), $"state \"{Name}\": a transition must be an object; skipped"); continue; }
                var tr = new FsmTransition();
                FieldReader.Apply(tr, to, ctx);
                // Both fields start as "", so a key that was left out is caught here as well as an
                // empty one.
                if (tr.@event.Length == 0 || tr.to.Length == 0) { ctx.Warn(to, $"state \"{Name}\": a transition needs an \"event\" and a \"to\""); continue; }
                Transitions.Add(tr);
            }
        }
        else if (o["transitions"] != null) ctx.Warn(o["transitions"], $"state \"{Name}\": \"transitions\" must be a list");
    }

    /// <summary>
    /// Writes the same keys that ReadData looks up; the type name comes from the registry so that
    /// Resolve can find the action type again.
    /// </summary>
    JsonNode? IDataValue.WriteData(FieldWriter writer)
    {
        var actions = new JsonArray();
        foreach (var a in Actions)
        {
            var ao = new JsonObject { ["type"] = FsmActionRegistry.NameOf(a.GetType()) };
            writer.WriteFields(a, ao);
            actions.Add(ao);
        }
        var trans = new JsonArray();
        foreach (var t in Transitions) trans.Add(new JsonObject { ["event"] = t.@event, ["to"] = t.to });
        return new JsonObject { ["name"] = Name, ["actions"] = actions, ["transitions"] = trans };
    }

    public override string ToString() => Name;
}

/// <summary>
/// A state machine on a scene object (an object may carry several, told apart by name). It
/// enters its start state when it starts; each frame, after routines and tweens, it updates the
/// actions of its state that are not finished; when every action of the state has finished it
/// sends itself "FINISHED". Events move it along the transitions of its state (then the global
/// transitions); actions of the state see each event first and may consume it. States are found
/// by name. With restart-on-enable, enabling it again starts over from the start state.
/// </summary>
public sealed class StateMachine : Behaviour
{
    public const string FinishedEvent = "FINISHED";
    /// <summary>State changes allowed in one frame before a loop of instant states is cut off.</summary>
    public const int MaxTransitionsPerFrame = 256;

    public string m_Name = "FSM";
    public string m_StartState = "";
    public bool m_RestartOnEnable = true;
    public List<FsmVariable> m_Variables = new();
    public List<FsmState> m_States = new();
    public List<FsmTransition> m_GlobalTransitions = new();

    /// <summary>
    /// Filled from m_Variables during set-up; lookups use this, so a later change made directly to
    /// the list is not seen.
    /// </summary>
    private readonly FsmVariables _vars = new();
    /// <summary>
    /// Index by exact, case-sensitive name. With duplicate names it holds the first state, though
    /// the later ones stay in m_States.
    /// </summary>
    private readonly Dictionary<string, FsmState> _states = new(StringComparer.Ordinal);
    /// <summary>
    /// Events sent by actions during OnExit, held until the next DrainQueue.
    /// </summary>
    private readonly Queue<string> _queued = new();
    private FsmState? _current;
    private bool _setUp;
    private bool _initialised;
    private bool _exiting;
    /// <summary>
    /// Keeps FINISHED to one sending per entry into a state; Enter clears it.
    /// </summary>
    private bool _finishedSent;
    /// <summary>
    /// Frame to which _transitions belongs; GoTo restarts the count when the frame number differs.
    /// </summary>
    private int _frame = -1;
    private int _transitions;
    /// <summary>
    /// Not reset once set, so a looping machine logs its error a single time and not every frame.
    /// </summary>
    private bool _loopReported;
    private StateMachineSystem? _system;

    public string MachineName { get => m_Name; set => m_Name = value ?? ""; }
    public bool RestartOnEnable { get => m_RestartOnEnable; set => m_RestartOnEnable = value; }
    public string StartState { get => m_StartState; set => m_StartState = value ?? ""; }

    /// <summary>Whether the machine has entered its start state.</summary>
    public bool IsInitialised => _initialised;
    public FsmState? ActiveState => _current;
    public string? ActiveStateName => _current?.Name;

    public FsmVariables Variables { get { EnsureSetUp(); return _vars; } }

    /// <summary>Global variables shared by all machines.</summary>
    public static FsmVariables Globals => FsmGlobals.Variables;

    /// <summary>The machine's variable of that name, else the global one, else null.</summary>
    public FsmVariable? FindVariable(string? name) => Variables.Find(name) ?? Globals.Find(name);

    public FsmState? FindState(string? name)
    {
        EnsureSetUp();
        return name != null && _states.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>Adds a state in code; its actions are set up at once when the machine already is.</summary>
    public FsmState AddState(FsmState state)
    {
        m_States.Add(state);
        // Before set-up the state only joins the list, and EnsureSetUp handles it later with the
        // others.
        if (_setUp) SetUpState(state);
        return state;
    }

    /// <summary>Adds a variable in code (before or after the machine is set up).</summary>
    public FsmVariable AddVariable(FsmVariable v)
    {
        m_Variables.Add(v);
        if (_setUp) _vars.Add(v);
        return v;
    }

    /// <summary>The machine of that name on the object (the first machine when no name is given), or null.</summary>
    public static StateMachine? Find(SceneObject? obj, string? name = null)
    {
        if (obj == null || obj.IsDestroyed) return null;
        foreach (var m in obj.GetComponents<StateMachine>())
            if (name == null || m.m_Name == name) return m;
        return null;
    }

    // ---- life cycle ----

    protected internal override void OnEnable()
    {
        _system = SceneObject.World?.GetSystem<StateMachineSystem>();
        _system?.Add(this);
        // On an enabling before Start, _initialised is still false and nothing is entered here;
        // Start does that. Without restart-on-enable the machine carries on in the state it had
        // when disabled.
        if (_initialised && m_RestartOnEnable) Restart();
    }

    protected internal override void Start()
    {
        EnsureSetUp();
        // Set before entering, because SendEvent ignores events and SetState only records a start
        // state while this is false; actions of the start state may use both from OnEnter.
        _initialised = true;
        EnterStart();
    }

    protected internal override void OnDisable()
    {
        // The current state is not exited, so its actions get no OnExit on disabling; they get it
        // on a restart or when the machine is destroyed.
        _system?.Remove(this);
        _system = null;
    }

    protected internal override void OnDestroy()
    {
        _system?.Remove(this);
        _system = null;
        // actions drop what they registered (listeners, timers)
        if (_current != null) ExitState(_current);
        _current = null;
    }

    private void EnsureSetUp()
    {
        if (_setUp) return;
        // Set before the work: binding an action calls FindVariable, which comes back here through
        // Variables and must return at once. Variables are added before states for the same
        // reason, so that binding finds them.
        _setUp = true;
        foreach (var v in m_Variables)
        {
            if (v == null || v.Name.Length == 0) continue;
            if (_vars.Find(v.Name) != null) { Log.Warning($"state machine \"{m_Name}\" on \"{Name}\": variable \"{v.Name}\" is defined twice; the first is kept"); continue; }
            _vars.Add(v);
        }
        m_States.RemoveAll(s => s == null);
        foreach (var s in m_States) SetUpState(s);
    }

    private void SetUpState(FsmState s)
    {
        // A duplicate is still attached, bound and awakened, but no transition can reach it by
        // name.
        if (_states.ContainsKey(s.Name)) Log.Warning($"state machine \"{m_Name}\" on \"{Name}\": state \"{s.Name}\" is defined twice; the first is used");
        else _states[s.Name] = s;
        s.Actions.RemoveAll(a => a == null);
        foreach (var a in s.Actions)
        {
            a.Attach(this, s);
            FsmBinder.Bind(a, this);
        }
        // A separate pass, so that each Awake runs with all actions of the state attached and
        // bound.
        foreach (var a in s.Actions) Callback.Run(a, static a => a.Awake(), static a => $"{a.Describe()}: set-up");
    }

    /// <summary>
    /// An empty start name picks the first state silently, an unknown one does so with a warning.
    /// With no states at all, _current stays null and events and ticks do nothing.
    /// </summary>
    private void EnterStart()
    {
        var start = m_StartState.Length > 0 ? FindState(m_StartState) : null;
        if (start == null && m_StartState.Length > 0)
            Log.Warning($"state machine \"{m_Name}\" on \"{Name}\": start state \"{m_StartState}\" does not exist; the first state is used");
        start ??= m_States.Count > 0 ? m_States[0] : null;
        if (start != null) Enter(start);
    }

    private void Restart()
    {
        if (_current != null) ExitState(_current);
        _current = null;
        // Cleared after the exit, so events the old state sent while leaving do not reach the new
        // run.
        _queued.Clear();
        EnterStart();
        DrainQueue();
    }

    // ---- events and states ----

    /// <summary>Switches to the state at once (its actions are entered). Before the machine starts, the state becomes its start state.</summary>
    public void SetState(string stateName)
    {
        if (!_initialised)
        {
            m_StartState = stateName ?? "";
            return;
        }
        GoTo(stateName);
        DrainQueue();
    }

    /// <summary>Sends an event to this machine. Ignored while the machine is disabled or not started.</summary>
    public void SendEvent(string eventName)
    {
        if (string.IsNullOrEmpty(eventName) || !_initialised || !IsActiveAndEnabled || _current == null) return;
        // During an exit the machine is between states, so the event waits and is then judged by
        // the state entered next. At other times it is handled before this call returns, even when
        // an action sends it.
        if (_exiting) { _queued.Enqueue(eventName); return; }
        Handle(eventName);
        DrainQueue();
    }

    /// <summary>Sends an event to the machines of an object (only the named one when a name is given).</summary>
    public static void SendEventTo(SceneObject? target, string eventName, string? machineName = null)
    {
        if (target == null || target.IsDestroyed) return;
        foreach (var m in target.GetComponents<StateMachine>())
            if (machineName == null || m.m_Name == machineName) m.SendEvent(eventName);
    }

    /// <summary>Sends an event to every running machine of the world.</summary>
    public static void Broadcast(string eventName)
    {
        var sys = World.Current.Systems.OfType<StateMachineSystem>().FirstOrDefault();
        if (sys == null) return;
        // Works on a copy, since handling an event may enable or disable machines and so change
        // the system's list.
        foreach (var m in sys.Snapshot()) m.SendEvent(eventName);
    }

    /// <summary>
    /// Offers the event to the state's actions in order, then to its own transitions, then to the
    /// global ones. A state's own transition therefore overrides a global one for the same event.
    /// </summary>
    private void Handle(string eventName)
    {
        var state = _current;
        if (state == null) return;
        foreach (var a in state.Actions)
        {
            bool consumed = Callback.Run((a, eventName), static s => s.a.OnEvent(s.eventName), false, static s => $"{s.a.Describe()}: event filter");
            if (consumed) return;
            if (_current != state) return; // the filter moved the machine
        }
        string? to = state.TargetOf(eventName);
        if (to == null)
            foreach (var t in m_GlobalTransitions) if (t.@event == eventName) { to = t.to; break; }
        if (to != null) GoTo(to);
    }

    private void GoTo(string stateName)
    {
        // Looked up before anything is exited, so an unknown name leaves the current state
        // running.
        var next = FindState(stateName);
        if (next == null)
        {
            Log.Warning($"state machine \"{m_Name}\" on \"{Name}\": no state \"{stateName}\"");
            return;
        }
        int frame = World.Current.Time.FrameCount;
        if (frame != _frame) { _frame = frame; _transitions = 0; }
        // Changes 1 to 256 of a frame go through; the 257th is refused and the machine stays in
        // its current state. Entering the start state does not count, as it bypasses GoTo.
        if (++_transitions > MaxTransitionsPerFrame)
        {
            if (!_loopReported)
            {
                _loopReported = true;
                Log.Error($"state machine \"{m_Name}\" on \"{Name}\": more than {MaxTransitionsPerFrame} state changes in one frame (a loop of instant states?); it waits for the next frame");
            }
            return;
        }
        if (_current != null) ExitState(_current);
        Enter(next);
    }

    private void ExitState(FsmState s)
    {
        _exiting = true;
        try
        {
            // Runs for all actions, including finished ones and those whose OnEnter was never
            // reached because an earlier action moved the machine on. OnExit must cope with that.
            foreach (var a in s.Actions) Callback.Run(a, static a => a.OnExit(), static a => $"{a.Describe()}: exit");
        }
        finally { _exiting = false; }
    }

    private void Enter(FsmState s)
    {
        // Assigned before any OnEnter, so an event sent from there is handled by the new state.
        _current = s;
        _finishedSent = false;
        // Resets all actions before the first OnEnter, so none is seen with the finished mark of
        // an earlier visit.
        foreach (var a in s.Actions) a.ResetForEnter();
        foreach (var a in s.Actions)
        {
            // A false result marks the action finished, so that it cannot keep the state from
            // finishing.
            if (!Callback.Run(a, static a => a.OnEnter(), static a => $"{a.Describe()}: enter")) a.Finish();
            if (_current != s) return; // an action moved the machine on
        }
        CheckFinished(s);
    }

    /// <summary>
    /// A state without actions counts as finished at once, so with a FINISHED transition it is
    /// passed through within the call that entered it.
    /// </summary>
    private void CheckFinished(FsmState s)
    {
        if (_current != s || _finishedSent) return;
        foreach (var a in s.Actions) if (!a.Finished) return;
        _finishedSent = true;
        // Goes the same way as other events, so an action may consume it.
        Handle(FinishedEvent);
    }

    private void DrainQueue()
    {
        int guard = 0;
        // Handling an event may exit a state and queue more, so at most 256 are taken per call and
        // the rest dropped. Events met while the machine is disabled are discarded.
        while (_queued.Count > 0 && guard++ < MaxTransitionsPerFrame)
        {
            var e = _queued.Dequeue();
            if (_current != null && IsActiveAndEnabled) Handle(e);
        }
        _queued.Clear();
    }

    /// <summary>The frame step: updates the unfinished actions of the state.</summary>
    internal void Tick()
    {
        var s = _current;
        if (s == null) return;
        var actions = s.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            if (a.Finished || !a.HasUpdate) continue;
            if (!Callback.Run(a, static a => a.OnUpdate(), static a => $"{a.Describe()}: update")) a.Finish();
            // The remaining actions belong to a state already left; the new state gets its first
            // update on a later tick.
            if (_current != s) { DrainQueue(); return; }
        }
        CheckFinished(s);
        DrainQueue();
    }

    public override string ToString() => $"{Name} ({m_Name}: {ActiveStateName ?? "-"})";
}

/// <summary>Runs the world's state machines once per frame, after tweens and animation.</summary>
public sealed class StateMachineSystem : IEngineSystem
{
    private readonly List<StateMachine> _machines = new();
    /// <summary>
    /// Copy of _machines that Tick walks, so machines may come and go during the loop; it is
    /// refreshed only when _dirty is set.
    /// </summary>
    private StateMachine[] _buffer = new StateMachine[16];
    private bool _dirty = true;
    private int _count;

    public int Order => 100;

    internal void Add(StateMachine m)
    {
        if (!_machines.Contains(m)) { _machines.Add(m); _dirty = true; }
    }

    internal void Remove(StateMachine m)
    {
        if (_machines.Remove(m)) _dirty = true;
    }

    internal StateMachine[] Snapshot() => _machines.ToArray();

    public void Tick(TimeState time)
    {
        if (_dirty)
        {
            // Grows at least twofold: 17 machines with a buffer of 16 give 32, while 40 give 40.
            if (_buffer.Length < _machines.Count) _buffer = new StateMachine[Math.Max(_machines.Count, _buffer.Length * 2)];
            // Drops references to removed machines, which would otherwise be kept alive by the
            // unused tail.
            Array.Clear(_buffer);
            _machines.CopyTo(_buffer);
            _count = _machines.Count;
            _dirty = false;
        }
        int n = _count;
        var buf = _buffer;
        for (int i = 0; i < n; i++)
        {
            var m = buf[i];
            // A machine disabled earlier in this same tick is still in the buffer, so its state is
            // checked here.
            if (m.IsInitialised && m.IsActiveAndEnabled) m.Tick();
        }
    }
}

/// <summary>Connects the settings of an action that refer to variables with those variables.</summary>
internal static class FsmBinder
{
    [KeptAcrossResets("fields of an action type: fixed by the type")]
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Bind(FsmAction action, StateMachine m)
    {
        foreach (var f in Fields.GetOrAdd(action.GetType(), Find))
        {
            // Chosen by the value the field holds now; a null field matches no case and is
            // skipped.
            switch (f.GetValue(action))
            {
                case FsmValue v: BindValue(v, action, m, f.Name); break;
                case FsmTarget t: BindValue(t.Other, action, m, f.Name); break;
                case FsmEventTarget et:
                    if (et.@object != null) BindValue(et.@object, action, m, f.Name);
                    if (et.machine != null) BindValue(et.machine, action, m, f.Name);
                    break;
                case IEnumerable<FsmValue> list:
                    foreach (var v in list) if (v != null) BindValue(v, action, m, f.Name);
                    break;
            }
        }
    }

    private static void BindValue(FsmValue v, FsmAction a, StateMachine m, string field)
    {
        if (v.VariableName == null) return;
        var found = m.FindVariable(v.VariableName);
        if (found == null)
        {
            Log.Warning($"{a.Describe()}: setting \"{field}\" refers to the missing variable \"{v.VariableName}\"; its constant is used");
            return;
        }
        // Kinds must be equal, except that SceneObject and Object accept each other in both
        // directions.
        if (found.Type != v.Kind && !(v.Kind == FsmVarType.SceneObject && found.Type == FsmVarType.Object) && !(v.Kind == FsmVarType.Object && found.Type == FsmVarType.SceneObject))
        {
            Log.Warning($"{a.Describe()}: setting \"{field}\" wants a {v.Kind} but \"{found.Name}\" is a {found.Type}; its constant is used");
            return;
        }
        v.Variable = found;
    }

    /// <summary>
    /// Matches arrays and lists of FsmValue subclasses too, as IEnumerable is covariant. Private
    /// fields declared in a base class are not returned by GetFields, so such settings would stay
    /// unbound.
    /// </summary>
    private static FieldInfo[] Find(Type t)
        => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => typeof(FsmValue).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(FsmTarget) || f.FieldType == typeof(FsmEventTarget)
                        || typeof(IEnumerable<FsmValue>).IsAssignableFrom(f.FieldType))
            .ToArray();
}
