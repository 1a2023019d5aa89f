using Engine.Platform;

namespace WordStory.Core;

/// <summary>Handler of a bus event: the tag and the sender's argument array (never null, possibly empty).</summary>
public delegate void KVEventHandler(string tag, object[] args);

/// <summary>One registration on the event bus: a tag, its owner and its handler.</summary>
public sealed class KVEventEntry
{
    public string tag = "";
    public object? target;
    public KVEventHandler? func;
    /// <summary>True while the entry waits for the removal pass.</summary>
    public bool isDirty;

    /// <summary>The dispatch list holding the entry and its position in it.</summary>
    internal KVEventManager.TagList? list;
    internal int index;

    public void Init(string Tag, object Target, KVEventHandler Handler)
    {
        tag = Tag;
        target = Target;
        func = Handler;
    }

    public void Destory()
    {
        func = null;
        isDirty = false;
    }

    public void Execute(object[] args) => func?.Invoke(tag, args);
}

/// <summary>
/// The string-tagged event bus. Handlers of a tag run from the last registered to the first;
/// unregistering only marks an entry, and the once-per-frame removal pass (<see cref="Update"/>)
/// takes marked entries out by swap-removal, so handlers may unregister anything while an event
/// is being dispatched. Main thread only.
/// </summary>
public sealed class KVEventManager
{
    /// <summary>The bus; set by the director at start-up, null before.</summary>
    public static KVEventManager SP { get; internal set; } = null!;

    private readonly Dictionary<object, List<KVEventEntry>> m_targetMaps = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, List<KVEventEntry>> m_tagMaps = new(StringComparer.Ordinal);

    /// <summary>
    /// A tag's dispatch list. <see cref="Funcs"/> mirrors it position by position: the handler of
    /// a live entry, a no-op for an entry waiting for removal. A dispatch walks the array it found
    /// at its start; arrays replaced while walks run keep receiving changes until the walks end.
    /// </summary>
    internal sealed class TagList : List<KVEventEntry>
    {
        public TagList(string tag) { Tag = tag; }

        public readonly string Tag;
        public KVEventHandler[] Funcs = new KVEventHandler[4];
        public int Walking;
        private List<KVEventHandler[]>? _walked;

        public static readonly KVEventHandler Nothing = static (_, _) => { };

        public void Append(KVEventEntry entry)
        {
            Add(entry);
            entry.list = this;
            entry.index = Count - 1;
            if (entry.index >= Funcs.Length)
            {
                var grown = new KVEventHandler[Funcs.Length * 2];
                Array.Copy(Funcs, grown, Funcs.Length);
                if (Walking > 0) (_walked ??= new()).Add(Funcs);
                Funcs = grown;
            }
            Set(entry.index, entry.func ?? Nothing);
        }

        /// <summary>Moves the last entry into the place of <paramref name="entry"/> and drops the last place.</summary>
        public void SwapRemove(KVEventEntry entry)
        {
            int at = entry.index, last = Count - 1;
            if (at < 0 || at > last || !ReferenceEquals(this[at], entry)) return;
            if (at != last)
            {
                var moved = this[last];
                this[at] = moved;
                moved.index = at;
                Set(at, moved.isDirty ? Nothing : moved.func ?? Nothing);
            }
            RemoveAt(last);
            Set(last, null!);
            entry.list = null;
            entry.index = -1;
        }

        public void Set(int at, KVEventHandler func)
        {
            Funcs[at] = func;
            if (_walked == null) return;
            foreach (var a in _walked) if (at < a.Length) a[at] = func;
        }

        public void WalkEnded()
        {
            if (--Walking == 0) _walked = null;
        }
    }
    private readonly List<KVEventEntry> m_removeList = new();
    private bool m_isRemoveDirty;
    private List<KVEventEntry>? _runTagList;
    private List<KVEventEntry>? _runTargetList;
    private KVEventEntry? _runEntry;

    /// <summary>Registers <paramref name="handler"/> for <paramref name="tag"/> under <paramref name="target"/>; one registration per (tag, owner), the first handler stays.</summary>
    public void AddEvent(string tag, KVEventHandler handler, object target)
    {
        if (tag == null || handler == null || target == null)
        {
            Log.Warning($"event registration ignored: tag, handler and owner are required (tag \"{tag}\")");
            return;
        }
        if (!m_targetMaps.TryGetValue(target, out var owned))
        {
            owned = new List<KVEventEntry>();
            m_targetMaps.Add(target, owned);
        }
        var entry = _findTagToEntry(owned, tag);
        if (entry == null)
        {
            owned.Add(_addListenerMap(tag, handler, target));
            return;
        }
        if (entry.isDirty)
        {
            entry.isDirty = false;
            m_removeList.Remove(entry);
            entry.list?.Set(entry.index, entry.func ?? TagList.Nothing);
        }
    }

    /// <summary>Unregisters the owner's registration for the tag (at the next removal pass).</summary>
    public void RemoveEvent(string tag, object target)
    {
        if (tag == null || target == null || !m_targetMaps.TryGetValue(target, out var owned)) return;
        var entry = _findTagToEntry(owned, tag);
        if (entry == null || entry.isDirty) return;
        Mark(entry);
        m_isRemoveDirty = true;
    }

    /// <summary>Unregisters every registration of the owner (at the next removal pass).</summary>
    public void RemoveAllEvent(object target)
    {
        if (target == null || !m_targetMaps.TryGetValue(target, out var owned) || owned.Count == 0) return;
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            var entry = owned[i];
            if (!entry.isDirty) Mark(entry);
        }
        m_isRemoveDirty = true;
    }

    private void Mark(KVEventEntry entry)
    {
        entry.isDirty = true;
        m_removeList.Add(entry);
        entry.list?.Set(entry.index, TagList.Nothing);
    }

    /// <summary>Calls every live handler of the tag, last registered first, with the same array.</summary>
    public void ExecuteEvent(string tag, params object[] args)
    {
        if (tag == null || !m_tagMaps.TryGetValue(tag, out var found)) return;
        var list = (TagList)found;
        args ??= Array.Empty<object>();
        // The walk covers the entries present at its start; entries appended meanwhile lie
        // beyond it, and entries unregistered meanwhile are no-ops in the array.
        var funcs = list.Funcs;
        string own = list.Tag;
        int i = list.Count - 1;
        list.Walking++;
        while (i >= 0)
        {
            try
            {
                Walk(funcs, ref i, own, args);
            }
            catch (Exception e)
            {
                Callback.Failed($"handler of event \"{tag}\"", e);
                i--;
            }
        }
        list.WalkEnded();
    }

    /// <summary>Calls the handlers from position <paramref name="i"/> down to 0; on a throw, <paramref name="i"/> is the position that threw.</summary>
    private static void Walk(KVEventHandler[] funcs, ref int i, string tag, object[] args)
    {
        // the counter stays in a register; the position is only written out for the catch
        for (int k = i; k >= 0; k--)
        {
            i = k;
            funcs[k](tag, args);
        }
        i = -1;
    }

    /// <summary>The removal pass; the director runs it once per frame.</summary>
    public void Update()
    {
        if (!m_isRemoveDirty) return;
        for (int i = m_removeList.Count - 1; i >= 0; i--)
        {
            _runEntry = m_removeList[i];
            if (!m_tagMaps.TryGetValue(_runEntry.tag, out _runTagList)) continue;
            if (_runEntry.target == null || !m_targetMaps.TryGetValue(_runEntry.target, out _runTargetList)) continue;
            int n = _runTargetList.Count;
            _arrRemoveItem(_runTargetList, _runEntry, n);
            ((TagList)_runTagList).SwapRemove(_runEntry);
            if (n == 1) m_targetMaps.Remove(_runEntry.target);
            _runEntry.Destory();
        }
        m_removeList.Clear();
        m_isRemoveDirty = false;
        _runTagList = null;
        _runTargetList = null;
        _runEntry = null;
    }

    private KVEventEntry _addListenerMap(string tag, KVEventHandler handler, object target)
    {
        if (!m_tagMaps.TryGetValue(tag, out var list))
        {
            list = new TagList(tag);
            m_tagMaps.Add(tag, list);
        }
        var entry = new KVEventEntry();
        entry.Init(tag, target, handler);
        ((TagList)list).Append(entry);
        return entry;
    }

    private static KVEventEntry? _findTagToEntry(List<KVEventEntry> list, string tag)
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (string.Equals(list[i].tag, tag, StringComparison.Ordinal)) return list[i];
        return null;
    }

    /// <summary>Removes <paramref name="item"/> by moving the element at <paramref name="len"/> − 1 into its place.</summary>
    private static void _arrRemoveItem(List<KVEventEntry> list, KVEventEntry item, int len)
    {
        int index = list.IndexOf(item);
        if (index < 0 || len <= 0) return;
        if (index != len - 1) list[index] = list[len - 1];
        list.RemoveAt(len - 1);
    }

    /// <summary>The dispatch list of a tag in list order (tests and diagnostics).</summary>
    internal IReadOnlyList<KVEventEntry>? DispatchList(string tag) => m_tagMaps.TryGetValue(tag, out var l) ? l : null;

    internal bool HasOwner(object target) => m_targetMaps.ContainsKey(target);
}
