/*
 * Checks that a copy of a file-based template comes out the same whichever way it is made: by
 * reading the file's text again, or by writing the template out and building from that.
 * ObjectCloner.ReadsAgain tells which way applies, and Written turns an object tree into text so
 * that template and copy can be compared as a whole. WriteFiles has to run before the template is
 * loaded, because Box refers to two other resources. A fault in the file, or a later change to the
 * resource cache, rules out the first way.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Serialization;

namespace Engine.Tests.Serialization;

/// <summary>
/// Mixes values a copy must share with its template (the two assets) with values it must own (the
/// list, the record and the reference to itself).
/// </summary>
public class Holder : Behaviour
{
    public TextAsset? m_Text;
    public SceneObject? m_Template;
    public Holder? m_Self;
    public List<int> m_Numbers = new();
    public Nested m_Nested = new();
    public int m_Count;
}

/// <summary>Copies of templates read from files: read again from the file's text only where that gives what writing the template out gives.</summary>
public class TemplateSourceTests : IDisposable
{
    private readonly TestWorld _t = new();
    public void Dispose() => _t.Dispose();

    /// <summary>
    /// m_Text names its asset by a bare path, m_Template through an "asset" object, and m_Self by
    /// the id of its own component. The hidden flag, the disabled component and the inactive child
    /// are there so that a copy that loses such a state is caught.
    /// </summary>
    private const string Box = """
    { "object": { "name": "Box", "id": 1, "tag": "Player", "hidden": true,
        "components": [ { "type": "Holder", "id": 2, "enabled": false, "m_Text": "Texts/note", "m_Template": { "asset": "Prefab/Other" },
                          "m_Self": 2, "m_Numbers": [1, 2], "m_Nested": { "a": 3, "b": "x" }, "m_Count": 4 } ],
        "children": [ { "name": "Lid", "active": false, "transform": { "position": [1, 2, 0] } } ] } }
    """;

    /// <summary>
    /// A test can swap in a different Box while the two assets it names stay intact.
    /// </summary>
    private void WriteFiles(string box = Box)
    {
        _t.WriteResource("Texts/note.txt", "hello");
        _t.WriteResource("Prefab/Other.json", """{ "object": { "name": "Other" } }""");
        _t.WriteResource("Prefab/Box.json", box);
    }

    /// <summary>
    /// Equal text means equal content across the whole tree, but it cannot show whether two trees
    /// share an instance; the tests check that separately with Same and NotSame.
    /// </summary>
    private static string Written(SceneObject o) => ObjectCloner.Write(o).json.ToJsonString();

    [Fact]
    public void A_clean_template_is_copied_from_its_text_with_its_assets_and_states()
    {
        WriteFiles();
        var template = Resources.Load<SceneObject>("Prefab/Box")!;
        // Asserted before copying, so that the checks below are known to cover a copy read from
        // the text.
        Assert.True(ObjectCloner.ReadsAgain(template));
        var copy = SceneObject.Instantiate(template);
        var h = copy.GetComponent<Holder>()!;
        Assert.Equal(Written(template), Written(copy));
        Assert.Same(template.GetComponent<Holder>()!.m_Text, h.m_Text);
        // The other template is an asset outside the tree, so the copy refers to the loaded
        // template itself and not to a copy of it.
        Assert.Same(Resources.Load<SceneObject>("Prefab/Other"), h.m_Template);
        Assert.Same(h, h.m_Self);
        Assert.Equal(("Player", true, false, false), (copy.Tag, copy.Hidden, h.Enabled, copy.Transform.Find("Lid")!.SceneObject.ActiveSelf));
        Assert.False(copy.IsTemplate);
        Assert.Empty(_t.Warnings);
    }

    [Fact]
    public void A_first_copy_made_ahead_from_the_templates_own_read_is_the_copy_read_again()
    {
        WriteFiles();
        var thread = new Thread(() => Resources.PreloadInstance("Prefab/Box"));
        thread.Start();
        // Waiting here means the preload has ended before the template is asked for, so the result
        // does not depend on timing.
        thread.Join();
        var template = Resources.Load<SceneObject>("Prefab/Box")!;
        // Order matters: the first copy is the one the preload can supply, the second has to be
        // made afresh.
        var ahead = SceneObject.Instantiate(template);
        var again = SceneObject.Instantiate(template);
        Assert.Equal(Written(template), Written(ahead));
        Assert.Equal(Written(again), Written(ahead));
        var (t, a) = (template.GetComponent<Holder>()!, ahead.GetComponent<Holder>()!);
        // built anew: references by id point into the copy, and nothing is shared with the template
        Assert.Same(a, a.m_Self);
        Assert.NotSame(t.m_Numbers, a.m_Numbers);
        Assert.NotSame(t.m_Nested, a.m_Nested);
        Assert.NotSame(template.Transform.Find("Lid"), ahead.Transform.Find("Lid"));
        Assert.Empty(_t.Warnings);
    }

    /// <summary>
    /// Most cases swap one snippet of Box. string.Replace returns the text unchanged when it finds
    /// nothing, so an edit to Box must keep these snippets, or a case turns into the faultless
    /// template. In "missing id", nothing in the file has the id 9.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "missing asset", Box.Replace("Texts/note", "Texts/none") },
        { "broken field", Box.Replace("\"m_Count\": 4", "\"m_Count\": \"four\"") },
        { "unknown field", Box.Replace("\"m_Count\": 4", "\"m_Count\": 4, \"m_Nope\": 1") },
        { "missing id", Box.Replace("\"m_Self\": 2", "\"m_Self\": 9") },
        { "key twice", Box.Replace("\"m_Count\": 4", "\"m_Count\": 4, \"m_Count\": 5") },
        { "two roots", """{ "objects": [ { "name": "A" }, { "name": "B" } ] }""" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_template_read_with_a_fault_logs_it_once_and_its_copies_are_written_out(string kind, string json)
    {
        // The argument is there to label the case in the test results; the discard counts as a use
        // of it.
        _ = kind;
        WriteFiles(json);
        var template = Resources.Load<SceneObject>("Prefab/Box")!;
        Assert.NotEmpty(_t.Warnings);
        // A snapshot taken before copying, so that a warning repeated by either copy shows up as a
        // difference.
        var lines = _t.Warnings.ToList();
        Assert.False(ObjectCloner.ReadsAgain(template));
        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        Assert.Equal(lines, _t.Warnings);
        Assert.Equal(Written(template), Written(a));
        Assert.Equal(Written(template), Written(b));
    }

    public static TheoryData<string> CacheChanges => new() { "asset injected", "cache cleared" };

    [Theory, MemberData(nameof(CacheChanges))]
    public void After_the_cache_changes_a_copy_keeps_the_templates_own_assets(string change)
    {
        WriteFiles();
        var template = Resources.Load<SceneObject>("Prefab/Box")!;
        var text = template.GetComponent<Holder>()!.m_Text;
        // After either change, looking up "Texts/note" again would not give the instance the
        // template holds; in the injected case it would give the text "other". That is why the
        // template must no longer be read again.
        if (change == "asset injected") Resources.Inject("Texts/note", new TextAsset("other"));
        else Resources.ClearCache();
        Assert.False(ObjectCloner.ReadsAgain(template));
        var copy = SceneObject.Instantiate(template);
        Assert.Same(text, copy.GetComponent<Holder>()!.m_Text);
        Assert.Equal(Written(template), Written(copy));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copys_changes_never_reach_the_template_or_another_copy(bool readAgain)
    {
        WriteFiles();
        var template = Resources.Load<SceneObject>("Prefab/Box")!;
        // Box does not refer to this asset, yet injecting it is enough to turn ReadsAgain off. The
        // same assertions thus run over both ways of copying.
        if (!readAgain) Resources.Inject("Texts/other", new TextAsset("other"));
        Assert.Equal(readAgain, ObjectCloner.ReadsAgain(template));
        string before = Written(template);

        var a = SceneObject.Instantiate(template);
        var h = a.GetComponent<Holder>()!;
        // The changes reach a list, a nested record, a plain number, the name and a child, so
        // anything shared with the template would alter its written text or that of b.
        h.m_Numbers.Add(3);
        h.m_Nested.a = 99;
        h.m_Count = 7;
        a.Name = "Changed";
        a.Transform.Find("Lid")!.LocalPosition = new Vector3(5, 5, 5);
        SceneObject.Destroy(a.Transform.Find("Lid")!.SceneObject);
        // Lets the Destroy above be carried out before the second copy is made.
        _t.Frames();

        var b = SceneObject.Instantiate(template);
        Assert.Equal(before, Written(template));
        Assert.Equal(before, Written(b));
    }
}
