/*
 * Keeps the tree of scene objects and turns each one's local position, z rotation and scale into
 * world values on demand. Each local setter goes through Changed, which raises Version here and in
 * the whole subtree; LocalToWorld and Position rebuild their cached values only when Version has
 * moved on, pulling in the parent's matrix recursively. SetParent is the full way to move a node,
 * keeping world roots, scene and activation in step, while the Raw methods touch only the links,
 * for callers that do the rest. ReadData and WriteData carry the local values to and from JSON.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Rendering;
using Engine.Serialization;

namespace Engine.Core;

/// <summary>Place of an object: local position, rotation about z (degrees) and scale, relative to its parent.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private readonly ChildList _childList;
    private Matrix3x2 _world;
    private float _worldZ;
    /// <summary>
    /// Starts at -1 while Version starts at 0, so the first read builds the matrix.
    /// </summary>
    private int _worldVersion = -1;

    public Transform() { _childList = new ChildList(_children); }
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Must agree with the parent's _children list; the Raw methods each change one side only, so
    /// their callers pair them.
    /// </summary>
    public Transform? Parent { get; private set; }

    /// <summary>The children in order; a foreach over it allocates nothing.</summary>
    public ChildList Children => _childList;

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Changed(); } }

    /// <summary>Rotation about the z axis in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => _localRotation; set { _localRotation = value; Changed(); } }

    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    /// <summary>Bumped on any change of this transform or a parent; caches compare against it.</summary>
    internal int Version { get; private set; }

    /// <summary>Enabled sprite renderers on this object: the frame renderer keeps their quads, so a move tells them.</summary>
    internal int DrawnSprites;

    /// <summary>
    /// Walks the whole subtree, so a transform need only compare its own Version to learn that some
    /// ancestor moved.
    /// </summary>
    protected virtual void Changed()
    {
        Version++;
        if (DrawnSprites > 0) TellSprites();
        foreach (var c in _children) c.Changed();
    }

    internal void TellSprites()
    {
        // Indexed loop because a foreach through the IReadOnlyList interface would allocate an
        // enumerator on every move.
        var comps = SceneObject.Components;
        for (int i = 0; i < comps.Count; i++) if (comps[i] is SpriteRenderer s) s.DrawChanged();
    }

    /// <summary>Local-to-world matrix in the x/y plane (row vectors); kept until this or a parent changes.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (_worldVersion != Version) UpdateWorld();
            return _world;
        }
    }

    private void UpdateWorld()
    {
        var m = LocalMatrix;
        if (Parent == null)
        {
            _world = m;
            _worldZ = _localPosition.Z;
        }
        else
        {
            // Row vectors apply the left matrix first: local, then parent. Reading
            // Parent.LocalToWorld refreshes a stale parent on the way.
            _world = m * Parent.LocalToWorld;
            // Depth only adds up along the parents; their scale and rotation do not affect it.
            _worldZ = _localPosition.Z + Parent.Position.Z;
        }
        _worldVersion = Version;
    }

    /// <summary>
    /// Scale, then rotate, then translate. With scale 2, rotation 90 and position (5, 0), the point
    /// (1, 0) goes to (2, 0), then (0, 2), then (5, 2).
    /// </summary>
    public Matrix3x2 LocalMatrix
        => Matrix3x2.CreateScale(_localScale.X, _localScale.Y) * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f) * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);

    public Vector3 Position
    {
        get
        {
            if (_worldVersion != Version) UpdateWorld();
            // the translation row of the world matrix is where the local origin lands
            return new Vector3(_world.M31, _world.M32, _worldZ);
        }
        set
        {
            if (Parent == null) { LocalPosition = value; return; }
            // Undoes the parent's matrix to find the local place. Under a parent at (10, 0) with
            // scale 2, world (14, 0) is stored as local (2, 0).
            Matrix3x2.Invert(Parent.LocalToWorld, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - Parent.Position.Z);
        }
    }

    public float Rotation
    {
        // A plain sum of angles that is not wrapped: 350 under a parent at 20 reads 370.
        get => _localRotation + (Parent?.Rotation ?? 0f);
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>World scale, ignoring rotation shear.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var ps = Parent?.LossyScale ?? Vector3.One;
            return _localScale * ps;
        }
    }

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, LocalToWorld);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Checked before any link changes, because a cycle would make every walk up the parents
        // endless.
        if (parent != null && (parent == this || parent.IsChildOf(this)))
            throw new InvalidOperationException($"\"{Name}\" cannot become a child of its own descendant");
        var o = SceneObject;
        // Activity and world place depend on the old parent, so they are read before the links
        // change.
        bool wasActive = o.ActiveInHierarchy;
        Vector3 worldPos = Position;
        float worldRot = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        // Reparented reads the new Parent to add or remove the object as a root, so it must follow
        // the assignment.
        o.World?.Reparented(o);
        if (parent != null)
        {
            SceneObject.SetSceneRecursive(o, parent.SceneObject.Scene);
        }
        else if (o.World != null && !o.Persistent)
        {
            SceneObject.SetSceneRecursive(o, o.World.ActiveScene);
        }
        // Both branches reach Changed, which drops matrices cached under the old parent. World
        // scale is not preserved, only position and rotation.
        if (worldPositionStays) { Position = worldPos; Rotation = worldRot; }
        else Changed();
        ParentChanged();
        if (o.World != null)
        {
            // Compared last, so objects wake or sleep with their new parent, scene and place
            // already set.
            bool nowActive = o.ActiveInHierarchy;
            if (wasActive != nowActive) o.World.ActivationChanged(o, nowActive);
        }
    }

    /// <summary>Called after the parent changed (layout rectangles rebuild).</summary>
    protected virtual void ParentChanged() { }

    public bool IsChildOf(Transform other)
    {
        // Starts at the parent, so a transform is not a child of itself; SetParent tests that case
        // separately.
        for (var t = Parent; t != null; t = t.Parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? (SceneObject.World?.RootIndex(SceneObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { SceneObject.World?.SetRootIndex(SceneObject, index); return; }
        Parent._children.Remove(this);
        // The clamp uses the count after removal: among three children, index 5 becomes 2, the
        // last place.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Parent.ChildrenOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    protected virtual void ChildrenOrderChanged() { }

    /// <summary>The child with this name; a path "a/b" walks down.</summary>
    public Transform? Find(string path)
    {
        Transform? cur = this;
        foreach (var part in path.Split('/'))
        {
            if (cur == null) return null;
            Transform? next = null;
            // Takes the first child of that name, active or not, and does not backtrack: if only a
            // second "a" holds "b", the path "a/b" gives null.
            foreach (var c in cur._children) if (c.Name == part) { next = c; break; }
            cur = next;
        }
        return cur;
    }

    internal int IndexOfChild(Transform t) => _children.IndexOf(t);

    internal void RemoveChildRaw(Transform t) => _children.Remove(t);

    /// <summary>
    /// Leaves the old parent's list, the world's roots, the scene and activation alone, and does
    /// not call ParentChanged. An index of -1 appends.
    /// </summary>
    internal void SetParentRaw(Transform? parent, int index)
    {
        Parent = parent;
        Changed();
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
    }

    private static readonly IReadOnlySet<string> OwnMembers = new HashSet<string> { "position", "rotation", "scale", "type", "id" };

    /// <summary>Reads "position", "rotation" and "scale" (and a subclass's own members) from a data file.
    /// A value that cannot be read is warned about and leaves the member as it was.</summary>
    internal virtual void ReadData(JsonObject data, ReadContext ctx)
    {
        foreach (var (k, v) in data)
        {
            if (k is not ("position" or "rotation" or "scale")) continue;
            try
            {
                // Thrown to land in the catch below, so a null is warned about like any unreadable
                // value and the other keys are still read.
                if (v == null) throw new FormatException("null is not a value here");
                switch (k)
                {
                    case "position": LocalPosition = ReadVector3(v, ctx, Vector3.Zero); break;
                    case "rotation": LocalRotation = FieldReader.ToFloat(v); break;
                    case "scale": LocalScale = ReadVector3(v, ctx, Vector3.One); break;
                }
            }
            catch (FormatException e)
            {
                ctx.WarnAt(ReadContext.PathOf(data, k), $"transform \"{k}\": {e.Message.TrimEnd('.')}; it keeps its default");
            }
        }
        FieldReader.Apply(this, data, ctx, skip: OwnMembers);
    }

    internal virtual void WriteData(JsonObject data, FieldWriter writer)
    {
        data["position"] = new JsonArray(_localPosition.X, _localPosition.Y, _localPosition.Z);
        // Rotation 0 and scale one are what a new transform holds, so leaving them out loses
        // nothing on reading.
        if (_localRotation != 0) data["rotation"] = _localRotation;
        if (_localScale != Vector3.One) data["scale"] = new JsonArray(_localScale.X, _localScale.Y, _localScale.Z);
        writer.WriteFields(this, data);
    }

    private static Vector3 ReadVector3(JsonNode? v, ReadContext ctx, Vector3 fallback)
    {
        if (v is JsonArray { Count: 2 })
        {
            var xy = (Vector2)FieldReader.Convert(v, typeof(Vector2), ctx, _ => { }, out _)!;
            // The fallback tells scale from position when z is missing: [2, 3] becomes (2, 3, 1)
            // as a scale and (2, 3, 0) as a position.
            return new Vector3(xy, fallback == Vector3.One ? 1f : 0f);
        }
        return (Vector3)(FieldReader.Convert(v, typeof(Vector3), ctx, _ => { }, out _) ?? fallback);
    }

    /// <summary>
    /// Sets the fields directly so Changed runs once, not three times. Parent and children are not
    /// copied; ReplaceTransform moves those, and calls this before the new transform is attached.
    /// </summary>
    internal virtual void CopyFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        Changed();
    }

    /// <summary>Where a pointer should press to hit this object on the logical screen, if it is visible.</summary>
    public virtual Vector2? ScreenPoint()
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        return cam.WorldToScreenPoint(Position);
    }
}

/// <summary>A transform's children, read-only, with an enumerator that is a value (no allocation).</summary>
public sealed class ChildList : IReadOnlyList<Transform>
{
    /// <summary>
    /// The transform's own list, not a copy, so changes show at once. Adding or removing children
    /// during a foreach makes the enumerator throw; loops that may do so take ToArray first.
    /// </summary>
    private readonly List<Transform> _list;
    internal ChildList(List<Transform> list) { _list = list; }
    public int Count => _list.Count;
    public Transform this[int index] => _list[index];
    /// <summary>
    /// A foreach on the ChildList type binds to this struct enumerator; going through the
    /// interfaces below boxes it.
    /// </summary>
    public List<Transform>.Enumerator GetEnumerator() => _list.GetEnumerator();
    IEnumerator<Transform> IEnumerable<Transform>.GetEnumerator() => _list.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
