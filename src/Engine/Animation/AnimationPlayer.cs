using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Serialization;
using Engine.Tweening;

namespace Engine.Animation;

/// <summary>
/// A named state of an animation player: a clip on a layer, with a speed. In data:
/// <c>{ "name": "open", "layer": 0, "speed": 1, "default": false, "next": "", "clip": "Anim/DoorOpen" }</c>
/// (or the clip written inline as an object). A state that ends without looping goes on to
/// <c>next</c> when one is named.
/// </summary>
public sealed class AnimationState : IDataValue
{
    public AnimationState() { }

    public AnimationState(string name, AnimationClip clip, int layer = 0)
    {
        Name = name;
        Clip = clip;
        Layer = layer;
    }

    public string Name { get; set; } = "";
    public AnimationClip? Clip { get; set; }
    public int Layer { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Played when the player is first enabled (else the first state of the layer).</summary>
    public bool IsDefault { get; set; }
    public string Next { get; set; } = "";

    /// <summary>The highest layer a data file may name (layers are kept in a list by number).</summary>
    public const int MaxLayer = 31;

    public bool Loop => Clip?.loop ?? false;
    public float Length => Clip?.Length ?? 0f;

    void IDataValue.ReadData(JsonNode node, ReadContext ctx)
    {
        if (node is not JsonObject o) { ctx.Warn(node, "an animation state must be an object"); return; }
        ctx.WarnUnknown(o, "an animation state", "name", "layer", "speed", "default", "next", "clip", "loop");
        Name = o["name"] is JsonValue nv && nv.TryGetValue(out string? n) ? n : "";
        if (Name.Length == 0) ctx.Warn(o, "an animation state has no name");
        try
        {
            if (o["layer"] is { } l)
            {
                int layer = FieldReader.ToInt(l);
                if (layer < 0 || layer > MaxLayer) ctx.Warn(l, $"animation state \"{Name}\": layer {layer} is outside 0 … {MaxLayer}; it is clamped");
                Layer = Math.Clamp(layer, 0, MaxLayer);
            }
        }
        catch (FormatException e) { ctx.Warn(o["layer"], $"animation state \"{Name}\": {e.Message}; layer 0 is used"); }
        try { if (o["speed"] is { } s) Speed = FieldReader.ToFloat(s); }
        catch (FormatException e) { ctx.Warn(o["speed"], $"animation state \"{Name}\": {e.Message}; speed 1 is used"); }
        if (o["default"] is JsonValue dv && dv.TryGetValue(out bool d)) IsDefault = d;
        if (o["next"] is JsonValue xv && xv.TryGetValue(out string? next)) Next = next;
        switch (o["clip"])
        {
            case JsonValue cv when cv.TryGetValue(out string? path):
                Clip = Resources.Load<AnimationClip>(path);
                if (Clip == null) ctx.Warn(cv, $"animation state \"{Name}\": clip \"{path}\" not found");
                break;
            case JsonObject inline:
                var clip = new AnimationClip();
                FieldReader.Apply(clip, inline, ctx);
                clip.curves.RemoveAll(c => c == null);
                clip.events.RemoveAll(e => e == null);
                if (clip.name.Length == 0) clip.name = Name;
                Clip = clip;
                break;
            default:
                ctx.Warn(o, $"animation state \"{Name}\" has no clip");
                break;
        }
        if (o["loop"] is JsonValue lv && lv.TryGetValue(out bool loop) && Clip != null) Clip.loop = loop;
    }

    JsonNode? IDataValue.WriteData(FieldWriter writer)
    {
        var o = new JsonObject { ["name"] = Name, ["layer"] = Layer, ["speed"] = Speed };
        if (IsDefault) o["default"] = true;
        if (Next.Length > 0) o["next"] = Next;
        if (Clip != null)
        {
            if (Clip.ResourcePath.Length > 0) o["clip"] = Clip.ResourcePath;
            else
            {
                var c = new JsonObject();
                writer.WriteFields(Clip, c);
                o["clip"] = c;
            }
        }
        return o;
    }

    public override string ToString() => Name;
}

/// <summary>
/// Plays named states of clips on layers (a later layer wins where two animate the same
/// property). Each frame, after routines and tweens, the enabled player advances its layers,
/// calls the events its clips pass (a method by name on the object's behaviours, through
/// <see cref="SceneObject.SendMessage"/>) and applies the curves. A disabled player holds its pose;
/// <see cref="Evaluate"/> still applies it on request.
/// </summary>
public sealed class AnimationPlayer : Behaviour
{
    public List<AnimationState> m_States = new();
    public float m_Speed = 1f;
    public bool m_UnscaledTime;

    private sealed class Layer
    {
        public AnimationState? State;
        public float Time;
        /// <summary>Events exactly at the start time still fire (a state just started at 0).</summary>
        public bool FireAtStart;
        public int Plays;
    }

    private readonly List<Layer> _layers = new();
    private readonly Dictionary<AnimationCurve, SceneObject?> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> _warned = new();
    private AnimationSystem? _system;
    private bool _defaultsPlayed;

    public float Speed { get => m_Speed; set => m_Speed = value; }

    public AnimationState? FindState(string? name, int layer = -1)
    {
        if (name == null) return null;
        foreach (var s in m_States)
            if (s != null && s.Name == name && (layer < 0 || s.Layer == layer)) return s;
        return null;
    }

    public bool HasState(string name, int layer = -1) => FindState(name, layer) != null;

    /// <summary>The state playing on a layer, or null.</summary>
    public AnimationState? CurrentState(int layer = 0) => layer >= 0 && layer < _layers.Count ? _layers[layer].State : null;

    public string? CurrentStateName(int layer = 0) => CurrentState(layer)?.Name;

    /// <summary>Time into the current state in lengths of its clip: the whole part counts the loops, and a finished state stays at 1.</summary>
    public float NormalizedTime(int layer = 0)
    {
        var l = layer >= 0 && layer < _layers.Count ? _layers[layer] : null;
        if (l?.State == null) return 0f;
        float len = l.State.Length;
        return len <= 0f ? 1f : l.Time / len;
    }

    /// <summary>
    /// Plays a state. Layer −1 means the state's own layer. A normalized time of negative infinity
    /// continues the state if it is already playing on that layer and starts it from 0 otherwise.
    /// The pose is applied at the next frame or <see cref="Evaluate"/>.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var state = FindState(stateName, layer);
        if (state == null)
        {
            WarnOnce("state " + stateName + "/" + layer, $"animation player on \"{Name}\": no state \"{stateName}\"" + (layer >= 0 ? $" on layer {layer}" : ""));
            return;
        }
        _defaultsPlayed = true;
        var l = LayerOf(state.Layer);
        float len = state.Length;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (l.State == state) return;
            normalizedTime = 0f;
        }
        if (float.IsNaN(normalizedTime) || float.IsInfinity(normalizedTime)) normalizedTime = 0f;
        l.State = state;
        l.Time = MathF.Max(0f, normalizedTime) * len;
        l.FireAtStart = l.Time == 0f;
        l.Plays++;
    }

    /// <summary>Stops every layer (the pose stays as it is).</summary>
    public void StopAll()
    {
        foreach (var l in _layers) { l.State = null; l.Plays++; }
    }

    /// <summary>Advances by <paramref name="seconds"/> (0: apply the current pose once, without advancing), calling events passed on the way.</summary>
    public void Evaluate(float seconds)
    {
        if (IsDestroyed) return;
        if (!_defaultsPlayed) PlayDefaults();
        if (float.IsNaN(seconds) || seconds < 0f) seconds = 0f;
        float dt = seconds * MathF.Max(0f, m_Speed);
        for (int i = 0; i < _layers.Count; i++) Advance(_layers[i], dt);
        Apply();
    }

    protected internal override void OnEnable()
    {
        _system = SceneObject.World?.GetSystem<AnimationSystem>();
        _system?.Add(this);
        if (!_defaultsPlayed) PlayDefaults();
    }

    protected internal override void OnDisable()
    {
        _system?.Remove(this);
        _system = null;
    }

    protected internal override void OnDestroy()
    {
        _system?.Remove(this);
        _system = null;
    }

    internal void Tick(TimeState time) => Evaluate(m_UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);

    private void PlayDefaults()
    {
        if (m_States.All(x => x == null)) return; // states may still be added in code
        _defaultsPlayed = true;
        var layers = m_States.Where(s => s != null).Select(s => s.Layer).Distinct().OrderBy(x => x);
        foreach (int layer in layers)
        {
            if (CurrentState(layer) != null) continue;
            var s = m_States.FirstOrDefault(x => x != null && x.Layer == layer && x.IsDefault) ?? m_States.First(x => x != null && x.Layer == layer);
            var l = LayerOf(layer);
            l.State = s;
            l.Time = 0f;
            l.FireAtStart = true;
            l.Plays++;
        }
    }

    private Layer LayerOf(int index)
    {
        index = Math.Clamp(index, 0, 31);
        while (_layers.Count <= index) _layers.Add(new Layer());
        return _layers[index];
    }

    private void Advance(Layer l, float dt)
    {
        var s = l.State;
        if (s?.Clip == null) return;
        float len = s.Length;
        float t0 = l.Time;
        float step = dt * MathF.Max(0f, s.Speed);
        bool inclusive = l.FireAtStart;
        l.FireAtStart = false;
        int plays = l.Plays;
        if (s.Loop && len > 0f)
        {
            float t1 = t0 + step;
            // events of every loop passed, a bounded number of loops per step
            float start = t0;
            int guard = 0;
            bool atBoundary = false;
            while (guard++ < 64)
            {
                float cycleStart = MathF.Floor(start / len) * len;
                float end = MathF.Min(t1, cycleStart + len);
                if (!FireEvents(l, plays, s.Clip, start - cycleStart, end - cycleStart, inclusive)) return;
                atBoundary = end >= cycleStart + len;
                inclusive = atBoundary; // the next loop starts exactly at its 0
                if (end >= t1) break;
                start = end;
            }
            l.Time = t1;
            l.FireAtStart = atBoundary && step > 0f;
            return;
        }
        float target = MathF.Min(t0 + step, MathF.Max(len, 0f));
        if (!FireEvents(l, plays, s.Clip, t0, target, inclusive)) return;
        l.Time = target;
        if (target >= len && t0 < len || (len <= 0f && step > 0f))
        {
            if (s.Next.Length > 0)
            {
                var next = FindState(s.Next, s.Layer);
                if (next == null) WarnOnce("next " + s.Next, $"animation player on \"{Name}\": state \"{s.Name}\" goes on to the missing state \"{s.Next}\"");
                else if (l.Plays == plays) Play(next.Name, next.Layer, 0f);
            }
        }
    }

    /// <summary>Calls the events in (from, to] (or [from, to] when inclusive); false when one of them changed what the layer plays.</summary>
    private bool FireEvents(Layer l, int plays, AnimationClip clip, float from, float to, bool inclusive)
    {
        foreach (var e in clip.events)
        {
            if (e == null || string.IsNullOrEmpty(e.function)) continue;
            bool inRange = (inclusive ? e.time >= from : e.time > from) && e.time <= to;
            if (!inRange) continue;
            if (!SceneObject.SendMessage(e.function, e.argument))
                WarnOnce("event " + e.function, $"animation event \"{e.function}\" on \"{Name}\": no behaviour has that method");
            if (l.Plays != plays || IsDestroyed) return false;
        }
        return true;
    }

    private void Apply()
    {
        Span<float> v = stackalloc float[4];
        foreach (var l in _layers)
        {
            var s = l.State;
            if (s?.Clip == null) continue;
            float len = s.Length;
            float t = s.Loop && len > 0f ? l.Time % len : MathF.Min(l.Time, len);
            foreach (var c in s.Clip.curves)
            {
                if (c == null || c.Keys.Count == 0) continue;
                var target = TargetOf(c);
                if (target == null || target.IsDestroyed) continue;
                var tr = target.Transform;
                switch (c.Property)
                {
                    case AnimatedProperty.Position:
                        Load(tr.LocalPosition, v); c.Sample(t, v[..3]); tr.LocalPosition = new Vector3(v[0], v[1], v[2]); break;
                    case AnimatedProperty.Scale:
                        Load(tr.LocalScale, v); c.Sample(t, v[..3]); tr.LocalScale = new Vector3(v[0], v[1], v[2]); break;
                    case AnimatedProperty.Rotation:
                        v[0] = tr.LocalRotation; c.Sample(t, v[..1]); tr.LocalRotation = v[0]; break;
                    case AnimatedProperty.Color:
                    case AnimatedProperty.Alpha:
                        var colored = target.GetComponent<IColored>();
                        if (colored == null)
                        {
                            WarnOnce("color " + c.Path, $"animation on \"{Name}\": \"{target.Name}\" has nothing coloured to animate");
                            break;
                        }
                        var col = colored.Color;
                        if (c.Property == AnimatedProperty.Alpha) { v[0] = col.A; c.Sample(t, v[..1]); col.A = v[0]; }
                        else { v[0] = col.R; v[1] = col.G; v[2] = col.B; v[3] = col.A; c.Sample(t, v); col = new Color(v[0], v[1], v[2], v[3]); }
                        colored.Color = col;
                        break;
                }
            }
        }
    }

    private static void Load(Vector3 x, Span<float> v) { v[0] = x.X; v[1] = x.Y; v[2] = x.Z; }

    private SceneObject? TargetOf(AnimationCurve c)
    {
        if (_targets.TryGetValue(c, out var o) && o is { IsDestroyed: false }) return o;
        o = string.IsNullOrEmpty(c.Path) ? SceneObject : Transform.Find(c.Path)?.SceneObject;
        if (o == null) WarnOnce("path " + c.Path, $"animation on \"{Name}\": no child \"{c.Path}\" to animate");
        _targets[c] = o;
        return o;
    }

    private void WarnOnce(string key, string text)
    {
        if (_warned.Add(key)) Log.Warning(text);
    }
}

/// <summary>Advances the world's enabled animation players once per frame, after tweens.</summary>
public sealed class AnimationSystem : IEngineSystem
{
    private readonly List<AnimationPlayer> _players = new();

    public int Order => 50;

    private AnimationPlayer[] _run = Array.Empty<AnimationPlayer>();
    private bool _changed;

    internal void Add(AnimationPlayer p) { if (!_players.Contains(p)) { _players.Add(p); _changed = true; } }
    internal void Remove(AnimationPlayer p) { if (_players.Remove(p)) _changed = true; }

    public void Tick(TimeState time)
    {
        if (_players.Count == 0) return;
        // a copy taken only when the players changed: players may come and go while ticking
        if (_changed)
        {
            _run = _players.ToArray();
            _changed = false;
        }
        var run = _run;
        for (int i = 0; i < run.Length; i++)
            if (run[i].IsActiveAndEnabled) run[i].Tick(time);
    }
}
