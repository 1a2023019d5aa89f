/*
 * Turns a scroll view into pages and supplies a dot indicator, a mirroring modifier for UI
 * graphics and a list item that hands a scroll over to its own drag. Page changes, whether from a
 * finished drag, a tapped dot or a caller, pass through GotoPage, which stores the target position
 * in m_end. LateUpdate then moves the content there step by step. View and indicator refer to each
 * other: Init hands the view to the indicator, a dot tap calls back through IKVPage, and GotoPage
 * updates the dots. Init has to run first, because it sets the page range and builds the dots.
 */
using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;

namespace WordStory.UI;

/// <summary>Something that shows one of its pages.</summary>
public interface IKVPage
{
    void ShowPage(int index);
}

/// <summary>
/// A scroll view whose content is a row (or a column) of pages: a quick flick or a drag past
/// half the view turns one page, and the content then glides to the exact page position.
/// </summary>
public sealed class KVPageView : ScrollRect, IPointerUpReceiver, IPointerExitReceiver, IKVPage
{
    /// <summary>Pointer travel, in UI units, above which a quick gesture is a flick.</summary>
    public const float FlickDistance = 50f;
    /// <summary>Seconds within which a gesture counts as quick.</summary>
    public const float FlickSeconds = 0.2f;

    private float m_dragTime;
    private bool m_drag;
    private Vector2 m_end;
    /// <summary>
    /// Index of the last page, not a count: five children give 4. An empty content also gives 0,
    /// the same as a single page.
    /// </summary>
    private int m_totalPage;
    private int m_currentPage;
    /// <summary>
    /// True from the start of a drag or page turn until the content rests at m_end.
    /// </summary>
    private bool _enableUpdate;
    private Vector2 m_contentPos;
    private PointerData? m_dragEventData;
    public KVPageIndicator? pageIndicator;
    /// <summary>
    /// Share of the remaining distance covered per LateUpdate, not per second. At 0 the glide would
    /// never arrive; at 1 it arrives in one step.
    /// </summary>
    public float pageDamp = 0.2f;
    public bool dragEnableOutSide = true;
    public bool autoInit = true;
    public UIEventList onScrollOver = new();
    public UIEventList onPageChange = new();
    /// <summary>
    /// Set only when a drag begins and cleared when the pointer leaves, so with dragEnableOutSide
    /// off, coming back inside does not resume the drag.
    /// </summary>
    private bool m_isIn;

    public int totalPage => m_totalPage;
    public int currentPage => m_currentPage;
    public bool IsGliding => _enableUpdate;

    private Graphic? Graphic => SceneObject.GetComponent<Graphic>();
    /// <summary>
    /// False without a Graphic too, so such a view ignores page drags but still obeys GotoPage.
    /// </summary>
    private bool RaycastTarget => Graphic is { RaycastTarget: true };

    public KVPageView Init(int page)
    {
        if (m_Content == null)
        {
            Log.Warning($"page view \"{Name}\" has no content; it has no pages");
            return this;
        }
        if (m_Horizontal) m_Content.Pivot = new Vector2(0f, 0.5f);
        else if (m_Vertical) m_Content.Pivot = new Vector2(0.5f, 1f);
        m_totalPage = Math.Max(0, m_Content.ChildCount - 1);
        page = Math.Clamp(page, 0, m_totalPage);
        m_currentPage = page;
        m_end = Target(page);
        Place(m_end);
        // Build comes before ShowPage because the dots must exist before one can be marked. Init
        // raises no onPageChange.
        if (pageIndicator != null)
        {
            pageIndicator.iPage = this;
            pageIndicator.Build(m_totalPage + 1);
            pageIndicator.ShowPage(page);
        }
        return this;
    }

    /// <summary>
    /// Expects an index from 0 to m_totalPage; it is not checked here, and Target answers zero for
    /// a page that does not exist. Going to the current page only cancels a running drag.
    /// </summary>
    public void GotoPage(int pageIndex, bool anim)
    {
        m_drag = false;
        if (pageIndex == m_currentPage) return;
        m_currentPage = pageIndex;
        m_end = Target(pageIndex);
        _enableUpdate = true;
        // The page number and target are already updated here, so listeners read the new page,
        // though the content has not moved yet. A jump with anim false never raises onScrollOver.
        onPageChange.Invoke();
        pageIndicator?.ShowPage(pageIndex);
        if (!anim)
        {
            Place(m_end);
            _enableUpdate = false;
        }
    }

    public void ShowPage(int index) => GotoPage(index, true);

    public void NextPage() { if (m_currentPage < m_totalPage) GotoPage(m_currentPage + 1, true); }
    public void PrevPage() { if (m_currentPage > 0) GotoPage(m_currentPage - 1, true); }
    public bool HasNextPage() => m_currentPage < m_totalPage;
    public bool HasPrevPage() => m_currentPage > 0;

    private Vector2 Target(int page)
    {
        if (m_Content == null || page < 0 || page >= m_Content.ChildCount) return Vector2.Zero;
        // Moving the content by the negated page offset brings that page to the resting place: a
        // page at x = 640 needs the content at x = -640.
        return m_Content.GetChild(page) is RectTransform rt ? -rt.AnchoredPosition : -new Vector2(m_Content.GetChild(page).LocalPosition.X, m_Content.GetChild(page).LocalPosition.Y);
    }

    /// <summary>Puts the content at a position along the view's axis.</summary>
    private void Place(Vector2 p)
    {
        if (m_Content == null) return;
        var cur = m_Content.AnchoredPosition;
        // Only the paging axis is written; the other coordinate keeps its value. Horizontal wins
        // when both axes are enabled.
        if (m_Horizontal) cur.X = p.X;
        else if (m_Vertical) cur.Y = p.Y;
        m_Content.AnchoredPosition = cur;
    }

    private float Axis(Vector2 v) => m_Horizontal ? v.X : v.Y;

    public override void OnBeginDrag(PointerData e)
    {
        if (Input.TouchCount > 1 || !RaycastTarget || e.Button != PointerButton.Left) return;
        m_drag = true;
        // Enabled already at the start, so that a drag that turns no page still glides back to the
        // unchanged m_end after release.
        _enableUpdate = true;
        m_isIn = true;
        m_contentPos = m_Content?.AnchoredPosition ?? Vector2.Zero;
        m_dragTime = Time.RealtimeSinceStartup;
        base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerData e)
    {
        if (Input.TouchCount > 1) return;
        if (!dragEnableOutSide && !m_isIn) return;
        // Kept so that losing application focus can finish the drag with the last known pointer
        // data.
        m_dragEventData = e;
        if (RaycastTarget) base.OnDrag(e);
    }

    public override void OnEndDrag(PointerData e)
    {
        // Pointer up and end of drag both arrive here for one gesture; the first clears m_drag, so
        // the second cannot turn another page.
        if (!RaycastTarget || e.Button != PointerButton.Left || !m_drag) return;
        m_drag = false;
        m_dragEventData = null;
        base.OnEndDrag(e);
        int turn = DecideTurn(e);
        int page = m_currentPage + turn;
        // A turn beyond either end is dropped. On page 0 a flick to the right asks for page -1, so
        // the content glides back to page 0.
        if (turn != 0 && page >= 0 && page <= m_totalPage) GotoPage(page, true);
    }

    /// <summary>−1, 0 or +1 pages for a finished drag: a flick by the pointer, else the content's travel.</summary>
    private int DecideTurn(PointerData e)
    {
        if (!m_Horizontal && !m_Vertical) return 0;
        var view = ViewRect;
        view.ScreenPointToLocal(e.PressPosition, e.PressEventCamera, out var press);
        view.ScreenPointToLocal(e.Position, e.PressEventCamera, out var release);
        float moved = Axis(release - press);
        float elapsed = Time.RealtimeSinceStartup - m_dragTime;
        if (MathF.Abs(moved) > FlickDistance && elapsed < FlickSeconds)
        {
            // The movement is already over 50 units, so only its sign matters. Pulling left shows
            // the next page: a press at x = 300 released at 220 within 0.1 seconds moves -80 and
            // gives +1. Vertical pages run downwards, so there the upward pull gives +1.
            if (m_Horizontal) return moved >= 0.5f ? -1 : moved <= -0.5f ? 1 : 0;
            return moved >= 0.5f ? 1 : moved <= -0.5f ? -1 : 0;
        }
        // A slow drag is judged by how far the content moved, not the pointer. In a view 640 wide,
        // half is 320: a travel of -350 gives +1, one of -200 gives 0.
        float travel = Axis((m_Content?.AnchoredPosition ?? m_contentPos) - m_contentPos);
        var size = view.Rect;
        float half = (m_Horizontal ? size.Width : size.Height) * 0.5f;
        if (m_Horizontal) return travel > half ? -1 : travel < -half ? 1 : 0;
        return travel > half ? 1 : travel < -half ? -1 : 0;
    }

    public void OnPointerUp(PointerData eventData) => OnEndDrag(eventData);

    public void OnPointerExit(PointerData eventData) => m_isIn = false;

    /// <summary>The mouse wheel does not turn pages.</summary>
    public override void OnScroll(PointerData e) { }

    protected override void OnApplicationFocus(bool focused)
    {
        if (focused) return;
        m_isIn = false;
        if (m_dragEventData != null) OnEndDrag(m_dragEventData);
    }

    protected override void LateUpdate()
    {
        // Runs once, on the first LateUpdate. A caller that picks its own starting page through
        // Init must clear autoInit beforehand, or this puts page 0 back.
        if (autoInit)
        {
            autoInit = false;
            Init(0);
        }
        if (m_drag)
        {
            ScrollStep();
            return;
        }
        if (!_enableUpdate || m_Content == null || (!m_Horizontal && !m_Vertical)) return;
        var pos = m_Content.AnchoredPosition;
        float p = Axis(pos), end = Axis(m_end);
        // The steps shrink with the distance and would never quite land, so the last unit is
        // snapped. At a damp of 0.2, a distance of 640 becomes 512, then 409.6, and falls within 1
        // after 29 steps.
        if (MathF.Abs(p - end) > 1f)
        {
            p += (end - p) * pageDamp;
            Place(m_Horizontal ? new Vector2(p, 0) : new Vector2(0, p));
        }
        else
        {
            Place(m_end);
            _enableUpdate = false;
            onScrollOver.Invoke();
        }
    }
}

/// <summary>A row of dots, one per page, marking the current page; tapping a dot turns to its page.</summary>
public sealed class KVPageIndicator : Behaviour
{
    public Sprite? defaultState;
    public Sprite? selectedState;
    public bool interactive = true;
    public float space;
    private float m_PageItemWidth;
    private float m_PageItemHeight;
    public Material? material;
    /// <summary>
    /// The page whose dot is marked now. Build reads it as well, so a page set before the dots
    /// exist is still marked.
    /// </summary>
    private int m_prevPage;
    public RectTransform? m_layer;
    private IKVPage? m_IPage;

    public IKVPage? iPage { set => m_IPage = value; }
    public int PrevPage => m_prevPage;

    public void Build(int count)
    {
        if (defaultState == null || selectedState == null)
        {
            Log.Warning($"page indicator \"{Name}\" lacks a dot picture; no dots");
            return;
        }
        var size = defaultState.WorldSize * 100f;
        m_PageItemWidth = size.X;
        m_PageItemHeight = size.Y;
        float step = m_PageItemWidth + space;
        for (int i = 0; i < count; i++)
        {
            var go = new SceneObject("PageItem");
            var rt = go.AddComponent<RectTransform>();
            var image = go.AddComponent<Image>();
            image.Sprite = i == m_prevPage ? selectedState : defaultState;
            if (material != null) image.Material = material;
            // A dot's child index serves as its page number in SetDot and OnPageItemClick, so dot
            // i has to be child i of this transform.
            rt.SetParent(Transform, false);
            rt.SizeDelta = new Vector2(m_PageItemWidth, m_PageItemHeight);
            rt.LocalScale = Vector3.One;
            // Centres the row on the indicator: three dots with a step of 30 sit at -30, 0 and 30.
            rt.AnchoredPosition = new Vector2(step * i - step * (count - 1) * 0.5f, 0f);
            // Read only while building; changing interactive later does not affect existing dots.
            if (interactive) KVEventTriggerListener.Get(go).OnClick += OnPageItemClick;
        }
    }

    public void ShowPage(int pageIndex)
    {
        if (pageIndex == m_prevPage) return;
        SetDot(m_prevPage, defaultState);
        SetDot(pageIndex, selectedState);
        m_prevPage = pageIndex;
    }

    private void SetDot(int index, Sprite? sprite)
    {
        // Without dots, as when Build stopped for a missing sprite, marking does nothing and
        // paging still works.
        if (index < 0 || index >= Transform.ChildCount) return;
        var image = Transform.GetChild(index).SceneObject.GetComponent<Image>();
        if (image != null) image.Sprite = sprite;
    }

    public void OnPageItemClick(SceneObject go, PointerData eventData)
    {
        if (m_IPage == null || Input.TouchCount > 1) return;
        // The dot is not repainted here; the page owner does that through ShowPage once it accepts
        // the turn.
        m_IPage.ShowPage(go.Transform.GetSiblingIndex());
    }
}

/// <summary>Mirrors its UI graphic horizontally and/or vertically about the element's centre.</summary>
public sealed class KVUIFlippable : Behaviour, IQuadModifier
{
    [SerializeField] private bool m_Horizontal;
    [SerializeField] private bool m_Veritical;

    public bool horizontal { get => m_Horizontal; set { m_Horizontal = value; Dirty(); } }
    public bool vertical { get => m_Veritical; set { m_Veritical = value; Dirty(); } }

    /// <summary>
    /// The flags take effect only when the graphic regenerates its quads, so each change requests
    /// that.
    /// </summary>
    private void Dirty() => SceneObject.GetComponent<Graphic>()?.SetVerticesDirty();

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();

    /// <summary>Mirrors every corner in place: the mirrored quads replace the unmirrored ones.</summary>
    public void ModifyQuads(List<UIQuad> quads, Rect rect)
    {
        if (!m_Horizontal && !m_Veritical) return;
        float cx = rect.X + rect.Width * 0.5f, cy = rect.Y + rect.Height * 0.5f;
        // Reflects about the centre: with cx = 50, a corner at x = 10 lands at 90. Flipping a
        // single axis reverses the winding of the corners; flipping both restores it.
        Vector2 M(Vector2 p) => new(m_Horizontal ? 2 * cx - p.X : p.X, m_Veritical ? 2 * cy - p.Y : p.Y);
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            q.P0 = M(q.P0); q.P1 = M(q.P1); q.P2 = M(q.P2); q.P3 = M(q.P3);
            quads[i] = q;
        }
    }
}

/// <summary>
/// An element of a scroll list that scrolls the list for small vertical movements and starts its
/// own drag once the pointer moved <see cref="m_Threshold"/> screen pixels up or down.
/// </summary>
public class ScrollRectDragComponent : DragComponent, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    protected ScrollRect? m_ScrollRect;
    public float m_Threshold = 55f;
    /// <summary>
    /// Pointer height where the gesture began, not a distance.
    /// </summary>
    protected float m_OffsetNum;

    protected override void Start()
    {
        base.Start();
        // Looked up once and may be null; the element then scrolls nothing but can still start its
        // own drag.
        m_ScrollRect = SceneObject.GetComponentInParent<ScrollRect>();
    }

    public void OnBeginDrag(PointerData eventData)
    {
        m_OffsetNum = eventData.Position.Y;
        m_ScrollRect?.OnBeginDrag(eventData);
    }

    public void OnDrag(PointerData eventData)
    {
        // Measured from the start of the gesture, and only vertically: from y = 300 with a
        // threshold of 55, y = 340 still scrolls the list, while 355 or 245 starts the element's
        // drag.
        if (MathF.Abs(m_OffsetNum - eventData.Position.Y) >= m_Threshold)
        {
            startDrag();
            eventData.PointerDrag = null;
            // no end of drag reaches the list once the gesture is handed over: end its drag here so it can settle
            m_ScrollRect?.OnEndDrag(eventData);
        }
        else m_ScrollRect?.OnDrag(eventData);
    }

    public void OnEndDrag(PointerData eventData) => m_ScrollRect?.OnEndDrag(eventData);
}
