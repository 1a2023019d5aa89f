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
        SortingLayers.Define("Back", "Front");
    }

    public void Dispose() => _t.Dispose();

    private static Camera MakeCamera(string name, string tag = "MainCamera", SceneObject? parent = null)
    {
        var o = new SceneObject(name) { Tag = tag };
        if (parent != null) o.Transform.SetParent(parent.Transform);
        return o.AddComponent<Camera>();
    }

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
        a.SortingOrder = 5;
        Assert.Equal("b,c,a", Frame());
        c.Transform.Position = new Vector3(0, 0, 9);
        c.SortingOrder = 1;
        Assert.Equal("c,b,a", Frame());
        b.Enabled = false;
        Assert.Equal("c,a", Frame());
        b.Enabled = true;
        SceneObject.DestroyImmediate(c.SceneObject);
        Assert.Equal("b,a", Frame());
    }

    [Fact]
    public void The_main_camera_follows_enabling_tags_and_tree_order()
    {
        Assert.Null(Camera.Main);
        var first = MakeCamera("First");
        var other = MakeCamera("Other", tag: "Untagged");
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
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 1);
        Assert.Equal(new Vector3(1, 0, 1), child.Transform.Position);
        parent.Transform.LocalPosition = new Vector3(10, 5, 2);
        Assert.Equal(new Vector3(11, 5, 3), child.Transform.Position);
        parent.Transform.LocalRotation = 90;
        Assert.Equal(10f, child.Transform.Position.X, 4);
        Assert.Equal(6f, child.Transform.Position.Y, 4);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(7f, child.Transform.Position.Y, 4);
        child.Transform.SetParent(null, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 1), child.Transform.Position);
    }
}
