/*
 * Turns JSON members into the fields of objects and back, by reflection. Both directions run off
 * one cached field list per type: Apply matches each key to a field, Convert builds the value by
 * the field's type and recurses into lists, dictionaries and nested objects, and WriteFields walks
 * the same list to produce JSON. A reference to an id may point at an object not read yet, so
 * Convert queues it in the ReadContext. The caller registers objects with AddId and runs
 * ResolveFixups once they are all known. Objects the writer has no id for become indexes into its
 * External list, which the reading context needs as its own External.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.StateMachines;

namespace Engine.Serialization;

/// <summary>The fields of a type that data files carry: public instance fields and fields marked serializable.</summary>
internal sealed class SerialField
{
    public required FieldInfo Info { get; init; }
    public required string Name { get; init; }
    /// <summary>
    /// Other keys that also find this field; Find tries them after the real names of all fields.
    /// </summary>
    public required string[] Aliases { get; init; }
    /// <summary>
    /// Null when the field has no range. ReadField checks the field's value as one number, so the
    /// attribute belongs on numeric fields.
    /// </summary>
    public DataRangeAttribute? Range { get; init; }
    /// <summary>Whether a JSON null is a value for it: references, assets, and fields declared nullable.</summary>
    public bool AcceptsNull { get; init; }
    public Type Type => Info.FieldType;

    /// <summary>
    /// The cached arrays are shared by all callers and must not be changed. Two threads may both
    /// run Build for a new type, which does no harm, since the result depends on the type alone and
    /// one array is kept.
    /// </summary>
    [KeptAcrossResets("serialized fields of a type: fixed by the type")]
    private static readonly ConcurrentDictionary<Type, SerialField[]> Cache = new();

    public static SerialField[] For(Type t) => Cache.GetOrAdd(t, Build);

    // read from the compiler's own attributes: the runtime's nullability reader is switched off in trimmed player builds
    private static bool DeclaredNullable(FieldInfo f)
    {
        // The compiler marks a nullable reference with flag 2 in this attribute. It is looked up
        // by its full name.
        var own = f.CustomAttributes.FirstOrDefault(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.NullableAttribute");
        if (own != null && own.ConstructorArguments.Count == 1) return FirstFlag(own.ConstructorArguments[0]) == 2;
        // The compiler leaves the attribute off a field whose flag equals that of the surrounding
        // context, so the search goes outwards through the enclosing types and the nearest context
        // decides. With a class context of 2, a "string?" field carries no mark of its own and is
        // still found nullable here.
        for (var t = f.DeclaringType; t != null; t = t.DeclaringType)
        {
            var ctx = t.CustomAttributes.FirstOrDefault(a => a.AttributeType.FullName == "System.Runtime.CompilerServices.NullableContextAttribute");
            if (ctx != null && ctx.ConstructorArguments.Count == 1) return FirstFlag(ctx.ConstructorArguments[0]) == 2;
        }
        // Code compiled without nullable annotations ends up here and counts as not nullable.
        return false;
    }

    /// <summary>
    /// The flags come as one byte or as an array with one byte for each part of the type, the outer
    /// type first. A List&lt;string?&gt; that may not itself be null has 1, 2; the first flag, 1,
    /// answers for the list.
    /// </summary>
    private static byte FirstFlag(CustomAttributeTypedArgument arg) => arg.Value switch
    {
        byte b => b,
        IReadOnlyCollection<CustomAttributeTypedArgument> list when list.Count > 0 && list.First().Value is byte b => b,
        _ => 0,
    };

    private static SerialField[] Build(Type t)
    {
        var list = new List<SerialField>();
        var chain = new List<Type>();
        // The walk ends at the engine's base classes, so fields declared in them are not carried,
        // while those of every class in between are.
        for (var c = t; c != null && c != typeof(object) && c != typeof(Component) && c != typeof(Behaviour) && c != typeof(Asset) && c != typeof(DataAsset); c = c.BaseType)
            chain.Add(c);
        // Base classes go first, which puts their fields first in written data and lets them win a
        // name that a derived class declares again.
        chain.Reverse();
        var seen = new HashSet<string>();
        foreach (var c in chain)
        {
            // Each level is asked for its own fields because reflection does not return the
            // private fields of a base class through a derived type.
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.GetCustomAttribute<NonSerializedAttribute>() != null) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                bool ok = f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null;
                // The order of the two tests matters: a private field without the attribute is
                // turned away before its name enters the set, so it does not block a field of the
                // same name further down the chain.
                if (!ok || !seen.Add(f.Name)) continue;
                list.Add(new SerialField
                {
                    Info = f,
                    Name = f.Name,
                    Aliases = f.GetCustomAttributes<FieldAliasAttribute>().Select(a => a.Name).ToArray(),
                    Range = f.GetCustomAttribute<DataRangeAttribute>(),
                    AcceptsNull = FieldReader.AllowsNull(f.FieldType) || (!f.FieldType.IsValueType && DeclaredNullable(f)),
                });
            }
        }
        return list.ToArray();
    }
}

/// <summary>A field value that reads and writes its own data-file form (state-machine settings and states).</summary>
internal interface IDataValue
{
    /// <summary>
    /// Called by Convert on an instance it has just created, so an implementing class needs a
    /// parameterless constructor, which may be private. A JSON null does not get this far; the
    /// field becomes null or keeps its default.
    /// </summary>
    void ReadData(JsonNode node, ReadContext ctx);
    JsonNode? WriteData(FieldWriter writer);
}

/// <summary>Where a data-file read is, for warnings, and the references waiting for their targets.</summary>
internal sealed class ReadContext
{
    public ReadContext(string file, string objectName) { File = file; ObjectName = objectName; }

    public string File { get; }
    /// <summary>
    /// Can be changed as the read moves from object to object; when empty, warnings leave the name
    /// out.
    /// </summary>
    public string ObjectName { get; set; }
    /// <summary>
    /// Filled through AddId and looked up in ResolveFixups; Convert does not consult it.
    /// </summary>
    public Dictionary<long, object> Ids { get; } = new();
    /// <summary>
    /// References met so far. The path is stored as text for a warning that may come later, when
    /// the node is no longer at hand.
    /// </summary>
    public List<(long id, Type type, Action<object?> set, string path)> Fixups { get; } = new();
    /// <summary>Objects outside a copied tree, referred to by index.</summary>
    public IReadOnlyList<object?>? External { get; init; }

    public void Warn(string text) => Log.Warning(ObjectName.Length > 0 ? $"{File}: \"{ObjectName}\": {text}" : $"{File}: {text}");

    /// <summary>A warning naming the file, the JSON path of <paramref name="at"/> and the object being read.</summary>
    public void Warn(JsonNode? at, string text) => WarnAt(at?.GetPath() ?? "$", text);

    public void WarnAt(string path, string text) =>
        Log.Warning(ObjectName.Length > 0 ? $"{File}: {path}: \"{ObjectName}\": {text}" : $"{File}: {path}: {text}");

    /// <summary>The JSON path of a member of <paramref name="parent"/> (also for a member whose value is null).</summary>
    public static string PathOf(JsonNode parent, string key)
    {
        // The length test is needed because All is true for an empty key. The key "speed" gives
        // $.speed, while "my key" gives $['my key'].
        bool plain = key.Length > 0 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
        return parent.GetPath() + (plain ? "." + key : "['" + key.Replace("'", "\\'") + "']");
    }

    public static string PathOf(JsonNode parent, int index) => parent.GetPath() + "[" + index.ToString(CultureInfo.InvariantCulture) + "]";

    /// <summary>One warning for each member of <paramref name="o"/> that is none of <paramref name="known"/>.</summary>
    public void WarnUnknown(JsonObject o, string what, params string[] known)
    {
        // Names are compared with their case, so "Type" is unknown where "type" is known.
        foreach (var (k, _) in o)
            if (Array.IndexOf(known, k) < 0) WarnAt(PathOf(o, k), $"{what} has no member \"{k}\"; it is ignored");
    }

    /// <summary>Notes an id; an id given twice keeps the last object, with a warning.</summary>
    public void AddId(long id, object target, JsonNode? at)
    {
        if (Ids.ContainsKey(id)) Warn(at, $"the id {id} is given twice; the last one is used");
        Ids[id] = target;
    }

    /// <summary>
    /// Run this after the last AddId, since an id registered later is reported as missing. A
    /// reference that fails is warned about and its setter is not called, so a field keeps its
    /// value and a list or dictionary entry keeps its placeholder.
    /// </summary>
    public void ResolveFixups()
    {
        foreach (var (id, type, set, path) in Fixups)
        {
            if (!Ids.TryGetValue(id, out var target)) { WarnAt(path, $"no object or component with id {id}"); continue; }
            object? value = target;
            // An id need not name the exact thing the field holds. A scene object's id in a
            // component field gives its component of that type, a component's id in a SceneObject
            // field gives its owner, and a component of another type leads to a fitting one on the
            // same object.
            if (target is SceneObject so && type != typeof(SceneObject)) value = so.GetComponent(type);
            else if (target is Component c && type == typeof(SceneObject)) value = c.SceneObject;
            else if (target is Component c2 && !type.IsInstanceOfType(c2)) value = c2.SceneObject.GetComponent(type);
            // Also catches a GetComponent that found nothing.
            if (value == null || !type.IsInstanceOfType(value)) { WarnAt(path, $"id {id} is not a {type.Name}"); continue; }
            // The setter may write a field, an array item, a list item or a dictionary entry. What
            // these throw for an unfit value is caught here so that the remaining references are
            // still set.
            try { set(value); }
            catch (Exception e) when (e is ArgumentException or InvalidCastException or System.Reflection.TargetException)
            {
                WarnAt(path, $"id {id} cannot be set here: {e.Message}");
            }
        }
        // Emptied so that a second call does not set the same references again; the ids stay.
        Fixups.Clear();
    }
}

/// <summary>
/// Reads JSON members into the serialized fields of an object. Total: a member of the wrong type,
/// a null where none is allowed, or a number out of range gives one warning naming the file and
/// the JSON path, and the field keeps the value it had (its default).
/// </summary>
internal static class FieldReader
{
    /// <summary>
    /// Apply passes over these keys without a warning, in nested objects too, even where a field
    /// has such a name.
    /// </summary>
    private static readonly IReadOnlySet<string> Reserved = new HashSet<string>(StringComparer.Ordinal) { "type", "id", "enabled" };

    /// <summary>
    /// Walks the keys of the data, not the fields, so a field without a key is left alone. If a
    /// field is given under both its name and an alias, the later key wins. Nested objects are read
    /// with the default arguments: skip and warnUnknown do not reach them.
    /// </summary>
    public static void Apply(object target, JsonObject data, ReadContext ctx, bool warnUnknown = true, IReadOnlySet<string>? skip = null)
    {
        var fields = SerialField.For(target.GetType());
        foreach (var (key, node) in data)
        {
            if (Reserved.Contains(key) || (skip != null && skip.Contains(key))) continue;
            var f = Find(fields, key);
            if (f == null)
            {
                if (warnUnknown) ctx.WarnAt(ReadContext.PathOf(data, key), $"{target.GetType().Name} has no field \"{key}\"");
                continue;
            }
            ReadField(target, f, data, key, node, ctx);
        }
    }

    /// <summary>
    /// The target may be a boxed struct: the fields are set inside the box, which Convert then
    /// hands back as the value.
    /// </summary>
    private static void ReadField(object target, SerialField f, JsonObject data, string key, JsonNode? node, ReadContext ctx)
    {
        string owner = target.GetType().Name;
        try
        {
            if (node == null && !f.AcceptsNull)
            {
                ctx.WarnAt(ReadContext.PathOf(data, key), $"field \"{key}\" of {owner} cannot be null; it keeps its default");
                return;
            }
            // The lambda is kept in Fixups if the value is a reference. The null returned in that
            // case is a placeholder and must not be written, hence the early return.
            var value = Convert(node, f.Type, ctx, v => f.Info.SetValue(target, v), out bool deferred);
            if (deferred) return;
            if (f.Range is { } range && value != null) value = Clamp(value, range, ctx, ReadContext.PathOf(data, key), key, owner);
            f.Info.SetValue(target, value);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An error in one item gives up the whole field: [1, "x", 3] for a list of int leaves
            // the default list. Inside a nested object the error is caught one level down and
            // costs that inner field alone.
            ctx.WarnAt(ReadContext.PathOf(data, key), $"field \"{key}\" of {owner}: {Reason(e)}; it keeps its default");
        }
    }

    private static string Reason(Exception e)
    {
        // Reflection wraps what a constructor throws, so the inner exception is the one worth
        // reporting.
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        // The FormatExceptions thrown in this class are already worded for the reader of the log;
        // other kinds get their type name in front.
        return e is FormatException ? e.Message.TrimEnd('.') : $"{e.GetType().Name}: {e.Message.TrimEnd('.')}";
    }

    /// <summary>Field types for which a JSON null is a value: references, assets, optional settings.</summary>
    internal static bool AllowsNull(Type t) =>
        Nullable.GetUnderlyingType(t) != null || t == typeof(object) || t == typeof(SceneObject)
        || typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t) || typeof(FsmValue).IsAssignableFrom(t)
        || typeof(Delegate).IsAssignableFrom(t);

    /// <summary>
    /// The value must be one that converts to double; anything else throws, and ReadField then
    /// keeps the default.
    /// </summary>
    private static object Clamp(object value, DataRangeAttribute range, ReadContext ctx, string path, string key, string owner)
    {
        double d = System.Convert.ToDouble(value, CultureInfo.InvariantCulture);
        if (d >= range.Min && d <= range.Max) return value;
        double c = Math.Clamp(d, range.Min, range.Max);
        ctx.WarnAt(path, $"field \"{key}\" of {owner}: {d.ToString(CultureInfo.InvariantCulture)} is outside {range.Min.ToString(CultureInfo.InvariantCulture)} … {range.Max.ToString(CultureInfo.InvariantCulture)}; {c.ToString(CultureInfo.InvariantCulture)} is used");
        // The result goes back to the value's own type because a field cannot take a boxed double
        // in place of an int. With a range of 0 … 10, an int 15 becomes 10.0 here and is returned
        // as the int 10.
        return System.Convert.ChangeType(c, value.GetType(), CultureInfo.InvariantCulture);
    }

    private static SerialField? Find(SerialField[] fields, string key)
    {
        // Three full passes, so an exact name on any field beats an alias, and an alias beats the
        // short form of an "m_" name. The last pass alone ignores case: "SPEED" finds m_Speed, but
        // not a field named speed.
        foreach (var f in fields) if (f.Name == key) return f;
        foreach (var f in fields) if (Array.IndexOf(f.Aliases, key) >= 0) return f;
        // "m_Speed" may be written "speed"
        foreach (var f in fields)
            if (f.Name.StartsWith("m_", StringComparison.Ordinal) && string.Equals(f.Name[2..], key, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    /// <summary>
    /// Converts one JSON value to a field type; references to ids are set later through
    /// <paramref name="set"/>. Throws (most often <see cref="FormatException"/>) when the value
    /// does not fit the type; callers catch and keep their default.
    /// </summary>
    public static object? Convert(JsonNode? node, Type type, ReadContext ctx, Action<object?> set, out bool deferred)
    {
        deferred = false;
        var under = Nullable.GetUnderlyingType(type);
        // ReadField, Elements and the dictionary branch drop nulls that are not allowed before
        // calling, so from them this is reached with types that take null.
        if (node == null) return type.IsValueType && under == null ? Activator.CreateInstance(type) : null;
        // A boxed T? is the same as a boxed T, so the rest can treat the two alike.
        if (under != null) type = under;
        // Comes first so that a type with its own form is not read field by field further down.
        if (typeof(IDataValue).IsAssignableFrom(type) && type.IsClass && !type.IsAbstract)
        {
            var dv = (IDataValue)Activator.CreateInstance(type, nonPublic: true)!;
            dv.ReadData(node, ctx);
            return dv;
        }

        if (type == typeof(string))
        {
            if (node is not JsonValue v) throw new FormatException($"{Short(node)} is not a text");
            return v.TryGetValue(out string? s) ? s : node.ToJsonString(); // a number or true/false as written
        }
        if (type == typeof(bool)) return ToBool(node);
        if (type == typeof(int)) return ToInt(node);
        if (type == typeof(float)) return ToFloat(node);
        if (type == typeof(double)) return ToDouble(node);
        if (type == typeof(long)) return (long)InRange(node, long.MinValue, long.MaxValue, "a whole number");
        if (type == typeof(uint)) return (uint)InRange(node, 0, uint.MaxValue, "a whole number from 0");
        if (type == typeof(short)) return (short)InRange(node, short.MinValue, short.MaxValue, "a short whole number");
        if (type == typeof(byte)) return (byte)InRange(node, 0, 255, "a byte (0 … 255)");
        if (type.IsEnum) return ToEnum(node, type);
        if (type == typeof(Vector2)) { var a = Floats(node, 2); return new Vector2(a[0], a[1]); }
        if (type == typeof(Vector3)) { var a = Floats(node, 3); return new Vector3(a[0], a[1], a[2]); }
        if (type == typeof(Vector4)) { var a = Floats(node, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Color)) return ToColor(node);
        if (type == typeof(Rect)) { var a = Floats(node, 4); return new Rect(a[0], a[1], a[2], a[3]); }

        // The form FieldWriter gives to objects it has no id for. It must be tested before the
        // reference, asset and nested-object branches, which would also take a JSON object. The
        // very object in the list is returned, and an index outside the list gives null.
        if (node is JsonObject refObj && refObj.Count == 1 && refObj.TryGetPropertyValue("ext", out var extNode) && ctx.External != null)
        {
            int i = ToInt(extNode);
            return i >= 0 && i < ctx.External.Count ? ctx.External[i] : null;
        }

        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            // A template is loaded at once and needs no fixup. If it is not found, the field
            // becomes null instead of keeping its default.
            if (node is JsonObject ao && ao.TryGetPropertyValue("asset", out var pathNode))
            {
                var template = Resources.Load<SceneObject>(ToText(pathNode, "a template path"));
                if (template == null) return null;
                return type == typeof(SceneObject) ? template : template.GetComponent(type);
            }
            // Both {"ref": 12} and a bare 12 are taken; the writer produces the bare number.
            var idNode = node is JsonObject ro && ro.TryGetPropertyValue("ref", out var rid) ? rid : node;
            long id = (long)InRange(idNode, long.MinValue, long.MaxValue, "an id");
            // Zero means no reference: with deferred still false, the caller stores null straight
            // away.
            if (id == 0) return null;
            // The node cannot be null here, since InRange throws for a null.
            ctx.Fixups.Add((id, type, set, idNode!.GetPath()));
            deferred = true;
            return null;
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            // Takes {"asset": "path"} or the path as plain text. An empty path means no asset and
            // gives no warning.
            string path = node is JsonObject ao && ao.TryGetPropertyValue("asset", out var p) ? ToText(p, "a resource path") : ToText(node, "a resource path");
            if (string.IsNullOrEmpty(path)) return null;
            // The loader's own report is turned off because the warning below can name the JSON
            // path. A missing asset returns null without throwing, so it replaces the field's
            // default.
            var asset = Resources.Load(type, path, reportMissing: false);
            if (asset == null) ctx.Warn(node, $"asset \"{path}\" ({type.Name}) not found under {Resources.Root}");
            return asset;
        }

        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var items = Elements(node, et, ctx);
            var result = Array.CreateInstance(et, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                // The setter may run long after the loop, and a for variable is shared by all
                // rounds; without the copy, every deferred item would be stored at the final value
                // of i.
                int index = i;
                var v = Convert(items[i], et, ctx, x => result.SetValue(x, index), out bool d);
                if (!d) result.SetValue(v, i);
            }
            return result;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var items = Elements(node, et, ctx);
            var list = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < items.Count; i++)
            {
                // The place is added before the conversion so that a deferred setter has an index
                // to write to and later items keep their order. The list must not be reordered or
                // shortened until the fixups are resolved.
                list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                int index = i;
                var v = Convert(items[i], et, ctx, x => list[index] = x, out bool d);
                if (!d) list[i] = v;
            }
            return list;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            var vt = type.GetGenericArguments()[1];
            if (node is not JsonObject members) throw new FormatException($"{Short(node)} is not an object of named values");
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var (k, v) in members)
            {
                if (v == null && !AllowsNull(vt)) { ctx.WarnAt(ReadContext.PathOf(members, k), $"the value of \"{k}\" cannot be null; it is left out"); continue; }
                string key = k;
                var value = Convert(v, vt, ctx, x => dict[key] = x, out bool d);
                // a reference is filled in once the whole file is read; its place is kept until then
                dict[k] = d ? (vt.IsValueType ? Activator.CreateInstance(vt) : null) : value;
            }
            return dict;
        }

        // Builds a new instance instead of filling the one the field holds, so members left out of
        // the JSON get the nested type's own defaults, not values the outer object had put there.
        if (node is JsonObject nested && (type.IsClass || type.IsValueType) && type != typeof(object))
        {
            object instance = Activator.CreateInstance(type, nonPublic: true)!;
            Apply(instance, nested, ctx);
            return instance;
        }

        // A field of type object gets the JSON text itself: the number 5 arrives as the string
        // "5".
        if (type == typeof(object)) return node.ToJsonString();
        throw new FormatException($"{Short(node)} cannot be read as {type.Name}");
    }

    /// <summary>The items of a JSON array; nulls where the element type allows none are left out with a warning.</summary>
    private static List<JsonNode?> Elements(JsonNode node, Type elementType, ReadContext ctx)
    {
        if (node is not JsonArray arr) throw new FormatException($"{Short(node)} is not a list");
        var items = new List<JsonNode?>(arr.Count);
        // Judged by the element type alone, as nullable annotations are not looked at here. A null
        // in a list of strings is therefore left out, and [1, null, 3] read as a list of int has
        // two items.
        bool nullable = AllowsNull(elementType);
        for (int i = 0; i < arr.Count; i++)
        {
            if (arr[i] == null && !nullable)
            {
                ctx.WarnAt(ReadContext.PathOf(arr, i), $"a null in a list of {elementType.Name}; it is left out");
                continue;
            }
            items.Add(arr[i]);
        }
        return items;
    }

    /// <summary>A value for a message, cut short.</summary>
    internal static string Short(JsonNode? n)
    {
        string s = n?.ToJsonString() ?? "null";
        // 57 characters and three dots make 60, the longest text let through uncut.
        return s.Length <= 60 ? s : s[..57] + "...";
    }

    private static string ToText(JsonNode? n, string what) =>
        n is JsonValue v && v.TryGetValue(out string? s) ? s : throw new FormatException($"{Short(n)} is not {what}");

    private static bool ToBool(JsonNode n)
    {
        if (n is JsonValue v && v.TryGetValue(out bool b)) return b;
        throw new FormatException($"{Short(n)} is not true or false");
    }

    internal static int ToInt(JsonNode? n) => (int)InRange(n, int.MinValue, int.MaxValue, "a whole number");

    internal static float ToFloat(JsonNode? n)
    {
        double d = ToDouble(n);
        // Checked before the cast, which would turn a number too large for float into infinity
        // without an error.
        if (Math.Abs(d) > float.MaxValue) throw new FormatException($"{Short(n)} is out of range");
        return (float)d;
    }

    /// <summary>A number rounded to a whole one within the bounds.</summary>
    private static double InRange(JsonNode? n, double min, double max, string what)
    {
        // Rounding comes before the range test, so 255.4 is accepted as the byte 255 while 255.6
        // becomes 256 and is refused. Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives
        // 4.
        double d = Math.Round(ToDouble(n));
        if (d < min || d > max) throw new FormatException($"{Short(n)} is out of range for {what}");
        return d;
    }

    /// <summary>A finite number (a numeric string and true/false are taken too).</summary>
    internal static double ToDouble(JsonNode? n)
    {
        if (n is JsonValue v)
        {
            double d = double.NaN;
            // A number parsed from text can be read as double directly, but a node made in code
            // from an int or a float may answer just for its own type. The types are therefore
            // tried in turn, and the first that fits ends the search.
            bool got = v.TryGetValue(out d);
            if (!got && v.TryGetValue(out float f)) { d = f; got = true; }
            if (!got && v.TryGetValue(out long l)) { d = l; got = true; }
            if (!got && v.TryGetValue(out int i)) { d = i; got = true; }
            if (!got && v.TryGetValue(out uint u)) { d = u; got = true; }
            if (!got && v.TryGetValue(out short sh)) { d = sh; got = true; }
            if (!got && v.TryGetValue(out byte by)) { d = by; got = true; }
            if (!got && v.TryGetValue(out decimal m)) { d = (double)m; got = true; }
            if (!got && v.TryGetValue(out bool b)) { d = b ? 1 : 0; got = true; }
            if (!got && v.TryGetValue(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) got = true;
            if (got)
            {
                // Needed because texts such as "NaN" and "Infinity" parse successfully.
                if (!double.IsFinite(d)) throw new FormatException($"{Short(n)} is out of range");
                return d;
            }
        }
        throw new FormatException($"{Short(n)} is not a number");
    }

    private static object ToEnum(JsonNode n, Type t)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), false);
        if (n is JsonValue v && v.TryGetValue(out string? s))
        {
            // Enum.TryParse also accepts digits, so numeric text is ruled out first: "3" is
            // refused although the number 3 may be valid. Names match in any case, and a flags
            // enum may list several, as in "A, B".
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _) && Enum.TryParse(t, s, true, out var e) && (flags || Enum.IsDefined(t, e!))) return e!;
            throw new FormatException($"\"{s}\" is not a {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
        }
        var value = Enum.ToObject(t, (long)InRange(n, long.MinValue, long.MaxValue, t.Name));
        // A plain enum takes just its defined values; for flags any number passes, because a
        // combination need not have a name of its own.
        if (!flags && !Enum.IsDefined(t, value)) throw new FormatException($"{Short(n)} is not a {t.Name} ({string.Join(", ", Enum.GetNames(t))})");
        return value;
    }

    private static float[] Floats(JsonNode n, int count)
    {
        var r = new float[count];
        if (n is JsonArray a)
        {
            // Missing items stay 0 and extra ones are ignored: [1, 2] read as a Vector3 gives (1,
            // 2, 0).
            for (int i = 0; i < count && i < a.Count; i++) r[i] = ToFloat(a[i]);
            return r;
        }
        if (n is JsonObject o)
        {
            // Four numbers may be a Rect or a Vector4; the presence of "width" picks the names.
            // Absent members stay 0.
            string[] names = count == 4 && o.ContainsKey("width") ? new[] { "x", "y", "width", "height" } : new[] { "x", "y", "z", "w" };
            for (int i = 0; i < count; i++) if (o.TryGetPropertyValue(names[i], out var c)) r[i] = ToFloat(c);
            return r;
        }
        throw new FormatException($"{Short(n)} is not a list of {count} numbers");
    }

    private static Color ToColor(JsonNode n)
    {
        if (n is JsonValue v && v.TryGetValue(out string? s))
            return Color.TryParseHex(s, out var c) ? c : throw new FormatException($"\"{s}\" is not a colour");
        // Absent colour parts count as 0, but an absent alpha as 1, so a colour without one is
        // opaque.
        if (n is JsonObject o) return new Color(Get(o, "r"), Get(o, "g"), Get(o, "b"), o.ContainsKey("a") ? Get(o, "a") : 1f);
        var a = Floats(n, 4);
        // Floats leaves the fourth number at 0, which would make a colour given as three numbers
        // fully transparent.
        if (n is JsonArray { Count: 3 }) a[3] = 1f;
        return new Color(a[0], a[1], a[2], a[3]);
    }

    private static float Get(JsonObject o, string k) => o.TryGetPropertyValue(k, out var v) ? ToFloat(v) : 0f;
}

/// <summary>Writes serialized fields to JSON in the form <see cref="FieldReader"/> reads.</summary>
internal sealed class FieldWriter
{
    /// <summary>
    /// Objects that can be referred to by id within the written data; the caller supplies the
    /// numbers.
    /// </summary>
    private readonly Dictionary<object, long> _localIds;
    /// <summary>
    /// An object's position here is the number in its {"ext": n}, so the list must reach the reader
    /// in the same order.
    /// </summary>
    public List<object?> External { get; } = new();
    /// <summary>
    /// Compares by reference, so two distinct objects that count as equal still get an entry each.
    /// </summary>
    private readonly Dictionary<object, int> _externalIndex = new(ReferenceEqualityComparer.Instance);

    public FieldWriter(Dictionary<object, long> localIds) { _localIds = localIds; }

    public void WriteFields(object source, JsonObject into)
    {
        foreach (var f in SerialField.For(source.GetType()))
            into[f.Name] = Write(f.Info.GetValue(source), f.Type);
    }

    /// <summary>
    /// The value's runtime type picks the form; the declared type serves to find the item type of
    /// arrays, lists and dictionaries.
    /// </summary>
    public JsonNode? Write(object? value, Type type)
    {
        if (value == null) return null;
        if (value is IDataValue dv) return dv.WriteData(this);
        switch (value)
        {
            case string s: return JsonValue.Create(s);
            case bool b: return JsonValue.Create(b);
            case int i: return JsonValue.Create(i);
            case float f: return JsonValue.Create(f);
            case double d: return JsonValue.Create(d);
            case long l: return JsonValue.Create(l);
            case uint u: return JsonValue.Create(u);
            case short sh: return JsonValue.Create(sh);
            case byte by: return JsonValue.Create(by);
            // Written as a number, which ToEnum reads back, including flag combinations that have
            // no name.
            case Enum e: return JsonValue.Create(System.Convert.ToInt64(e, CultureInfo.InvariantCulture));
            case Vector2 v2: return new JsonArray(v2.X, v2.Y);
            case Vector3 v3: return new JsonArray(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
            case Color c: return new JsonArray(c.R, c.G, c.B, c.A);
            case Rect r: return new JsonArray(r.X, r.Y, r.Width, r.Height);
        }
        if (value is SceneObject or Component)
        {
            // Tested before the id lookup, so a destroyed object becomes null even if it still has
            // an id.
            if (value is Component { IsDestroyed: true } || value is SceneObject { IsDestroyed: true }) return null;
            if (_localIds.TryGetValue(value, out long id)) return JsonValue.Create(id);
            return External_(value);
        }
        // Assets are shared, not copied. Without this line they would fall through to the end and
        // be written out field by field.
        if (value is Asset) return External_(value);
        if (value is Array arr)
        {
            var et = type.IsArray ? type.GetElementType()! : typeof(object);
            var ja = new JsonArray();
            foreach (var item in arr) ja.Add(Write(item, et));
            return ja;
        }
        if (value is IList list && type.IsGenericType)
        {
            var et = type.GetGenericArguments()[0];
            var ja = new JsonArray();
            foreach (var item in list) ja.Add(Write(item, et));
            return ja;
        }
        if (value is IDictionary dict)
        {
            var vt = type.IsGenericType ? type.GetGenericArguments()[1] : typeof(object);
            var jo = new JsonObject();
            // Keys must be strings, as in the dictionaries Convert reads; the cast throws for
            // others.
            foreach (DictionaryEntry de in dict) jo[(string)de.Key] = Write(de.Value, vt);
            return jo;
        }
        if (value is Delegate) return null;
        // Any other object is written in full wherever it is met, so one held by two fields is
        // read back as two separate objects.
        var obj = new JsonObject();
        WriteFields(value, obj);
        return obj;
    }

    private JsonNode External_(object value)
    {
        // A repeated object reuses its index: writing A, B, A gives 0, 1, 0 and a list of two.
        if (!_externalIndex.TryGetValue(value, out int i))
        {
            i = External.Count;
            External.Add(value);
            _externalIndex[value] = i;
        }
        // A new node each time, because a JsonNode can have just one parent.
        return new JsonObject { ["ext"] = i };
    }
}
