namespace WordStory.Core;

/// <summary>
/// One lazily created instance of <typeparamref name="T"/>, reached through <see cref="SP"/>.
/// The instance is made on the first read of <see cref="SP"/> and lives until the process ends,
/// or until the process state is reset (tests), after which the next read makes a new one.
/// </summary>
public abstract class KVSingleton<T> where T : class, new()
{
    protected KVSingleton() { }

    private static readonly object Gate = new();
    private static T? s_instance;

    public static T SP => Volatile.Read(ref s_instance) ?? Create();

    private static T Create()
    {
        lock (Gate)
        {
            if (s_instance != null) return s_instance;
            var made = new T();
            KVSingletons.Made(static () => Volatile.Write(ref s_instance, null));
            Volatile.Write(ref s_instance, made);
            return made;
        }
    }

    /// <summary>Makes <paramref name="instance"/> the one instance (tests hand in their own).</summary>
    internal static void Use(T instance)
    {
        lock (Gate)
        {
            if (s_instance == null) KVSingletons.Made(static () => Volatile.Write(ref s_instance, null));
            Volatile.Write(ref s_instance, instance);
        }
    }
}

/// <summary>The singletons made so far, so a reset of the process state can drop them all.</summary>
internal static class KVSingletons
{
    private static readonly List<Action> s_forget = new();

    internal static void Made(Action forget)
    {
        lock (s_forget) s_forget.Add(forget);
    }

    /// <summary>Drops every instance; the next read of each <c>SP</c> makes a fresh one.</summary>
    internal static void ForgetAll()
    {
        Action[] all;
        lock (s_forget)
        {
            all = s_forget.ToArray();
            s_forget.Clear();
        }
        foreach (var forget in all) forget();
    }
}
