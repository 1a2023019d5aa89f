namespace Engine.Platform;

/// <summary>
/// Pieces of work begun ahead on spare threads, by key, each for the first taker of its key. A
/// piece runs quietly (<see cref="Log.Quiet"/>); one that would log a line or throws gives null,
/// so the taker makes it again where its lines belong.
/// </summary>
public sealed class AheadWork<TKey, TValue>(IEqualityComparer<TKey>? comparer = null)
    where TKey : notnull
    where TValue : class
{
    private readonly Dictionary<TKey, Lazy<TValue?>> _begun = new(comparer);

    /// <summary>Makes the piece of <paramref name="key"/> on this thread, unless it was begun already; a taker arriving meanwhile waits for it.</summary>
    public void Begin(TKey key, Func<TValue?> make)
    {
        Lazy<TValue?> piece;
        lock (_begun)
        {
            if (_begun.ContainsKey(key)) return;
            _begun[key] = piece = new Lazy<TValue?>(() => AheadWork.Quietly(make), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        _ = piece.Value;
    }

    /// <summary>The piece of <paramref name="key"/>, waited for and taken, or null when none was begun or it did not come out clean.</summary>
    public TValue? Take(TKey key)
    {
        Lazy<TValue?>? piece;
        lock (_begun) _begun.Remove(key, out piece);
        return piece?.Value;
    }

    /// <summary>Forgets the pieces not taken (a fresh start).</summary>
    public void Forget()
    {
        lock (_begun) _begun.Clear();
    }
}

/// <summary>Work done ahead on a spare thread, quietly.</summary>
public static class AheadWork
{
    /// <summary>Runs <paramref name="make"/> with this thread's lines held back: its result, or null when it logged a line or threw.</summary>
    public static T? Quietly<T>(Func<T?> make) where T : class
    {
        using var quiet = Log.Quiet();
        try
        {
            var made = make();
            return quiet.Clean ? made : null;
        }
        catch (Exception)
        {
            return null;
        }
    }
}
