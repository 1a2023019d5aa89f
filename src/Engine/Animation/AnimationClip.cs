using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;
using Engine.Serialization;

namespace Engine.Animation;

/// <summary>What a curve animates on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position (x, y, z).</summary>
    Position,
    /// <summary>Local scale (x, y, z).</summary>
    Scale,
    /// <summary>Local rotation about z, in degrees.</summary>
    Rotation,
    /// <summary>Colour (r, g, b, a) of the object's sprite or UI graphic.</summary>
    Color,
    /// <summary>Only the alpha of that colour.</summary>
    Alpha,
}

/// <summary>How values between two keys are found.</summary>
public enum CurveInterpolation
{
    Linear,
    /// <summary>Smooth through the keys (slopes from the neighbouring keys, flat at the ends).</summary>
    Smooth,
    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>A key of a curve: a time in seconds and a value of one to four numbers.</summary>
public readonly struct Keyframe
{
    public Keyframe(float time, params float[] value)
    {
        Time = time;
        Value = value;
    }

    public float Time { get; }
    public float[] Value { get; }
}

/// <summary>
/// Keys of one property of one object (the player's own, or a descendant by path "Arm/Hand"). In
/// data: <c>{ "path": "", "property": "Scale", "interpolation": "Smooth", "keys": [ { "time": 0, "value": [1, 1, 1] } ] }</c>.
/// </summary>
public sealed class AnimationCurve : IDataValue
{
    private Keyframe[] _keys = Array.Empty<Keyframe>();

    public string Path { get; set; } = "";
    public AnimatedProperty Property { get; set; }
    public CurveInterpolation Interpolation { get; set; } = CurveInterpolation.Linear;

    public IReadOnlyList<Keyframe> Keys => _keys;

    public AnimationCurve() { }

    public AnimationCurve(string path, AnimatedProperty property, CurveInterpolation interpolation, params Keyframe[] keys)
    {
        Path = path ?? "";
        Property = property;
        Interpolation = interpolation;
        SetKeys(keys);
    }

    public int Dimensions => Property switch
    {
        AnimatedProperty.Position or AnimatedProperty.Scale => 3,
        AnimatedProperty.Color => 4,
        _ => 1,
    };

    public float EndTime => _keys.Length == 0 ? 0f : _keys[^1].Time;

    public void SetKeys(IEnumerable<Keyframe> keys)
    {
        _keys = keys.Where(k => !float.IsNaN(k.Time)).OrderBy(k => k.Time).ToArray();
    }

    /// <summary>
    /// The value at a time into <paramref name="into"/> (as many numbers as the property has).
    /// Components the keys leave out keep what <paramref name="into"/> held.
    /// </summary>
    public void Sample(float time, Span<float> into)
    {
        if (_keys.Length == 0) return;
        if (_keys.Length == 1 || time <= _keys[0].Time) { Copy(_keys[0], into); return; }
        if (time >= _keys[^1].Time) { Copy(_keys[^1], into); return; }
        int hi = 1;
        while (hi < _keys.Length - 1 && _keys[hi].Time < time) hi++;
        int lo = hi - 1;
        var a = _keys[lo];
        var b = _keys[hi];
        float span = b.Time - a.Time;
        float u = span <= 0f ? 1f : (time - a.Time) / span;
        int d = Math.Min(into.Length, Math.Min(a.Value.Length, b.Value.Length));
        for (int i = 0; i < d; i++)
        {
            float va = a.Value[i], vb = b.Value[i];
            into[i] = Interpolation switch
            {
                CurveInterpolation.Step => va,
                CurveInterpolation.Smooth => Hermite(va, vb, Slope(lo, i) * span, Slope(hi, i) * span, u),
                _ => va + (vb - va) * u,
            };
        }
    }

    private float Slope(int k, int i)
    {
        if (k == 0 || k == _keys.Length - 1) return 0f;
        var p = _keys[k - 1];
        var n = _keys[k + 1];
        float dt = n.Time - p.Time;
        return dt <= 0f ? 0f : (Get(n, i) - Get(p, i)) / dt;
    }

    private static float Hermite(float p0, float p1, float m0, float m1, float t)
    {
        float t2 = t * t, t3 = t2 * t;
        return (2 * t3 - 3 * t2 + 1) * p0 + (t3 - 2 * t2 + t) * m0 + (-2 * t3 + 3 * t2) * p1 + (t3 - t2) * m1;
    }

    private static float Get(Keyframe k, int i) => i < k.Value.Length ? k.Value[i] : 0f;

    private static void Copy(Keyframe k, Span<float> into)
    {
        int d = Math.Min(into.Length, k.Value.Length);
        for (int i = 0; i < d; i++) into[i] = k.Value[i];
    }

    void IDataValue.ReadData(JsonNode node, ReadContext ctx)
    {
        if (node is not JsonObject o) { ctx.Warn(node, "an animation curve must be an object"); return; }
        ctx.WarnUnknown(o, "an animation curve", "path", "property", "interpolation", "keys");
        Path = o["path"] is JsonValue pv && pv.TryGetValue(out string? p) ? p : "";
        if (o["property"] is JsonValue prv && prv.TryGetValue(out string? pn))
        {
            if (Enum.TryParse(pn, true, out AnimatedProperty ap) && Enum.IsDefined(ap) && !char.IsDigit(pn.TrimStart('-')[0])) Property = ap;
            else ctx.Warn(prv, $"animation curve: unknown property \"{pn}\" (Position, Scale, Rotation, Color or Alpha)");
        }
        if (o["interpolation"] is JsonValue iv && iv.TryGetValue(out string? inn))
        {
            if (Enum.TryParse(inn, true, out CurveInterpolation ci) && Enum.IsDefined(ci) && !char.IsDigit(inn.TrimStart('-')[0])) Interpolation = ci;
            else ctx.Warn(iv, $"animation curve: unknown interpolation \"{inn}\" (Linear, Smooth or Step)");
        }
        var keys = new List<Keyframe>();
        if (o["keys"] is JsonArray ka)
        {
            for (int i = 0; i < ka.Count; i++)
            {
                if (ka[i] is not JsonObject k || !k.TryGetPropertyValue("time", out var tn) || tn == null || !k.TryGetPropertyValue("value", out var vn) || vn == null)
                {
                    ctx.WarnAt(ReadContext.PathOf(ka, i), "animation key: needs \"time\" and \"value\"; left out");
                    continue;
                }
                ctx.WarnUnknown(k, "an animation key", "time", "value");
                try
                {
                    float t = FieldReader.ToFloat(tn);
                    float[] v;
                    if (vn is JsonValue s && s.TryGetValue(out string? hex) && Color.TryParseHex(hex, out var c)) v = new[] { c.R, c.G, c.B, c.A };
                    else if (vn is JsonArray arr) v = arr.Take(4).Select(FieldReader.ToFloat).ToArray();
                    else v = new[] { FieldReader.ToFloat(vn) };
                    if (Property == AnimatedProperty.Color && v.Length == 3) v = new[] { v[0], v[1], v[2], 1f };
                    keys.Add(new Keyframe(t, v));
                }
                catch (FormatException e)
                {
                    ctx.WarnAt(ReadContext.PathOf(ka, i), $"animation key: {e.Message}; left out");
                }
            }
        }
        else if (o["keys"] != null) ctx.Warn(o["keys"], "animation curve: \"keys\" must be a list");
        SetKeys(keys);
    }

    JsonNode? IDataValue.WriteData(FieldWriter writer)
    {
        var keys = new JsonArray();
        foreach (var k in _keys)
        {
            JsonNode v = k.Value.Length == 1 ? JsonValue.Create(k.Value[0]) : new JsonArray(k.Value.Select(x => (JsonNode)JsonValue.Create(x)).ToArray());
            keys.Add(new JsonObject { ["time"] = k.Time, ["value"] = v });
        }
        return new JsonObject { ["path"] = Path, ["property"] = Property.ToString(), ["interpolation"] = Interpolation.ToString(), ["keys"] = keys };
    }
}

/// <summary>A method called by name on the player's object (with an optional text) when playback passes its time.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string function = "";
    public string? argument;

    public AnimationEvent() { }
    public AnimationEvent(float time, string function, string? argument = null) { this.time = time; this.function = function; this.argument = argument; }
}

/// <summary>
/// Curves and events over a length of time. Written inline in a player's state or as its own data
/// file (loaded by path, e.g. "Anim/DoorOpen" for Resources/Anim/DoorOpen.json):
/// <c>{ "name": "open", "length": 0.5, "loop": false, "curves": [ … ], "events": [ { "time": 0.5, "function": "onKVAnimateComplete" } ] }</c>.
/// </summary>
public sealed class AnimationClip
{
    public string name = "";
    /// <summary>Length in seconds; 0 or less means "up to the last key or event".</summary>
    public float length;
    public bool loop;
    public List<AnimationCurve> curves = new();
    public List<AnimationEvent> events = new();

    /// <summary>The resource path it was loaded from, or empty for an inline clip.</summary>
    [NonSerialized] public string ResourcePath = "";

    public float Length
    {
        get
        {
            if (length > 0f) return length;
            float l = 0f;
            foreach (var c in curves) if (c != null) l = MathF.Max(l, c.EndTime);
            foreach (var e in events) if (e != null) l = MathF.Max(l, e.time);
            return l;
        }
    }

    /// <summary>Reads a clip from its data file (the resource loader calls this).</summary>
    internal static AnimationClip? Load(string path, IReadOnlyList<string> files)
    {
        string? file = files.FirstOrDefault(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase));
        if (file == null) return null;
        if (!Serialization.DataJson.TryParse(File.ReadAllText(file), path + ".json", out var root, what: "animation clip")) return null;
        if (root is not JsonObject o) { Log.Warning($"animation clip {path}.json is not an object"); return null; }
        var ctx = new ReadContext(path + ".json", "clip");
        var clip = new AnimationClip();
        FieldReader.Apply(clip, o, ctx);
        clip.ResourcePath = path;
        if (clip.name.Length == 0) clip.name = path[(path.LastIndexOf('/') + 1)..];
        clip.curves.RemoveAll(c => c == null);
        clip.events.RemoveAll(e => e == null);
        return clip;
    }
}
