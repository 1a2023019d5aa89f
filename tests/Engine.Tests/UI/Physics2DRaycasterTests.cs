/*
 * Checks which object a screen point hits when sprites in the world and canvas elements overlap.
 * xUnit makes a new class instance for each test, so each one gets its own fixture with a camera,
 * and Dispose takes that world down. Box places sprites in the world, HitsAt lists the hits front
 * first, and Click sends a tap through the input module over three frames. The camera shows 9.6
 * units over 960 pixels, so world (0, 0) lies at screen (270, 480).
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI;

public class Physics2DRaycasterTests : IDisposable
{
    private readonly UIFixture _f = new(withCamera: true);
    public void Dispose() => _f.Dispose();

    private SceneObject Box(string name, Vector2 worldPos, int order)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(worldPos, 0);
        o.AddComponent<SpriteRenderer>().SortingOrder = order;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        return o;
    }

    [Fact]
    public void Sprites_are_hit_by_sorting_order_and_canvas_elements_in_front_of_them_win()
    {
        _f.Camera!.SceneObject.AddComponent<Physics2DRaycaster>();
        _f.Canvas.SortingOrder = 100;
        Box("Low", Vector2.Zero, 0);
        // High spans x from -0.3 to 0.7 and Low from -0.5 to 0.5, so both cover the tested point
        // at the same depth and the sorting order has to rank them.
        Box("High", new Vector2(0.2f, 0), 3);
        var center = new Vector2(270, 480); // world (0, 0)
        Assert.Equal(new[] { "High", "Low" }, _f.HitsAt(center).Select(h => h.Object!.Name));

        _f.Element("Cover", null, Vector2.Zero, new Vector2(50, 50));
        Assert.Equal(new[] { "Cover", "High", "Low" }, _f.HitsAt(center).Select(h => h.Object!.Name));
    }

    [Theory]
    [InlineData(0, 0, "Overlay")]   // equal sorting: the overlay is nearer
    [InlineData(5, 0, "World")]     // a higher order draws, and is hit, in front
    [InlineData(0, 5, "Overlay")]
    public void Overlay_and_camera_canvases_are_hit_in_drawing_order(int cameraOrder, int overlayOrder, string front)
    {
        _f.Canvas.SortingOrder = cameraOrder;
        _f.Element("World", null, Vector2.Zero, new Vector2(100, 100));
        var o = new SceneObject("Top");
        var overlay = o.AddComponent<Canvas>();
        overlay.RenderMode = CanvasMode.Overlay;
        overlay.SortingOrder = overlayOrder;
        o.AddComponent<CanvasRaycaster>();
        _f.Element("Overlay", overlay.Transform, Vector2.Zero, new Vector2(100, 100));
        Assert.Equal(front, _f.HitsAt(new Vector2(270, 480))[0].Object!.Name);
    }

    [Fact]
    public void A_tap_on_a_sprite_reaches_its_receiver()
    {
        _f.Camera!.SceneObject.AddComponent<Physics2DRaycaster>();
        var rec = Box("Lamp", new Vector2(1, 1), 0).AddComponent<EventRecorder>();
        // Click hovers for one frame first, which brings "enter" before "down"; the pointer then
        // stays on the sprite, so no "exit" follows.
        _f.Click(new Vector2(370, 580)); // world (1, 1) at 100 pixels a unit
        Assert.Equal(new[] { "enter", "down", "up", "click" }, rec.Events);
    }
}
