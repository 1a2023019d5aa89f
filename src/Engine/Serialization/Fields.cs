using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>The fields of a type that data files carry: public instance fields and fields marked serializable.</summary>
internal sealed class SerialField
{
    public required FieldInfo Info { get; init; }
    public required string Name { get; init; }
    public required string[] Aliases { get; init; }
    public Type Type => Info.FieldType;

    private static readonly ConcurrentDictionary<Type, SerialField[]> Cache = new();

    public static SerialField[] For(Type t) => Cache.GetOrAdd(t, Build);

    private static SerialField[] Build(Type t)
    {
        var list = new List<SerialField>();
        var chain = new List<Type>();
        for (var c = t; c != null && c != typeof(object) && c != typeof(Component) && c != typeof(Behaviour) && c != typeof(Asset) && c != typeof(DataAsset); c = c.BaseType)
            chain.Add(c);
        chain.Reverse();
        var seen = new HashSet<string>();
        foreach (var c in chain)
        {
            foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.GetCustomAttribute<NonSerializedAttribute>() != null) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                bool ok = f.IsPublic || f.GetCustomAttribute<SerializeFieldAttribute>() != null;
                if (!ok || !seen.Add(f.Name)) continue;
                list.Add(new SerialField
                {
                    Info = f,
                    Name = f.Name,
                    Aliases = f.GetCustomAttributes<FieldAliasAttribute>().Select(a => a.Name).ToArray(),
                });
            }
        }
        return list.ToArray();
    }
}

/// <summary>A field value that reads and writes its own data-file form (state-machine settings and states).</summary>
internal interface IDataValue
{
    void ReadData(JsonNode node, ReadContext ctx);
    JsonNode? WriteData(FieldWriter writer);
}

/// <summary>Where a data-file read is, for warnings, and the references waiting for their targets.</summary>
internal sealed class ReadContext
{
    public ReadContext(string file, string objectName) { File = file; ObjectName = objectName; }

    public string File { get; }
    public string ObjectName { get; set; }
    public Dictionary<long, object> Ids { get; } = new();
    public List<(long id, Type type, Action<object?> set)> Fixups { get; } = new();
    /// <summary>Objects outside a copied tree, referred to by index.</summary>
    public IReadOnlyList<object?>? External { get; init; }

    public void Warn(string text) => Log.Warning($"{File}: \"{ObjectName}\": {text}");

    public void ResolveFixups()
    {
        foreach (var (id, type, set) in Fixups)
        {
            if (!Ids.TryGetValue(id, out var target)) { Warn($"no object or component with id {id}"); continue; }
            object? value = target;
            if (target is SceneObject so && type != typeof(SceneObject)) value = so.GetComponent(type);
            else if (target is Component c && type == typeof(SceneObject)) value = c.SceneObject;
            else if (target is Component c2 && !type.IsInstanceOfType(c2)) value = c2.SceneObject.GetComponent(type);
            if (value == null || !type.IsInstanceOfType(value)) { Warn($"id {id} is not a {type.Name}"); continue; }
            set(value);
        }
        Fixups.Clear();
    }
}

/// <summary>Reads JSON members into the serialized fields of an object.</summary>
internal static class FieldReader
{
    private static readonly HashSet<string> Reserved = new() { "type", "id", "enabled" };

    public static void Apply(object target, JsonObject data, ReadContext ctx, bool warnUnknown = true)
    {
        var fields = SerialField.For(target.GetType());
        foreach (var (key, node) in data)
        {
            if (Reserved.Contains(key)) continue;
            var f = Find(fields, key);
            if (f == null)
            {
                if (warnUnknown) ctx.Warn($"{target.GetType().Name} has no field \"{key}\"");
                continue;
            }
            try
            {
                var value = Convert(node, f.Type, ctx, v => f.Info.SetValue(target, v), out bool deferred);
                if (!deferred) f.Info.SetValue(target, value);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or ArgumentException or OverflowException or InvalidCastException or System.Text.Json.JsonException)
            {
                ctx.Warn($"field \"{key}\" of {target.GetType().Name}: {e.Message}");
            }
        }
    }

    private static SerialField? Find(SerialField[] fields, string key)
    {
        foreach (var f in fields) if (f.Name == key) return f;
        foreach (var f in fields) if (Array.IndexOf(f.Aliases, key) >= 0) return f;
        // "m_Speed" may be written "speed"
        foreach (var f in fields)
            if (f.Name.StartsWith("m_", StringComparison.Ordinal) && string.Equals(f.Name[2..], key, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    /// <summary>Converts one JSON value to a field type; references to ids are set later through <paramref name="set"/>.</summary>
    public static object? Convert(JsonNode? node, Type type, ReadContext ctx, Action<object?> set, out bool deferred)
    {
        deferred = false;
        var under = Nullable.GetUnderlyingType(type);
        if (node == null) return type.IsValueType && under == null ? Activator.CreateInstance(type) : null;
        if (under != null) type = under;
        if (typeof(IDataValue).IsAssignableFrom(type) && type.IsClass && !type.IsAbstract)
        {
            var dv = (IDataValue)Activator.CreateInstance(type, nonPublic: true)!;
            dv.ReadData(node, ctx);
            return dv;
        }

        if (type == typeof(string)) return node is JsonValue v && v.TryGetValue(out string? s) ? s : node.ToJsonString();
        if (type == typeof(bool)) return node.GetValue<bool>();
        if (type == typeof(int)) return ToInt(node);
        if (type == typeof(float)) return (float)ToDouble(node);
        if (type == typeof(double)) return ToDouble(node);
        if (type == typeof(long)) return (long)ToDouble(node);
        if (type == typeof(uint)) return (uint)ToDouble(node);
        if (type == typeof(short)) return (short)ToDouble(node);
        if (type == typeof(byte)) return (byte)ToDouble(node);
        if (type.IsEnum) return ToEnum(node, type);
        if (type == typeof(Vector2)) { var a = Floats(node, 2); return new Vector2(a[0], a[1]); }
        if (type == typeof(Vector3)) { var a = Floats(node, 3); return new Vector3(a[0], a[1], a[2]); }
        if (type == typeof(Vector4)) { var a = Floats(node, 4); return new Vector4(a[0], a[1], a[2], a[3]); }
        if (type == typeof(Color)) return ToColor(node);
        if (type == typeof(Rect)) { var a = Floats(node, 4); return new Rect(a[0], a[1], a[2], a[3]); }

        if (node is JsonObject refObj && refObj.Count == 1 && refObj.TryGetPropertyValue("ext", out var extNode) && ctx.External != null)
        {
            int i = ToInt(extNode!);
            return i >= 0 && i < ctx.External.Count ? ctx.External[i] : null;
        }

        if (type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type))
        {
            if (node is JsonObject ao && ao.TryGetPropertyValue("asset", out var pathNode))
            {
                var template = Resources.Load<SceneObject>(pathNode!.GetValue<string>());
                if (template == null) return null;
                return type == typeof(SceneObject) ? template : template.GetComponent(type);
            }
            long id = node is JsonObject ro && ro.TryGetPropertyValue("ref", out var rid) ? (long)ToDouble(rid!) : (long)ToDouble(node);
            if (id == 0) return null;
            ctx.Fixups.Add((id, type, set));
            deferred = true;
            return null;
        }

        if (typeof(Asset).IsAssignableFrom(type))
        {
            string? path = node is JsonObject ao && ao.TryGetPropertyValue("asset", out var p) ? p?.GetValue<string>() : node.GetValue<string>();
            if (string.IsNullOrEmpty(path)) return null;
            var asset = Resources.Load(type, path, reportMissing: false);
            if (asset == null) ctx.Warn($"asset \"{path}\" ({type.Name}) not found under {Resources.Root}");
            return asset;
        }

        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            var arr = node.AsArray();
            var result = Array.CreateInstance(et, arr.Count);
            for (int i = 0; i < arr.Count; i++)
            {
                int index = i;
                var v = Convert(arr[i], et, ctx, x => result.SetValue(x, index), out bool d);
                if (!d) result.SetValue(v, i);
            }
            return result;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            var arr = node.AsArray();
            var list = (IList)Activator.CreateInstance(type)!;
            for (int i = 0; i < arr.Count; i++)
            {
                list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                int index = i;
                var v = Convert(arr[i], et, ctx, x => list[index] = x, out bool d);
                if (!d) list[i] = v;
            }
            return list;
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            var vt = type.GetGenericArguments()[1];
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            foreach (var (k, v) in node.AsObject())
                dict[k] = Convert(v, vt, ctx, _ => { }, out _);
            return dict;
        }

        if (node is JsonObject nested && (type.IsClass || type.IsValueType) && type != typeof(object))
        {
            object instance = Activator.CreateInstance(type, nonPublic: true)!;
            Apply(instance, nested, ctx);
            return instance;
        }

        if (type == typeof(object)) return node.ToJsonString();
        throw new FormatException($"cannot read {node.ToJsonString()} as {type.Name}");
    }

    private static int ToInt(JsonNode n) => (int)Math.Round(ToDouble(n));

    private static double ToDouble(JsonNode n)
    {
        if (n is JsonValue v)
        {
            if (v.TryGetValue(out double d)) return d;
            if (v.TryGetValue(out float f)) return f;
            if (v.TryGetValue(out int i)) return i;
            if (v.TryGetValue(out long l)) return l;
            if (v.TryGetValue(out uint u)) return u;
            if (v.TryGetValue(out short sh)) return sh;
            if (v.TryGetValue(out byte by)) return by;
            if (v.TryGetValue(out decimal m)) return (double)m;
            if (v.TryGetValue(out bool b)) return b ? 1 : 0;
            if (v.TryGetValue(out string? s) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out d)) return d;
        }
        throw new FormatException($"{n.ToJsonString()} is not a number");
    }

    private static object ToEnum(JsonNode n, Type t)
    {
        if (n is JsonValue v && v.TryGetValue(out string? s))
        {
            if (Enum.TryParse(t, s, true, out var e)) return e!;
            throw new FormatException($"\"{s}\" is not a {t.Name}");
        }
        return Enum.ToObject(t, (long)ToDouble(n));
    }

    private static float[] Floats(JsonNode n, int count)
    {
        var r = new float[count];
        if (n is JsonArray a)
        {
            for (int i = 0; i < count && i < a.Count; i++) r[i] = (float)ToDouble(a[i]!);
            return r;
        }
        if (n is JsonObject o)
        {
            string[] names = count == 4 && o.ContainsKey("width") ? new[] { "x", "y", "width", "height" } : new[] { "x", "y", "z", "w" };
            for (int i = 0; i < count; i++) if (o.TryGetPropertyValue(names[i], out var c) && c != null) r[i] = (float)ToDouble(c);
            return r;
        }
        throw new FormatException($"{n.ToJsonString()} is not a list of {count} numbers");
    }

    private static Color ToColor(JsonNode n)
    {
        if (n is JsonValue v && v.TryGetValue(out string? s))
            return Color.TryParseHex(s, out var c) ? c : throw new FormatException($"\"{s}\" is not a colour");
        if (n is JsonObject o) return new Color(Get(o, "r"), Get(o, "g"), Get(o, "b"), o.ContainsKey("a") ? Get(o, "a") : 1f);
        var a = Floats(n, 4);
        if (n is JsonArray { Count: 3 }) a[3] = 1f;
        return new Color(a[0], a[1], a[2], a[3]);
    }

    private static float Get(JsonObject o, string k) => o.TryGetPropertyValue(k, out var v) && v != null ? (float)ToDouble(v) : 0f;
}

/// <summary>Writes serialized fields to JSON in the form <see cref="FieldReader"/> reads.</summary>
internal sealed class FieldWriter
{
    private readonly Dictionary<object, long> _localIds;
    public List<object?> External { get; } = new();
    private readonly Dictionary<object, int> _externalIndex = new(ReferenceEqualityComparer.Instance);

    public FieldWriter(Dictionary<object, long> localIds) { _localIds = localIds; }

    public void WriteFields(object source, JsonObject into)
    {
        foreach (var f in SerialField.For(source.GetType()))
            into[f.Name] = Write(f.Info.GetValue(source), f.Type);
    }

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
            case Enum e: return JsonValue.Create(System.Convert.ToInt64(e, CultureInfo.InvariantCulture));
            case Vector2 v2: return new JsonArray(v2.X, v2.Y);
            case Vector3 v3: return new JsonArray(v3.X, v3.Y, v3.Z);
            case Vector4 v4: return new JsonArray(v4.X, v4.Y, v4.Z, v4.W);
            case Color c: return new JsonArray(c.R, c.G, c.B, c.A);
            case Rect r: return new JsonArray(r.X, r.Y, r.Width, r.Height);
        }
        if (value is SceneObject or Component)
        {
            if (value is Component { IsDestroyed: true } || value is SceneObject { IsDestroyed: true }) return null;
            if (_localIds.TryGetValue(value, out long id)) return JsonValue.Create(id);
            return External_(value);
        }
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
            foreach (DictionaryEntry de in dict) jo[(string)de.Key] = Write(de.Value, vt);
            return jo;
        }
        if (value is Delegate) return null;
        var obj = new JsonObject();
        WriteFields(value, obj);
        return obj;
    }

    private JsonNode External_(object value)
    {
        if (!_externalIndex.TryGetValue(value, out int i))
        {
            i = External.Count;
            External.Add(value);
            _externalIndex[value] = i;
        }
        return new JsonObject { ["ext"] = i };
    }
}
