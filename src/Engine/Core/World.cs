using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Core;

/// <summary>
/// The running game: every live object, the behaviours due for each frame step, routines,
/// deferred destruction and scene switches. One frame: <see cref="BeginFrame"/> (time, pending
/// scene load, starts), <see cref="Update"/> (updates, routines, engine systems, late updates),
/// rendering by the host, then <see cref="EndFrame"/> (end-of-frame routines, destruction).
/// </summary>
public sealed class World
{
    public static World Current { get; private set; } = new();

    /// <summary>Starts over with an empty world (tests and the host's start).</summary>
    public static World Reset()
    {
        Current = new World();
        Application.QuitRequested = false;
        Application.IsQuitting = false;
        Application.IsFocused = true;
        return Current;
    }

    private readonly List<SceneObject> _roots = new();
    // one list per frame step, holding only the behaviours that override it, in enabling order
    private readonly List<Behaviour> _onUpdate = new(), _onAfterUpdate = new(), _onLateUpdate = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _appListeners = new();
    private readonly List<(object target, float due)> _delayedDestroy = new();
    private readonly List<object> _destroyQueue = new();
    private readonly List<IEngineSystem> _systems = new();
    private readonly List<Renderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private IEngineSystem[] _systemsRun = Array.Empty<IEngineSystem>();
    private bool _updatersDirty;
    private int _passDepth;
    private string? _pendingScene;
    private int _sceneHandle;

    internal readonly RoutineRunner Routines = new();
    internal Camera? MainCameraCache;
    internal int MainCameraFrame = -1;

    public World()
    {
        ActiveScene = new Scene("", ++_sceneHandle);
    }

    public Scene ActiveScene { get; private set; }

    public TimeState Time { get; } = new();

    /// <summary>Fired after a new scene became active: (previous, new).</summary>
    public event Action<Scene, Scene>? ActiveSceneChanged
    {
        add => _activeSceneChanged.Add(value);
        remove => _activeSceneChanged.Remove(value);
    }

    private readonly Handlers<Action<Scene, Scene>> _activeSceneChanged = new();

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Renderers that are enabled on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Renderer> Renderers => _renderers;

    /// <summary>Bumped whenever a renderer joins or leaves <see cref="Renderers"/>.</summary>
    internal int RenderersVersion { get; private set; }

    internal List<Renderer> RendererList => _renderers;

    /// <summary>
    /// Renderers whose drawing changed since the frame renderer that reads them
    /// (<see cref="DrawChangesReader"/>) last built a frame; each is in it once. Nothing is listed
    /// until a frame renderer reads, and a list that grows past twice the renderers (no frame
    /// was built for long) is dropped and <see cref="DrawChangesLost"/> bumped instead.
    /// </summary>
    internal readonly List<Renderer> DrawChanges = new();
    internal object? DrawChangesReader;
    internal int DrawChangesLost;

    internal void QueueDrawChange(Renderer r)
    {
        if (DrawChangesReader == null) return;
        if (DrawChanges.Count >= Math.Max(1024, 2 * _renderers.Count))
        {
            TakeDrawChanges(DrawChangesReader);
            DrawChangesLost++;
            return;
        }
        r.DrawQueued = true;
        DrawChanges.Add(r);
    }

    /// <summary>Empties the list of changed drawing for a frame renderer that takes every renderer afresh.</summary>
    internal void TakeDrawChanges(object reader)
    {
        DrawChangesReader = reader;
        var changes = CollectionsMarshal.AsSpan(DrawChanges);
        for (int i = 0; i < changes.Length; i++) changes[i].DrawQueued = false;
        DrawChanges.Clear();
    }

    /// <summary>Loads scene data; the host sets this (data files under Resources/Scenes).</summary>
    public Func<string, Scene, bool>? SceneLoader { get; set; }

    // ---- engine systems ---------------------------------------------------------------

    /// <summary>Adds a system ticked after routines each frame (tweens, animation).</summary>
    public void AddSystem(IEngineSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        _systemsRun = _systems.ToArray();
    }

    public T GetSystem<T>() where T : class, IEngineSystem, new()
    {
        foreach (var s in _systems) if (s is T t) return t;
        var n = new T();
        AddSystem(n);
        return n;
    }

    public IReadOnlyList<IEngineSystem> Systems => _systems;

    // ---- registration & activation --------------------------------------------------

    internal void Register(SceneObject o) => _roots.Add(o);

    internal int RootIndex(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        _roots.Remove(o);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    internal void Reparented(SceneObject o)
    {
        if (o.Transform.Parent == null) { if (!_roots.Contains(o)) _roots.Add(o); }
        else _roots.Remove(o);
    }

    /// <summary>Wakes an object tree that has just become active in the hierarchy (or deactivates it).</summary>
    internal void ActivationChanged(SceneObject o, bool active)
    {
        if (active) Activate(o);
        else Deactivate(o);
    }

    private void Activate(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        o.Awakened = true;
        foreach (var c in o.Components.ToArray())
        {
            if (c.IsDestroyed || c.SceneObject != o) continue;
            if (!o.ActiveInHierarchy) return;
            WakeComponent(c);
        }
        foreach (var child in o.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf && o.ActiveInHierarchy) Activate(child.SceneObject);
    }

    private void Deactivate(SceneObject o)
    {
        foreach (var child in o.Transform.Children.ToArray())
            if (child.SceneObject.ActiveSelf) Deactivate(child.SceneObject);
        foreach (var c in o.Components.ToArray())
            if (c is Behaviour b && b.EnabledCalled) Disable(b);
    }

    internal void WakeComponent(Component c)
    {
        if (!c.Awakened)
        {
            c.Awakened = true;
            if (c is Behaviour ab && ab.EngineSteps.Awake) Guard(ab, "Awake", ab.Awake);
            if (c.IsDestroyed) return;
        }
        if (c is Behaviour b && b.Enabled && !b.EnabledCalled && c.SceneObject.ActiveInHierarchy) Enable(b);
    }

    internal void EnabledChanged(Behaviour b, bool enabled)
    {
        if (enabled) { if (!b.EnabledCalled) Enable(b); }
        else if (b.EnabledCalled) Disable(b);
    }

    private void Enable(Behaviour b)
    {
        b.EnabledCalled = true;
        if (!b.Started) _pendingStart.Add(b);
        else AddUpdater(b);
        if (b.EngineSteps.AppEvents && !_appListeners.Contains(b)) _appListeners.Add(b);
        if (b is Renderer r)
        {
            _renderers.Add(r);
            RenderersVersion++;
            if (r is SpriteRenderer) r.Transform.DrawnSprites++;
        }
        else if (b is Camera cam) _cameras.Add(cam);
        if (b.EngineSteps.OnEnable) Guard(b, "OnEnable", b.OnEnable);
    }

    private void Disable(Behaviour b)
    {
        b.EnabledCalled = false;
        if (b.Listed) _updatersDirty = true;
        _appListeners.Remove(b);
        if (b is Renderer r && _renderers.Remove(r))
        {
            RenderersVersion++;
            if (r is SpriteRenderer) r.Transform.DrawnSprites--;
        }
        else if (b is Camera cam) _cameras.Remove(cam);
        b.StopAllRoutines();
        if (b.EngineSteps.OnDisable) Guard(b, "OnDisable", b.OnDisable);
    }

    private void AddUpdater(Behaviour b)
    {
        var steps = b.EngineSteps;
        if (!steps.AnyFrameStep || b.Listed) return;
        b.Listed = true;
        if (steps.Update) _onUpdate.Add(b);
        if (steps.AfterUpdate) _onAfterUpdate.Add(b);
        if (steps.LateUpdate) _onLateUpdate.Add(b);
    }

    // ---- the frame ------------------------------------------------------------------

    /// <summary>Advances time by a real delta, applies a pending scene load and runs due <c>Start</c> steps.</summary>
    public void BeginFrame(double realDelta)
    {
        Time.FrameCount++;
        Time.Advance(realDelta);
        if (_pendingScene != null)
        {
            string name = _pendingScene;
            _pendingScene = null;
            SwitchScene(name);
        }
        RunStarts();
    }

    /// <summary>Updates, routines, engine systems, after-update steps and late updates.</summary>
    public void Update()
    {
        // Each pass walks its list up to the length it had when the pass began: behaviours listed
        // during a pass wait for the next one, and nothing leaves a list while a pass runs.
        Compact();
        _passDepth++;
        try
        {
            RunPass<UpdateStep>(_onUpdate);
            RunStarts();
            Routines.Step(RoutinePhase.Frame, Time);
            var systems = _systemsRun;
            for (int i = 0; i < systems.Length; i++) systems[i].Tick(Time);
        }
        finally { _passDepth--; }
        Compact();
        _passDepth++;
        try { RunPass<AfterUpdateStep>(_onAfterUpdate); }
        finally { _passDepth--; }
        Compact();
        _passDepth++;
        try { RunPass<LateUpdateStep>(_onLateUpdate); }
        finally { _passDepth--; }
    }

    private int _passIndex;
    private const int PrefetchAhead = 16;

    /// <summary>
    /// One step for every running behaviour of the list. A failure is logged and the pass goes
    /// on with the next behaviour; the guard sits around the whole walk, not around each call.
    /// </summary>
    private void RunPass<TStep>(List<Behaviour> list) where TStep : struct, IFrameStep
    {
        int n = list.Count;
        _passIndex = 0;
        while (_passIndex < n)
        {
            try
            {
                Walk<TStep>(CollectionsMarshal.AsSpan(list)[..n]);
            }
            catch (Exception e)
            {
                var b = list[_passIndex];
                Callback.Failed($"{TStep.Name} of {b.GetType().Name} on \"{b.Name}\"", e);
                _passIndex++;
            }
        }
    }

    // the pass reads the list's array as it was when the pass began: behaviours listed during
    // the pass are appended beyond it, and none leaves the list before the pass ends
    private unsafe void Walk<TStep>(Span<Behaviour> items) where TStep : struct, IFrameStep
    {
        for (int i = _passIndex; i < items.Length; i++)
        {
            // behaviours lie apart in memory: ask for one a few steps ahead, so a long list does
            // not wait on memory at every behaviour (a hint only: it reads nothing, and an object
            // the collector has just moved costs a wasted fetch at most)
            if (Sse.IsSupported && i + PrefetchAhead < items.Length)
                Sse.Prefetch0((void*)Unsafe.As<Behaviour, nint>(ref items[i + PrefetchAhead]));
            var b = items[i];
            if (!b.IsActiveAndEnabled || !b.Started) continue;
            _passIndex = i;
            TStep.Run(b);
        }
        _passIndex = items.Length;
    }

    // one type per frame step, so each walk calls its step directly
    private interface IFrameStep
    {
        static abstract string Name { get; }
        static abstract void Run(Behaviour b);
    }

    private struct UpdateStep : IFrameStep
    {
        public static string Name => "Update";
        public static void Run(Behaviour b) => b.Update();
    }

    private struct AfterUpdateStep : IFrameStep
    {
        public static string Name => "AfterUpdate";
        public static void Run(Behaviour b) => b.AfterUpdate();
    }

    private struct LateUpdateStep : IFrameStep
    {
        public static string Name => "LateUpdate";
        public static void Run(Behaviour b) => b.LateUpdate();
    }

    /// <summary>End-of-frame routines, then every destruction that came due.</summary>
    public void EndFrame()
    {
        Routines.Step(RoutinePhase.EndOfFrame, Time);
        if (_delayedDestroy.Count > 0)
        {
            float now = Time.Time;
            for (int i = 0; i < _delayedDestroy.Count; i++)
            {
                if (_delayedDestroy[i].due <= now)
                {
                    _destroyQueue.Add(_delayedDestroy[i].target);
                    _delayedDestroy.RemoveAt(i--);
                }
            }
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var t in batch)
            {
                if (t is SceneObject o) DestroyNow(o);
                else if (t is Component c) DestroyComponentNow(c);
            }
        }
    }

    /// <summary>One whole frame without drawing (tests and headless tools).</summary>
    public void Step(double realDelta = 1.0 / 60.0)
    {
        BeginFrame(realDelta);
        Update();
        EndFrame();
    }

    private void RunStarts()
    {
        int guard = 0;
        while (_pendingStart.Count > 0 && guard++ < 100)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var b in batch)
            {
                if (b.Started || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                if (b.EngineSteps.Start) Guard(b, "Start", b.Start);
                if (b.IsActiveAndEnabled) AddUpdater(b);
            }
        }
    }

    /// <summary>Drops behaviours that were disabled or destroyed from the step lists (never during a pass).</summary>
    private void Compact()
    {
        if (!_updatersDirty || _passDepth > 0) return;
        _updatersDirty = false;
        _onUpdate.RemoveAll(NotRunning);
        _onAfterUpdate.RemoveAll(NotRunning);
        _onLateUpdate.RemoveAll(NotRunning);
    }

    private static readonly Predicate<Behaviour> NotRunning = static b =>
    {
        if (b.IsActiveAndEnabled) return false;
        b.Listed = false;
        return true;
    };

    private static void Guard(Behaviour b, string step, Action a)
    {
        Callback.Run((b, step, a), static s => s.a(), static s => $"{s.step} of {s.b.GetType().Name} on \"{s.b.Name}\"");
    }

    // ---- destruction ----------------------------------------------------------------

    internal void ScheduleDestroy(object target, float delay)
    {
        if (delay > 0f) { _delayedDestroy.Add((target, Time.Time + delay)); return; }
        switch (target)
        {
            case SceneObject o when !o.DestroyPending: o.DestroyPending = true; _destroyQueue.Add(o); break;
            case Component c when !c.DestroyPending: c.DestroyPending = true; _destroyQueue.Add(c); break;
        }
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed) return;
        if (o.ActiveInHierarchy) Deactivate(o);
        DestroyTree(o);
        if (o.Transform.Parent != null) o.Transform.Parent.RemoveChildRaw(o.Transform);
        o.Transform.SetParentRaw(null, -1);
        _roots.Remove(o);
    }

    private void DestroyTree(SceneObject o)
    {
        foreach (var child in o.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        foreach (var c in o.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            c.IsDestroyed = true;
            if (c is Behaviour b)
            {
                b.StopAllRoutines();
                if (b.Listed) _updatersDirty = true;
                _appListeners.Remove(b);
                if (b.Awakened && b.EngineSteps.OnDestroy) Guard(b, "OnDestroy", b.OnDestroy);
            }
        }
        o.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b.EnabledCalled) Disable(b);
            c.IsDestroyed = true;
            if (b.Listed) _updatersDirty = true;
            if (b.Awakened && b.EngineSteps.OnDestroy) Guard(b, "OnDestroy", b.OnDestroy);
        }
        c.IsDestroyed = true;
        c.SceneObject.RemoveComponent(c);
    }

    // ---- scenes ---------------------------------------------------------------------

    /// <summary>Asks for a scene to replace the current one at the start of the next frame.</summary>
    public void LoadScene(string name) => _pendingScene = name;

    public bool SceneLoadPending => _pendingScene != null;

    private void SwitchScene(string name)
    {
        var old = ActiveScene;
        foreach (var root in _roots.ToArray())
            if (!root.Persistent && !root.IsDestroyed) DestroyNow(root);
        _destroyQueue.RemoveAll(t => t is SceneObject { IsDestroyed: true } || t is Component { IsDestroyed: true });
        var scene = new Scene(name, ++_sceneHandle);
        ActiveScene = scene;
        // the loader reports why a scene fails; only a missing loader is reported here
        if (SceneLoader == null) Log.Warning($"no scene loader: scene \"{name}\" stays empty");
        else SceneLoader(name, scene);
        scene.IsLoaded = true;
        foreach (var handler in _activeSceneChanged.Current) handler(old, scene);
    }

    /// <summary>Activates a freshly built object tree (after all of its fields are set).</summary>
    internal void WakeTree(SceneObject root)
    {
        if (root.ActiveInHierarchy) Activate(root);
    }

    // ---- lookup ---------------------------------------------------------------------

    internal SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            string first = name[..name.IndexOf('/')];
            foreach (var r in _roots)
                if (r.Name == first && r.ActiveInHierarchy)
                {
                    var t = r.Transform.Find(name[(name.IndexOf('/') + 1)..]);
                    if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
                }
            return null;
        }
        foreach (var r in _roots)
        {
            var f = FindIn(r, o => o.Name == name);
            if (f != null) return f;
        }
        return null;
    }

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, o => o.Tag == tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// The enabled camera on the first active object tagged "MainCamera": found among the enabled
    /// cameras; only when several qualify does tree order decide (a walk of the objects).
    /// </summary>
    internal Camera? FindMainCamera()
    {
        Camera? only = null;
        int count = 0;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            var o = c.SceneObject;
            if (o.IsDestroyed || o.Tag != "MainCamera" || !ReferenceEquals(o.GetComponent<Camera>(), c)) continue;
            only = c;
            count++;
        }
        if (count <= 1) return only;
        foreach (var o in FindAllWithTag("MainCamera"))
        {
            var c = o.GetComponent<Camera>();
            if (c != null && c.Enabled) return c;
        }
        return null;
    }

    internal List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var r in _roots) CollectIn(r, o => o.Tag == tag, list);
        return list;
    }

    internal T? FindFirst<T>() where T : class
    {
        foreach (var r in _roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, Func<SceneObject, bool> match)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (match(o)) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindIn(c.SceneObject, match);
            if (f != null) return f;
        }
        return null;
    }

    private static void CollectIn(SceneObject o, Func<SceneObject, bool> match, List<SceneObject> list)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        if (match(o)) list.Add(o);
        foreach (var c in o.Transform.Children) CollectIn(c.SceneObject, match, list);
    }

    // ---- application notifications ----------------------------------------------------

    public void NotifyPause(bool paused)
    {
        foreach (var b in _appListeners.ToArray()) if (b.IsActiveAndEnabled) Guard(b, "OnApplicationPause", () => b.OnApplicationPause(paused));
    }

    public void NotifyFocus(bool focused)
    {
        Application.IsFocused = focused;
        foreach (var b in _appListeners.ToArray()) if (b.IsActiveAndEnabled) Guard(b, "OnApplicationFocus", () => b.OnApplicationFocus(focused));
    }

    public void NotifyQuit()
    {
        Application.IsQuitting = true;
        foreach (var b in _appListeners.ToArray()) if (b.IsActiveAndEnabled) Guard(b, "OnApplicationQuit", b.OnApplicationQuit);
    }
}

/// <summary>A per-frame engine module (tweens, animation) ticked after routines.</summary>
public interface IEngineSystem
{
    /// <summary>Lower runs first.</summary>
    int Order { get; }
    void Tick(TimeState time);
}

/// <summary>A loaded scene: a name and a handle that differs for every load.</summary>
public sealed class Scene
{
    internal Scene(string name, int handle) { Name = name; Handle = handle; }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>The root objects that belong to this scene, in order.</summary>
    public List<SceneObject> GetRootObjects()
        => World.Current.Roots.Where(r => r.Scene == this && !r.IsDestroyed).ToList();

    public override string ToString() => Name;
}

/// <summary>Scene switching for game code.</summary>
public static class Scenes
{
    /// <summary>Replaces every non-persistent object with the named scene at the start of the next frame.</summary>
    public static void Load(string name) => World.Current.LoadScene(name);

    public static Scene Active => World.Current.ActiveScene;

    public static event Action<Scene, Scene> ActiveSceneChanged
    {
        add => World.Current.ActiveSceneChanged += value;
        remove => World.Current.ActiveSceneChanged -= value;
    }
}
