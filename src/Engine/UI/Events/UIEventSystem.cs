using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI.Events;

/// <summary>
/// The current selection, the drag threshold and the raycast over every raycaster. One is current
/// per world (the last enabled); input modules find it or add one to their own object.
/// </summary>
public sealed class UIEventSystem : Behaviour
{
    public SceneObject? m_FirstSelected;
    public bool m_SendNavigationEvents = true;
    /// <summary>Screen pixels a pointer must travel before a drag begins.</summary>
    public int m_DragThreshold = 10;

    private SceneObject? _selected;
    private bool _selecting;
    private static readonly List<UIEventSystem> Systems = new();
    private static readonly List<UIRaycasterBase> Raycasters = new();

    public static UIEventSystem? Current
    {
        get
        {
            for (int i = Systems.Count - 1; i >= 0; i--)
            {
                var s = Systems[i];
                if (s.IsDestroyed || s.SceneObjectOrNull?.World != World.Current) { Systems.RemoveAt(i); continue; }
                if (s.IsActiveAndEnabled) return s;
            }
            return null;
        }
    }

    public SceneObject? CurrentSelected => _selected is { IsDestroyed: false } s ? s : null;
    public SceneObject? FirstSelected { get => m_FirstSelected; set => m_FirstSelected = value; }
    public bool SendNavigationEvents { get => m_SendNavigationEvents; set => m_SendNavigationEvents = value; }
    public int DragThreshold { get => m_DragThreshold; set => m_DragThreshold = Math.Max(0, value); }
    public bool AlreadySelecting => _selecting;

    /// <summary>Whether the application has the input focus.</summary>
    public bool IsFocused => Application.IsFocused;

    protected internal override void OnEnable()
    {
        Systems.Remove(this);
        Systems.Add(this);
    }

    protected internal override void OnDisable() => Systems.Remove(this);

    /// <summary>Selects an object (or none), telling the old one it was deselected and the new one it was selected.</summary>
    public void SetSelected(SceneObject? obj, UIEventData? data = null)
    {
        if (_selecting)
        {
            Log.Warning($"selection of \"{obj?.Name}\" ignored: a selection change is already running");
            return;
        }
        if (obj == CurrentSelected) return;
        data ??= new UIEventData(this);
        _selecting = true;
        try
        {
            UIEvents.Execute(CurrentSelected, data, UIEvents.Deselect);
            _selected = obj;
            UIEvents.Execute(obj, data, UIEvents.Select);
        }
        finally { _selecting = false; }
    }

    /// <summary>Whether input may reach an object now (<see cref="UILayerRules"/>: the game blocks what lies under a panel that owns the input).</summary>
    public static bool CanReach(SceneObject obj)
    {
        var rules = UILayerRules.Current;
        if (rules == null) return true;
        return Callback.Run((rules, obj), static s => s.rules.CanReach(s.obj), true, static s => $"input filter on \"{s.obj.Name}\"");
    }

    internal static void AddRaycaster(UIRaycasterBase r) { if (!Raycasters.Contains(r)) Raycasters.Add(r); }
    internal static void RemoveRaycaster(UIRaycasterBase r) => Raycasters.Remove(r);

    /// <summary>Every hit of every enabled raycaster of this world under the pointer, front first.</summary>
    public void RaycastAll(PointerData data, List<UIHit> results)
    {
        results.Clear();
        for (int i = Raycasters.Count - 1; i >= 0; i--)
            if (Raycasters[i].IsDestroyed || Raycasters[i].SceneObjectOrNull?.World != World.Current) Raycasters.RemoveAt(i);
        for (int i = 0; i < Raycasters.Count; i++)
        {
            var r = Raycasters[i];
            if (!r.IsActiveAndEnabled) continue;
            Callback.Run((r, data, results), static s => s.r.Raycast(s.data, s.results), static s => $"raycaster on \"{s.r.Name}\"");
        }
        if (UILayerRules.Current != null) results.RemoveAll(h => h.Object != null && !CanReach(h.Object));
        results.Sort(ByFront);
    }

    private static readonly Comparison<UIHit> ByFront = Compare;

    /// <summary>Front-to-back order, as things are drawn: raycaster priority, sorting layer, sorting order, draw depth within canvases (all higher first), then nearer first (overlays at distance 0).</summary>
    public static int Compare(UIHit a, UIHit b)
    {
        if (a.Module != b.Module && a.Module != null && b.Module != null)
        {
            int p = b.Module.Priority.CompareTo(a.Module.Priority);
            if (p != 0) return p;
        }
        int c = b.SortingLayer.CompareTo(a.SortingLayer);
        if (c != 0) return c;
        c = b.SortingOrder.CompareTo(a.SortingOrder);
        if (c != 0) return c;
        if (a.Module == b.Module || (a.Module is CanvasRaycaster && b.Module is CanvasRaycaster))
        {
            c = b.Depth.CompareTo(a.Depth);
            if (c != 0) return c;
        }
        c = a.Distance.CompareTo(b.Distance);
        return c != 0 ? c : a.Index.CompareTo(b.Index);
    }

    /// <summary>The first valid hit of a sorted list.</summary>
    public static UIHit FirstValid(List<UIHit> results)
    {
        foreach (var r in results) if (r.IsValid) return r;
        return default;
    }

    /// <summary>Forgets every event system and raycaster (tests).</summary>
    internal static void ResetAll()
    {
        Systems.Clear();
        Raycasters.Clear();
    }
}

/// <summary>Finds what lies under a pointer for the event system.</summary>
public abstract class UIRaycasterBase : Behaviour
{
    /// <summary>The camera the hits are seen through (null for overlays).</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>Raycasters with a higher priority sort in front of all others.</summary>
    public virtual int Priority => 0;

    public abstract void Raycast(PointerData eventData, List<UIHit> results);

    protected internal override void OnEnable() => UIEventSystem.AddRaycaster(this);
    protected internal override void OnDisable() => UIEventSystem.RemoveRaycaster(this);
}

/// <summary>Hits the graphics of the canvas on its object that are raycast targets, honouring masks and raycast filters.</summary>
public sealed class CanvasRaycaster : UIRaycasterBase
{
    public bool m_IgnoreReversedGraphics = true;

    private readonly List<(Graphic g, int depth)> _hits = new();

    private Canvas? Canvas => SceneObject.GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override void Raycast(PointerData eventData, List<UIHit> results)
    {
        var canvas = Canvas;
        if (canvas == null || !canvas.IsActiveAndEnabled) return;
        _hits.Clear();
        canvas.Raycast(eventData.Position, _hits);
        var (layer, order) = canvas.EffectiveSorting;
        var cam = canvas.EventCamera;
        float dist = cam == null ? 0f : canvas.PlaneDistance;
        for (int i = 0; i < _hits.Count; i++)
        {
            var (g, depth) = _hits[i];
            var gc = g.Canvas;
            var (gl, go) = gc != null ? gc.EffectiveSorting : (layer, order);
            results.Add(new UIHit
            {
                Object = g.SceneObject, Module = this, Distance = dist, Index = results.Count, Depth = depth,
                SortingLayer = gl, SortingOrder = go, ScreenPosition = eventData.Position,
                WorldPosition = cam == null ? new Vector3(eventData.Position, 0) : cam.ScreenToWorldPoint(eventData.Position),
            });
        }
    }
}
