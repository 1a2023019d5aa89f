/*
 * Feeds wrong, missing and surplus values to the JSON readers and checks that loading goes on,
 * with defaults kept and warnings that start with the file name and the JSON path. Many tests hand
 * DataFile.Parse a text wrapped by Scene or WithLink and inspect the returned roots directly; the
 * others write a resource and load it through Resources or FsmGlobals. The expected paths follow
 * from the shape of the wrapped text, so a change to Scene or WithLink means changing them too.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Serialization;
using Engine.StateMachines;
using Engine.UI;

namespace Engine.Tests.Serialization;

/// <summary>
/// The strings start out non-null so that a test can tell a null that was accepted from one that
/// was refused.
/// </summary>
public class Lookup : Behaviour
{
    public Dictionary<string, SceneObject?> m_Map = new();
    public Dictionary<string, int> m_Numbers = new();
    public string? m_Maybe = "maybe";
    public string m_Sure = "sure";
}

/// <summary>
/// Loaded from a file with its fields at the top level, so the paths in its warnings begin at "$."
/// with no "object" or "objects" before the field name.
/// </summary>
public sealed class Tuning : DataAsset
{
    public int m_Level = 3;
    public string m_Label = "plain";
}

public class TotalReaderTests : IDisposable
{
    private readonly TestWorld _t = new();
    public void Dispose() => _t.Dispose();

    // the test components (Link, Lookup) must be known whichever test class ran first
    public TotalReaderTests() => ComponentRegistry.RegisterAssembly(typeof(TotalReaderTests).Assembly);

    /// <summary>
    /// Wraps the given members in a single object, so their paths start with "$.objects[0]". The
    /// text must be one or more complete members without a trailing comma. The object has the id 1,
    /// which lets a field inside it refer back to Main.
    /// </summary>
    private static string Scene(string member) =>
        "{ \"objects\": [ { \"name\": \"Main\", \"id\": 1, " + member + " } ] }";

    /// <summary>
    /// Places the fields on the object's first component, hence "components[0]" in the paths the
    /// tests expect.
    /// </summary>
    private static string WithLink(string fields) =>
        Scene("\"components\": [ { \"type\": \"Link\", " + fields + " } ]");

    // each bad value: one warning naming the file and the JSON path, the member keeps its default, loading goes on
    [Theory]
    [InlineData("\"transform\": { \"position\": 3.5 }", "$.objects[0].transform.position")]
    [InlineData("\"transform\": { \"position\": [null, 0] }", "$.objects[0].transform.position")]
    [InlineData("\"transform\": { \"scale\": \"big\" }", "$.objects[0].transform.scale")]
    [InlineData("\"transform\": { \"rotation\": [1] }", "$.objects[0].transform.rotation")]
    [InlineData("\"transform\": { \"rotation\": 1e300 }", "$.objects[0].transform.rotation")]
    [InlineData("\"transform\": 7", "$.objects[0].transform")]
    [InlineData("\"components\": { \"type\": \"Link\" }", "$.objects[0].components")]
    [InlineData("\"components\": [ 3 ]", "$.objects[0].components[0]")]
    [InlineData("\"children\": [ null ]", "$.objects[0].children[0]")]
    [InlineData("\"tag\": [1]", "$.objects[0].tag")]
    public void A_wrong_object_member_is_warned_about_with_its_path_and_the_object_is_built(string member, string path)
    {
        // Parse works on the text itself; the name is not a file written by this test and serves
        // to label the warnings.
        var roots = DataFile.Parse(Scene(member), "Scenes/Bad.json");
        Assert.NotNull(roots);
        var o = Assert.Single(roots!);
        Assert.Equal("Main", o.Name);
        // The whole transform is checked in each case, so a bad value for one member cannot
        // quietly disturb another.
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);
        Assert.Equal(Vector3.One, o.Transform.LocalScale);
        Assert.Equal(0f, o.Transform.LocalRotation);
        var w = Assert.Single(_t.Warnings);
        // The colon closes the path: a warning about "transform.position" would not pass for the
        // case that expects "transform". For a bad element inside a vector, the path stops at the
        // member and does not name the element.
        Assert.StartsWith("Scenes/Bad.json: " + path + ":", w);
    }

    [Theory]
    [InlineData("\"m_Count\": \"lots\"", "m_Count")]
    [InlineData("\"m_Count\": null", "m_Count")]
    [InlineData("\"m_Count\": 1e300", "m_Count")]
    [InlineData("\"m_Count\": 2147483648", "m_Count")]
    [InlineData("\"m_Count\": [1, 2]", "m_Count")]
    [InlineData("\"m_Label\": null", "m_Label")]
    [InlineData("\"m_Label\": [\"a\"]", "m_Label")]
    [InlineData("\"m_Offset\": [null, 1]", "m_Offset")]
    [InlineData("\"m_Offset\": { \"x\": true, \"y\": \"NaN\" }", "m_Offset")]
    [InlineData("\"m_Tint\": [1, \"red\", 0]", "m_Tint")]
    [InlineData("\"m_Items\": 5", "m_Items")]
    [InlineData("\"m_Items\": null", "m_Items")]
    [InlineData("\"m_Nested\": \"x\"", "m_Nested")]
    [InlineData("\"m_Speed\": \"Infinity\"", "m_Speed")]
    [InlineData("\"m_Other\": \"somewhere\"", "m_Other")]
    [InlineData("\"m_Other\": 99", "m_Other")]
    public void A_wrong_field_value_keeps_the_default_with_one_warning(string field, string key)
    {
        var roots = DataFile.Parse(WithLink(field), "Scenes/Bad.json");
        var link = Assert.Single(roots!).GetComponent<Link>()!;
        // Numbers outside the range of int are refused, neither wrapped nor clamped: 2147483648 is
        // one more than int.MaxValue and still leaves 7 here.
        Assert.Equal(7, link.m_Count);
        Assert.Equal("default", link.m_Label);
        Assert.Equal(Vector2.Zero, link.m_Offset);
        Assert.Equal(Color.White, link.m_Tint);
        // Null is no value for the list either: the field keeps its own empty list and does not
        // become null.
        Assert.Empty(link.m_Items);
        Assert.NotNull(link.m_Nested);
        Assert.Equal(0f, link.m_Speed);
        // No object or component in the text has the id 99, so the reference stays empty and is
        // warned about.
        Assert.Null(link.m_Other);
        var w = Assert.Single(_t.Warnings);
        Assert.StartsWith($"Scenes/Bad.json: $.objects[0].components[0].{key}:", w);
    }

    [Fact]
    public void A_null_in_a_list_of_references_is_kept_as_none_and_a_null_in_a_list_of_records_is_left_out()
    {
        // Two kinds of null entry: one in a list of object references, the other in a dictionary
        // of numbers, where no number could stand for it.
        var roots = DataFile.Parse(Scene("\"components\": [ { \"type\": \"Link\", \"m_Items\": [null, 1] }, { \"type\": \"Lookup\", \"m_Numbers\": { \"a\": null, \"b\": 2 } } ]"), "Scenes/Lists.json");
        var main = Assert.Single(roots!);
        // The null keeps its place, so main, referred to by its id 1, stays at index 1.
        Assert.Equal(new SceneObject?[] { null, main }, main.GetComponent<Link>()!.m_Items);
        Assert.Equal(new Dictionary<string, int> { ["b"] = 2 }, main.GetComponent<Lookup>()!.m_Numbers);
        // A dictionary key is added to the path like a member name, and Lookup is the second
        // component, hence components[1].
        Assert.Contains(_t.Warnings, w => w.StartsWith("Scenes/Lists.json: $.objects[0].components[1].m_Numbers.a:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_duplicate_key_keeps_the_last_value_with_a_warning_in_scenes_templates_and_settings()
    {
        var roots = DataFile.Parse(WithLink("\"m_Count\": 1, \"m_Label\": \"a\", \"m_Count\": 2"), "Scenes/Twice.json");
        Assert.Equal(2, Assert.Single(roots!).GetComponent<Link>()!.m_Count);
        // Compares the full line where the other tests check how it begins, so a change to the
        // wording of this warning breaks here.
        Assert.Equal("Scenes/Twice.json: $.objects[0].components[0].m_Count: the key \"m_Count\" is given twice; the last one is used", Assert.Single(_t.Warnings));

        // A template file has a single "object", so its path reads "$.object.name" without an
        // index.
        _t.WriteResource("Prefab/Twice.json", "{ \"object\": { \"name\": \"A\", \"name\": \"B\" } }");
        Assert.Equal("B", Resources.Load<SceneObject>("Prefab/Twice")?.Name);
        Assert.Contains(_t.Warnings, w => w.StartsWith("Prefab/Twice.json: $.object.name:", StringComparison.Ordinal));

        // The same rule for a settings record, which is read without any object around it: 6 comes
        // last and wins over 5.
        _t.WriteResource("Tuning.json", "{ \"m_Level\": 5, \"m_Level\": 6 }");
        Assert.Equal(6, Resources.Load<Tuning>("Tuning")?.m_Level);
        Assert.Contains(_t.Warnings, w => w.StartsWith("Tuning.json: $.m_Level:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_settings_record_with_wrong_values_loads_with_its_defaults()
    {
        _t.WriteResource("Tuning.json", "{ \"m_Level\": \"high\", \"m_Label\": null }");
        var t = Resources.Load<Tuning>("Tuning");
        Assert.NotNull(t);
        Assert.Equal((3, "plain"), (t!.m_Level, t.m_Label));
        // Both fields are wrong, and each has to be reported: the first bad value must not end the
        // reading.
        Assert.Equal(2, _t.Warnings.Count(w => w.StartsWith("Tuning.json: $.m_", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_reference_inside_a_dictionary_is_resolved()
    {
        // Door comes after the object that refers to it, so its id can be resolved only once the
        // later object has been read as well.
        var roots = DataFile.Parse("""
            { "objects": [
              { "name": "Holder", "components": [ { "type": "Lookup", "m_Map": { "door": 2, "none": 0 } } ] },
              { "name": "Door", "id": 2 } ] }
            """, "Scenes/Map.json");
        var map = roots![0].GetComponent<Lookup>()!.m_Map;
        Assert.Same(roots[1], map["door"]);
        Assert.True(map.ContainsKey("none"));
        // The id 0 means no reference: the key stays with a null value and, unlike an unknown id
        // such as 99, gives no warning.
        Assert.Null(map["none"]);
        Assert.Empty(_t.Warnings);
    }

    [Theory]
    [InlineData(2147483647, 300)]
    [InlineData(5000, 300)]
    [InlineData(-3, 1)]
    public void A_huge_font_size_is_clamped_and_best_fit_ends(int size, int clamped)
    {
        // With two dollar signs, {{size}} is filled in while single braces stay plain JSON. The
        // size goes into both the font size and the smallest size, which is why two warnings are
        // expected.
        var roots = DataFile.Parse(Scene($$"""
            "transform": { "type": "RectTransform", "m_SizeDelta": [200, 60] },
            "components": [ { "type": "Text", "m_Text": "Watch a video now", "m_FontSize": {{size}}, "m_BestFit": true, "m_MinSize": {{size}} } ]
            """), "Scenes/Big.json");
        var text = Assert.Single(roots!).GetComponent<Text>()!;
        // Values move to the nearer end of the range: 5000 comes down to 300 and -3 goes up to 1.
        Assert.Equal(clamped, text.m_FontSize);
        Assert.Equal(2, _t.Warnings.Count(w => w.StartsWith("Scenes/Big.json: $.objects[0].components[0].m_", StringComparison.Ordinal)));
        text.m_MinSize = 1;
        // An assignment in code does not pass through the reader, so FittedSize has to cope with
        // the full int range by itself.
        text.m_FontSize = int.MaxValue; // set in code: laid out at most at the largest size
        // That the call returns at all is part of the check: the search for a fitting size must
        // end even from this start.
        Assert.InRange(text.FittedSize(new Rect(0, 0, 200, 60)), 1, Text.MaxFontSize);
    }

    [Fact]
    public void Clip_files_and_state_machine_globals_read_past_bad_values()
    {
        // Three things to read past: "length" given twice, where the usable 0.5 comes last, a null
        // among the curves, and a key whose value contains a null.
        _t.WriteResource("Anim/Odd.json", """
            { "length": "long", "length": 0.5, "curves": [ null, { "property": "Scale", "keys": [ { "time": 0, "value": [1, null] }, { "time": 0.5, "value": [2, 2] } ] } ] }
            """);
        var clip = Resources.Load<AnimationClip>("Anim/Odd");
        Assert.NotNull(clip);
        Assert.Equal(0.5f, clip!.length);
        // One curve is left once the null is dropped, and one key once the key with [1, null] is
        // dropped.
        Assert.Single(Assert.Single(clip.curves).Keys);

        _t.WriteResource("StateMachineGlobals.json", """
            { "variables": [ { "name": "A", "type": "Int", "value": "x" }, { "name": "B", "type": 9, "value": 4 }, { "name": "C", "type": "Float", "value": 1e300 } ] }
            """);
        var vars = FsmGlobals.Variables;
        Assert.Equal(0, vars.Find("A")!.Int);
        // The type 9 is not a type name, yet the value 4 still arrives and can be read as an Int.
        Assert.Equal(4, vars.Find("B")!.Int);
        // 1e300 is beyond the range of float; the variable stays at 0 and does not become
        // infinite.
        Assert.Equal(0f, vars.Find("C")!.Float);
        Assert.Contains(_t.Warnings, w => w.StartsWith("StateMachineGlobals.json: $.variables[0].value:", StringComparison.Ordinal));
        Assert.Contains(_t.Warnings, w => w.StartsWith("StateMachineGlobals.json: $.variables[2].value:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_state_machine_with_wrong_values_still_runs()
    {
        // Wrong values at several depths: the start state, entries of the state list, an action's
        // time and finish event, the action list, and transitions given as an object or as a
        // number.
        var roots = DataFile.Parse(Scene("""
            "components": [ { "type": "StateMachine", "m_StartState": 5, "m_States": [ null, 4,
              { "name": "Off", "actions": [ { "type": "WaitAction", "time": [null], "finishEvent": null } ], "transitions": { "event": "X" } },
              { "name": "On", "actions": "none", "transitions": [ 1, { "event": "GO", "to": "Off" } ] } ] } ]
            """), "Scenes/Fsm.json");
        var fsm = Assert.Single(roots!).GetComponent<StateMachine>()!;
        // Entries that are not objects may leave nameless states behind; filtering on the name
        // keeps the check to the two real ones, in file order.
        Assert.Equal(new[] { "Off", "On" }, fsm.m_States.Where(s => s.Name.Length > 0).Select(s => s.Name));
        // The number of warnings is left open; what counts is that they all point into a field of
        // this component.
        Assert.All(_t.Warnings, w => Assert.StartsWith("Scenes/Fsm.json: $.objects[0].components[0].m_", w));
    }

    // an extra member inside a state, a variable, a setting, a clip state, a curve or a key is named in one warning
    [Theory]
    [InlineData("StateMachine", "\"m_States\": [ { \"name\": \"A\", \"colour\": 1 } ]", "m_States[0].colour")]
    [InlineData("StateMachine", "\"m_Variables\": [ { \"name\": \"v\", \"type\": \"Int\", \"vaule\": 1 } ]", "m_Variables[0].vaule")]
    [InlineData("StateMachine", "\"m_States\": [ { \"name\": \"A\", \"actions\": [ { \"type\": \"WaitAction\", \"time\": { \"variable\": \"t\", \"extra\": 2 } } ] } ]", "m_States[0].actions[0].time.extra")]
    [InlineData("AnimationPlayer", "\"m_States\": [ { \"name\": \"idle\", \"clip\": { \"length\": 1 }, \"sped\": 2 } ]", "m_States[0].sped")]
    [InlineData("AnimationPlayer", "\"m_States\": [ { \"name\": \"idle\", \"clip\": { \"curves\": [ { \"property\": \"Alpha\", \"ease\": 1 } ] } } ]", "m_States[0].clip.curves[0].ease")]
    [InlineData("AnimationPlayer", "\"m_States\": [ { \"name\": \"idle\", \"clip\": { \"curves\": [ { \"property\": \"Alpha\", \"keys\": [ { \"time\": 0, \"value\": 1, \"tangent\": 0 } ] } ] } } ]", "m_States[0].clip.curves[0].keys[0].tangent")]
    public void An_extra_member_in_a_machine_or_a_clip_is_named_in_one_warning(string type, string fields, string path)
    {
        // The misspelt keys such as "vaule" and "sped" are intended: spelt correctly they would no
        // longer be extra members, and the warning would be missing.
        var roots = DataFile.Parse(Scene($"\"components\": [ {{ \"type\": \"{type}\", {fields} }} ]"), "Scenes/Extra.json");
        // The type is known here only as a string, so the registry turns it into the Type that
        // GetComponent needs. The component must exist in spite of the extra member.
        Assert.NotNull(Assert.Single(roots!).GetComponent(ComponentRegistry.Resolve(type)!));
        var w = Assert.Single(_t.Warnings);
        Assert.StartsWith($"Scenes/Extra.json: $.objects[0].components[0].{path}:", w);
    }

    [Fact]
    public void Null_is_a_value_for_a_field_declared_nullable_only()
    {
        // Both fields get the same null, so what differs is their declaration: string? takes it,
        // string keeps "sure" and gives the one warning.
        var roots = DataFile.Parse(Scene("\"components\": [ { \"type\": \"Lookup\", \"m_Maybe\": null, \"m_Sure\": null } ]"), "Scenes/Null.json");
        var l = Assert.Single(roots!).GetComponent<Lookup>()!;
        Assert.Null(l.m_Maybe);
        Assert.Equal("sure", l.m_Sure);
        Assert.StartsWith("Scenes/Null.json: $.objects[0].components[0].m_Sure:", Assert.Single(_t.Warnings));
    }
}
