using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;

namespace Engine.Serialization;

/// <summary>
/// Parses the JSON of data files (scenes, templates, settings records, clips, globals) into
/// nodes. Comments and trailing commas are allowed. A key given twice in one object keeps its
/// last value, with one warning naming the file and the JSON path; a plain node parse would
/// throw on the first access instead.
/// </summary>
public static class DataJson
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The root node (null for a JSON null). Throws <see cref="JsonException"/> when the text is not JSON.</summary>
    public static JsonNode? Parse(string text, string file)
    {
        // the document stays alive behind the value nodes, which read from it
        var doc = JsonDocument.Parse(text, Options);
        return Node(doc.RootElement, file);
    }

    /// <summary>Parses, or logs one line naming the file and returns false when the text is not JSON.</summary>
    public static bool TryParse(string text, string file, out JsonNode? root, string what = "data file", string note = "")
    {
        try
        {
            root = Parse(text, file);
            return true;
        }
        catch (JsonException e)
        {
            Log.Warning($"{what} {file} is malformed: {e.Message.TrimEnd('.')}{note}");
            root = null;
            return false;
        }
    }

    private static JsonNode? Node(JsonElement e, string file)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                {
                    var o = new JsonObject();
                    Fill(o, e, file);
                    return o;
                }
            case JsonValueKind.Array:
                {
                    var a = new JsonArray();
                    Fill(a, e, file);
                    return a;
                }
            case JsonValueKind.Null or JsonValueKind.Undefined: return null;
            default: return JsonValue.Create(e);
        }
    }

    // containers are attached to their parent before they are filled, so a warning inside knows its path
    private static void Fill(JsonObject o, JsonElement e, string file)
    {
        foreach (var p in e.EnumerateObject())
        {
            // the name is made once: each read of it is a new string
            string name = p.Name;
            var value = p.Value;
            if (o.ContainsKey(name))
                Log.Warning($"{file}: {ReadContext.PathOf(o, name)}: the key \"{name}\" is given twice; the last one is used");
            switch (value.ValueKind)
            {
                case JsonValueKind.Object:
                    {
                        var child = new JsonObject();
                        o[name] = child;
                        Fill(child, value, file);
                        break;
                    }
                case JsonValueKind.Array:
                    {
                        var child = new JsonArray();
                        o[name] = child;
                        Fill(child, value, file);
                        break;
                    }
                default: o[name] = Node(value, file); break;
            }
        }
    }

    private static void Fill(JsonArray a, JsonElement e, string file)
    {
        foreach (var item in e.EnumerateArray())
        {
            switch (item.ValueKind)
            {
                case JsonValueKind.Object:
                    {
                        var child = new JsonObject();
                        a.Add(child);
                        Fill(child, item, file);
                        break;
                    }
                case JsonValueKind.Array:
                    {
                        var child = new JsonArray();
                        a.Add(child);
                        Fill(child, item, file);
                        break;
                    }
                default: a.Add(Node(item, file)); break;
            }
        }
    }
}
