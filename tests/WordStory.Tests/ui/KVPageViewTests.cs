using System.Numerics;
using Engine;
using Engine.UI;

namespace WordStory.Tests.ui;

public class KVPageViewTests : IDisposable
{
    private const float PageWidth = 400f;
    private readonly UIWorld _w = new();
    private readonly KVPageView _view;
    private readonly KVPageIndicator _dots;
    private readonly RectTransform _content;
    private readonly List<string> _events = new();

    public KVPageViewTests()
    {
        // an overlay canvas at scale 1: screen pixels are UI units
        var canvasGo = new SceneObject("Overlay");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>().RenderMode = CanvasMode.Overlay;
        canvasGo.AddComponent<CanvasRaycaster>();
        var viewGo = new SceneObject("Pages");
        var vrt = viewGo.AddComponent<RectTransform>();
        vrt.SetParent(canvasGo.Transform, false);
        vrt.SizeDelta = new Vector2(PageWidth, 300);
        viewGo.AddComponent<Image>();
        var contentGo = new SceneObject("Content");
        _content = contentGo.AddComponent<RectTransform>();
        _content.SetParent(vrt, false);
        _content.AnchorMin = _content.AnchorMax = new Vector2(0, 0.5f);
        _content.SizeDelta = new Vector2(PageWidth * 5, 300);
        for (int i = 0; i < 5; i++)
        {
            var page = new SceneObject($"Page{i}").AddComponent<RectTransform>();
            page.SetParent(_content, false);
            page.AnchorMin = page.AnchorMax = page.Pivot = new Vector2(0, 0.5f);
            page.SizeDelta = new Vector2(PageWidth, 300);
            page.AnchoredPosition = new Vector2(PageWidth * i, 0);
        }
        var dotsGo = new SceneObject("Dots");
        dotsGo.AddComponent<RectTransform>().SetParent(canvasGo.Transform, false);
        _dots = dotsGo.AddComponent<KVPageIndicator>();
        _dots.defaultState = Resources.Load<Sprite>("UI/dot");
        _dots.selectedState = Resources.Load<Sprite>("UI/dot_on");
        _dots.space = 14;
        _view = viewGo.AddComponent<KVPageView>();
        _view.Content = _content;
        _view.Vertical = false;
        _view.autoInit = false;
        _view.pageIndicator = _dots;
        _view.onPageChange.AddListener(() => _events.Add($"change {_view.currentPage}"));
        _view.onScrollOver.AddListener(() => _events.Add("over"));
        _w.World.Step();
    }

    public void Dispose() => _w.Dispose();

    private float ContentX => _content.AnchoredPosition.X;

    private void Glide()
    {
        for (int i = 0; i < 200 && _view.IsGliding; i++) _w.World.Step();
    }

    private int SelectedDot => Enumerable.Range(0, _dots.Transform.ChildCount)
        .Single(i => _dots.Transform.GetChild(i).SceneObject.GetComponent<Image>()!.Sprite == _dots.selectedState);

    [Fact]
    public void Init_counts_the_pages_places_the_content_and_builds_a_centred_row_of_dots()
    {
        _view.Init(9);
        Assert.Equal(4, _view.totalPage);
        Assert.Equal(4, _view.currentPage);
        Assert.Equal(-4 * PageWidth, ContentX);
        var xs = Enumerable.Range(0, 5).Select(i => ((RectTransform)_dots.Transform.GetChild(i)).AnchoredPosition.X).ToArray();
        Assert.Equal(new[] { -76f, -38f, 0f, 38f, 76f }, xs); // 24-pixel dots 14 apart
        Assert.All(_dots.Transform.Children, t => Assert.Equal("PageItem", t.SceneObject.Name));
        Assert.Equal(4, SelectedDot);
    }

    [Fact]
    public void Going_to_a_page_without_animation_places_it_at_once_and_reports_only_the_change()
    {
        _view.Init(0);
        _view.PrevPage();
        _view.GotoPage(2, false);
        _view.GotoPage(2, true);
        _w.World.Step();
        Assert.Equal(new[] { "change 2" }, _events);
        Assert.Equal(-2 * PageWidth, ContentX);
        Assert.Equal(2, SelectedDot);

        _view.GotoPage(4, true);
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
        _w.World.Step(seconds);
        e.Position = start + new Vector2(dx, 0);
        _view.OnDrag(e);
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
        _w.World.NotifyFocus(false);
        Assert.Equal(2, _view.currentPage);
        _w.World.NotifyFocus(true);
    }

    [Fact]
    public void Tapping_a_dot_turns_to_its_page()
    {
        _view.Init(0);
        var dot = _dots.Transform.GetChild(3).SceneObject;
        var at = dot.Transform.ScreenPoint()!.Value;
        _w.Tap(at);
        Assert.Equal(3, _view.currentPage);
    }
}
