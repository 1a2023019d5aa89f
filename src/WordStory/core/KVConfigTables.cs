using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using WordStory.Game.Config;

namespace WordStory.Core;

/// <summary>Marker of every configuration record: a plain object with one public field per column.</summary>
public interface ITabItem { }

public interface ITabItemWith1Key<TKey1> : ITabItem
{
    TKey1 GetKey1();
}

public interface ITabItemWith2Key<TKey1, TKey2> : ITabItemWith1Key<TKey1>
{
    TKey2 GetKey2();
}

public interface IConfigManager
{
    /// <summary>Fills the table once from a JSON array of row objects; false when nothing was loaded or loading stopped.</summary>
    bool Init(TextAsset? text);
}

/// <summary>The reading steps every table template shares.</summary>
internal static class CfgTableReader
{
    /// <summary>Rows map to public fields of exactly the same name; unknown members are ignored.</summary>
    internal static JsonSerializerOptions Options => Serializer.Options;

    // made on first use only: the game's own row types are read without the serializer
    private static class Serializer
    {
        internal static readonly JsonSerializerOptions Options = new()
        {
            IncludeFields = true,
            PropertyNameCaseInsensitive = false,
            // the game's own row types are read through their columns; any other type by reflection
            TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        };
    }

    /// <summary>
    /// The rows of a table's bytes: the game's own row types through their written-out columns,
    /// any other through the serializer, which reads the same texts the same way.
    /// </summary>
    internal static List<TItem?>? Read<TItem>(ReadOnlySpan<byte> utf8) where TItem : class
        => TableColumnsOf.For(typeof(TItem)) is { } columns
            ? TableRowReader.Read<TItem>(utf8, columns)
            : JsonSerializer.Deserialize<List<TItem?>>(utf8, Serializer.Options);

    /// <summary>Keys of text compare by ordinal, so the order does not depend on the culture.</summary>
    internal static IComparer<TKey> KeyOrder<TKey>()
        => typeof(TKey) == typeof(string) ? (IComparer<TKey>)(object)StringComparer.Ordinal : Comparer<TKey>.Default;

    /// <summary>The bytes of a text resource without a leading byte-order mark.</summary>
    private static ReadOnlySpan<byte> Utf8(byte[] bytes)
        => bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? bytes.AsSpan(3) : bytes;

    internal static void Error(string manager, string what) => Log.Info($"[ERROR] Failed to init TabManager:{manager}, {what}");

    /// <summary>The rows of the text, or null (after a log line) when the table must not be filled from it.</summary>
    internal static List<TItem>? Rows<TItem>(string manager, TextAsset? text, bool filled) where TItem : class
    {
        if (text == null)
        {
            Error(manager, "text is null");
            return null;
        }
        if (filled)
        {
            Error(manager, "already inited");
            return null;
        }
        if (Ahead.Take((text, typeof(TItem))) is List<TItem> made) return made;
        List<TItem?>? rows;
        try
        {
            rows = Read<TItem>(Utf8(text.Bytes));
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Error(manager, $"text \"{text.ResourcePath}\" is not a table of {typeof(TItem).Name} rows: {e.Message}");
            return null;
        }
        if (rows == null)
        {
            Error(manager, $"text \"{text.ResourcePath}\" is not a table of {typeof(TItem).Name} rows: it holds null");
            return null;
        }
        for (int i = 0; i < rows.Count; i++)
        {
            if (rows[i] == null)
            {
                Error(manager, $"text \"{text.ResourcePath}\" is not a table of {typeof(TItem).Name} rows: line:{i} is null");
                return null;
            }
        }
        return rows!;
    }

    /// <summary>Rows read ahead on a spare thread, by text and row type, for the first <see cref="Rows"/> of them to take.</summary>
    private static readonly AheadWork<(TextAsset, Type), object> Ahead = new(ReferencePairComparer<TextAsset, Type>.Instance);

    /// <summary>
    /// Reads the rows of a text on this (spare) thread, for the table that loads it to take. A
    /// text that does not read cleanly is left to that load, which reports it.
    /// </summary>
    internal static void ReadAhead<TItem>(TextAsset text) where TItem : class
        => Ahead.Begin((text, typeof(TItem)), () =>
        {
            var rows = Read<TItem>(Utf8(text.Bytes));
            return rows != null && !rows.Contains(null) ? rows : null;
        });

    /// <summary>Forgets rows read ahead and not taken (a fresh start).</summary>
    internal static void ResetState() => Ahead.Forget();

    internal static bool KeyMissing<TKey>(string manager, TKey key, int line)
    {
        if (key is not null) return false;
        Error(manager, $"no key, line:{line}");
        return true;
    }
}

/// <summary>A table with one unique key per row; the first row of a key wins.</summary>
public abstract class CCfg1KeyMgrTemplate<TManager, TKey, TItem> : KVSingleton<TManager>, IConfigManager
    where TManager : class, new()
    where TKey : notnull
    where TItem : class, ITabItemWith1Key<TKey>, new()
{
    protected SortedDictionary<TKey, TItem> m_ItemTable = new(CfgTableReader.KeyOrder<TKey>());

    protected CCfg1KeyMgrTemplate() { }

    public virtual SortedDictionary<TKey, TItem> ItemTable => m_ItemTable;

    public virtual bool Init(TextAsset? text)
    {
        string name = typeof(TManager).Name;
        var rows = CfgTableReader.Rows<TItem>(name, text, m_ItemTable.Count > 0);
        if (rows == null) return false;
        m_ItemTable.Clear();
        for (int line = 0; line < rows.Count; line++)
        {
            var row = rows[line];
            TKey key = row.GetKey1();
            if (CfgTableReader.KeyMissing(name, key, line)) continue;
            if (m_ItemTable.ContainsKey(key))
            {
                CfgTableReader.Error(name, $"multi key:{key}, line:{line}");
                continue;
            }
            m_ItemTable.Add(key, row);
        }
        return true;
    }

    public virtual TItem? GetConfig(TKey key) => key is not null && m_ItemTable.TryGetValue(key, out var item) ? item : null;

    public virtual bool Has(TKey key) => key is not null && m_ItemTable.ContainsKey(key);

    public virtual TItem? this[TKey key] => GetConfig(key);

    /// <summary>Empties the table so that it can be loaded again (tests).</summary>
    internal void Unload() => m_ItemTable.Clear();
}

/// <summary>A table grouped by one key: every row is kept, in file order within its group.</summary>
public abstract class CCfg1GroupMgrTemplate<TManager, TKey1, TItem> : KVSingleton<TManager>, IConfigManager
    where TManager : class, new()
    where TKey1 : notnull
    where TItem : class, ITabItemWith1Key<TKey1>, new()
{
    protected SortedDictionary<TKey1, List<TItem>> m_ItemTable = new(CfgTableReader.KeyOrder<TKey1>());

    protected CCfg1GroupMgrTemplate() { }

    public virtual SortedDictionary<TKey1, List<TItem>> ItemTable => m_ItemTable;

    public virtual bool Init(TextAsset? text)
    {
        string name = typeof(TManager).Name;
        var rows = CfgTableReader.Rows<TItem>(name, text, m_ItemTable.Count > 0);
        if (rows == null) return false;
        m_ItemTable.Clear();
        for (int line = 0; line < rows.Count; line++)
        {
            var row = rows[line];
            TKey1 key = row.GetKey1();
            if (CfgTableReader.KeyMissing(name, key, line)) continue;
            var group = GetGroup(key);
            if (group == null)
            {
                group = new List<TItem>();
                m_ItemTable.Add(key, group);
            }
            group.Add(row);
        }
        return true;
    }

    /// <summary>The manager's own list of the key's rows, or null.</summary>
    public virtual List<TItem>? GetGroup(TKey1 key1) => key1 is not null && m_ItemTable.TryGetValue(key1, out var list) ? list : null;

    public virtual List<TItem>? this[TKey1 key1] => GetGroup(key1);

    /// <summary>Empties the table so that it can be loaded again (tests).</summary>
    internal void Unload() => m_ItemTable.Clear();
}

/// <summary>A table with two keys per row; a repeated key pair stops the load (earlier rows stay).</summary>
public abstract class CCfg2KeyMgrTemplate<TManager, TKey1, TKey2, TItem> : KVSingleton<TManager>, IConfigManager
    where TManager : class, new()
    where TKey1 : notnull
    where TKey2 : notnull
    where TItem : class, ITabItemWith2Key<TKey1, TKey2>, new()
{
    protected SortedDictionary<TKey1, SortedDictionary<TKey2, TItem>> m_ItemTable = new(CfgTableReader.KeyOrder<TKey1>());

    protected CCfg2KeyMgrTemplate() { }

    public virtual SortedDictionary<TKey1, SortedDictionary<TKey2, TItem>> ItemTable => m_ItemTable;

    public virtual bool Init(TextAsset? text)
    {
        string name = typeof(TManager).Name;
        var rows = CfgTableReader.Rows<TItem>(name, text, m_ItemTable.Count > 0);
        if (rows == null) return false;
        m_ItemTable.Clear();
        for (int line = 0; line < rows.Count; line++)
        {
            var row = rows[line];
            TKey1 key1 = row.GetKey1();
            TKey2 key2 = row.GetKey2();
            if (CfgTableReader.KeyMissing(name, key1, line) || CfgTableReader.KeyMissing(name, key2, line)) continue;
            var inner = GetGroup(key1);
            if (inner != null && inner.ContainsKey(key2))
            {
                CfgTableReader.Error(name, $"multi key1:{key1}, key2:{key2}, line:{line}");
                return false;
            }
            if (inner == null)
            {
                inner = new SortedDictionary<TKey2, TItem>(CfgTableReader.KeyOrder<TKey2>());
                m_ItemTable.Add(key1, inner);
            }
            inner.Add(key2, row);
        }
        return true;
    }

    public virtual TItem? GetConfig(TKey1 key1, TKey2 key2)
        => GetGroup(key1) is { } inner && key2 is not null && inner.TryGetValue(key2, out var item) ? item : null;

    /// <summary>The manager's own map of the first key's rows by second key, or null.</summary>
    public virtual SortedDictionary<TKey2, TItem>? GetGroup(TKey1 key1)
        => key1 is not null && m_ItemTable.TryGetValue(key1, out var inner) ? inner : null;

    public virtual bool Has(TKey1 key1, TKey2 key2) => GetGroup(key1) is { } inner && key2 is not null && inner.ContainsKey(key2);

    public virtual SortedDictionary<TKey2, TItem>? this[TKey1 key1] => GetGroup(key1);

    public virtual TItem? this[TKey1 key1, TKey2 key2] => GetConfig(key1, key2);
}

/// <summary>A plain list of rows in file order.</summary>
public abstract class CCfgListMgrTemplate<TManager, TItem> : KVSingleton<TManager>, IConfigManager
    where TManager : class, new()
    where TItem : class, ITabItem, new()
{
    protected List<TItem> m_ItemTable = new();

    protected CCfgListMgrTemplate() { }

    public virtual List<TItem> ItemTable => m_ItemTable;

    public virtual bool Init(TextAsset? text)
    {
        var rows = CfgTableReader.Rows<TItem>(typeof(TManager).Name, text, m_ItemTable.Count > 0);
        if (rows == null) return false;
        m_ItemTable.Clear();
        m_ItemTable.AddRange(rows);
        return true;
    }

    /// <summary>The row at a position in file order; outside 0 … count − 1 this throws the platform's out-of-range error.</summary>
    public virtual TItem this[int index] => m_ItemTable[index];
}
