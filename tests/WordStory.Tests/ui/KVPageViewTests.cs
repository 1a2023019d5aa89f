/*
 * Exercises KVPageView and its dots with five pages, in a row by default and in a column for the
 * vertical test. Build makes the canvas, view, content and indicator and attaches listeners that
 * write page events to _events. Each test then calls Init with a start page and moves the view by
 * method calls, by hand-made drag events or by a tap on a dot. An animated turn changes
 * currentPage at once while the content still travels, so tests call Glide before they check the
 * final position.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;
using WordStory.UI;

namespace WordStory.Tests.UI;

public class KVPageViewTests : IDisposable
{
    private const float PageWidth = 400f;
    private const float PageHeight = 300f;
    private readonly UIWorld _w = new();
    private KVPageView _view;
    private KVPageIndicator _dots;
    private RectTransform _content;
    private readonly List<string> _events = new();

    /// <summary>
    /// Every test starts with a row; the vertical test builds a column and replaces these three
    /// fields.
    /// </summary>
    public KVPageViewTests() => (_view, _content, _dots) = Build(vertical: false);

    /// <summary>A view of 400 x 300 with five pages in a row (or a column), and its dots, on an overlay canvas at scale 1.</summary>
    private (KVPageView, RectTransform, KVPageIndicator) Build(bool vertical)
    {
        var canvasGo = new SceneObject("Overlay");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>().RenderMode = CanvasMode.Overlay;
        canvasGo.AddComponent<CanvasRaycaster>();
        var viewGo = new SceneObject("Pages");
        var vrt = viewGo.AddComponent<RectTransform>();
        vrt.SetParent(canvasGo.Transform, false);
        vrt.SizeDelta = new Vector2(PageWidth, PageHeight);
        viewGo.AddComponent<Image>();
        var content = new SceneObject("Content").AddComponent<RectTransform>();
        content.SetParent(vrt, false);
        // The side where page 0 sits: the left edge for a row, the top edge for a column.
        var edge = vertical ? new Vector2(0.5f, 1f) : new Vector2(0, 0.5f);
        content.AnchorMin = content.AnchorMax = edge;
        content.SizeDelta = vertical ? new Vector2(PageWidth, PageHeight * 5) : new Vector2(PageWidth * 5, PageHeight);
        for (int i = 0; i < 5; i++)
        {
            var page = new SceneObject($"Page{i}").AddComponent<RectTransform>();
            page.SetParent(content, false);
            page.AnchorMin = page.AnchorMax = page.Pivot = edge;
            page.SizeDelta = new Vector2(PageWidth, PageHeight);
            // Pages run to the right or downwards, so the content moves the other way to show
            // them: page 2 of a row needs x = -800, page 2 of a column y = 600.
            page.AnchoredPosition = vertical ? new Vector2(0, -PageHeight * i) : new Vector2(PageWidth * i, 0);
        }
        var dotsGo = new SceneObject("Dots");
        dotsGo.AddComponent<RectTransform>().SetParent(canvasGo.Transform, false);
        var dots = dotsGo.AddComponent<KVPageIndicator>();
        dots.defaultState = Resources.Load<Sprite>("UI/dot");
        dots.selectedState = Resources.Load<Sprite>("UI/dot_on");
        dots.space = 14;
        var view = viewGo.AddComponent<KVPageView>();
        view.Content = content;
        view.Horizontal = !vertical;
        view.Vertical = vertical;
        // Leaves initialisation to the tests, which each choose their own start page.
        view.autoInit = false;
        view.pageIndicator = dots;
        // The listener uses the local view because the _view field is set only after Build
        // returns. It reads currentPage when the event fires, so the logged number is the new
        // page.
        view.onPageChange.AddListener(() => _events.Add($"change {view.currentPage}"));
        view.onScrollOver.AddListener(() => _events.Add("over"));
        _w.World.Step();
        return (view, content, dots);
    }

    public void Dispose() => _w.Dispose();

    private float ContentX => _content.AnchoredPosition.X;

    private void Glide()
    {
        // The limit of 200 frames makes a view that never settles fail in the assertions that
        // follow, not hang the run.
        for (int i = 0; i < 200 && _view.IsGliding; i++) _w.World.Step();
    }

    /// <summary>
    /// Compares sprites to find the lit dot; Single also fails when no dot or more than one is lit.
    /// </summary>
    private int SelectedDot => Enumerable.Range(0, _dots.Transform.ChildCount)
        .Single(i => _dots.Transform.GetChild(i).SceneObject.GetComponent<Image>()!.Sprite == _dots.selectedState);

    [Fact]
    public void Init_counts_the_pages_places_the_content_and_builds_a_centred_row_of_dots()
    {
        // Page 9 does not exist and is cut to the last page. totalPage is 4 for five pages, so it
        // holds the last index and not the count.
        _view.Init(9);
        Assert.Equal(4, _view.totalPage);
        Assert.Equal(4, _view.currentPage);
        Assert.Equal(-4 * PageWidth, ContentX);
        var xs = Enumerable.Range(0, 5).Select(i => ((RectTransform)_dots.Transform.GetChild(i)).AnchoredPosition.X).ToArray();
        // Each dot starts 24 + 14 = 38 pixels after the one before. Five of them centred on zero
        // run from -2 * 38 = -76 to 76.
        Assert.Equal(new[] { -76f, -38f, 0f, 38f, 76f }, xs); // 24-pixel dots 14 apart
        Assert.All(_dots.Transform.Children, t => Assert.Equal("PageItem", t.SceneObject.Name));
        Assert.Equal(4, SelectedDot);
    }

    [Fact]
    public void Going_to_a_page_without_animation_places_it_at_once_and_reports_only_the_change()
    {
        _view.Init(0);
        // There is no page before 0, so this call must report nothing.
        _view.PrevPage();
        _view.GotoPage(2, false);
        // Going to the page already shown raises neither "change" nor "over", even with animation
        // asked for.
        _view.GotoPage(2, true);
        _w.World.Step();
        Assert.Equal(new[] { "change 2" }, _events);
        Assert.Equal(-2 * PageWidth, ContentX);
        Assert.Equal(2, SelectedDot);

        _view.GotoPage(4, true);
        // Page 4 is already the target and the last page, so this adds no change, and the glide
        // reports "over" just once.
        _view.NextPage();
        Glide();
        Assert.Equal(new[] { "change 2", "change 4", "over" }, _events);
        Assert.Equal(-4 * PageWidth, ContentX);
        Assert.False(_view.HasNextPage());
    }

    [Theory]
    [InlineData(-40, 0.1, 1)]   // below the flick distance, little travel: back to the page
    [InlineData(-60, 0.15, 2)]  // a quick flick to the left: next page
    [InlineData(60, 0.15, 0)]   // to the right: previous page
    [InlineData(-60, 0.3, 1)]   // too slow for a flick, less than half a page travelled
    [InlineData(-260, 0.3, 2)]  // slow, but past half the view
    [InlineData(260, 0.3, 0)]
    public void A_drag_turns_a_page_by_a_quick_flick_or_past_half_the_view(float dx, double seconds, int page)
    {
        _view.Init(1);
        var start = new Vector2(270, 480);
        var e = new PointerData(null) { Button = PointerButton.Left, Position = start, PressPosition = start };
        _view.OnBeginDrag(e);
        // The time passed here is the length of the drag, which decides between a flick and a slow
        // pull.
        _w.World.Step(seconds);
        e.Position = start + new Vector2(dx, 0);
        _view.OnDrag(e);
        // At canvas scale 1 the content follows the finger pixel for pixel. A slow drag of -260
        // takes it from -400 to -660, beyond half the 400 pixel view, so it settles on page 2 at
        // -800.
        Assert.Equal(-PageWidth + dx, ContentX, 1);
        _view.OnEndDrag(e);
        Assert.Equal(page, _view.currentPage);
        Glide();
        Assert.Equal(-page * PageWidth, ContentX);
        Assert.Equal(page, SelectedDot);
    }

    [Fact]
    public void Losing_focus_during_a_drag_ends_it_as_if_the_finger_lifted()
    {
        _view.Init(1);
        var start = new Vector2(270, 480);
        var e = new PointerData(null) { Button = PointerButton.Left, Position = start, PressPosition = start };
        _view.OnBeginDrag(e);
        e.Position = start + new Vector2(-80, 0);
        _view.OnDrag(e);
        // No OnEndDrag is sent, so the page turn has to come from the loss of focus. The 80 pixels
        // are under half the view, but no time has passed since the drag began, so they count as a
        // quick flick.
        _w.World.NotifyFocus(false);
        Assert.Equal(2, _view.currentPage);
        _w.World.NotifyFocus(true);
    }

    [Fact]
    public void Tapping_a_dot_turns_to_its_page()
    {
        _view.Init(0);
        var dot = _dots.Transform.GetChild(3).SceneObject;
        // The tap goes through the raycast at the dot's place on screen, so the dot must be
        // reachable by the pointer as well as wired to the view.
        var at = dot.Transform.ScreenPoint()!.Value;
        _w.Tap(at);
        Assert.Equal(3, _view.currentPage);
    }

    /// <summary>
    /// Half the view height is 150, so a slow pull of 200 turns the page and one of 100 falls back.
    /// </summary>
    [Theory]
    [InlineData(60, 0.15, 2)]   // a quick flick up: next page
    [InlineData(-60, 0.15, 0)]  // down: previous page
    [InlineData(200, 0.3, 2)]   // slow, past half the view's height
    [InlineData(100, 0.3, 1)]
    public void A_vertical_view_turns_forward_when_pulled_up(float dy, double seconds, int page)
    {
        (_view, _content, _dots) = Build(vertical: true);
        _view.Init(1);
        // Page 1 of the column lies 300 below the top, so the content is raised by 300 to show it.
        Assert.Equal(PageHeight, _content.AnchoredPosition.Y);
        var start = new Vector2(270, 480);
        var e = new PointerData(null) { Button = PointerButton.Left, Position = start, PressPosition = start };
        _view.OnBeginDrag(e);
        _w.World.Step(seconds);
        e.Position = start + new Vector2(0, dy);
        _view.OnDrag(e);
        _view.OnEndDrag(e);
        Assert.Equal(page, _view.currentPage);
        Glide();
        Assert.Equal(page * PageHeight, _content.AnchoredPosition.Y);
    }
}
