using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Platform;

namespace Engine.StateMachines;

/// <summary>
/// One step of a state. When its state is entered the machine calls <see cref="OnEnter"/>, then
/// <see cref="OnUpdate"/> every frame until the action calls <see cref="Finish"/> or the state is
/// left, and <see cref="OnExit"/> when the state is left. While its state is active the action
/// is offered every event that reaches the machine first (<see cref="OnEvent"/>) and may consume
/// it. Settings are public fields (<see cref="FsmInt"/>, <see cref="FsmString"/>, … or plain
/// values), read from the data file by name.
/// </summary>
public abstract class FsmAction
{
    private StateMachine? _machine;

    public StateMachine Machine => _machine ?? throw new InvalidOperationException($"{GetType().Name} is not in a state machine");
    public FsmState State { get; internal set; } = null!;
    /// <summary>The machine's scene object.</summary>
    public SceneObject Owner => Machine.SceneObject;
    public bool Finished { get; private set; }

    internal bool HasUpdate;

    internal void Attach(StateMachine m, FsmState s)
    {
        _machine = m;
        State = s;
        HasUpdate = FsmActionSteps.HasUpdate(GetType());
    }

    internal void ResetForEnter() => Finished = false;

    /// <summary>Once, when the machine is set up (before any state is entered).</summary>
    public virtual void Awake() { }
    public virtual void OnEnter() { }
    public virtual void OnUpdate() { }
    public virtual void OnExit() { }

    /// <summary>Sees an event before the machine's transitions do; true consumes it.</summary>
    public virtual bool OnEvent(string eventName) => false;

    /// <summary>Reports the action done; a state whose actions are all done sends "FINISHED".</summary>
    public void Finish() => Finished = true;

    protected void Warn(string text) => Log.Warning($"{Describe()}: {text}");

    internal string Describe() => $"state machine \"{_machine?.MachineName}\" on \"{_machine?.Name}\", state \"{State?.Name}\", {GetType().Name}";
}

internal static class FsmActionSteps
{
    [KeptAcrossResets("steps an action type overrides: fixed by the type")]
    private static readonly ConcurrentDictionary<Type, bool> Cache = new();

    public static bool HasUpdate(Type t) => Cache.GetOrAdd(t, x =>
        x.GetMethod(nameof(FsmAction.OnUpdate), BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(FsmAction));
}

/// <summary>
/// Action classes by name, for data files. Only concrete classes derived from
/// <see cref="FsmAction"/> are admitted; any other name resolves to nothing. Loaded assemblies are
/// looked through for action classes the first time a name is missing.
/// </summary>
public static class FsmActionRegistry
{
    [KeptAcrossResets("action classes of the loaded assemblies: the same in every run")]
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    [KeptAcrossResets("assemblies already looked through for action classes")]
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly object Gate = new();

    static FsmActionRegistry() => RegisterAssembly(typeof(FsmAction).Assembly);

    public static bool IsActionType(Type t)
        => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(FsmAction).IsAssignableFrom(t)
           && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;

    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Scanned.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types) if (IsActionType(t)) Add(t);
        }
    }

    public static void Register(Type type, string? name = null)
    {
        if (!IsActionType(type)) throw new ArgumentException($"{type.FullName} is not a state-machine action class");
        lock (Gate)
        {
            Add(type);
            if (name != null) ByName[name] = type;
        }
    }

    /// <summary>The action class of that name, or null.</summary>
    public static Type? Resolve(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            if (ByName.TryGetValue(name, out var t)) return t;
        }
        var engine = typeof(FsmAction).Assembly.GetName().Name;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (a.IsDynamic) continue;
            if (a == typeof(FsmAction).Assembly || a.GetReferencedAssemblies().Any(r => r.Name == engine)) RegisterAssembly(a);
        }
        lock (Gate)
        {
            return ByName.TryGetValue(name, out var t) ? t : null;
        }
    }

    /// <summary>The name a data file uses for the class (its short name when that resolves back to it).</summary>
    public static string NameOf(Type t)
    {
        lock (Gate)
        {
            return ByName.TryGetValue(t.Name, out var s) && s == t ? t.Name : t.FullName ?? t.Name;
        }
    }

    private static void Add(Type t)
    {
        if (t.FullName != null) ByName[t.FullName] = t;
        ByName.TryAdd(t.Name, t);
    }
}
