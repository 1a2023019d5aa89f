using System.Text.Json;
using System.Text.Json.Nodes;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;

namespace WordStory.Tools;

/// <summary>Reads and edits the encrypted save of a data folder, with the game's key and file name.</summary>
public static class SaveFileEditor
{
    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string PathIn(string dir) => Path.Combine(dir, PDUserDataManager.DefaultDataName);

    /// <summary>The save's JSON, indented.</summary>
    public static string Show(string dir) => Read(dir).ToJsonString(Indented);

    /// <summary>
    /// Opens the levels (a level not in the save yet gets a copy of the first level's record),
    /// marks the first-run guide as seen and today's sign-in as done, and writes the save back.
    /// </summary>
    public static void Open(string dir, IEnumerable<string> levels)
    {
        var save = Read(dir);
        if (save["Levels"] is not JsonObject records || records.Count == 0 || records.First().Value is not JsonObject template)
            throw new ToolException($"{PathIn(dir)} holds no level records to copy from; start the game once first");
        foreach (var id in levels)
        {
            if (records[id] is not JsonObject record)
            {
                record = (JsonObject)template.DeepClone();
                record["ID"] = id;
                record["Type"] = 0;
                record["SayId"] = 0;
                records[id] = record;
            }
            record["Type"] = Math.Max(1, record["Type"]?.GetValue<int>() ?? 0);
        }
        save["IsGuide"] = true;
        save["LstSignTime"] = WordClock.TodayText();
        Write(dir, save.ToJsonString());
    }

    private static JsonObject Read(string dir)
    {
        string path = PathIn(dir);
        if (!File.Exists(path)) throw new ToolException($"{path} does not exist; start the game once with --data-dir {dir}");
        string? text = KVEncrypt.DecryptToString(File.ReadAllBytes(path), Program.Identifier);
        if (text == null) throw new ToolException($"{path} does not decrypt with the game's key");
        if (text.Length == 0) throw new ToolException($"{path} is empty");
        try
        {
            return JsonNode.Parse(text) as JsonObject ?? throw new ToolException($"{path} holds no JSON object");
        }
        catch (JsonException e)
        {
            throw new ToolException($"{path} is not valid JSON: {e.Message}");
        }
    }

    private static void Write(string dir, string json)
    {
        string path = PathIn(dir), temp = path + ".tool.tmp";
        File.WriteAllBytes(temp, KVEncrypt.Encrypt(json, Program.Identifier));
        File.Move(temp, path, overwrite: true);
    }
}
