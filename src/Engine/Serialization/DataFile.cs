using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;

namespace Engine.Serialization;

/// <summary>
/// Scenes and templates as JSON data files: a tree of objects, each with its transform, its
/// components with their fields by name, and its children. See docs/data-files.md.
/// </summary>
public static class DataFile
{
    internal static JsonDocumentOptions JsonOptions => DataJson.Options;

    /// <summary>Parses a data file into detached objects (not yet in any world). Null, with a log line, when it is malformed.</summary>
    public static List<SceneObject>? Parse(string json, string file, IReadOnlyList<object?>? external = null, string emptyNote = "")
    {
        if (!DataJson.TryParse(json, file, out var root, note: emptyNote)) return null;
        var objects = Objects(root);
        if (objects == null)
        {
            Log.Warning($"data file {file} has no \"objects\" list{emptyNote}");
            return null;
        }
        var ctx = new ReadContext(file, "") { External = external };
        return Build(objects, ctx);
    }

    // the entries of "objects", the one "object", or a bare list
    private static IList<JsonNode?>? Objects(JsonNode? root) => root switch
    {
        JsonObject o when o["objects"] is JsonArray a => a,
        JsonObject o when o["object"] is JsonObject one => new JsonNode?[] { one },
        JsonArray a => a,
        _ => null,
    };

    internal static List<SceneObject> Build(IList<JsonNode?> objects, ReadContext ctx)
    {
        var roots = new List<SceneObject>();
        var fieldsToApply = new List<(Component c, JsonObject data, string objName)>();
        for (int i = 0; i < objects.Count; i++)
        {
            if (objects[i] is not JsonObject o)
            {
                ctx.WarnAt(objects[i]?.GetPath() ?? "$.objects[" + i + "]", "an entry of \"objects\" is not an object; skipped");
                continue;
            }
            roots.Add(BuildObject(o, null, ctx, fieldsToApply));
        }
        // fields after the whole tree exists, so references by id can find any object
        foreach (var (c, data, objName) in fieldsToApply)
        {
            ctx.ObjectName = objName;
            FieldReader.Apply(c, data, ctx);
        }
        ctx.ResolveFixups();
        return roots;
    }

    /// <summary>A member of the expected JSON kind; a member of another kind is warned about and left out.</summary>
    private static T? Member<T>(JsonObject o, string key, ReadContext ctx, string what) where T : JsonNode
    {
        if (!o.TryGetPropertyValue(key, out var n) || n == null) return null;
        if (n is T t) return t;
        ctx.WarnAt(ReadContext.PathOf(o, key), $"\"{key}\" must be {what}, not {FieldReader.Short(n)}; it is left out");
        return null;
    }

    private static bool TryValue<T>(JsonObject o, string key, ReadContext ctx, string what, out T value)
    {
        value = default!;
        if (!o.TryGetPropertyValue(key, out var n) || n == null) return false;
        if (n is JsonValue v && v.TryGetValue(out T? got) && got != null) { value = got; return true; }
        if (typeof(T) == typeof(long) && n is JsonValue)
        {
            try { value = (T)(object)(long)Math.Round(FieldReader.ToDouble(n)); return true; }
            catch (FormatException) { }
        }
        ctx.WarnAt(ReadContext.PathOf(o, key), $"\"{key}\" must be {what}, not {FieldReader.Short(n)}; it is left out");
        return false;
    }

    private static SceneObject BuildObject(JsonObject o, SceneObject? parent, ReadContext ctx, List<(Component, JsonObject, string)> fields)
    {
        string name = TryValue(o, "name", ctx, "a text", out string n) ? n : "Object";
        ctx.ObjectName = name;
        Transform? transform = null;
        var tdata = Member<JsonObject>(o, "transform", ctx, "an object");
        if (tdata != null && TryValue(tdata, "type", ctx, "a type name", out string tname) && tname != "Transform" && tname != typeof(Transform).FullName)
        {
            var tt = ComponentRegistry.Resolve(tname);
            if (tt != null && typeof(Transform).IsAssignableFrom(tt)) transform = (Transform)Activator.CreateInstance(tt, nonPublic: true)!;
            else ctx.Warn(tdata, $"unknown transform type \"{tname}\"");
        }
        var so = new SceneObject(name, register: false, transform);
        if (TryValue(o, "tag", ctx, "a text", out string tag)) so.Tag = tag;
        if (TryValue(o, "hidden", ctx, "true or false", out bool hidden)) so.Hidden = hidden;
        if (TryValue(o, "active", ctx, "true or false", out bool active) && !active) so.SetActive(false);
        if (TryValue(o, "id", ctx, "a number", out long id)) ctx.AddId(id, so, o["id"]);
        if (parent != null) so.Transform.SetParentRaw(parent.Transform, -1);

        if (tdata != null)
        {
            if (TryValue(tdata, "id", ctx, "a number", out long tidv)) ctx.AddId(tidv, so.Transform, tdata["id"]);
            so.Transform.ReadData(tdata, ctx);
        }
        if (Member<JsonArray>(o, "components", ctx, "a list") is { } comps)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not JsonObject cd) { ctx.WarnAt(ReadContext.PathOf(comps, i), "a component must be an object; skipped"); continue; }
                string typeName = TryValue(cd, "type", ctx, "a type name", out string t) ? t : "";
                var type = ComponentRegistry.Resolve(typeName);
                if (type == null)
                {
                    ctx.Warn(cd, $"unknown component type \"{typeName}\"; skipped");
                    continue;
                }
                if (typeof(Transform).IsAssignableFrom(type))
                {
                    ctx.Warn(cd, "a transform belongs under \"transform\", not in \"components\"; skipped");
                    continue;
                }
                Component c;
                try { c = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
                catch (Exception e) when (e is MissingMethodException or System.Reflection.TargetInvocationException or MemberAccessException)
                {
                    ctx.Warn(cd, $"component {typeName} cannot be created: {e.InnerException?.Message ?? e.Message}");
                    continue;
                }
                if (c is Behaviour b && TryValue(cd, "enabled", ctx, "true or false", out bool en)) b.Enabled = en;
                if (TryValue(cd, "id", ctx, "a number", out long cidv)) ctx.AddId(cidv, c, cd["id"]);
                so.AttachComponent(c, wake: false);
                fields.Add((c, cd, name));
            }
        }
        if (Member<JsonArray>(o, "children", ctx, "a list") is { } children)
        {
            for (int i = 0; i < children.Count; i++)
            {
                if (children[i] is JsonObject co) BuildObject(co, so, ctx, fields);
                else ctx.WarnAt(ReadContext.PathOf(children, i), "a child must be an object; skipped");
            }
            ctx.ObjectName = name;
        }
        return so;
    }

    /// <summary>Puts detached objects into the world (under a parent or as roots of the active scene) and wakes them.</summary>
    internal static void Adopt(SceneObject root, Transform? parent, World world)
    {
        if (parent != null) root.Transform.SetParentRaw(parent, -1);
        SetWorld(root, world, parent?.SceneObject.Scene ?? world.ActiveScene);
        if (parent == null) world.Register(root);
        world.WakeTree(root);
    }

    private static void SetWorld(SceneObject o, World world, Scene? scene)
    {
        o.World = world;
        o.Scene = scene;
        foreach (var c in o.Transform.Children) SetWorld(c.SceneObject, world, scene);
    }

    /// <summary>Loads "Scenes/{name}" into the world's active scene. False when it is missing or malformed.</summary>
    public static bool LoadScene(string name, World world)
    {
        var files = Resources.FilesFor("Scenes/" + name);
        string? file = files.FirstOrDefault(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase));
        if (file == null)
        {
            Log.Warning($"scene \"{name}\" not found (no Scenes/{name}.json under {Resources.Root}); the scene stays empty");
            return false;
        }
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"scene file {file} cannot be read: {e.Message}; the scene stays empty"); return false; }
        var roots = Parse(text, "Scenes/" + name + ".json", emptyNote: "; the scene stays empty");
        if (roots == null) return false;
        foreach (var r in roots)
        {
            SetWorld(r, world, world.ActiveScene);
            world.Register(r);
        }
        foreach (var r in roots) world.WakeTree(r);
        return true;
    }

    /// <summary>Loads a template (the first object of its file), kept outside any world.</summary>
    internal static SceneObject? LoadTemplate(string path, IReadOnlyList<string> files)
    {
        string? file = files.FirstOrDefault(f => f.EndsWith(".json", StringComparison.OrdinalIgnoreCase));
        if (file == null) return null;
        string text = File.ReadAllText(file);
        int lines = Log.LinesLogged, version = Resources.ContentVersion;
        var roots = Parse(text, path + ".json", emptyNote: "; the template is missing");
        if (roots == null || roots.Count == 0) return null;
        if (roots.Count > 1) Log.Warning($"template {path} holds {roots.Count} root objects; only the first is used");
        // read cleanly: its copies are read from the same text (see ObjectCloner)
        else if (Log.LinesLogged == lines) ObjectCloner.KeepSource(roots[0], text, version);
        return roots[0];
    }

    /// <summary>The one object of a data file's text that has been read once without a fault.</summary>
    internal static SceneObject ReadAgain(string text, ReadContext ctx) => Build(Objects(DataJson.Parse(text, ctx.File))!, ctx)[0];
}

/// <summary>
/// Copies object trees by writing them to the data-file form and reading them back. A template
/// read cleanly from a file (one object, no line logged) is copied by reading its file's text
/// again, which gives the same objects without the write: templates are never changed once
/// loaded, and its assets are the cached ones as long as the cache keeps them.
/// </summary>
internal static class ObjectCloner
{
    private sealed record Source(string Text, int Version);

    // dropped with the template
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<SceneObject, Source> Sources = new();

    /// <summary>Copies of templates made ahead on a spare thread, for the first instance of each to take.</summary>
    private static readonly AheadWork<SceneObject, SceneObject> Ahead = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Makes a copy of a template on this (spare) thread, not yet in any world, for the next
    /// <see cref="Clone"/> of it to put in (templates are never changed once loaded, so it is the
    /// copy that clone would make). A copy that would log a line is left to that clone, which
    /// makes it again and reports it.
    /// </summary>
    public static void CopyAhead(SceneObject template)
    {
        if (template.IsTemplate) Ahead.Begin(template, () => Copy(template));
    }

    /// <summary>Notes the text a template was read from, cleanly, while the cache held <paramref name="version"/>.</summary>
    public static void KeepSource(SceneObject template, string text, int version) => Sources.AddOrUpdate(template, new Source(text, version));

    /// <summary>Forgets copies made ahead and not taken (a fresh start).</summary>
    public static void ForgetAhead() => Ahead.Forget();

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        var copy = (original.IsTemplate ? Ahead.Take(original) : null) ?? Copy(original);
        var world = World.Current;
        if (parent != null && worldPositionStays)
        {
            var pos = original.Transform.Position;
            DataFile.Adopt(copy, parent, world);
            copy.Transform.Position = pos;
        }
        else DataFile.Adopt(copy, parent, world);
        return copy;
    }

    // the copy, detached
    internal static SceneObject Copy(SceneObject original)
    {
        if (SourceOf(original) is { } text) return DataFile.ReadAgain(text, new ReadContext($"template {original.Name}", original.Name));
        return CopyByWriting(original);
    }

    /// <summary>Whether copies of <paramref name="template"/> are read again from its file's text.</summary>
    internal static bool ReadsAgain(SceneObject template) => SourceOf(template) != null;

    private static string? SourceOf(SceneObject o) =>
        o.IsTemplate && Sources.TryGetValue(o, out var source) && source.Version == Resources.ContentVersion ? source.Text : null;

    // written to the data-file form and read back
    internal static SceneObject CopyByWriting(SceneObject original)
    {
        var (json, external) = Write(original);
        var ctx = new ReadContext(original.IsTemplate ? $"template {original.Name}" : $"copy of {original.Name}", original.Name) { External = external };
        return DataFile.Build(new JsonNode?[] { json }, ctx)[0];
    }

    /// <summary>An object tree in the data-file form, ids numbered in tree order; what lies outside it is referred to by index into the list.</summary>
    internal static (JsonObject json, List<object?> external) Write(SceneObject root)
    {
        var ids = new Dictionary<object, long>(ReferenceEqualityComparer.Instance);
        long next = 1;
        Number(root, ids, ref next);
        var writer = new FieldWriter(ids);
        return (WriteObject(root, ids, writer), writer.External);
    }

    private static void Number(SceneObject o, Dictionary<object, long> ids, ref long next)
    {
        ids[o] = next++;
        foreach (var c in o.Components) ids[c] = next++;
        foreach (var ch in o.Transform.Children) Number(ch.SceneObject, ids, ref next);
    }

    private static JsonObject WriteObject(SceneObject o, Dictionary<object, long> ids, FieldWriter writer)
    {
        var j = new JsonObject
        {
            ["name"] = o.Name,
            ["id"] = ids[o],
        };
        if (o.Tag != "Untagged") j["tag"] = o.Tag;
        if (!o.ActiveSelf) j["active"] = false;
        if (o.Hidden) j["hidden"] = true;
        var t = new JsonObject { ["type"] = o.Transform.GetType().FullName, ["id"] = ids[o.Transform] };
        o.Transform.WriteData(t, writer);
        j["transform"] = t;
        var comps = new JsonArray();
        foreach (var c in o.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cj = new JsonObject { ["type"] = c.GetType().FullName, ["id"] = ids[c] };
            if (c is Behaviour b && !b.Enabled) cj["enabled"] = false;
            writer.WriteFields(c, cj);
            comps.Add(cj);
        }
        j["components"] = comps;
        var children = new JsonArray();
        foreach (var ch in o.Transform.Children)
            if (!ch.SceneObject.IsDestroyed) children.Add(WriteObject(ch.SceneObject, ids, writer));
        j["children"] = children;
        return j;
    }
}
