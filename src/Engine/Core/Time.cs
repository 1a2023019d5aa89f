namespace Engine.Core;

/// <summary>Clock of the world: game time (scaled) and real time (unscaled), and the frame count.</summary>
public sealed class TimeState
{
    /// <summary>Game-time deltas are capped at this many seconds (a stall does not jump the game).</summary>
    public const float MaxDelta = 0.25f;

    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since the start (scaled).</summary>
    public float Time { get; private set; }
    /// <summary>Real seconds since the start.</summary>
    public double RealTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public int FrameCount { get; internal set; }

    internal void Advance(double realDelta)
    {
        if (realDelta < 0) realDelta = 0;
        RealTime += realDelta;
        UnscaledDeltaTime = (float)Math.Min(realDelta, MaxDelta);
        DeltaTime = UnscaledDeltaTime * Math.Max(0f, TimeScale);
        Time += DeltaTime;
    }
}

/// <summary>The current world's clock.</summary>
public static class Time
{
    public static float DeltaTime => World.Current.Time.DeltaTime;
    public static float UnscaledDeltaTime => World.Current.Time.UnscaledDeltaTime;
    public static float GameTime => World.Current.Time.Time;
    public static float RealtimeSinceStartup => (float)World.Current.Time.RealTime;
    public static int FrameCount => World.Current.Time.FrameCount;
    public static float TimeScale { get => World.Current.Time.TimeScale; set => World.Current.Time.TimeScale = value; }
}
