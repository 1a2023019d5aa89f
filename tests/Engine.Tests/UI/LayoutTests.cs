/*
 * Checks where rectangles end up: anchors, pivots and offsets, canvas scaling, pinning to a
 * parent's edge, and moving to another parent. The tests build small trees through UIFixture,
 * change layout values, and read positions and sizes straight back without stepping a frame, so a
 * changed value must show on the next read. Expected numbers are measured from the parent's pivot,
 * here its centre, with y pointing up. A 400x200 parent thus runs from (-200, -100) to (200, 100).
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests : IDisposable
{
    private readonly UIFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// With equal anchors sizeDelta is the size itself; with stretched anchors it is added to the
    /// anchored span. In the fourth case the width is 400 - 20 = 380 and the height 200 - 40 = 160.
    /// In the fifth the pivot hangs 5 below the top edge at 100, so the strip's top is 95 and its
    /// bottom 95 - 30 = 65.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> AnchorCases => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta -> rect in the parent's space (parent 400x200, pivot centre)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(100, 50), new Rect(-50, -25, 100, 50) },
        { new(0, 0), new(0, 0), new(0, 0), new(10, 20), new(100, 50), new Rect(-190, -80, 100, 50) },
        { new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(50, 50), new Rect(140, 40, 50, 50) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), new(0, 0), new(-20, -40), new Rect(-190, -80, 380, 160) },
        { new(0, 1), new(1, 1), new(0.5f, 1), new(0, -5), new(0, 30), new Rect(-200, 65, 400, 30) },
        { new(0.25f, 0), new(0.75f, 1), new(0, 0), new(0, 0), new(0, 0), new Rect(-100, -100, 200, 200) },
    };

    [Theory, MemberData(nameof(AnchorCases))]
    public void Anchors_place_and_size_the_rectangle_in_its_parent(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        var parent = _f.Element("P", null, Vector2.Zero, new Vector2(400, 200), image: false);
        var rt = _f.Element("C", parent, Vector2.Zero, Vector2.Zero, image: false);
        rt.AnchorMin = aMin; rt.AnchorMax = aMax; rt.Pivot = pivot; rt.SizeDelta = size; rt.AnchoredPosition = pos;
        var r = rt.Rect;
        var lp = rt.LocalPosition;
        // Rect is measured from the element's own pivot, and LocalPosition is that pivot in the
        // parent's space. Their sum gives the rectangle in the parent's space.
        var placed = new Rect(lp.X + r.X, lp.Y + r.Y, r.Width, r.Height);
        Assert.Equal(expected, placed);
    }

    [Fact]
    public void Stretched_children_follow_a_resized_parent_and_keep_their_offsets()
    {
        var parent = _f.Element("P", null, Vector2.Zero, new Vector2(400, 200), image: false);
        var child = _f.Element("C", parent, Vector2.Zero, Vector2.Zero, image: false);
        child.AnchorMin = Vector2.Zero; child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 10); child.OffsetMax = new Vector2(-10, -10);
        var corner = _f.Element("K", child, new Vector2(-5, -5), new Vector2(10, 10), image: false);
        corner.AnchorMin = corner.AnchorMax = Vector2.One;

        // Only the parent changes, and the effect must pass down two levels. The child becomes 600
        // - 20 by 300 - 20, so its top right corner is at (290, 140), and the corner element sits
        // 5 inside it at (285, 135).
        parent.SizeDelta = new Vector2(600, 300);

        Assert.Equal(new Vector2(580, 280), child.Size);
        Assert.Equal(new Vector2(10, 10), child.OffsetMin);
        Assert.Equal(new Vector2(285, 135), new Vector2(corner.LocalPosition.X, corner.LocalPosition.Y));
    }

    [Fact]
    public void Writing_the_world_position_moves_the_anchored_position()
    {
        var parent = _f.Element("P", null, new Vector2(50, 0), new Vector2(400, 200), image: false);
        var child = _f.Element("C", parent, Vector2.Zero, new Vector2(10, 10), image: false);
        // The anchor moves to the parent's lower left corner while the anchored position stays at
        // zero, so the offsets checked below are exactly the distances added.
        child.AnchorMin = child.AnchorMax = Vector2.Zero;
        var w = child.WorldPosition;
        child.WorldPosition = w + new Vector3(30, 0, 0);
        Assert.Equal(new Vector2(30, 0), child.AnchoredPosition);
        // Writes to the local position must feed back as well, and must keep the 30 from the world
        // write.
        child.LocalPosition += new Vector3(0, 7, 0);
        Assert.Equal(new Vector2(30, 7), child.AnchoredPosition);
    }

    [Fact]
    public void A_copy_keeps_anchors_pivot_and_place()
    {
        var rt = _f.Element("C", null, new Vector2(12, 34), new Vector2(56, 78));
        // Uneven values in each field make a copy that falls back to defaults, or swaps two
        // fields, show up.
        rt.AnchorMin = new Vector2(0.1f, 0.2f); rt.AnchorMax = new Vector2(0.3f, 0.4f); rt.Pivot = new Vector2(0, 1);
        var copy = (RectTransform)SceneObject.Instantiate(rt.SceneObject, _f.Root).Transform;
        Assert.Equal((rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.SizeDelta, rt.AnchoredPosition), (copy.AnchorMin, copy.AnchorMax, copy.Pivot, copy.SizeDelta, copy.AnchoredPosition));
        Assert.Equal(rt.LocalPosition, copy.LocalPosition);
    }

    /// <summary>
    /// Match 0 uses the width ratio alone and 1 the height ratio alone. In between, the two are
    /// blended as a geometric mean: for 1536x2048 the ratios are 2.4 and 1.8028, and the root of
    /// their product is 2.0801, where a plain average would give 2.1014.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 1080f / 640f)]
    [InlineData(1080, 1920, 1f, 1920f / 1136f)]
    [InlineData(1536, 2048, 0f, 1536f / 640f)]
    [InlineData(1536, 2048, 1f, 2048f / 1136f)]
    [InlineData(1536, 2048, 0.5f, 2.0801f)]
    public void Scaler_matches_width_or_height_of_the_reference(int w, int h, float match, float expected)
    {
        Screen.SetLogicalSize(w, h);
        var scaler = _f.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 1136);
        scaler.MatchWidthOrHeight = match;
        Assert.Equal(expected, _f.Canvas.ScaleFactor, 3);
        // The root is sized in canvas units, so it shrinks as the scale grows: 1536 / 2.4 = 640,
        // the reference width.
        Assert.Equal(w / expected, _f.Root.Size.X, 1);
        Assert.Equal(h / expected, _f.Root.Size.Y, 1);
    }

    [Fact]
    public void A_broken_reference_resolution_logs_and_falls_back_to_scale_one()
    {
        var scaler = _f.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        // A width of zero would mean dividing by zero in the width ratio.
        scaler.ReferenceResolution = new Vector2(0, 1136);
        Assert.Equal(1f, _f.Canvas.ScaleFactor);
        Assert.Contains(_f.T.Warnings, w => w.Contains("reference resolution"));
    }

    [Fact]
    public void A_camera_canvas_sits_in_the_camera_world_at_100_units_per_world_unit()
    {
        // This test needs a camera, so it builds a second fixture, which is disposed when the
        // method ends, before the class's own.
        using var f = new UIFixture(withCamera: true);
        var rt = f.Element("B", null, new Vector2(100, -200), new Vector2(50, 50));
        var w = rt.WorldPosition;
        Assert.Equal(1f, w.X, 4);
        Assert.Equal(-2f, w.Y, 4);
        Assert.Equal(90f, w.Z, 4);
        // On screen the offset counts from the centre at (270, 480): 270 + 100 = 370 and 480 - 200
        // = 280.
        Assert.Equal(new Vector2(370, 280), rt.ScreenPoint()!.Value);
    }
}

public class EdgeLayoutTests : IDisposable
{
    private readonly UIFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The inset runs inwards from the named edge. For Top, the parent's edge is at 500, so the
    /// element's top is 500 - 350 = 150 and its bottom 150 - 300 = -150. For Right, it ends at 200
    /// and starts at 200 - 40 = 160.
    /// </summary>
    [Theory]
    [InlineData(RectEdge.Top, 350f, 300f, 1, -150f, 150f)]    // 350 below the top of a 1000-high parent
    [InlineData(RectEdge.Bottom, 50f, 100f, 1, -450f, -350f)]
    [InlineData(RectEdge.Left, 10f, 80f, 0, -190f, -110f)]
    [InlineData(RectEdge.Right, 0f, 40f, 0, 160f, 200f)]
    public void Pinning_to_a_parent_edge_sets_inset_and_size(RectEdge edge, float inset, float size, int axis, float lo, float hi)
    {
        var parent = _f.Element("P", null, Vector2.Zero, new Vector2(400, 1000), image: false);
        // The starting position and size differ from the expected results, so the call must
        // replace both on the pinned axis. The other axis is not checked.
        var rt = _f.Element("C", parent, new Vector2(5, 5), new Vector2(60, 60), image: false);
        rt.SetInsetAndSizeFromParentEdge(edge, inset, size);
        var r = rt.Rect;
        float min = (axis == 0 ? rt.LocalPosition.X + r.X : rt.LocalPosition.Y + r.Y);
        float max = (axis == 0 ? rt.LocalPosition.X + r.XMax : rt.LocalPosition.Y + r.YMax);
        Assert.Equal((lo, hi), (min, max));
    }
}

public class ReparentTests : IDisposable
{
    private readonly UIFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_the_world_place_or_the_layout_values(bool worldStays)
    {
        var a = _f.Element("A", null, new Vector2(-100, 0), new Vector2(200, 200), image: false);
        var b = _f.Element("B", null, new Vector2(100, 50), new Vector2(300, 100), image: false);
        var c = _f.Element("C", a, new Vector2(10, 10), new Vector2(20, 20), image: false);
        // C now hangs from its parent's lower left corner. From the canvas centre, that corner is
        // (-200, -100) in A and (-50, 0) in B, so C starts at (-190, -90).
        c.AnchorMin = c.AnchorMax = Vector2.Zero;
        var world = c.WorldPosition;
        // Keeping the world place leaves C at (-190, -90), which forces its anchored position to
        // change to (-140, -90). Keeping the layout values leaves (10, 10) and moves C to (-40,
        // 10) instead.
        c.SetParent(b, worldStays);
        if (worldStays) Assert.Equal(world, c.WorldPosition);
        else Assert.Equal(new Vector2(10, 10), c.AnchoredPosition);
        Assert.Equal(c.WorldPosition, c.Position); // nothing left to lay out
    }
}
