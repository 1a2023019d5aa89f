using System.Numerics;
using Engine.Core;
using Engine.Platform;

namespace Engine.Tweening;

/// <summary>
/// A value animated from where it is to a target over a duration. It belongs to an owner object
/// and dies with it (a tween without an owner dies when its scene is replaced); it runs on game
/// time unless made unscaled. Yield it from a routine to wait for its end (completed or killed).
/// The start value is taken when the tween begins (after its delay), in the frame's tween step.
/// </summary>
public abstract class Tween : IYield
{
    private float _elapsed;
    private float _delayLeft;
    private bool _begun;
    private Action? _onComplete;
    private Action? _onKill;
    private readonly Scene? _scene;
    private readonly int _createdFrame;

    protected Tween(SceneObject? owner, float duration)
    {
        Owner = owner;
        Duration = float.IsNaN(duration) ? 0f : MathF.Max(0f, duration);
        var world = World.Current;
        _scene = owner == null ? world.ActiveScene : null;
        _createdFrame = world.Time.FrameCount;
        world.GetSystem<TweenSystem>().Add(this);
    }

    public SceneObject? Owner { get; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Easing.Default;
    /// <summary>Runs on real time, ignoring the time scale.</summary>
    public bool Unscaled { get; private set; }
    public bool IsComplete { get; private set; }
    public bool IsKilled { get; private set; }
    public bool IsActive => !IsComplete && !IsKilled;
    /// <summary>Linear progress 0…1 of the running part (the delay excluded).</summary>
    public float Progress => Duration <= 0f ? (IsComplete ? 1f : 0f) : Math.Clamp(_elapsed / Duration, 0f, 1f);

    bool IYield.KeepWaiting => IsActive;

    public Tween SetEase(Ease ease) { Ease = ease; return this; }

    public Tween SetDelay(float seconds)
    {
        Delay = float.IsNaN(seconds) ? 0f : MathF.Max(0f, seconds);
        _delayLeft = Delay;
        return this;
    }

    public Tween SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }

    /// <summary>Called once when the tween reaches its end (or is killed with completion).</summary>
    public Tween OnComplete(Action callback) { _onComplete += callback; return this; }

    /// <summary>Called once when the tween is killed without completing (also when its owner dies).</summary>
    public Tween OnKill(Action callback) { _onKill += callback; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end and calls its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete) { Complete(); return; }
        IsKilled = true;
        Invoke(_onKill, "kill");
    }

    /// <summary>Jumps to the end value and completes.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (!OwnerAlive) { Kill(); return; }
        if (!_begun) Begin();
        _elapsed = Duration;
        SafeApply(1f);
        Finish();
    }

    private bool OwnerAlive => Owner != null ? !Owner.IsDestroyed : _scene == null || _scene == World.Current.ActiveScene;

    /// <summary>Advances by the frame's time; false once the tween is over.</summary>
    internal bool Step(TimeState time)
    {
        if (!IsActive) return false;
        if (!OwnerAlive) { Kill(); return false; }
        float dt = time.FrameCount == _createdFrame ? 0f : (Unscaled ? time.UnscaledDeltaTime : time.DeltaTime);
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return true;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        if (!_begun) Begin();
        _elapsed += dt;
        if (Duration <= 0f || _elapsed >= Duration)
        {
            _elapsed = Duration;
            SafeApply(1f);
            if (IsActive) Finish();
            return false;
        }
        SafeApply(Easing.Evaluate(Ease, _elapsed / Duration));
        return IsActive;
    }

    private void Begin()
    {
        _begun = true;
        try { Capture(); }
        catch (Exception e) { Fail(e); }
    }

    private void SafeApply(float eased)
    {
        if (!IsActive) return;
        try { Apply(eased); }
        catch (Exception e) { Fail(e); }
    }

    private void Fail(Exception e)
    {
        Callback.Failed($"tween on \"{Owner?.Name}\" (it stops)", e);
        IsKilled = true;
    }

    private void Finish()
    {
        IsComplete = true;
        Invoke(_onComplete, "completion");
    }

    private void Invoke(Action? a, string what)
    {
        if (a == null) return;
        Callback.Run((a, what, self: this), static s => s.a(), static s => $"tween {s.what} callback on \"{s.self.Owner?.Name}\"");
    }

    /// <summary>Takes the start value.</summary>
    protected abstract void Capture();

    /// <summary>Sets the value for eased progress (0 = start, 1 = end; may overshoot).</summary>
    protected abstract void Apply(float eased);
}

/// <summary>A tween of any value through a getter and a setter.</summary>
public sealed class Tween<T> : Tween
{
    private readonly Func<T> _get;
    private readonly Action<T> _set;
    private readonly Func<T, T, float, T> _lerp;
    private readonly T _to;
    private T _from = default!;
    private bool _hasFrom;

    public Tween(SceneObject? owner, Func<T> get, Action<T> set, T to, float duration, Func<T, T, float, T> lerp) : base(owner, duration)
    {
        _get = get;
        _set = set;
        _to = to;
        _lerp = lerp;
    }

    public T EndValue => _to;

    /// <summary>Starts from this value instead of the current one.</summary>
    public Tween<T> From(T value) { _from = value; _hasFrom = true; return this; }

    protected override void Capture()
    {
        if (!_hasFrom) _from = _get();
    }

    protected override void Apply(float eased) => _set(_lerp(_from, _to, eased));
}

/// <summary>The rectangle of a UI element, as layout rectangles offer it.</summary>
public interface IAnchoredRect
{
    Vector2 AnchoredPosition { get; set; }
    Vector2 SizeDelta { get; set; }
}

/// <summary>Something drawn in one colour (sprites, UI images and texts).</summary>
public interface IColored
{
    Color Color { get; set; }
}

/// <summary>Creating tweens. Every tween starts at once and is ticked after the frame's routines.</summary>
public static class Tweens
{
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    public static Tween<float> To(SceneObject? owner, Func<float> get, Action<float> set, float to, float duration)
        => new(owner, get, set, to, duration, Lerp);

    public static Tween<Vector2> To(SceneObject? owner, Func<Vector2> get, Action<Vector2> set, Vector2 to, float duration)
        => new(owner, get, set, to, duration, Vector2.Lerp);

    public static Tween<Vector3> To(SceneObject? owner, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration)
        => new(owner, get, set, to, duration, Vector3.Lerp);

    public static Tween<Color> To(SceneObject? owner, Func<Color> get, Action<Color> set, Color to, float duration)
        => new(owner, get, set, to, duration, Color.LerpUnclamped);

    /// <summary>Kills every running tween of the object (optionally completing them).</summary>
    public static int Kill(SceneObject owner, bool complete = false) => World.Current.GetSystem<TweenSystem>().KillOwner(owner, complete);

    /// <summary>Tweens still running in the current world.</summary>
    public static int ActiveCount => World.Current.GetSystem<TweenSystem>().Count;

    // ---- transforms ----

    public static Tween<float> TweenPositionX(this Transform t, float to, float duration)
        => To(t.SceneObject, () => t.Position.X, x => { var p = t.Position; p.X = x; t.Position = p; }, to, duration);

    public static Tween<Vector3> TweenLocalPosition(this Transform t, Vector3 to, float duration)
        => To(t.SceneObject, () => t.LocalPosition, v => t.LocalPosition = v, to, duration);

    public static Tween<Vector3> TweenScale(this Transform t, Vector3 to, float duration)
        => To(t.SceneObject, () => t.LocalScale, v => t.LocalScale = v, to, duration);

    /// <summary>Scales x and y to the value (z stays).</summary>
    public static Tween<Vector3> TweenScale(this Transform t, float to, float duration)
        => TweenScale(t, new Vector3(to, to, t.LocalScale.Z), duration);

    // ---- UI rectangles ----

    public static Tween<Vector2> TweenAnchoredPosition<T>(this T r, Vector2 to, float duration) where T : Component, IAnchoredRect
        => To(r.SceneObject, () => r.AnchoredPosition, v => r.AnchoredPosition = v, to, duration);

    public static Tween<float> TweenAnchoredX<T>(this T r, float to, float duration) where T : Component, IAnchoredRect
        => To(r.SceneObject, () => r.AnchoredPosition.X, x => r.AnchoredPosition = new Vector2(x, r.AnchoredPosition.Y), to, duration);

    public static Tween<float> TweenAnchoredY<T>(this T r, float to, float duration) where T : Component, IAnchoredRect
        => To(r.SceneObject, () => r.AnchoredPosition.Y, y => r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, y), to, duration);

    public static Tween<Vector2> TweenSize<T>(this T r, Vector2 to, float duration) where T : Component, IAnchoredRect
        => To(r.SceneObject, () => r.SizeDelta, v => r.SizeDelta = v, to, duration);

    // ---- colours ----

    public static Tween<Color> TweenColor<T>(this T c, Color to, float duration) where T : Component, IColored
        => To(c.SceneObject, () => c.Color, v => c.Color = v, to, duration);

    /// <summary>Animates only the alpha.</summary>
    public static Tween<float> TweenFade<T>(this T c, float alpha, float duration) where T : Component, IColored
        => To(c.SceneObject, () => c.Color.A, a => { var col = c.Color; col.A = a; c.Color = col; }, alpha, duration);
}

/// <summary>Ticks the world's tweens once per frame, after routines.</summary>
public sealed class TweenSystem : IEngineSystem
{
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _added = new();

    public int Order => 0;

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            foreach (var t in _added) if (t.IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween t) => _added.Add(t);

    internal int KillOwner(SceneObject owner, bool complete)
    {
        int n = 0;
        foreach (var list in new[] { _tweens, _added })
            foreach (var t in list.ToArray())
                if (t.IsActive && t.Owner == owner) { t.Kill(complete); n++; }
        return n;
    }

    public void Tick(TimeState time)
    {
        if (_added.Count > 0)
        {
            _tweens.AddRange(_added);
            _added.Clear();
        }
        int live = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.Step(time)) _tweens[live++] = t;
        }
        _tweens.RemoveRange(live, _tweens.Count - live);
    }
}
