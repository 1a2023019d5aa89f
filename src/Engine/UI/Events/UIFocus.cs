using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.UI.Events;

/// <summary>
/// Keyboard focus over every control the player can press: UI elements and world objects with
/// a click handler that the pointer could reach now. Focus moves in reading order (rows from
/// the top, left to right) or by direction, and a press sends the control the same down, up
/// and click a tap would. The game narrows the set (only the top layer, only interactable
/// buttons) through <see cref="UILayerRules"/>.
/// </summary>
public static class UIFocus
{
    private static SceneObject? _current;
    private static World? _world;

    /// <summary>The focused control, or null.</summary>
    public static SceneObject? Current
    {
        get
        {
            if (_current == null) return null;
            if (!ReferenceEquals(_world, World.Current) || _current.IsDestroyed || !_current.ActiveInHierarchy) _current = null;
            return _current;
        }
    }

    /// <summary>Raised when the focus changes (the focus ring listens).</summary>
    public static event Action<SceneObject?>? Changed;

    public static void Set(SceneObject? control)
    {
        if (ReferenceEquals(control, Current)) return;
        _current = control;
        _world = World.Current;
        Changed?.Invoke(control);
    }

    public static void Clear() => Set(null);

    /// <summary>Whether the focus is shown: after a key moved or used it, until the next pointer press.</summary>
    public static bool Shown { get; set; }

    /// <summary>A control's rectangle on the screen (logical pixels, origin bottom-left), or null when it is not drawn.</summary>
    public static Rect? ScreenRectOf(SceneObject control)
    {
        if (control.IsDestroyed || !control.ActiveInHierarchy) return null;
        if (control.Transform is RectTransform rt && control.GetComponentInParent<Canvas>() is { } canvas)
        {
            var root = canvas.RootCanvas;
            return CanvasBuilder.ScreenBounds(rt.Rect, rt.LocalToWorld * root.WorldToScreenMatrix());
        }
        var cam = Camera.Main;
        if (cam == null) return null;
        Rect? world = control.GetComponent<SpriteRenderer>() is { Sprite: not null } s ? s.Bounds
            : control.GetComponent<Collider2D>() is { } c ? c.Bounds : null;
        if (world is not { } w) return null;
        var p0 = cam.WorldToScreenPoint(new Vector3(w.X, w.Y, 0));
        var p1 = cam.WorldToScreenPoint(new Vector3(w.XMax, w.YMax, 0));
        return new Rect(p0.X, p0.Y, p1.X - p0.X, p1.Y - p0.Y);
    }

    /// <summary>The object that takes a press on <paramref name="obj"/>: the first click (or submit) handler up its parents.</summary>
    public static SceneObject? ControlOf(SceneObject? obj)
        => UIEvents.GetHandler<IPointerClickReceiver>(obj) ?? UIEvents.GetHandler<ISubmitReceiver>(obj);

    /// <summary>Active and enabled: a press on it does something.</summary>
    public static bool IsEnabled(SceneObject control)
    {
        if (control.IsDestroyed || !control.ActiveInHierarchy) return false;
        if (control.GetComponent<Selectable>() is { } s && !s.Interactable) return false;
        return UILayerRules.Current?.CanFocus(control) ?? true; // the game's say: disabled buttons are not
    }

    public static bool IsFocusable(SceneObject control) => IsEnabled(control) && UIEventSystem.CanReach(control);

    /// <summary>The focusable controls drawn now, each with its screen rectangle, in reading order.</summary>
    public static List<(SceneObject control, Rect rect)> Controls(World world)
    {
        var frame = UIDump.Capture(world, colours: false);
        var seen = new Dictionary<SceneObject, Rect>();
        var order = new List<SceneObject>();
        foreach (var e in frame.Elements)
        {
            if (!e.Focusable || e.Object == null) continue;
            if (seen.TryGetValue(e.Object, out var r))
            {
                // the control's own element gives its rectangle; children only when it draws nothing itself
                continue;
            }
            seen[e.Object] = e.Rect;
            order.Add(e.Object);
        }
        var list = order.Select(o => (o, seen[o])).ToList();
        SortReadingOrder(list);
        return list;
    }

    /// <summary>Rows from the top of the screen, left to right in a row; two controls share a row when their middles are closer than half the smaller height.</summary>
    public static void SortReadingOrder(List<(SceneObject control, Rect rect)> list)
    {
        list.Sort((a, b) =>
        {
            float ay = a.rect.Center.Y, by = b.rect.Center.Y;
            float tol = MathF.Max(4f, MathF.Min(a.rect.Height, b.rect.Height) / 2f);
            if (MathF.Abs(ay - by) > tol) return by.CompareTo(ay); // y grows upwards: higher first
            return a.rect.Center.X.CompareTo(b.rect.Center.X);
        });
    }

    /// <summary>Moves the focus to the next (+1) or previous (−1) control in reading order; with nothing focused, to the first (or last).</summary>
    public static SceneObject? Step(World world, int step, SceneObject? preferred = null)
    {
        var list = Controls(world);
        if (list.Count == 0) { Clear(); return null; }
        int at = list.FindIndex(c => ReferenceEquals(c.control, Current));
        int next;
        if (at < 0)
        {
            int pref = preferred == null ? -1 : list.FindIndex(c => ReferenceEquals(c.control, preferred));
            next = pref >= 0 ? pref : step >= 0 ? 0 : list.Count - 1;
        }
        else next = ((at + step) % list.Count + list.Count) % list.Count;
        Set(list[next].control);
        return list[next].control;
    }

    /// <summary>Moves the focus to the nearest control in a direction; with nothing focused, as <see cref="Step"/>.</summary>
    public static SceneObject? Move(World world, MoveDirection dir, SceneObject? preferred = null)
    {
        var list = Controls(world);
        if (list.Count == 0) { Clear(); return null; }
        int at = list.FindIndex(c => ReferenceEquals(c.control, Current));
        if (at < 0) return Step(world, dir is MoveDirection.Left or MoveDirection.Up ? -1 : 1, preferred);
        var from = list[at].rect.Center;
        var want = dir switch
        {
            MoveDirection.Left => new Vector2(-1, 0),
            MoveDirection.Right => new Vector2(1, 0),
            MoveDirection.Up => new Vector2(0, 1),
            _ => new Vector2(0, -1),
        };
        // first the controls within a cone that way (more along than across), then any that way
        SceneObject? best = null;
        for (int pass = 0; pass < 2 && best == null; pass++)
        {
            float bestScore = float.MaxValue;
            foreach (var (c, r) in list)
            {
                if (ReferenceEquals(c, list[at].control)) continue;
                var d = r.Center - from;
                float along = Vector2.Dot(d, want);
                if (along <= 1f) continue;
                float across = MathF.Abs(d.X * want.Y - d.Y * want.X);
                if (pass == 0 && across > along) continue;
                float score = along + across * 2f;
                if (score < bestScore) { bestScore = score; best = c; }
            }
        }
        // nothing that way: reading order wraps, so every control stays reachable by arrows alone
        if (best == null) return Step(world, dir is MoveDirection.Left or MoveDirection.Up ? -1 : 1);
        Set(best);
        return best;
    }

    /// <summary>Presses a control as a tap on its middle would: submit for controls that take it, else down, up and click.</summary>
    public static bool Press(SceneObject? control, Vector2 screenPoint)
    {
        if (control == null || control.IsDestroyed || !control.ActiveInHierarchy) return false;
        var system = UIEventSystem.Current;
        if (UIEvents.CanHandle<ISubmitReceiver>(control))
        {
            UIEvents.Execute(control, new UIEventData(system), UIEvents.Submit);
            return true;
        }
        var data = new PointerData(system)
        {
            PointerId = PointerInputBase.MouseLeftId, Position = screenPoint, PressPosition = screenPoint,
            Button = PointerButton.Left, EligibleForClick = true, ClickCount = 1,
        };
        data.PointerPress = control;
        data.RawPointerPress = control;
        UIEvents.Execute(control, data, UIEvents.PointerDown);
        UIEvents.Execute(control, data, UIEvents.PointerUp);
        if (!control.IsDestroyed && control.ActiveInHierarchy) UIEvents.Execute(control, data, UIEvents.PointerClick);
        return true;
    }

    /// <summary>Forgets the focus (tests, and a new world).</summary>
    internal static void ResetAll()
    {
        _current = null;
        _world = null;
        Shown = false;
        Changed = null;
    }
}
