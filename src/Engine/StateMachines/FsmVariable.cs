/*
 * Holds the named, typed values that state machines work with, along with their form in data
 * files. A variable keeps its values in separate properties, and its type tells the reading,
 * writing and plain-value code which one counts. Variables are grouped by name into sets, one of
 * which is made for each world on first request and filled from a JSON resource. Reading settles
 * the name and type first, then hands the value node to shared conversion code that the action
 * settings use too. Object references may be filled in through callbacks, so the reader's fixups
 * are resolved after the whole list is read.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Serialization;

namespace Engine.StateMachines;

/// <summary>The kinds of state-machine variables.</summary>
public enum FsmVarType { Int, Float, Bool, String, Vector2, Vector3, Color, Object, SceneObject }

/// <summary>
/// A named, typed variable of a state machine (or a global one). In data files:
/// <c>{ "name": "count", "type": "Int", "value": 3 }</c>.
/// </summary>
public sealed class FsmVariable : IDataValue
{
    /// <summary>
    /// At most one of these two is in use: setting the object clears the path, and setting the path
    /// drops the object. GetAsset and WriteValue rely on this to tell a live object from an asset
    /// not yet loaded.
    /// </summary>
    private object? _object;
    private string _assetPath = "";

    public FsmVariable() { }

    public FsmVariable(string name, FsmVarType type)
    {
        Name = name;
        Type = type;
    }

    public string Name { get; set; } = "";
    /// <summary>
    /// Starts as Int, the first enum member. Changing it converts nothing; it merely selects
    /// another property, whose own content then shows.
    /// </summary>
    public FsmVarType Type { get; set; }

    public int Int { get; set; }
    public float Float { get; set; }
    public bool Bool { get; set; }
    public string String { get; set; } = "";
    public Vector3 Vector3 { get; set; }
    /// <summary>
    /// Shares storage with Vector3, so assigning it resets Z: with (1, 2, 3) stored, writing (4, 5)
    /// leaves (4, 5, 0).
    /// </summary>
    public Vector2 Vector2 { get => new(Vector3.X, Vector3.Y); set => Vector3 = new Vector3(value, 0f); }
    public Color Color { get; set; } = Color.White;

    /// <summary>Any object: a scene object, a component, an asset or a plain value set by code (an asset named by path in data is read through <see cref="GetAsset{T}"/>).</summary>
    public object? Object
    {
        get
        {
            // A destroyed object reads as null, yet the field keeps it, so RawObject still returns
            // it.
            if (_object is SceneObject { IsDestroyed: true } || _object is Component { IsDestroyed: true }) return null;
            return _object;
        }
        // Assigning null also forgets the asset path, which leaves the variable wholly empty.
        set { _object = value; _assetPath = ""; }
    }

    /// <summary>The object as a scene object (a component gives its object).</summary>
    public SceneObject? SceneObject
    {
        get => Object switch { SceneObject o => o, Component c => c.SceneObject, _ => null };
        set => Object = value;
    }

    /// <summary>The object as an asset of the type (an asset path given in data is loaded as that type).</summary>
    public T? GetAsset<T>() where T : class
    {
        if (_object is T t) return t;
        // The loaded asset is not stored here, so the path stays in place for writing and a later
        // call may ask for the same path as another type.
        if (_assetPath.Length > 0) return Resources.Load<T>(_assetPath);
        return null;
    }

    /// <summary>The value as a plain object, whatever the type.</summary>
    public object? Value => Type switch
    {
        FsmVarType.Int => Int,
        FsmVarType.Float => Float,
        FsmVarType.Bool => Bool,
        FsmVarType.String => String,
        FsmVarType.Vector2 => Vector2,
        FsmVarType.Vector3 => Vector3,
        FsmVarType.Color => Color,
        _ => Object,
    };

    public override string ToString() => $"{Name} ({Type}) = {Value}";

    void IDataValue.ReadData(JsonNode node, ReadContext ctx)
    {
        if (node is not JsonObject o) { ctx.Warn(node, $"a variable must be an object, not {FieldReader.Short(node)}"); return; }
        ctx.WarnUnknown(o, "a variable", "name", "type", "value");
        Name = o["name"] is JsonValue nv && nv.TryGetValue(out string? n) ? n : "";
        if (Name.Length == 0) ctx.Warn(o, "a state-machine variable has no name");
        if (o["type"] is JsonValue tv && tv.TryGetValue(out string? tn))
        {
            // Case is ignored, so "float" works. Enum.TryParse also accepts numbers, and "3" would
            // become String; the digit test turns such text down, with any leading minus trimmed
            // first. On refusal Type keeps what it had, which is Int for a new variable.
            if (Enum.TryParse(tn, true, out FsmVarType t) && Enum.IsDefined(t) && !char.IsDigit(tn.TrimStart('-').FirstOrDefault())) Type = t;
            else ctx.Warn(tv, $"variable \"{Name}\" has the unknown type \"{tn}\"; it is an integer");
        }
        else if (o["type"] != null) ctx.Warn(o["type"], $"variable \"{Name}\": \"type\" must be a type name; it is an integer");
        // Must come after the type is settled, since Type decides how the node is converted. A
        // missing or null value leaves the default without a warning.
        if (o.TryGetPropertyValue("value", out var v) && v != null) FsmData.ReadValue(this, Type, v, ctx, $"variable \"{Name}\"");
    }

    JsonNode? IDataValue.WriteData(FieldWriter writer)
    {
        var o = new JsonObject { ["name"] = Name, ["type"] = Type.ToString() };
        var v = FsmData.WriteValue(this, Type, writer);
        // Left out when an object variable has neither an object nor a path, which reads back as
        // an empty variable.
        if (v != null) o["value"] = v;
        return o;
    }

    internal string AssetPath { get => _assetPath; set { _assetPath = value ?? ""; _object = null; } }
    internal object? RawObject => _object;
}

/// <summary>A set of variables by name.</summary>
public sealed class FsmVariables
{
    /// <summary>
    /// The dictionary serves lookups, which are case-sensitive, and the list keeps the order of
    /// definition. Both must change together. The key is the name at the time of adding, so
    /// renaming a variable later does not move it.
    /// </summary>
    private readonly Dictionary<string, FsmVariable> _byName = new(StringComparer.Ordinal);
    private readonly List<FsmVariable> _list = new();

    public IReadOnlyList<FsmVariable> All => _list;

    /// <summary>Adds a variable, or returns the one of that name (its type is kept).</summary>
    public FsmVariable Define(string name, FsmVarType type)
    {
        // The requested type is not compared: asking for "hp" as Float when it exists as Int
        // returns the Int variable.
        if (_byName.TryGetValue(name, out var v)) return v;
        v = new FsmVariable(name, type);
        Add(v);
        return v;
    }

    internal void Add(FsmVariable v)
    {
        if (_byName.ContainsKey(v.Name)) { Log.Warning($"state-machine variable \"{v.Name}\" is defined twice; the first is kept"); return; }
        _byName[v.Name] = v;
        _list.Add(v);
    }

    public void Clear() { _byName.Clear(); _list.Clear(); }

    /// <summary>The variable of that name, or null.</summary>
    public FsmVariable? Find(string? name) => name != null && _byName.TryGetValue(name, out var v) ? v : null;

    /// <summary>The variable of that name and type, or null.</summary>
    public FsmVariable? Find(string? name, FsmVarType type) => Find(name) is { } v && v.Type == type ? v : null;

    /// <summary>
    /// Returns the variable itself rather than its number, so a caller can write through it; a
    /// variable of another type gives null.
    /// </summary>
    public FsmVariable? GetInt(string name) => Find(name, FsmVarType.Int);
    public FsmVariable? GetFloat(string name) => Find(name, FsmVarType.Float);
    public FsmVariable? GetString(string name) => Find(name, FsmVarType.String);
}

/// <summary>
/// Variables shared by every state machine of a world; they live across scene loads. They come
/// from code (<see cref="FsmVariables.Define"/>) and from the data file "StateMachineGlobals"
/// (<c>{ "variables": [ … ] }</c>), read the first time the globals of a world are asked for.
/// </summary>
public static class FsmGlobals
{
    public const string ResourcePath = "StateMachineGlobals";

    [KeptAcrossResets("one set of globals per world, let go with its world")]
    private static readonly ConditionalWeakTable<World, FsmVariables> ByWorld = new();

    /// <summary>
    /// Follows the current world, so a set kept by a caller still belongs to the world it was
    /// fetched in.
    /// </summary>
    public static FsmVariables Variables => ByWorld.GetValue(World.Current, _ => Load());

    /// <summary>
    /// Failures to find or parse the file give an empty set, which is then kept for that world, so
    /// the file is not tried again there.
    /// </summary>
    private static FsmVariables Load()
    {
        var vars = new FsmVariables();
        var text = Resources.Exists(ResourcePath) ? Resources.Load<TextAsset>(ResourcePath)?.Text : null;
        if (text == null) return vars;
        if (!Serialization.DataJson.TryParse(text, ResourcePath + ".json", out var root, note: "; no global variables")) return vars;
        if (root is not JsonObject ro || ro["variables"] is not JsonArray list)
        {
            Log.Warning($"{ResourcePath}.json has no \"variables\" list");
            return vars;
        }
        var ctx = new ReadContext(ResourcePath + ".json", "globals");
        foreach (var n in list)
        {
            if (n == null) continue;
            var v = new FsmVariable();
            ((IDataValue)v).ReadData(n, ctx);
            if (v.Name.Length > 0) vars.Add(v);
        }
        // Waits until the loop is done, so that references left open while reading are settled
        // with all variables in place.
        ctx.ResolveFixups();
        return vars;
    }
}

/// <summary>Reading and writing typed values in the data-file forms.</summary>
internal static class FsmData
{
    public static void ReadValue(FsmVariable into, FsmVarType type, JsonNode v, ReadContext ctx, string what)
    {
        try
        {
            switch (type)
            {
                // Conversion happens before the assignment, so a failed one leaves the earlier
                // value. A null result fails on unboxing and ends in the catch below.
                case FsmVarType.Int: into.Int = (int)FieldReader.Convert(v, typeof(int), ctx, _ => { }, out _)!; break;
                case FsmVarType.Float: into.Float = (float)FieldReader.Convert(v, typeof(float), ctx, _ => { }, out _)!; break;
                case FsmVarType.Bool: into.Bool = (bool)FieldReader.Convert(v, typeof(bool), ctx, _ => { }, out _)!; break;
                case FsmVarType.String: into.String = (string?)FieldReader.Convert(v, typeof(string), ctx, _ => { }, out _) ?? ""; break;
                case FsmVarType.Vector2: into.Vector2 = (Vector2)FieldReader.Convert(v, typeof(Vector2), ctx, _ => { }, out _)!; break;
                case FsmVarType.Vector3:
                    // Two numbers are accepted as well: [1, 2] becomes (1, 2, 0).
                    into.Vector3 = v is JsonArray { Count: 2 }
                        ? new Vector3((Vector2)FieldReader.Convert(v, typeof(Vector2), ctx, _ => { }, out _)!, 0f)
                        : (Vector3)FieldReader.Convert(v, typeof(Vector3), ctx, _ => { }, out _)!;
                    break;
                case FsmVarType.Color: into.Color = (Color)FieldReader.Convert(v, typeof(Color), ctx, _ => { }, out _)!; break;
                default: ReadObject(into, v, ctx, what); break;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidCastException or NullReferenceException or System.Text.Json.JsonException)
        {
            ctx.Warn(v, $"{what}: {FieldReader.Short(v)} is not a {type} value; it keeps its default");
        }
    }

    /// <summary>Objects: <c>"Audio/click"</c> (an asset path), <c>{ "object": id }</c>, <c>{ "component": id }</c>, or an id.</summary>
    private static void ReadObject(FsmVariable into, JsonNode v, ReadContext ctx, string what)
    {
        // A string is just remembered as a path; loading waits for GetAsset, where the wanted
        // asset type is known.
        if (v is JsonValue sv && sv.TryGetValue(out string? path)) { into.AssetPath = path; return; }
        if (v is JsonObject o && o.Count == 1 && o.TryGetPropertyValue("ext", out _))
        {
            into.Object = FieldReader.Convert(v, typeof(SceneObject), ctx, _ => { }, out _);
            return;
        }
        Type want = typeof(SceneObject);
        JsonNode? idNode = v;
        if (v is JsonObject ob)
        {
            // Chooses the kind of object the id is looked up as. With several keys present,
            // "component" wins over "object", and "object" over "ref"; a bare id is taken as a
            // scene object.
            if (ob.TryGetPropertyValue("component", out var c)) { want = typeof(Component); idNode = c; }
            else if (ob.TryGetPropertyValue("object", out var so)) idNode = so;
            else if (ob.TryGetPropertyValue("ref", out var r)) idNode = r;
            else { ctx.Warn(v, $"{what}: {FieldReader.Short(v)} is not an object reference"); return; }
        }
        // A null id, as in { "object": null }, leaves the variable untouched without a warning.
        if (idNode == null) return;
        // The object arrives through the callback, not the return value, which is ignored.
        FieldReader.Convert(idNode, want, ctx, x => into.Object = x, out _);
    }

    /// <summary>
    /// Null means there is nothing to write: a variable then omits its value, and a setting is
    /// written as none.
    /// </summary>
    public static JsonNode? WriteValue(FsmVariable v, FsmVarType type, FieldWriter w)
    {
        switch (type)
        {
            case FsmVarType.Int: return JsonValue.Create(v.Int);
            case FsmVarType.Float: return JsonValue.Create(v.Float);
            case FsmVarType.Bool: return JsonValue.Create(v.Bool);
            case FsmVarType.String: return JsonValue.Create(v.String);
            case FsmVarType.Vector2: return new JsonArray(v.Vector2.X, v.Vector2.Y);
            case FsmVarType.Vector3: return new JsonArray(v.Vector3.X, v.Vector3.Y, v.Vector3.Z);
            case FsmVarType.Color: return new JsonArray(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
        }
        if (v.RawObject == null) return v.AssetPath.Length > 0 ? JsonValue.Create(v.AssetPath) : null;
        var raw = v.RawObject;
        // An asset with a resource path is written as that string, which ReadObject takes back as
        // a path.
        if (raw is Asset a && !string.IsNullOrEmpty(a.ResourcePath)) return JsonValue.Create(a.ResourcePath);
        var written = w.Write(raw, raw.GetType());
        // The wrapper keeps the kind: a component written as the bare id 12 would be read back as
        // a scene object, while { "component": 12 } is looked up as a component.
        if (written is JsonValue id && raw is Component) return new JsonObject { ["component"] = id };
        if (written is JsonValue oid && raw is SceneObject) return new JsonObject { ["object"] = oid };
        return written;
    }
}
