using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Platform;

namespace Engine.Core;

/// <summary>A part of a scene object. Serialized fields: public fields and fields marked <see cref="SerializeFieldAttribute"/>.</summary>
public abstract class Component
{
    private SceneObject? _owner;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");

    public Transform Transform => SceneObject.Transform;

    public string Name => _owner?.Name ?? "";

    public bool IsDestroyed { get; internal set; }

    internal bool Awakened { get; set; }

    internal bool DestroyPending { get; set; }

    internal virtual void Attach(SceneObject owner) => _owner = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public Component? GetComponent(Type t) => SceneObject.GetComponent(t);
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

/// <summary>
/// A component with a life cycle. In order: <c>Awake</c> when created (or at the object's first
/// activation if it was created inactive); <c>OnEnable</c> each time it becomes enabled and active;
/// <c>Start</c> once, at the start of the frame after it was first enabled (before its first
/// <c>Update</c>); then every frame <c>Update</c>, the engine's after-update step
/// (<c>AfterUpdate</c>), <c>LateUpdate</c>; <c>OnDisable</c> when disabled or deactivated;
/// <c>OnDestroy</c> at the end of the frame in which it was destroyed. Only steps a type
/// overrides are called. Routines stop when the behaviour is disabled or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool Listed;
    internal readonly LifeSteps EngineSteps;
    internal List<Routine>? Routines;

    protected Behaviour()
    {
        EngineSteps = LifeSteps.For(GetType());
    }

    /// <summary>Whether the behaviour runs; disabling calls <c>OnDisable</c> at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            var o = SceneObjectOrNull;
            if (o?.World != null && o.ActiveInHierarchy && Awakened && !IsDestroyed) o.World.EnabledChanged(this, value);
        }
    }

    internal SceneObject? SceneObjectOrNull => IsAttached ? SceneObject : null;
    private bool IsAttached { get; set; }
    internal override void Attach(SceneObject owner) { base.Attach(owner); IsAttached = true; }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && EnabledCalled && !IsDestroyed;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    /// <summary>The engine's own step after routines and tweens (state machines run here).</summary>
    protected internal virtual void AfterUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine; it runs to its first yield at once. Null when the behaviour is not active.</summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"routine {RoutineName(routine)} not started: \"{Name}\" ({GetType().Name}) is not active");
            return null;
        }
        var r = new Routine(this, routine);
        (Routines ??= new List<Routine>()).Add(r);
        SceneObject.World!.Routines.Start(r);
        return r;
    }

    /// <summary>Stops the routine started from this enumerator.</summary>
    public void StopRoutine(IEnumerator routine)
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) if (ReferenceEquals(r.Root, routine)) r.Stop();
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    /// <summary>Stops every routine whose iterator method has this name.</summary>
    public void StopRoutine(string methodName)
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) if (RoutineName(r.Root) == methodName) r.Stop();
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
    }

    internal static string RoutineName(IEnumerator e)
    {
        // compiler-made iterators are named "<Method>d__N"; local functions "<<Outer>g__Local|N_M>d"
        string n = e.GetType().Name;
        int local = n.IndexOf(">g__", StringComparison.Ordinal);
        if (local > 0)
        {
            int start = local + 4, end = n.IndexOf('|', start);
            if (end > start) return n[start..end];
        }
        if (n.Length > 1 && n[0] == '<')
        {
            int end = n.IndexOf('>');
            if (end > 1) return n[1..end];
        }
        return n;
    }
}

/// <summary>Which life-cycle steps a behaviour type overrides, found once per type.</summary>
internal sealed class LifeSteps
{
    [KeptAcrossResets("steps a behaviour type overrides: fixed by the type")]
    private static readonly ConcurrentDictionary<Type, LifeSteps> ByType = new();

    public bool Awake, OnEnable, Start, Update, AfterUpdate, LateUpdate, OnDisable, OnDestroy, AppEvents;

    public bool AnyFrameStep => Update || AfterUpdate || LateUpdate;

    public static LifeSteps For(Type t) => ByType.GetOrAdd(t, Build);

    // the methods declared by each class from the type down to Behaviour, read once per class
    // (a look-up by name walks every method of the type and its bases again for each name)
    private static LifeSteps Build(Type t)
    {
        var s = new LifeSteps();
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var c = t; c != null && c != typeof(Behaviour); c = c.BaseType)
        {
            foreach (var m in c.GetMethods(Declared))
            {
                // a base class's private method is not the type's
                if (m.IsPrivate && c != t) continue;
                switch (m.Name)
                {
                    case "Awake": s.Awake |= NoArguments(m); break;
                    case "OnEnable": s.OnEnable |= NoArguments(m); break;
                    case "Start": s.Start |= NoArguments(m); break;
                    case "Update": s.Update |= NoArguments(m); break;
                    case "AfterUpdate": s.AfterUpdate |= NoArguments(m); break;
                    case "LateUpdate": s.LateUpdate |= NoArguments(m); break;
                    case "OnDisable": s.OnDisable |= NoArguments(m); break;
                    case "OnDestroy": s.OnDestroy |= NoArguments(m); break;
                    case "OnApplicationQuit": s.AppEvents |= NoArguments(m); break;
                    case "OnApplicationPause" or "OnApplicationFocus":
                        s.AppEvents |= m.GetParameters() is [{ } p] && p.ParameterType == typeof(bool);
                        break;
                }
            }
        }
        return s;
    }

    private static bool NoArguments(MethodInfo m) => m.GetParameters().Length == 0;
}

/// <summary>Finds the methods that <see cref="SceneObject.SendMessage"/> may call.</summary>
internal static class MessageMethods
{
    [KeptAcrossResets("message methods by type and name: fixed by the type")]
    private static readonly ConcurrentDictionary<(Type, string, bool), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type t, string name, bool withArgument)
        => Cache.GetOrAdd((t, name, withArgument), k =>
        {
            var methods = k.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                .Where(m => m.Name == k.Item2 && !m.IsGenericMethod && !m.IsSpecialName && typeof(Component).IsAssignableFrom(m.DeclaringType)).ToList();
            var one = methods.FirstOrDefault(m => m.GetParameters() is { Length: 1 } p && p[0].ParameterType == typeof(string));
            var none = methods.FirstOrDefault(m => m.GetParameters().Length == 0);
            return k.Item3 ? one ?? none : none ?? one;
        });
}

/// <summary>Marks a non-public field as written to and read from data files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Older names a field is still read under in data files.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class FieldAliasAttribute : Attribute
{
    public FieldAliasAttribute(string name) { Name = name; }
    public string Name { get; }
}

/// <summary>Marks the static method the engine runs once, before the first scene loads.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunBeforeFirstSceneAttribute : Attribute { }

/// <summary>The range a number field is read in from data files; a value outside is clamped, with a warning.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class DataRangeAttribute : Attribute
{
    public DataRangeAttribute(double min, double max) { Min = min; Max = max; }
    public double Min { get; }
    public double Max { get; }
}
