/*
 * Checks 2D collider queries and trigger events with small scenes built from boxes. The query
 * tests place colliders and ask for points, rays through depth or screen points, comparing the
 * names of the hits in order. The event tests move or remove colliders and call World.Step, after
 * which a logging behaviour shows who was told of an enter or exit. Scenes live in the static
 * current world, so the constructor resets it for each test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Physics;

public class Physics2DTests
{
    public Physics2DTests() { World.Reset(); }

    /// <summary>
    /// Builds a box centred on its position, with w and h as full sizes: the default at the origin
    /// spans -0.5 to 0.5 on both axes.
    /// </summary>
    private static BoxCollider2D Box(string name, float x, float y, float w = 1, float h = 1, float z = 0, bool trigger = false)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = new Vector3(x, y, z);
        var c = o.AddComponent<BoxCollider2D>();
        c.Size = new Vector2(w, h);
        c.IsTrigger = trigger;
        return c;
    }

    [Theory]
    [InlineData(0.0f, 0.0f, true)]
    [InlineData(0.5f, 0.5f, true)]   // corner counts
    [InlineData(0.51f, 0.0f, false)]
    [InlineData(2.9f, 0.9f, true)]   // inside the offset, scaled part
    [InlineData(-0.6f, 0.0f, false)]
    public void Box_point_test_follows_offset_and_scale(float px, float py, bool expected)
    {
        var a = Box("a", 0, 0);
        var b = Box("b", 3, 0);
        b.Offset = new Vector2(0, 0.5f);
        // The scale applies to the offset and the size alike: the centre moves to y = 0.5 * 2 = 1
        // and the height becomes 2, so the box covers x 2.5 to 3.5 and y 0 to 2.
        b.Transform.LocalScale = new Vector3(1, 2, 1);
        bool hit = a.OverlapPoint(new Vector2(px, py)) || b.OverlapPoint(new Vector2(px, py));
        Assert.Equal(expected, hit);
    }

    [Fact]
    public void Rotated_box_and_concave_polygon_hold_only_their_area()
    {
        var r = Box("r", 0, 0, 2, 0.2f);
        // Rotation is in degrees. The flat bar of 2 by 0.2 now stands upright, reaching 1 up and
        // down but only 0.1 to each side.
        r.Transform.LocalRotation = 90;
        Assert.True(r.OverlapPoint(new Vector2(0, 0.9f)));
        Assert.False(r.OverlapPoint(new Vector2(0.9f, 0)));

        // an L shape: the notch at the upper right is outside
        var o = new SceneObject("L");
        var p = o.AddComponent<PolygonCollider2D>();
        p.Points = new[] { new Vector2(0, 0), new Vector2(2, 0), new Vector2(2, 1), new Vector2(1, 1), new Vector2(1, 2), new Vector2(0, 2) };
        Assert.True(p.OverlapPoint(new Vector2(0.5f, 1.5f)));
        Assert.True(p.OverlapPoint(new Vector2(1.5f, 0.5f)));
        Assert.False(p.OverlapPoint(new Vector2(1.5f, 1.5f)));
    }

    [Fact]
    public void Raycast_orders_front_to_back_and_respects_the_hit_limit()
    {
        // Layers are given from back to front, so "Front" is drawn over "Back".
        SortingLayers.Define("Back", "Front");
        var low = Box("low", 0, 0, z: 0);
        var near = Box("near", 0, 0, z: -2);
        var ordered = Box("ordered", 0, 0, z: 5);
        ordered.AddComponent<SpriteRenderer>().SortingOrder = 3;
        var front = Box("front", 0, 0, z: 5);
        front.AddComponent<SpriteRenderer>().SortingLayerName = "Front";
        var off = Box("off", 0, 0);
        off.Enabled = false;
        var hidden = Box("hidden", 0, 0);
        hidden.SceneObject.SetActive(false);
        Box("elsewhere", 5, 5);

        var hits = new List<RaycastHit2D>();
        Assert.Equal(4, Engine.Physics.Physics2D.RaycastPoint(Vector2.Zero, hits));
        // The sorting layer decides first, then the order within it, then depth, where the smaller
        // z is nearer. "front" and "ordered" lie at z 5, behind the others, and still win; "near"
        // at -2 comes before "low" at 0. The disabled, inactive and distant boxes are left out.
        Assert.Equal(new[] { "front", "ordered", "near", "low" }, hits.Select(h => h.SceneObject.Name));

        // The limit keeps the frontmost hits, and the list is emptied on each call: it held four
        // and now holds two.
        Assert.Equal(2, Engine.Physics.Physics2D.RaycastPoint(Vector2.Zero, hits, maxHits: 2));
        Assert.Equal(new[] { "front", "ordered" }, hits.Select(h => h.SceneObject.Name));
        Assert.Equal("front", Engine.Physics.Physics2D.OverlapPoint(Vector2.Zero)!.Name);
        Assert.Null(Engine.Physics.Physics2D.OverlapPoint(new Vector2(9, 9)));
    }

    [Fact]
    public void Ray_through_depth_skips_colliders_behind_its_reach_and_triggers_on_request()
    {
        Box("in reach", 0, 0, z: 5);
        Box("too far", 0, 0, z: 50);
        Box("behind", 0, 0, z: -20);
        Box("trigger", 0, 0, z: 1, trigger: true);
        var hits = new List<RaycastHit2D>();
        // From z -10 a reach of 20 ends at z 10, so z 50 is too far and z -20 lies behind the
        // start. The hits come by distance: 11 for the trigger at z 1, then 15 for the box at z 5.
        Engine.Physics.Physics2D.GetRayIntersection(new Vector3(0, 0, -10), Vector3.UnitZ, 20, hits);
        Assert.Equal(new[] { "trigger", "in reach" }, hits.Select(h => h.SceneObject.Name));
        Assert.Equal(15f, hits[1].Distance, 3);
        Engine.Physics.Physics2D.GetRayIntersection(new Vector3(0, 0, -10), Vector3.UnitZ, 20, hits, includeTriggers: false);
        Assert.Equal(new[] { "in reach" }, hits.Select(h => h.SceneObject.Name));
    }

    [Theory]
    [InlineData(270f, 480f, "centre")]   // the middle of a 540 x 960 screen looks at (2, 0)
    [InlineData(370f, 480f, "right")]    // 100 pixels = 1 unit at orthographic size 4.8
    [InlineData(10f, 10f, null)]
    public void A_screen_point_casts_into_the_scene_through_the_camera(float sx, float sy, string? expected)
    {
        Screen.SetLogicalSize(540, 960);
        // The tag is what lets Camera.Main find this camera.
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.LocalPosition = new Vector3(2, 0, -10);
        // The orthographic size is half the visible height, so 9.6 units fill 960 pixels. The
        // point (10, 10) thus falls near (-0.6, -4.7), where there is no box.
        cam.AddComponent<Camera>().OrthographicSize = 4.8f;
        Box("centre", 2, 0, 0.5f, 0.5f);
        Box("right", 3, 0, 0.5f, 0.5f);
        var hits = new List<RaycastHit2D>();
        Engine.Physics.Physics2D.ScreenRaycast(Camera.Main!, new Vector2(sx, sy), hits);
        // SingleOrDefault gives null when nothing was hit, and throws if more than one box was.
        Assert.Equal(expected, hits.Select(h => h.SceneObject.Name).SingleOrDefault());
    }

    private sealed class TriggerLog : Behaviour, ITriggerEnter2D, ITriggerExit2D
    {
        public readonly List<string> Events = new();
        public void OnTriggerEnter2D(Collider2D other) => Events.Add("enter " + other.Name);
        public void OnTriggerExit2D(Collider2D other) => Events.Add("exit " + other.Name);
    }

    [Fact]
    public void A_dragged_object_enters_and_leaves_a_drop_area()
    {
        var area = Box("area", 0, 0, 2, 2, trigger: true);
        var areaLog = area.SceneObject.AddComponent<TriggerLog>();
        var item = Box("item", 5, 0);
        var itemLog = item.SceneObject.AddComponent<TriggerLog>();
        var w = World.Current;

        w.Step();
        // Lying apart causes no event, so the enter seen later comes from the move.
        Assert.Empty(itemLog.Events);
        item.Transform.LocalPosition = new Vector3(1.2f, 0, 0); // edges overlap by 0.3
        w.Step();
        w.Step(); // no repeat while it stays
        // Both sides are told, each with the other's name, though only the area is a trigger.
        Assert.Equal(new[] { "enter area" }, itemLog.Events);
        Assert.Equal(new[] { "enter item" }, areaLog.Events);
        item.Transform.LocalPosition = new Vector3(5, 0, 0);
        w.Step();
        Assert.Equal(new[] { "enter area", "exit area" }, itemLog.Events);
        Assert.Equal(new[] { "enter item", "exit item" }, areaLog.Events);
    }

    [Fact]
    public void Two_solid_colliders_report_nothing()
    {
        var a = Box("a", 0, 0);
        var log = a.SceneObject.AddComponent<TriggerLog>();
        Box("b", 0.2f, 0);
        World.Current.Step();
        // The boxes overlap by 0.8, but an event needs at least one trigger in the pair.
        Assert.Empty(log.Events);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void Losing_one_collider_ends_the_overlap_for_the_other(string how)
    {
        var area = Box("area", 0, 0, 2, 2, trigger: true);
        var item = Box("item", 0, 0);
        var log = area.SceneObject.AddComponent<TriggerLog>();
        World.Current.Step();
        switch (how)
        {
            case "disable": item.Enabled = false; break;
            case "deactivate": item.SceneObject.SetActive(false); break;
            // Even when its object was destroyed, the collider passed to the exit handler must
            // still give its name, as the log entry reads it.
            default: SceneObject.Destroy(item.SceneObject); break;
        }
        World.Current.Step();
        // The second step shows that the exit is reported once and not again while the collider
        // stays gone.
        World.Current.Step();
        Assert.Equal(new[] { "enter item", "exit item" }, log.Events);
    }

    /// <summary>
    /// Fails on purpose, to show that one bad handler doesn't end the step for the rest.
    /// </summary>
    private sealed class Throws : Behaviour, ITriggerEnter2D
    {
        public void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_hear()
    {
        var area = Box("area", 0, 0, 2, 2, trigger: true);
        // The failing handler sits on the area and the logging one on the item, so the two sides
        // of the same overlap are what is kept apart.
        area.SceneObject.AddComponent<Throws>();
        var item = Box("item", 0, 0);
        var log = item.SceneObject.AddComponent<TriggerLog>();
        var lines = new List<string>();
        void Listen(LogLevel l, string t) { if (l == LogLevel.Error) lines.Add(t); }
        // The log event is static; the finally block takes the listener off even if the step
        // throws.
        Log.Message += Listen;
        try { World.Current.Step(); }
        finally { Log.Message -= Listen; }
        Assert.Equal(new[] { "enter area" }, log.Events);
        Assert.Contains(lines, l => l.Contains("boom"));
    }
}
