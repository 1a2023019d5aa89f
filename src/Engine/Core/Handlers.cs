namespace Engine.Core;

/// <summary>
/// The handlers of an event, kept in an array and called one by one: the same order, and the
/// same list for a call under way while handlers come and go, as a combined delegate gives.
/// A combined delegate is called through a stub that the runtime compiles when it is made;
/// an event with several handlers at the start is kept this way so that none is compiled.
/// </summary>
public sealed class Handlers<T> where T : Delegate
{
    private T[] _list = [];

    /// <summary>The handlers now, in the order they were added; a call walks this and later changes do not touch it.</summary>
    public ReadOnlySpan<T> Current => Volatile.Read(ref _list);

    public void Add(T? handler)
    {
        if (handler == null) return;
        lock (this)
        {
            var list = new T[_list.Length + 1];
            _list.CopyTo(list, 0);
            list[^1] = handler;
            Volatile.Write(ref _list, list);
        }
    }

    /// <summary>Removes the last handler equal to <paramref name="handler"/>, as removing a delegate does; nothing when there is none.</summary>
    public void Remove(T? handler)
    {
        if (handler == null) return;
        lock (this)
        {
            int at = _list.Length - 1;
            while (at >= 0 && !Equals(_list[at], handler)) at--;
            if (at < 0) return;
            var list = new T[_list.Length - 1];
            Array.Copy(_list, list, at);
            Array.Copy(_list, at + 1, list, at, list.Length - at);
            Volatile.Write(ref _list, list);
        }
    }

    public void Clear() => Volatile.Write(ref _list, []);
}
