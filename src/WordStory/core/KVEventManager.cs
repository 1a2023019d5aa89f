using System.Runtime.InteropServices;
using Engine;

namespace WordStory;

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
        }
    }

    /// <summary>Unregisters the owner's registration for the tag (at the next removal pass).</summary>
    public void RemoveEvent(string tag, object target)
    {
        if (tag == null || target == null || !m_targetMaps.TryGetValue(target, out var owned)) return;
        var entry = _findTagToEntry(owned, tag);
        if (entry == null || entry.isDirty) return;
        entry.isDirty = true;
        m_removeList.Add(entry);
        m_isRemoveDirty = true;
    }

    /// <summary>Unregisters every registration of the owner (at the next removal pass).</summary>
    public void RemoveAllEvent(object target)
    {
        if (target == null || !m_targetMaps.TryGetValue(target, out var owned) || owned.Count == 0) return;
        for (int i = owned.Count - 1; i >= 0; i--)
        {
            var entry = owned[i];
            if (entry.isDirty) continue;
            entry.isDirty = true;
            m_removeList.Add(entry);
        }
        m_isRemoveDirty = true;
    }

    /// <summary>Calls every live handler of the tag, last registered first, with the same array.</summary>
    public void ExecuteEvent(string tag, params object[] args)
    {
        if (tag == null || !m_tagMaps.TryGetValue(tag, out var list)) return;
        args ??= Array.Empty<object>();
        // A snapshot of the backing array: entries appended during the walk lie beyond it, and
        // nothing leaves the list outside the removal pass.
        var span = CollectionsMarshal.AsSpan(list);
        int i = span.Length - 1;
        while (i >= 0)
        {
            try
            {
                for (; i >= 0; i--)
                {
                    var entry = span[i];
                    if (entry is null || entry.isDirty) continue;
                    var func = entry.func;
                    if (func != null) func(entry.tag, args);
                }
            }
            catch (Exception e)
            {
                Log.Error($"handler of event \"{tag}\" failed: {e}");
                i--;
            }
        }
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
            _arrRemoveItem(_runTagList, _runEntry, _runTagList.Count);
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
            list = new List<KVEventEntry>();
            m_tagMaps.Add(tag, list);
        }
        var entry = new KVEventEntry();
        entry.Init(tag, target, handler);
        list.Add(entry);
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
