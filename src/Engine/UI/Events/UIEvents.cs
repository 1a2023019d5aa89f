/*
 * Delivers UI events by pairing a receiver interface with a delegate that calls its method. The
 * type argument of the delegate selects the components, so callers pass only an object, the event
 * data and one of the fields here. Execute addresses one object, while ExecuteHierarchy first uses
 * GetHandler to climb to the nearest object that can take the event. Handlers may send further
 * events while one is being delivered, because nested calls share a scratch list in separate
 * ranges.
 */
using Engine.Core;
using Engine.Platform;

namespace Engine.UI.Events;

/// <summary>Sends UI events to the receivers on an object or up its parent chain.</summary>
public static class UIEvents
{
    /// <summary>
    /// The pointer delegates cast the data, so they must be given a PointerData; a plain
    /// UIEventData fails with an invalid cast.
    /// </summary>
    public static readonly Action<IPointerDownReceiver, UIEventData> PointerDown = (r, e) => r.OnPointerDown((PointerData)e);
    public static readonly Action<IPointerUpReceiver, UIEventData> PointerUp = (r, e) => r.OnPointerUp((PointerData)e);
    public static readonly Action<IPointerClickReceiver, UIEventData> PointerClick = (r, e) => r.OnPointerClick((PointerData)e);
    public static readonly Action<IPointerEnterReceiver, UIEventData> PointerEnter = (r, e) => r.OnPointerEnter((PointerData)e);
    public static readonly Action<IPointerExitReceiver, UIEventData> PointerExit = (r, e) => r.OnPointerExit((PointerData)e);
    public static readonly Action<IDragPrepareReceiver, UIEventData> InitializePotentialDrag = (r, e) => r.OnInitializePotentialDrag((PointerData)e);
    public static readonly Action<IBeginDragReceiver, UIEventData> BeginDrag = (r, e) => r.OnBeginDrag((PointerData)e);
    public static readonly Action<IDragReceiver, UIEventData> Drag = (r, e) => r.OnDrag((PointerData)e);
    public static readonly Action<IEndDragReceiver, UIEventData> EndDrag = (r, e) => r.OnEndDrag((PointerData)e);
    public static readonly Action<IDropReceiver, UIEventData> Drop = (r, e) => r.OnDrop((PointerData)e);
    public static readonly Action<IScrollReceiver, UIEventData> Scroll = (r, e) => r.OnScroll((PointerData)e);
    public static readonly Action<ISelectReceiver, UIEventData> Select = (r, e) => r.OnSelect(e);
    public static readonly Action<IDeselectReceiver, UIEventData> Deselect = (r, e) => r.OnDeselect(e);
    public static readonly Action<IUpdateSelectedReceiver, UIEventData> UpdateSelected = (r, e) => r.OnUpdateSelected(e);
    /// <summary>
    /// Needs a MoveEventData for the same reason.
    /// </summary>
    public static readonly Action<IMoveReceiver, UIEventData> Move = (r, e) => r.OnMove((MoveEventData)e);
    public static readonly Action<ISubmitReceiver, UIEventData> Submit = (r, e) => r.OnSubmit(e);
    public static readonly Action<ICancelReceiver, UIEventData> Cancel = (r, e) => r.OnCancel(e);

    /// <summary>
    /// Created on first use by each thread, since a thread-static initializer would run for one
    /// thread only.
    /// </summary>
    [KeptAcrossResets("scratch list of one thread, empty between calls")]
    [ThreadStatic] private static List<Component>? _scratch;

    /// <summary>Whether the object has an enabled receiver of the type.</summary>
    public static bool CanHandle<T>(SceneObject? obj) where T : class, IUIEventReceiver
    {
        if (obj == null || obj.IsDestroyed) return false;
        foreach (var c in obj.Components)
            if (c is T && IsLive(c)) return true;
        return false;
    }

    /// <summary>
    /// Components that are not behaviours have no enabled state, so they count until destroyed.
    /// </summary>
    private static bool IsLive(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    /// <summary>Calls every enabled receiver of the type on the object; true when there was one. A receiver's exception is logged.</summary>
    public static bool Execute<T>(SceneObject? obj, UIEventData data, Action<T, UIEventData> call) where T : class, IUIEventReceiver
    {
        if (obj == null || obj.IsDestroyed) return false;
        var list = _scratch ??= new List<Component>();
        // Marks where this call's range starts. If an outer call holds entries 0 to 2 and its
        // handler sends an event to two receivers, the inner mark is 3; the inner call uses 3 and
        // 4 and removes them before the outer loop goes on.
        int mark = list.Count;
        // Receivers are collected before any is called, so a handler can add or remove components
        // without disturbing this enumeration.
        foreach (var c in obj.Components) if (c is T && IsLive(c)) list.Add(c);
        int n = list.Count - mark;
        try
        {
            for (int i = mark; i < list.Count; i++)
            {
                var c = list[i];
                // Checked again because an earlier handler may have disabled or destroyed this
                // one.
                if (!IsLive(c)) continue;
                Callback.Run((call, c, data, obj), static s => s.call((T)(object)s.c, s.data), static s => $"UI event {typeof(T).Name} on \"{s.obj.Name}\" ({s.c.GetType().Name})");
            }
        }
        finally { list.RemoveRange(mark, list.Count - mark); }
        // Counts the receivers collected, so it is true even if one was skipped or threw.
        return n > 0;
    }

    /// <summary>The first object from this one up the parent chain that has a receiver of the type.</summary>
    public static SceneObject? GetHandler<T>(SceneObject? obj) where T : class, IUIEventReceiver
    {
        // Starts at the object itself; one whose receivers are all disabled is passed over in
        // favour of its parent.
        for (var t = obj?.Transform; t != null; t = t.Parent)
            if (CanHandle<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Sends the event to the first handler up the parent chain; returns it (or null).</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? obj, UIEventData data, Action<T, UIEventData> call) where T : class, IUIEventReceiver
    {
        var h = GetHandler<T>(obj);
        if (h != null) Execute(h, data, call);
        return h;
    }
}
