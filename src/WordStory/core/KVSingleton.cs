namespace WordStory.Core;

/// <summary>
/// One lazily created instance of <typeparamref name="T"/>, reached through <see cref="SP"/>.
/// The instance is made on the first read of <see cref="SP"/> and lives until the process ends.
/// </summary>
public abstract class KVSingleton<T> where T : class, new()
{
    protected KVSingleton() { }

    public static T SP => SingleNested._instance;

    private static class SingleNested
    {
        internal static readonly T _instance = new T();

        // an explicit static constructor keeps the creation at the first read of SP
        static SingleNested() { }
    }
}
