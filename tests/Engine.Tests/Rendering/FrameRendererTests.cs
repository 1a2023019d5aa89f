/*
 * Tests how FrameRenderer turns a world's enabled renderers into a DrawList: the sorting, the
 * choice of main camera, transform inheritance, and the reuse of quads between frames. Sorting
 * tests give each sprite its own texture and read the order back from the list. Reuse tests go
 * through Kept, which builds a frame with a long-lived renderer and compares it with a list drawn
 * afresh by every renderer. The last theory tests the block reuse of DrawList alone. Objects join
 * the test's world as they are created, and Dispose releases that world.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class FrameRendererTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly Texture _tex = new(8, 8);

    public FrameRendererTests()
    {
        // Default sorts below both of these layers, and Back below Front, as the first row of
        // Orders shows.
        SortingLayers.Define("Back", "Front");
    }

    public void Dispose() => _t.Dispose();

    private static Camera MakeCamera(string name, string tag = "MainCamera", SceneObject? parent = null)
    {
        var o = new SceneObject(name) { Tag = tag };
        if (parent != null) o.Transform.SetParent(parent.Transform);
        return o.AddComponent<Camera>();
    }

    /// <summary>
    /// The z given here is a world position, and a larger z is farther away. All sprites share
    /// _tex, so a test that must tell them apart replaces the sprite.
    /// </summary>
    private SpriteRenderer Sprite(string name, string layer, int order, float z)
    {
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0, 0, z);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(_tex);
        r.SortingLayerName = layer;
        r.SortingOrder = order;
        return r;
    }

    /// <summary>
    /// The two extreme orders would come out wrong if a comparison subtracted them and overflowed.
    /// In the third row -0 must equal 0, so c and d keep their enabling order. In the last row the
    /// unknown layer sorts as Default: a (order 0) comes before c (order 1), and both before Back.
    /// </summary>
    public static TheoryData<string[], string> Orders => new()
    {
        // name:layer:order:z, in enabling order → drawn order
        { new[] { "a:Front:0:0", "b:Back:0:0", "c:Default:0:0" }, "c,b,a" },
        { new[] { "a:Default:5:0", "b:Default:-5:0", "c:Default:0:0", "d:Default:-2147483648:0", "e:Default:2147483647:0" }, "d,b,c,a,e" },
        { new[] { "a:Default:0:-1", "b:Default:0:3", "c:Default:0:0", "d:Default:0:-0" }, "b,c,d,a" },
        { new[] { "a:Default:1:0", "b:Default:1:0", "c:Default:1:0" }, "a,b,c" },
        { new[] { "a:Unknown:0:0", "b:Back:-1:0", "c:Default:1:0" }, "a,c,b" },
    };

    [Theory, MemberData(nameof(Orders))]
    public void Draws_by_layer_then_order_then_far_first_then_enabling_order(string[] sprites, string expected)
    {
        MakeCamera("Cam");
        foreach (var s in sprites)
        {
            var p = s.Split(':');
            Sprite(p[0], p[1], int.Parse(p[2], System.Globalization.CultureInfo.InvariantCulture), float.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture));
        }
        // Draw commands carry no sprite name, so the texture serves as the key from a command back
        // to its renderer.
        var byTexture = new Dictionary<Texture, string>();
        var list = new DrawList();
        // each sprite gets its own texture so the list tells them apart
        foreach (var r in _t.World.Renderers.OfType<SpriteRenderer>())
        {
            var own = new Texture(8, 8);
            r.Sprite = new Sprite(own);
            byTexture[own] = r.Name;
        }
        new FrameRenderer().Build(_t.World, list);
        var drawn = new List<string>();
        foreach (var c in list.Items) drawn.Add(byTexture[c.Texture!]);
        Assert.Equal(expected, string.Join(",", drawn));
    }

    [Fact]
    public void A_frame_after_a_change_draws_in_the_new_order()
    {
        MakeCamera("Cam");
        var a = Sprite("a", "Default", 0, 0);
        var b = Sprite("b", "Default", 1, 0);
        var c = Sprite("c", "Default", 2, 0);
        var names = new Dictionary<Texture, string>();
        foreach (var r in new[] { a, b, c }) { var t = new Texture(4, 4); r.Sprite = new Sprite(t); names[t] = r.Name; }
        // The same renderer and list serve all the frames, so whatever is kept from one frame must
        // be brought up to date for the next. A new renderer for each frame would not test that.
        var renderer = new FrameRenderer();
        var list = new DrawList();
        string Frame()
        {
            renderer.Build(_t.World, list);
            var drawn = new List<string>();
            foreach (var cmd in list.Items) drawn.Add(names[cmd.Texture!]);
            return string.Join(",", drawn);
        }
        Assert.Equal("a,b,c", Frame());
        Assert.Equal("a,b,c", Frame());
        // Orders are now b 1, c 2, a 5.
        a.SortingOrder = 5;
        Assert.Equal("b,c,a", Frame());
        c.Transform.Position = new Vector3(0, 0, 9);
        // c and b now tie at order 1, and c goes first because z 9 is farther than z 0.
        c.SortingOrder = 1;
        Assert.Equal("c,b,a", Frame());
        b.Enabled = false;
        Assert.Equal("c,a", Frame());
        b.Enabled = true;
        // b comes back with order 1, still ahead of a with 5, and c must leave the list at once.
        SceneObject.DestroyImmediate(c.SceneObject);
        Assert.Equal("b,a", Frame());
    }

    [Fact]
    public void The_main_camera_follows_enabling_tags_and_tree_order()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera("First");
        var other = MakeCamera("Other", tag: "Untagged");
        // Each change is followed by a Step before Camera.Main is read, so the test asks for the
        // right answer after a step, not in the middle of one.
        _t.World.Step();
        Assert.Same(first, Camera.Main);

        var second = MakeCamera("Second");
        _t.World.Step();
        Assert.Same(first, Camera.Main); // first in tree order wins

        first.Enabled = false;
        _t.World.Step();
        Assert.Same(second, Camera.Main);

        second.SceneObject.SetActive(false);
        _t.World.Step();
        Assert.Null(Camera.Main);

        other.SceneObject.Tag = "MainCamera";
        _t.World.Step();
        Assert.Same(other, Camera.Main);

        // First comes before Other in the tree, so it takes the role back although Other holds it
        // at this moment.
        first.Enabled = true;
        _t.World.Step();
        Assert.Same(first, Camera.Main);
        SceneObject.Destroy(first.SceneObject);
        _t.World.Step();
        Assert.Same(other, Camera.Main);
    }

    [Fact]
    public void A_transform_moves_with_its_parent_after_every_kind_of_change()
    {
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        // With worldPositionStays false the local values are kept and the world position follows
        // from the new parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 1);
        Assert.Equal(new Vector3(1, 0, 1), child.Transform.Position);
        parent.Transform.LocalPosition = new Vector3(10, 5, 2);
        Assert.Equal(new Vector3(11, 5, 3), child.Transform.Position);
        // Rotation is in degrees, counter-clockwise: the local offset (1, 0) turns to (0, 1), so
        // the child stands at (10, 6). The doubled scale below makes the offset (0, 2) and y
        // becomes 7.
        parent.Transform.LocalRotation = 90;
        Assert.Equal(10f, child.Transform.Position.X, 4);
        Assert.Equal(6f, child.Transform.Position.Y, 4);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(7f, child.Transform.Position.Y, 4);
        child.Transform.SetParent(null, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 1), child.Transform.Position);
    }

    // ---- kept quads ----------------------------------------------------------------------

    /// <summary>
    /// A scene of sprites (two children under a moving parent, others on their own, a text between
    /// them): the frame renderer keeps its quads between frames, and must draw exactly what every
    /// renderer drawing itself in sorted order draws.
    /// </summary>
    private sealed class Kept
    {
        public readonly Camera Cam;
        public readonly SceneObject Parent;
        public readonly SpriteRenderer A, B, C, D;
        public readonly TextRenderer Label;
        public readonly FrameRenderer Renderer = new();
        /// <summary>
        /// _list is passed to every Build and is never cleared by Frame, so kept steps can stay in
        /// it; _expected is cleared and refilled each time.
        /// </summary>
        private readonly DrawList _list = new(), _expected = new();

        public Kept(FrameRendererTests t)
        {
            Cam = MakeCamera("Cam");
            Parent = new SceneObject("Parent");
            Parent.Transform.Position = new Vector3(1, 2, 0);
            // Sprites start in the order C, A, B, D. C and A tie on order and C is farther, while
            // D's order of -1 does not help it, since its layer Front is compared first.
            A = t.Sprite("a", "Default", 0, 1);
            B = t.Sprite("b", "Back", 2, 0);
            C = t.Sprite("c", "Default", 0, 3);
            D = t.Sprite("d", "Front", -1, 0);
            A.Transform.SetParent(Parent.Transform);
            B.Transform.SetParent(Parent.Transform);
            var text = new SceneObject("Label");
            Label = text.AddComponent<TextRenderer>();
            Label.Text = "hello";
            Label.SortingOrder = 1;
        }

        /// <summary>Writes over the frame's list, as another user of the list would.</summary>
        public void Scribble()
        {
            _list.Clear();
            // Eight rectangles cover more places than the four sprite quads take, so a renderer
            // that trusted the old contents would show black boxes.
            for (int i = 0; i < 8; i++) _list.Rect(new Rect(i, i, 1, 1), Color.Black);
        }

        /// <summary>The frame as kept, and as every renderer drawing itself in the same order would make it.</summary>
        public (string kept, string fresh) Frame(World world)
        {
            // Build runs first, on the changes since the last frame; the expected list is then
            // drawn from the current state without using anything kept.
            Renderer.Build(world, _list);
            _expected.Clear();
            var ctx = new DrawContext(_expected) { Camera = Camera.Main };
            // This restates the sorting rule independently of FrameRenderer. The index in
            // world.Renderers settles ties, which stands for enabling order, and the sort must
            // stay in step with the renderer's own rule.
            var order = world.Renderers.Select((r, i) => (r, i)).Where(x => x.r.IsActiveAndEnabled)
                .OrderBy(x => x.r.SortingLayerId).ThenBy(x => x.r.SortingOrder).ThenByDescending(x => x.r.Transform.Position.Z).ThenBy(x => x.i);
            // Without a main camera the expected list stays empty, so the built frame must be
            // empty too.
            if (ctx.Camera != null) foreach (var (r, _) in order) r.Draw(ctx);
            return (Describe(_list), Describe(_expected));
        }

        /// <summary>
        /// Writes out each command's place, source, colour, material and text, so a difference
        /// shows as readable lines. A texture is known by its width alone; the sprites here start
        /// with equal ones and differ by their corners.
        /// </summary>
        private static string Describe(DrawList list)
        {
            var sb = new System.Text.StringBuilder();
            foreach (var c in list.Items)
                sb.Append(System.Globalization.CultureInfo.InvariantCulture, $"{c.Kind} {c.Texture?.Width} {c.Source} {c.P0} {c.P1} {c.P2} {c.P3} {c.Color} {c.Material?.ShaderName} {c.Text}\n");
            return sb.ToString();
        }
    }

    /// <summary>
    /// Each name selects one case in the switch below. A name without a case would change nothing
    /// and still pass, so add both together.
    /// </summary>
    public static TheoryData<string> KeptChanges => new()
    {
        "sprite", "color", "transparent", "flip x", "flip y", "material", "order", "layer", "new layers",
        "own move", "parent move", "parent turn", "parent scale", "reparent", "sibling", "layout transform",
        "disable", "enable", "deactivate parent", "destroy", "new sprite", "camera move", "no camera", "other renderer",
        "label empty", "label lines", "list reused",
    };

    [Theory, MemberData(nameof(KeptChanges))]
    public void A_kept_frame_draws_what_every_renderer_would_draw_after(string change)
    {
        var k = new Kept(this);
        // The first frame fills the kept quads and the second runs with nothing changed, so the
        // change below meets a renderer that is already reusing them.
        k.Frame(_t.World);
        k.Frame(_t.World);
        switch (change)
        {
            case "sprite": k.A.Sprite = new Sprite(new Texture(16, 4), pivot: new Vector2(0, 1)); break;
            case "color": k.B.Color = new Color(1, 0, 0, 0.5f); break;
            case "transparent": k.C.Color = new Color(1, 1, 1, 0); break;
            case "flip x": k.A.FlipX = true; break;
            case "flip y": k.D.FlipY = true; break;
            case "material": k.B.Material = new Material("grey"); break;
            case "order": k.D.SortingOrder = -5; k.C.SortingOrder = 7; break;
            case "layer": k.D.SortingLayerName = "Back"; break;
            case "new layers": SortingLayers.Define("Below" + change.Length); k.A.SortingLayerName = "Below" + change.Length; break;
            case "own move": k.C.Transform.Position = new Vector3(-2, 1, -4); break;
            case "parent move": k.Parent.Transform.Position = new Vector3(-3, 0, 5); break;
            case "parent turn": k.Parent.Transform.LocalRotation = 30; break;
            case "parent scale": k.Parent.Transform.LocalScale = new Vector3(2, 0.5f, 1); break;
            case "reparent": k.C.Transform.SetParent(k.Parent.Transform, worldPositionStays: false); break;
            case "sibling": k.B.Transform.SetSiblingIndex(0); break;
            case "layout transform":
                // A.Transform is read again after the component is added, so the move goes to
                // whatever transform the object has by then.
                k.A.SceneObject.AddComponent<Engine.UI.RectTransform>();
                k.A.Transform.LocalPosition = new Vector3(4, 4, 2);
                break;
            case "disable": k.A.Enabled = false; break;
            // The frame in between lets the renderer see A disabled; A then returns with a new
            // colour, so its old quad must not come back.
            case "enable": k.A.Enabled = false; k.Frame(_t.World); k.A.Enabled = true; k.A.Color = Color.Black; break;
            case "deactivate parent": k.Parent.SetActive(false); break;
            case "destroy": SceneObject.DestroyImmediate(k.B.SceneObject); break;
            case "new sprite": Sprite("e", "Default", 0, 2); break;
            case "camera move": k.Cam.Transform.Position = new Vector3(1, 1, -10); k.Cam.OrthographicSize = 3; break;
            // The Step lets Camera.Main notice the disabled camera before the frame is built.
            case "no camera": k.Cam.Enabled = false; _t.World.Step(); break;
            // another frame renderer reads the changes in between
            case "other renderer": k.C.FlipX = true; new FrameRenderer().Build(_t.World, new DrawList()); k.C.Color = Color.Black; break;
            // the text draws fewer or more steps, so the sprites after it move in the list
            case "label empty": k.Label.Text = ""; break;
            // The label is first moved ahead of C and A and drawn there. Going from one line to
            // three then pushes the quads behind it two places down.
            case "label lines": k.Label.SortingOrder = -1; k.Frame(_t.World); k.Label.Text = "one\ntwo\nthree"; break;
            // the list is used for something else in between: the kept steps in it are gone
            case "list reused": k.Scribble(); break;
        }
        var (kept, fresh) = k.Frame(_t.World);
        Assert.Equal(fresh, kept);
        // and the frame after, with nothing changed
        (kept, fresh) = k.Frame(_t.World);
        // The unchanged frame catches a change that was applied once but not kept. Some cases
        // leave A disabled or inactive, and recolouring it below must not make it appear.
        Assert.Equal(fresh, kept);
        // a change after the change is seen too
        k.C.Transform.LocalPosition += new Vector3(0.5f, 0, 0);
        k.A.Color = new Color(0, 1, 0, 1);
        (kept, fresh) = k.Frame(_t.World);
        Assert.Equal(fresh, kept);
    }

    [Fact]
    public void Changes_made_while_no_frame_is_built_are_bounded_and_then_drawn()
    {
        var k = new Kept(this);
        k.Frame(_t.World);
        // Half of the 3000 sprites are destroyed. With the 1500 left and the five renderers of
        // Kept, the limit below is 2 * 1505 = 3010, though far more changes than that were made.
        for (int i = 0; i < 3000; i++)
        {
            var s = Sprite("t" + i, "Default", i % 5, 0);
            s.Color = Color.Black;
            if (i % 2 == 0) SceneObject.DestroyImmediate(s.SceneObject);
        }
        // This change comes after the flood, so it must be drawn even if the record of changes has
        // been cut short.
        k.C.Transform.LocalPosition = new Vector3(3, 3, 3);
        Assert.InRange(_t.World.DrawChanges.Count, 0, Math.Max(1024, 2 * _t.World.Renderers.Count));
        var (kept, fresh) = k.Frame(_t.World);
        Assert.Equal(fresh, kept);
        // Build uses up the recorded changes, which is why the record is empty after a frame.
        Assert.Empty(_t.World.DrawChanges);
    }

    public static TheoryData<string> KeptBlockUses => new() { "same", "written over", "moved", "other steps", "new stamp", "other owner" };

    /// <summary>A block of kept steps is left in a list only while the list still holds exactly those steps at that place.</summary>
    [Theory, MemberData(nameof(KeptBlockUses))]
    public void A_draw_list_keeps_a_block_only_while_it_holds_those_steps(string use)
    {
        var tex = new[] { new Texture(1, 1), new Texture(2, 2), new Texture(3, 3), new Texture(4, 4) };
        var steps = new DrawCommand[4];
        // The widths 1 to 4 tell the steps apart in Describe; the corners are all default and play
        // no part.
        for (int i = 0; i < 4; i++) DrawList.WriteQuad(ref steps[i], tex[i], default, default, default, default, default, Color.White, null);
        object owner = new(), other = new();
        var list = new DrawList();
        // last frame: (a step before, when the block moves up) the block appended
        if (use == "moved") list.Rect(default, Color.Black);
        // The block is identified by its owner, the index of its first step and a stamp. The
        // second Append may leave the old steps in place only if all of these match and the list
        // has not been written over there.
        list.Append(steps.AsSpan(0, 2), owner, 0, 1);
        list.Clear();
        int source = 0;
        long stamp = 1;
        var who = owner;
        switch (use)
        {
            case "written over": list.Rect(default, Color.Black); list.Rect(default, Color.Black); list.Clear(); break;
            case "other steps": source = 2; break;
            // The changed colour makes wrong reuse visible: steps left from the first Append would
            // still be white. The next case works the same way with another owner.
            case "new stamp": stamp = 2; steps[0].Color = Color.Black; break;
            case "other owner": who = other; steps[1].Color = Color.Black; break;
        }
        list.Append(steps.AsSpan(source, 2), who, source, stamp);
        var want = new DrawList();
        // Appending without an owner gives the plain result that any reuse must equal.
        want.Append(steps.AsSpan(source, 2));
        Assert.Equal(Describe(want), Describe(list));
    }

    private static string Describe(DrawList list) =>
        string.Join("\n", list.Items.ToArray().Select(c => $"{c.Kind} {c.Texture?.Width} {c.Color}"));
}
