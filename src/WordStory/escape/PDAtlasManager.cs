using Engine.Assets;
using Engine.Platform;
using Engine.Rendering;
using WordStory.Core;

namespace WordStory.Escape;

/// <summary>
/// A sprite atlas: a data file listing the resource paths of its sprites. A sprite is found by
/// the last part of its path ("Img/items/key" is "key"). The atlas's name is the last part of
/// its own resource path.
/// </summary>
public sealed class PDSpriteAtlas : DataAsset
{
    public List<string> m_Sprites = new();

    private Dictionary<string, string>? _byName;

    /// <summary>The sprite of that name, or null when the atlas has none (or its file is missing).</summary>
    public Sprite? GetSprite(string? spriteName)
    {
        if (string.IsNullOrEmpty(spriteName)) return null;
        _byName ??= Index();
        return _byName.TryGetValue(spriteName, out var path) ? Resources.Load<Sprite>(path) : null;
    }

    private Dictionary<string, string> Index()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in m_Sprites)
        {
            if (string.IsNullOrEmpty(p)) continue;
            string n = p.Replace('\\', '/');
            n = n[(n.LastIndexOf('/') + 1)..];
            if (!map.TryAdd(n, p)) Log.Warning($"sprite atlas \"{ResourcePath}\": two sprites are named \"{n}\"; the first is used");
        }
        return map;
    }
}

/// <summary>The loaded icon atlases, asked in the order they were loaded.</summary>
public sealed class PDAtlasManager : KVSingleton<PDAtlasManager>
{
    private readonly List<KeyValuePair<string, PDSpriteAtlas>> m_Atlas = new();

    public void LoadAtlas(string atlasfile)
    {
        var atlas = Resources.Load<PDSpriteAtlas>(atlasfile);
        if (atlas == null) return;
        if (m_Atlas.Exists(e => e.Key == atlas.Name))
        {
            Log.Warning($"sprite atlas \"{atlas.Name}\" is loaded already; \"{atlasfile}\" is ignored");
            return;
        }
        m_Atlas.Add(new(atlas.Name, atlas));
    }

    private void RemoveAtlas(string atlasfile)
    {
        var atlas = Resources.Load<PDSpriteAtlas>(atlasfile);
        if (atlas != null) m_Atlas.RemoveAll(e => e.Key == atlas.Name);
    }

    /// <summary>The first sprite of that name in the loaded atlases, or null.</summary>
    public Sprite? GetSprite(string? spriteName)
    {
        foreach (var e in m_Atlas)
            if (e.Value.GetSprite(spriteName) is { } s) return s;
        return null;
    }

    /// <summary>The sprite from one atlas, or null when that atlas is not loaded.</summary>
    public Sprite? GetSprite(string? spriteName, string atlasName)
    {
        foreach (var e in m_Atlas)
            if (e.Key == atlasName) return e.Value.GetSprite(spriteName);
        return null;
    }

    /// <summary>Forgets every atlas (tests).</summary>
    internal void Clear() => m_Atlas.Clear();
}
