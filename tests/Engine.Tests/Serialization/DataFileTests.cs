/*
 * Takes JSON text through to live objects and checks the result: templates loaded with Resources
 * and instantiated, type names resolved by ComponentRegistry, and scenes loaded by the world. The
 * small component classes declared first are what the JSON names in its "type" members. The tests
 * write their files through the TestWorld in _t, load them, then look at the objects and at the
 * warnings that world has gathered. Where a scene is loaded, frames are run before the outcome is
 * checked.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

/// <summary>
/// Has a field for many of the value kinds the reader handles. The initial values 7, "default" and
/// white differ from zero and null, so a test can tell a field left alone from one that was
/// cleared; TotalReaderTests asserts these same values, so changing them breaks it.
/// </summary>
public class Link : Behaviour
{
    public SceneObject? m_Other;
    public Link? m_Peer;
    public SpriteRenderer? m_Renderer;
    public List<SceneObject> m_Items = new();
    public int m_Count = 7;
    public string m_Label = "default";
    public Color m_Tint = Color.White;
    public Vector2 m_Offset;
    public Nested m_Nested = new();
    /// <summary>
    /// Filled from the JSON key "oldName": the 2.5 given under that key in Template is read back
    /// from m_Speed.
    /// </summary>
    [FieldAlias("oldName")] public float m_Speed;
#pragma warning disable CS0649 // set by the data-file reader
    /// <summary>
    /// SerializeField opens a private field to the reader. Template sets it to 9 under its own
    /// name, and the test reads it through Secret.
    /// </summary>
    [SerializeField] private int _secret;
#pragma warning restore CS0649
    public int Secret => _secret;
}

/// <summary>
/// A plain record and no Behaviour: it is written inline as a JSON object inside its owner, and
/// ComponentRegistry.Register throws when given it.
/// </summary>
[Serializable]
public class Nested
{
    public int a;
    public string b = "";
}

public class KeepMe : Behaviour
{
    /// <summary>
    /// Persistence is set on waking, so an object with this component survives a scene change only
    /// once its Awake has run.
    /// </summary>
    protected internal override void Awake() => SceneObject.MarkPersistent();
}

public class DataFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no files, objects or
    /// warnings in this world carry over to the next one.
    /// </summary>
    private readonly TestWorld _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Objects and components draw their ids from one number space: 1, 3 and 4 are objects, 2, 5
    /// and 6 components. The links point down to children, across to a component on another object
    /// (5) and back up to the root (1), so remapping is tested in each direction.
    /// </summary>
    private const string Template = """
    {
      "object": {
        "name": "Card", "id": 1,
        "components": [
          { "type": "Link", "id": 2, "m_Other": 3, "m_Peer": 5, "m_Renderer": 3, "m_Items": [3, 4],
            "m_Count": 3, "m_Label": "hi", "m_Tint": "#FF000080", "m_Offset": [1, 2],
            "m_Nested": { "a": 4, "b": "x" }, "oldName": 2.5, "_secret": 9 }
        ],
        "children": [
          { "name": "Face", "id": 3, "transform": { "position": [1, 2, 0], "scale": [2, 2, 1] },
            "components": [ { "type": "SpriteRenderer", "id": 6 } ] },
          { "name": "Back", "id": 4, "active": false,
            "components": [ { "type": "Link", "id": 5, "m_Other": 1 } ] }
        ]
      }
    }
    """;

    [Fact]
    public void Template_instances_have_their_references_remapped_into_the_copy()
    {
        _t.WriteResource("Prefab/Card.json", Template);
        var template = Resources.Load<SceneObject>("Prefab/Card");
        Assert.NotNull(template);
        Assert.True(template!.IsTemplate);

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(a); // a live copy goes through the same path
        foreach (var copy in new[] { a, b })
        {
            var link = copy.GetComponent<Link>()!;
            var face = copy.Transform.Find("Face")!.SceneObject;
            var back = copy.Transform.Find("Back")!.SceneObject;
            Assert.Same(face, link.m_Other);
            Assert.Same(back.GetComponent<Link>(), link.m_Peer);
            // The JSON gives 3, the id of the Face object and not of its renderer; the field's
            // type decides that the SpriteRenderer on that object is meant.
            Assert.Same(face.GetComponent<SpriteRenderer>(), link.m_Renderer);
            Assert.Equal(new[] { face, back }, link.m_Items);
            Assert.Same(copy, back.GetComponent<Link>()!.m_Other);
            Assert.Equal((3, "hi", 2.5f, 9, 4, "x"), (link.m_Count, link.m_Label, link.m_Speed, link.Secret, link.m_Nested.a, link.m_Nested.b));
            // The last two hex digits of "#FF000080" are alpha: 0x80 is 128, hence 128 / 255.
            Assert.Equal(new Color(1, 0, 0, 128 / 255f), link.m_Tint);
            Assert.Equal(new Vector2(1, 2), link.m_Offset);
            Assert.Equal(new Vector3(1, 2, 0), face.Transform.LocalPosition);
            Assert.Equal(new Vector3(2, 2, 1), face.Transform.LocalScale);
            Assert.False(back.ActiveSelf);
            Assert.False(copy.IsTemplate);
        }
        // As b was copied from a, a reference left unmapped would still lead to the Face under a,
        // and the two would be the same object.
        Assert.NotSame(a.GetComponent<Link>()!.m_Other, b.GetComponent<Link>()!.m_Other);
        // the template itself never woke and is not in the world
        Assert.DoesNotContain(template, _t.World.Roots);
    }

    [Fact]
    public void A_reference_outside_the_copied_tree_is_kept()
    {
        var outside = new SceneObject("Outside");
        var o = new SceneObject("Holder");
        // The target is not below Holder, so the copy has no counterpart to point at and the
        // reference must pass through unchanged.
        o.AddComponent<Link>().m_Other = outside;
        var copy = SceneObject.Instantiate(o);
        Assert.Same(outside, copy.GetComponent<Link>()!.m_Other);
    }

    [Fact]
    public void Unknown_types_and_fields_are_skipped_with_a_warning_naming_file_and_object()
    {
        // One real .NET type that is no component, one name that does not exist, and a Link with
        // both a good and an unknown field. The good m_Count must still arrive.
        _t.WriteResource("Prefab/Odd.json", """
        { "object": { "name": "Odd", "components": [
            { "type": "System.String" },
            { "type": "NoSuchThing" },
            { "type": "Link", "m_Count": 2, "m_Nope": 1, "m_Label": 5 } ] } }
        """);
        var o = SceneObject.Instantiate(Resources.Load<SceneObject>("Prefab/Odd")!);
        Assert.Equal(2, o.GetComponent<Link>()!.m_Count);
        Assert.Contains(_t.Warnings, w => w.Contains("Prefab/Odd") && w.Contains("\"Odd\"") && w.Contains("System.String"));
        Assert.Contains(_t.Warnings, w => w.Contains("NoSuchThing"));
        Assert.Contains(_t.Warnings, w => w.Contains("m_Nope"));
    }

    [Theory]
    [InlineData("System.String")]
    [InlineData("Engine.Tests.Serialization.Nested")]
    [InlineData("Engine.Core.Behaviour")]
    [InlineData("Engine.Core.World")]
    [InlineData("")]
    public void Registry_refuses_names_that_are_not_component_types(string name)
    {
        // With the assembly registered, a null for Nested means it was refused and not merely that
        // its assembly was unknown. It also lets the short name "Link" resolve further down.
        ComponentRegistry.RegisterAssembly(typeof(DataFileTests).Assembly);
        Assert.Null(ComponentRegistry.Resolve(name));
        Assert.Throws<ArgumentException>(() => ComponentRegistry.Register(typeof(Nested)));
        Assert.Equal(typeof(Link), ComponentRegistry.Resolve("Link"));
        Assert.Equal(typeof(SpriteRenderer), ComponentRegistry.Resolve("Engine.Rendering.SpriteRenderer"));
    }

    [Fact]
    public void Scene_load_replaces_objects_but_keeps_persistent_ones()
    {
        ComponentRegistry.RegisterAssembly(typeof(DataFileTests).Assembly);
        _t.WriteResource("Scenes/One.json", """{ "objects": [ { "name": "Keeper", "components": [ { "type": "KeepMe" } ] }, { "name": "Cam", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] }""");
        _t.WriteResource("Scenes/Two.json", """{ "objects": [ { "name": "Second" } ] }""");
        var changes = new List<(string, string)>();
        _t.World.ActiveSceneChanged += (a, b) => changes.Add((a.Name, b.Name));
        _t.World.LoadScene("One");
        // KeepMe has to wake before the second load, or its object would go with the rest of scene
        // One.
        _t.Frames(1);
        var keeper = SceneObject.Find("Keeper");
        var cam = SceneObject.Find("Cam");
        Assert.NotNull(keeper);
        Assert.NotNull(Camera.Main);
        _t.World.LoadScene("Two");
        _t.Frames(1);
        Assert.Same(keeper, SceneObject.Find("Keeper"));
        // The reference taken before the change is still held here, so the destroyed state can be
        // read from the old object.
        Assert.True(cam!.IsDestroyed);
        Assert.NotNull(SceneObject.Find("Second"));
        Assert.Equal("Two", Scenes.Active.Name);
        // The pairs are (previous, next) names. Before the first load the active scene has an
        // empty name.
        Assert.Equal(new[] { ("", "One"), ("One", "Two") }, changes);
        // Keeper can still be found by name, yet it is not among the roots of the new scene.
        Assert.Equal(new[] { "Second" }, Scenes.Active.GetRootObjects().Select(o => o.Name));
    }

    /// <summary>
    /// The first text is no JSON; the second is valid JSON but lacks the "objects" list.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Broken.json", "{ not json", "Broken")]
    [InlineData("Scenes/NoList.json", "{ \"things\": [] }", "NoList")]
    public void A_malformed_scene_file_is_logged_and_the_game_goes_on(string file, string text, string scene)
    {
        _t.WriteResource(file, text);
        _t.World.LoadScene(scene);
        _t.Frames(2);
        Assert.Contains(_t.Warnings, w => w.Contains(file));
        // The scene becomes the active one under its own name even though its file yielded
        // nothing.
        Assert.Equal(scene, Scenes.Active.Name);
    }

    [Fact]
    public void Missing_scenes_and_resources_give_one_line_naming_them()
    {
        _t.World.LoadScene("Nowhere");
        _t.Frames(1);
        Assert.Contains(_t.Warnings, w => w.Contains("\"Nowhere\""));
        Assert.Null(Resources.Load<Sprite>("Img/missing"));
        // Asked for twice on purpose: Assert.Single then shows that the second miss adds no
        // further line.
        Assert.Null(Resources.Load<Sprite>("Img/missing"));
        Assert.Single(_t.Warnings, w => w.Contains("Img/missing"));
    }
}
