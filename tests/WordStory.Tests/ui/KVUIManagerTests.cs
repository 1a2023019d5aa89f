/*
 * Follows panels through their life under KVUIMananger: created, shown, hidden and destroyed. A
 * test registers a RecordingCtrl under an id and then sends KVUIEvent messages with that id, as
 * callers of the manager would. The controller loads its template when needed, and its Calls list
 * shows which steps ran and in what order. Other tests cover the stacking of panels, the setup of
 * the canvas, and a view that already lies in a scene and joins its controller through KVUILink.
 */
using Engine.Core;
using Engine.Platform;
using Engine.UI;
using WordStory.UI;

namespace WordStory.Tests.UI;

/// <summary>A controller that records its notification steps.</summary>
public sealed class RecordingCtrl : KVUICtrlTemplate<KVDemoPanel>
{
    /// <summary>
    /// Tests compare the whole list, so a step that runs twice or out of order fails as well as a
    /// missing one.
    /// </summary>
    public readonly List<string> Calls = new();
    public RecordingCtrl(int id, int order, string url = "Prefab/TestPanels/DemoFront") : base(KVUIVo.Create(id, url, order, false)) { }
    public KVDemoPanel? View => m_view;
    protected override void created() => Calls.Add("created");
    /// <summary>
    /// UserData is read when the step runs. Null adds nothing to the text, which is why a panel
    /// shown without data logs "showed " with a trailing space.
    /// </summary>
    protected override void showed() => Calls.Add($"showed {UserData}");
    protected override void hided() => Calls.Add("hided");
    protected override void destoryed() => Calls.Add("destoryed");
}

public class KVUIManagerTests : IDisposable
{
    private readonly UIWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static RecordingCtrl Register(int id, int order, string url = "Prefab/TestPanels/DemoFront")
    {
        var ctrl = new RecordingCtrl(id, order, url);
        KVUIMananger.SP.RegisterUICtrl(id, ctrl);
        return ctrl;
    }

    /// <summary>
    /// Passing true counts inactive panels too, so a hidden duplicate would also be found.
    /// </summary>
    private int PanelsOnCanvas => _w.Canvas.SceneObject.GetComponentsInChildren<KVDemoPanel>(true).Count;

    [Fact]
    public void A_panel_loads_once_is_reused_across_hide_and_show_and_loads_again_after_destruction()
    {
        var ctrl = Register(10, 10);
        // Data sent before the first show is kept by the controller. It is still there at the
        // second show and is cleared only by the destroy message.
        UIWorld.Send(KVUIEvent.UIUserData, 10, "hello");
        UIWorld.Send(KVUIEvent.UIShow, 10);
        Assert.Equal(new[] { "created", "showed hello" }, ctrl.Calls);
        var view = ctrl.View!;
        Assert.Same(_w.Canvas.Transform, view.Transform.Parent);
        Assert.Equal(new KVUIBaseView[] { view }, _w.Canvas.Views);
        Assert.True(ctrl.IsShow);

        UIWorld.Send(KVUIEvent.UIHide, 10);
        // Hiding a hidden panel does nothing: Calls gets a single "hided".
        UIWorld.Send(KVUIEvent.UIHide, 10);
        Assert.False(view.SceneObject.ActiveSelf);
        UIWorld.Send(KVUIEvent.UIShow, 10);
        Assert.Same(view, ctrl.View);
        Assert.True(view.SceneObject.ActiveSelf);
        Assert.Equal(1, PanelsOnCanvas);
        Assert.Equal(new[] { "created", "showed hello", "hided", "showed hello" }, ctrl.Calls);

        UIWorld.Send(KVUIEvent.UIDestory, 10);
        Assert.Null(ctrl.View);
        Assert.Null(ctrl.UserData);
        Assert.False(ctrl.IsShow);
        Assert.Empty(_w.Canvas.Views);
        // The controller and the canvas drop the view at once, while the view itself is checked as
        // destroyed only after a step.
        _w.World.Step();
        Assert.True(view.IsDestroyed);

        ctrl.Calls.Clear();
        UIWorld.Send(KVUIEvent.UIShow, 10);
        Assert.Equal(new[] { "created", "showed " }, ctrl.Calls);
        Assert.NotSame(view, ctrl.View);
        Assert.Equal(1, PanelsOnCanvas);
    }

    [Theory]
    [InlineData(9, 10)]
    [InlineData(10, 9)]
    public void The_higher_order_is_drawn_on_top_whatever_the_showing_order(int first, int second)
    {
        var a = Register(first, first, "Prefab/TestPanels/DemoBack");
        var b = Register(second, second);
        UIWorld.Send(KVUIEvent.UIShow, first);
        UIWorld.Send(KVUIEvent.UIShow, second);
        // Picks the views by order number and not by showing order, so the assertions below hold
        // for both rows.
        var nine = (first == 9 ? a : b).View!;
        var ten = (first == 10 ? a : b).View!;
        Assert.True(ten.Transform.GetSiblingIndex() > nine.Transform.GetSiblingIndex());
        Assert.Equal(new KVUIBaseView[] { nine, ten }, _w.Canvas.Views);
        // the front panel takes a press where the two overlap
        var overlap = _w.ScreenOf(ten.SceneObject.Transform.Find("Title")!.SceneObject);
        // Presses on the title of the front panel. The hit may be any child of that panel, so the
        // check is on ancestry and not on one object.
        _w.Frame(overlap, true);
        var hit = _w.Module.GetCurPointerData(0)!.CurrentRaycast.Object!;
        Assert.True(hit.Transform.IsChildOf(ten.Transform));
    }

    [Fact]
    public void A_view_destroyed_with_its_scene_resets_its_controller()
    {
        var ctrl = Register(3, 3);
        UIWorld.Send(KVUIEvent.UICreate, 3);
        var view = ctrl.View!;
        // Creating without showing leaves the view outside the canvas, so it goes away with its
        // scene when another one loads.
        Assert.Null(view.Transform.Parent);
        _w.World.LoadScene("Other");
        _w.World.Step();
        Assert.True(view.IsDestroyed);
        // No destroy message was sent; the controller has to learn of the loss from the view
        // itself.
        Assert.False(ctrl.IsUILoaded);
        Assert.Equal(new[] { "created", "destoryed" }, ctrl.Calls);
    }

    /// <summary>
    /// Two ways to fail: a path with no template, and a template that loads but lacks the panel
    /// component. In both cases the controller must stay unloaded, so that IsShow does not claim a
    /// panel that is not there.
    /// </summary>
    [Theory]
    [InlineData("Prefab/TestPanels/Missing", "not found")]
    [InlineData("KVUICanvas", "has no KVDemoPanel")]
    public void A_bad_template_is_logged_and_the_panel_stays_unloaded(string url, string message)
    {
        var ctrl = Register(4, 4, url);
        UIWorld.Send(KVUIEvent.UIShow, 4);
        Assert.False(ctrl.IsUILoaded);
        Assert.False(ctrl.IsShow);
        Assert.Contains(_w.Log.Lines, l => l.level == LogLevel.Error && l.text.Contains(message));
        UIWorld.Send(KVUIEvent.UIShow, 99); // unregistered: ignored
    }

    [Fact]
    public void The_canvas_takes_the_scene_camera_on_the_default_layer_at_the_largest_order()
    {
        var canvas = _w.Canvas.Canvas!;
        Assert.Same(_w.Camera, _w.Canvas.Camera);
        Assert.Equal(CanvasMode.Camera, canvas.RenderMode);
        Assert.Equal("Default", canvas.SortingLayerName);
        Assert.Equal(int.MaxValue, canvas.SortingOrder);
        Assert.True(_w.Canvas.SceneObject.Persistent);
        Assert.NotNull(_w.Camera.SceneObject.GetComponent<KV2DRaycaster>());
        Assert.Equal(32, _w.Camera.SceneObject.GetComponent<KV2DRaycaster>()!.MaxRayIntersections);
    }

    /// <summary>
    /// The factor is the matched side over its reference: 1080 / 640 = 1.6875 when the width is
    /// matched, 2048 / 1136 = 1.8028 when the height is.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1.6875f)]
    [InlineData(1536, 2048, 1f, 1.8028f)]
    public void The_canvas_matches_the_side_the_director_chose(int w, int h, float match, float factor)
    {
        using var world = new UIWorld(w, h);
        var scaler = world.Canvas.SceneObject.GetComponent<CanvasScaler>()!;
        Assert.Equal(ScaleMode.ScaleWithScreenSize, scaler.UiScaleMode);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal(new System.Numerics.Vector2(640, 1136), scaler.ReferenceResolution);
        var canvas = world.Canvas.Canvas!;
        canvas.Refresh();
        Assert.Equal(factor, canvas.ScaleFactor, 3);
        // In canvas units the matched side equals its reference length, 640 wide or 1136 high; the
        // other side depends on the screen's shape.
        var size = canvas.RectTransform.SizeDelta;
        Assert.Equal(match == 0f ? 640f : 1136f, match == 0f ? size.X : size.Y, 2);
    }
}

public class KVUILinkTests : IDisposable
{
    private readonly UIWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_view_in_a_scene_links_itself_shown_and_hides_and_resets_through_its_controller()
    {
        var ctrl = new RecordingCtrl(7, 7);
        KVUIMananger.SP.RegisterUICtrl(7, ctrl);
        var go = new SceneObject("Scene HUD");
        // The object stays inactive while it is put together, so the link starts only when the
        // panel is in place and UIID is set.
        go.SetActive(false);
        var view = go.AddComponent<KVDemoPanel>();
        go.AddComponent<KVUILink>().UIID = 7;
        go.SetActive(true);
        Assert.Same(view, ctrl.View);
        Assert.True(ctrl.IsShow);
        // Linking marks the panel as shown but runs only the created step; there is no "showed"
        // entry.
        Assert.Equal(new[] { "created" }, ctrl.Calls);
        Assert.Null(go.Transform.Parent);

        UIWorld.Send(KVUIEvent.UIHide, 7);
        Assert.False(go.ActiveSelf);
        // The object is destroyed directly and not by a message, yet the controller must still
        // reset and log "destoryed" after the next step.
        SceneObject.Destroy(go);
        _w.World.Step();
        Assert.False(ctrl.IsUILoaded);
        Assert.Equal(new[] { "created", "hided", "destoryed" }, ctrl.Calls);
    }
}
