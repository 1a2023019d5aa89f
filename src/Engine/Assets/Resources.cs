using Engine.Animation;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.Serialization;
using Engine.Sound;

namespace Engine.Assets;

/// <summary>
/// Loads assets by path without extension from the Resources folder beside the executable.
/// Every asset is loaded once and cached; a missing one gives null and one log line naming it.
/// </summary>
public static class Resources
{
    [KeptAcrossResets("files read from the resource folder: dropped when the folder changes, a file is rewritten or an asset injected")]
    private static readonly Dictionary<(Type, string), object?> Cache = new(ReferencePairComparer<Type, string>.Instance);
    private static readonly HashSet<(Type, string)> Injected = new(ReferencePairComparer<Type, string>.Instance);
    private static readonly HashSet<(Type, string)> Reported = new(ReferencePairComparer<Type, string>.Instance);
    [KeptAcrossResets("the folder's file list: made again when the folder changes or a file is rewritten")]
    private static Dictionary<string, List<string>>? _index;
    private static string _root = Path.Combine(AppContext.BaseDirectory, "Resources");
    private static readonly object Gate = new();
    /// <summary>Assets begun on a spare thread (<see cref="Preload"/>), taken by the first load that asks for them.</summary>
    private static readonly Dictionary<(Type, string), Lazy<object?>> Ahead = new(ReferencePairComparer<Type, string>.Instance);
    [KeptAcrossResets("only grows: a load begun before a change of folder or cache keeps nothing")]
    private static int _generation;
    [KeptAcrossResets("only grows: bumped whenever a cached asset may be dropped or replaced")]
    private static int _contentVersion;

    /// <summary>
    /// Changes whenever an asset already handed out may no longer be the one a load gives (the
    /// folder changes, the cache is cleared, an asset is injected): what was read from files
    /// before it may not be read again as the same thing.
    /// </summary>
    internal static int ContentVersion => Volatile.Read(ref _contentVersion);


    public static string Root
    {
        get => _root;
        set
        {
            lock (Gate)
            {
                _root = Path.GetFullPath(value);
                _contentVersion++;
                _index = null;
                Cache.Clear();
                Injected.Clear();
                Reported.Clear();
                ForgetAhead();
            }
        }
    }

    /// <summary>Loads the asset at <paramref name="path"/>, or null (with one log line) when there is none.</summary>
    public static T? Load<T>(string path) where T : class => (T?)Load(typeof(T), path);

    public static object? Load(Type type, string path) => Load(type, path, reportMissing: true);

    /// <summary>Loads an asset; a caller that reports a miss in its own words passes <paramref name="reportMissing"/> false.</summary>
    internal static object? Load(Type type, string path, bool reportMissing)
    {
        if (string.IsNullOrEmpty(path)) return null;
        path = Normalize(path);
        var key = (type, path);
        Lazy<object?>? ahead;
        int generation;
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var cached)) return cached;
            Ahead.Remove(key, out ahead);
            generation = _generation;
        }
        // begun ahead: waits for it (or makes it here, quietly, when it has not begun); what it
        // could not make cleanly is made again below, with its log lines
        if (ahead?.Value is { } made && Keep(key, made, generation, out var kept)) return kept;
        if (Log.IsQuiet) return LoadQuietly(type, path, key, generation);
        object? result = null;
        try { result = Make(type, path); }
        catch (Exception e)
        {
            Log.Warning($"resource \"{path}\" could not be loaded as {type.Name}: {e.Message}");
            result = null;
            lock (Gate) Reported.Add(key);
        }
        lock (Gate)
        {
            // a load made meanwhile on another thread is the one every caller gets
            if (!Cache.TryAdd(key, result)) return Cache[key];
            if (result == null && reportMissing && Reported.Add(key))
                Log.Warning($"resource not found: \"{path}\" ({type.Name}) under {_root}");
        }
        return result;
    }

    /// <summary>
    /// Begins loading an asset on this (spare) thread, for the first <see cref="Load"/> of it to
    /// take. Nothing is logged here: an asset that is missing or would log a line is left to that
    /// load, which makes it again and reports it where it always did.
    /// </summary>
    public static void Preload(Type type, string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        path = Normalize(path);
        var key = (type, path);
        Lazy<object?> ahead;
        lock (Gate)
        {
            if (Cache.ContainsKey(key) || Ahead.ContainsKey(key)) return;
            int generation = _generation;
            Ahead[key] = ahead = new Lazy<object?>(() => MakeQuietly(type, path, generation), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        _ = ahead.Value;
    }

    /// <summary>Like <see cref="Preload"/> for a template, and makes its first instance's copy ahead too (put in the world when it is instantiated).</summary>
    public static void PreloadInstance(string path)
    {
        Preload(typeof(SceneObject), path);
        // quietly: a template that would log a line is left to the load that asks for it
        using var quiet = Log.Quiet();
        if (Load(typeof(SceneObject), path, reportMissing: false) is SceneObject template) ObjectCloner.CopyAhead(template);
    }

    private static object? MakeQuietly(Type type, string path, int generation) => AheadWork.Quietly<object>(() =>
    {
        object? made = Make(type, path);
        lock (Gate)
            if (generation != _generation) return null;
        return made;
    });

    // the asset of a path, or null when it has no file, its resource path set
    private static object? Make(Type type, string path)
    {
        var files = FilesFor(path);
        object? made = files.Count > 0 ? Create(type, path, files) : null;
        if (made is Asset a && a.ResourcePath.Length == 0) a.ResourcePath = path;
        return made;
    }

    // a load inside work done ahead: cached only when made cleanly, so a miss or a fault is
    // still reported by the load that comes later
    private static object? LoadQuietly(Type type, string path, (Type, string) key, int generation)
    {
        int lines = Log.LinesLogged;
        object? made;
        try { made = Make(type, path); }
        catch (Exception)
        {
            return null;
        }
        if (made == null || Log.LinesLogged != lines) return made;
        return Keep(key, made, generation, out var kept) ? kept : made;
    }

    private static bool Keep((Type, string) key, object made, int generation, out object? kept)
    {
        lock (Gate)
        {
            kept = made;
            if (generation != _generation) return false;
            if (!Cache.TryAdd(key, made)) kept = Cache[key];
            return true;
        }
    }

    /// <summary>Whether any file exists for the path (without loading it).</summary>
    public static bool Exists(string path) => FilesFor(Normalize(path)).Count > 0;

    /// <summary>Full file paths that carry <paramref name="path"/> plus an extension.</summary>
    public static IReadOnlyList<string> FilesFor(string path)
    {
        var index = Index();
        return index.TryGetValue(Normalize(path), out var list) ? list : (IReadOnlyList<string>)Array.Empty<string>();
    }

    /// <summary>Every resource path (without extension) below a folder, e.g. "Scenes".</summary>
    public static IEnumerable<string> PathsUnder(string folder)
    {
        folder = Normalize(folder).TrimEnd('/') + "/";
        return Index().Keys.Where(k => k.StartsWith(folder, StringComparison.Ordinal)).OrderBy(k => k, StringComparer.Ordinal);
    }

    /// <summary>Drops cached assets (tests, and tools that rewrite files).</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            Cache.Clear();
            Injected.Clear();
            Reported.Clear();
            _index = null;
            _contentVersion++;
            ForgetAhead();
        }
    }

    /// <summary>Puts an asset made in code into the cache under a path.</summary>
    public static void Inject<T>(string path, T asset) where T : class
    {
        path = Normalize(path);
        if (asset is Asset a) a.ResourcePath = path;
        lock (Gate)
        {
            Cache[(typeof(T), path)] = asset;
            Injected.Add((typeof(T), path));
            _contentVersion++;
        }
    }

    /// <summary>
    /// A fresh start over the shipped folder (tests): assets made in code and the misses already
    /// reported are forgotten; files already read stay, as they are the same on disk. Another
    /// folder starts with nothing cached.
    /// </summary>
    internal static void ResetState(string root)
    {
        lock (Gate)
        {
            if (_root != Path.GetFullPath(root))
            {
                Root = root;
                Injected.Clear();
                return;
            }
            foreach (var k in Injected) Cache.Remove(k);
            if (Injected.Count > 0) _contentVersion++;
            Injected.Clear();
            Reported.Clear();
            ForgetAhead();
        }
    }

    // under the gate: what was begun ahead is dropped, and what is still being made is kept by nobody
    private static void ForgetAhead()
    {
        Ahead.Clear();
        ObjectCloner.ForgetAhead();
        _generation++;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    private static Dictionary<string, List<string>> Index()
    {
        lock (Gate)
        {
            if (_index != null) return _index;
            var index = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            if (Directory.Exists(_root))
            {
                // the files come as the root followed by their path below it
                string under = Path.EndsInDirectorySeparator(_root) ? _root : _root + Path.DirectorySeparatorChar;
                foreach (var file in Directory.EnumerateFiles(_root, "*", SearchOption.AllDirectories))
                {
                    string rel = (file.StartsWith(under, StringComparison.Ordinal) ? file[under.Length..] : Path.GetRelativePath(_root, file)).Replace('\\', '/');
                    string name = Path.GetFileName(rel);
                    int dot = name.IndexOf('.');
                    if (dot <= 0) continue;
                    string dir = Path.GetDirectoryName(rel)?.Replace('\\', '/') ?? "";
                    string key = (dir.Length > 0 ? dir + "/" : "") + name[..dot];
                    if (!index.TryGetValue(key, out var list)) index[key] = list = new List<string>();
                    list.Add(file);
                }
                foreach (var list in index.Values) SortOrdinal(list);
            }
            else
            {
                Log.Warning($"resource folder missing: {_root}");
                // work done ahead leaves the warning to the next look
                if (Log.IsQuiet) return index;
            }
            _index = index;
            return index;
        }
    }

    // the few files of one path in ordinal order, by insertion: the list sort's first use makes
    // its sorter by reflection, which cost the start's file thread ~4 ms before its first read
    private static void SortOrdinal(List<string> files)
    {
        for (int i = 1; i < files.Count; i++)
        {
            string f = files[i];
            int j = i - 1;
            for (; j >= 0 && string.CompareOrdinal(files[j], f) > 0; j--) files[j + 1] = files[j];
            files[j + 1] = f;
        }
    }

    private static object? Create(Type type, string path, IReadOnlyList<string> files)
    {
        if (type == typeof(SceneObject)) return Serialization.DataFile.LoadTemplate(path, files);
        if (type == typeof(Texture)) return LoadTexture(files);
        if (type == typeof(AudioClip)) return AudioClip.Load(path, files);
        if (type == typeof(AnimationClip)) return AnimationClip.Load(path, files);
        if (type == typeof(Sprite)) return LoadSprite(path, files);
        if (type == typeof(Font))
        {
            string? file = files.FirstOrDefault(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase));
            return file == null ? null : new Font(file);
        }
        if (type == typeof(TextAsset))
        {
            string? file = files.FirstOrDefault(f => !IsMediaFile(f)) ?? files[0];
            return new TextAsset(File.ReadAllBytes(file));
        }
        if (typeof(DataAsset).IsAssignableFrom(type))
        {
            string? file = files.FirstOrDefault(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".asset", StringComparison.OrdinalIgnoreCase));
            if (file == null) return null;
            return DataAssetReader.Read(type, File.ReadAllText(file), path, Path.GetExtension(file));
        }
        return null;
    }

    private static Texture? LoadTexture(IReadOnlyList<string> files)
    {
        string? file = files.FirstOrDefault(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase));
        if (file == null) return null;
        var t = Texture.FromPngFile(file);
        if (t == null) Log.Warning($"picture {file} is not a readable PNG file");
        return t;
    }

    /// <summary>A sprite from a PNG file; an optional "name.sprite.json" beside it gives "pivot" [x,y] and "border" [l,b,r,t].</summary>
    private static Sprite? LoadSprite(string path, IReadOnlyList<string> files)
    {
        var tex = Load<Texture>(path);
        if (tex == null) return null;
        System.Numerics.Vector2? pivot = null;
        System.Numerics.Vector4 border = default;
        string? meta = files.FirstOrDefault(f => f.EndsWith(".sprite.json", StringComparison.OrdinalIgnoreCase));
        if (meta != null)
        {
            string name = path + ".sprite.json";
            if (Serialization.DataJson.TryParse(File.ReadAllText(meta), name, out var node, what: "sprite settings") && node is System.Text.Json.Nodes.JsonObject o)
            {
                var ctx = new ReadContext(name, "");
                if (SpriteNumbers(o, "pivot", 2, ctx) is { } p) pivot = new(p[0], p[1]);
                if (SpriteNumbers(o, "border", 4, ctx) is { } b) border = new(b[0], b[1], b[2], b[3]);
            }
        }
        return new Sprite(tex, null, pivot, 100f, border);
    }

    private static float[]? SpriteNumbers(System.Text.Json.Nodes.JsonObject o, string key, int count, ReadContext ctx)
    {
        if (!o.TryGetPropertyValue(key, out var n)) return null;
        try
        {
            if (n is not System.Text.Json.Nodes.JsonArray a || a.Count != count) throw new FormatException($"{FieldReader.Short(n)} is not a list of {count} numbers");
            var r = new float[count];
            for (int i = 0; i < count; i++) r[i] = FieldReader.ToFloat(a[i]);
            if (key == "border" && r.Any(x => x < 0)) throw new FormatException("a border is never negative");
            return r;
        }
        catch (FormatException e)
        {
            ctx.WarnAt(ReadContext.PathOf(o, key), $"\"{key}\": {e.Message}; it is left out");
            return null;
        }
    }

    private static bool IsMediaFile(string f)
    {
        string ext = Path.GetExtension(f).ToLowerInvariant();
        return ext is ".png" or ".jpg" or ".ttf" or ".otf" or ".wav" or ".ogg" or ".mp3";
    }
}
