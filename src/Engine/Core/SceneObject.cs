using Engine.Platform;

namespace Engine.Core;

/// <summary>
/// An object of a scene: a name, a tag, an active flag, a transform, components and children.
/// New objects join the active scene at once; an object is never reused after it is destroyed.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _name;

    public SceneObject(string name = "Object") : this(name, true) { }

    internal SceneObject(string name, bool register, Transform? transform = null)
    {
        _name = name;
        Transform = transform ?? new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (register)
        {
            World = World.Current;
            Scene = World.ActiveScene;
            World.Register(this);
        }
    }

    public string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>The tag ("Untagged" unless set), e.g. "MainCamera".</summary>
    public string Tag { get; set; } = "Untagged";

    /// <summary>Hidden from any hierarchy view; has no effect on the game.</summary>
    public bool Hidden { get; set; }

    /// <summary>Kept alive across scene loads (only root objects can be).</summary>
    public bool Persistent { get; private set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>True for the objects of a loaded template, which never run.</summary>
    public bool IsTemplate => World == null;

    public Transform Transform { get; private set; }

    /// <summary>The scene this object belongs to (null for persistent objects and templates).</summary>
    public Scene? Scene { get; internal set; }

    internal World? World { get; set; }

    internal bool Awakened { get; set; }

    internal bool DestroyPending { get; set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all of its parents are active.</summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.SceneObject.ActiveInHierarchy);

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        if (World == null) return;
        bool nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) World.ActivationChanged(this, nowActive);
    }

    /// <summary>Keeps this root object (and its children) alive when another scene loads.</summary>
    public void MarkPersistent()
    {
        if (Transform.Parent != null)
        {
            Transform.SetParent(null);
        }
        Persistent = true;
        SetSceneRecursive(this, null);
    }

    internal static void SetSceneRecursive(SceneObject o, Scene? scene)
    {
        o.Scene = scene;
        foreach (var c in o.Transform.Children) SetSceneRecursive(c.SceneObject, scene);
    }

    // ---- components ---------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        if (IsDestroyed) throw new InvalidOperationException($"object \"{Name}\" is destroyed");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type.IsInstanceOfType(Transform)) return Transform;
            ReplaceTransform((Transform)Activator.CreateInstance(type, nonPublic: true)!);
            return Transform;
        }
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AttachComponent(c, wake: true);
        return c;
    }

    /// <summary>Adds a component whose fields were set before it joins (the data-file reader uses this).</summary>
    internal void AttachComponent(Component c, bool wake)
    {
        c.Attach(this);
        _components.Add(c);
        if (wake && World != null && ActiveInHierarchy) World.WakeComponent(c);
    }

    /// <summary>Swaps the plain transform for a specialised one (a layout rectangle), keeping place and children.</summary>
    internal void ReplaceTransform(Transform t)
    {
        var old = Transform;
        t.CopyFrom(old);
        t.Attach(this);
        _components[0] = t;
        Transform = t;
        t.DrawnSprites = old.DrawnSprites;
        old.DrawnSprites = 0;
        if (t.DrawnSprites > 0) t.TellSprites();
        var parent = old.Parent;
        int index = parent?.IndexOfChild(old) ?? -1;
        foreach (var child in old.Children.ToArray()) child.SetParentRaw(t, -1);
        if (parent != null)
        {
            parent.RemoveChildRaw(old);
            t.SetParentRaw(parent, index);
        }
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>The first component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(this, list, includeInactive);
        return list;
    }

    private static void CollectInChildren<T>(SceneObject o, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInHierarchy) return;
        foreach (var c in o._components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in o.Transform.Children) CollectInChildren(child.SceneObject, list, includeInactive);
    }

    /// <summary>The first component of the type on this object or its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls the public method of that name on every component of this object (one text argument or none); other methods are never reached.</summary>
    public bool SendMessage(string method, string? argument = null)
    {
        bool any = false;
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = MessageMethods.Find(c.GetType(), method, argument != null);
            if (m == null) continue;
            any = true;
            try
            {
                m.Invoke(c, m.GetParameters().Length == 1 ? new object?[] { argument } : null);
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                Log.Error($"message {method} to \"{Name}\" failed: {e.InnerException}");
            }
        }
        return any;
    }

    // ---- hierarchy & lookup ---------------------------------------------------------

    /// <summary>The active object with this name; a path "a/b" walks children from a root.</summary>
    public static SceneObject? Find(string name) => World.Current.Find(name);

    public static SceneObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static List<SceneObject> FindAllWithTag(string tag) => World.Current.FindAllWithTag(tag);

    /// <summary>The first active component of the type in any loaded object.</summary>
    public static T? FindFirst<T>() where T : class => World.Current.FindFirst<T>();

    /// <summary>Destroys the object and its children at the end of the frame (or after a delay in game seconds).</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.World == null) { obj.DestroyTemplate(); return; }
        obj.World.ScheduleDestroy(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component == null || component.IsDestroyed) return;
        if (component is Transform t) { Destroy(t.SceneObject, delay); return; }
        var world = component.SceneObject.World;
        if (world == null) { component.SceneObject.RemoveComponent(component); component.IsDestroyed = true; return; }
        world.ScheduleDestroy(component, delay);
    }

    /// <summary>Destroys at once, running the same notifications as a deferred destruction.</summary>
    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (obj.World == null) { obj.DestroyTemplate(); return; }
        obj.World.DestroyNow(obj);
    }

    private void DestroyTemplate()
    {
        IsDestroyed = true;
        Transform.SetParent(null);
        foreach (var c in _components) c.IsDestroyed = true;
    }

    /// <summary>Copies an object (a template or a live one) with its children; references inside the copy point into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => Serialization.ObjectCloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = Instantiate(original.SceneObject, parent);
        int index = original.SceneObject.Components.ToList().IndexOf(original);
        return (T)copy.Components[index];
    }

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
