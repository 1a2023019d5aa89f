namespace Engine.Platform;

/// <summary>
/// Calls code the caller does not own (a handler, listener, action, routine or draw) at a callback
/// boundary: a throw is logged as one error line, "WHAT failed: EXCEPTION", and the caller goes
/// on. The forms with a state describe the call only when it throws, so a frame's calls made
/// with static lambdas allocate nothing.
/// </summary>
public static class Callback
{
    /// <summary>Calls <paramref name="call"/>; false, after the error line, when it threw.</summary>
    public static bool Run(Action call, string what)
    {
        try
        {
            call();
            return true;
        }
        catch (Exception e)
        {
            Failed(what, e);
            return false;
        }
    }

    /// <summary>Calls <paramref name="call"/> with <paramref name="state"/>; false, after the error line, when it threw.</summary>
    public static bool Run<TState>(TState state, Action<TState> call, Func<TState, string> what)
    {
        try
        {
            call(state);
            return true;
        }
        catch (Exception e)
        {
            Failed(Describe(what, state), e);
            return false;
        }
    }

    /// <summary>The result of <paramref name="call"/>, or <paramref name="fallback"/> after the error line when it threw.</summary>
    public static TResult Run<TState, TResult>(TState state, Func<TState, TResult> call, TResult fallback, Func<TState, string> what)
    {
        try
        {
            return call(state);
        }
        catch (Exception e)
        {
            Failed(Describe(what, state), e);
            return fallback;
        }
    }

    /// <summary>The error line for a call that threw.</summary>
    public static void Failed(string what, Exception e) => Log.Error($"{what} failed: {e}");

    private static string Describe<TState>(Func<TState, string> what, TState state)
    {
        // a description that throws must not hide the fault it describes
        try { return what(state); }
        catch (Exception) { return "a callback"; }
    }
}
