/*
 * Turns analytics calls into lines appended to a local file, so nothing here sends data anywhere.
 * The constructor reads the settings text once and fixes whether this instance records.
 * CustomEvent then builds the JSON in memory and takes a lock only for the write, which happens on
 * the calling thread.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Java;
using Engine.Platform;

namespace DesktopSdk;

/// <summary>
/// The analytics family: each event becomes one JSON line in "analytics.jsonl" in the data folder,
/// <c>{"time":"2026-01-02T03:04:05Z","event":"LevelWin","params":{"level":3.0}}</c>.
/// Settings text (optional JSON): <c>{"enabled":false}</c> switches recording off.
/// </summary>
public sealed class AnalyticsWrapper
{
    public const string FileName = "analytics.jsonl";
    /// <summary>
    /// Static because every instance appends to the same path; a per-instance lock would not keep
    /// two wrappers' writes apart.
    /// </summary>
    private static readonly object FileGate = new();
    private readonly bool _enabled = true;

    internal AnalyticsWrapper(string? config)
    {
        if (!string.IsNullOrWhiteSpace(config))
        {
            try
            {
                // Only a JSON boolean changes the flag: {"enabled":"false"} holds a string, so
                // recording stays on.
                if (JsonNode.Parse(config) is JsonObject o && o["enabled"] is JsonValue v && v.TryGetValue<bool>(out var on)) _enabled = on;
            }
            catch (JsonException e)
            {
                Log.Warning($"plugin SDK: analytics settings unreadable ({e.Message}); recording stays on");
            }
        }
        Log.Info($"plugin SDK: analytics started, {(_enabled ? "recording to " + FilePath : "recording off")}");
    }

    internal static string FilePath => Path.Combine(DesktopPlugin.Settings.DataDirectory is { Length: > 0 } d ? d : Application.PersistentDataPath, FileName);

    public void CustomEvent(string? eventID, JavaHashMap? parameters)
    {
        if (!_enabled) return;
        var line = new JsonObject
        {
            ["time"] = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = eventID ?? "",
        };
        if (parameters != null)
        {
            var p = new JsonObject();
            foreach (var (k, v) in parameters.Entries)
            {
                string key = k?.ToString() ?? "null";
                // Assigning by key means the last entry wins when two keys give the same text.
                // Types not listed are stored as strings, as are NaN and infinities, which JSON
                // numbers cannot express.
                p[key] = v switch
                {
                    null => null,
                    string s => JsonValue.Create(s),
                    double d when double.IsFinite(d) => JsonValue.Create(d),
                    int i => JsonValue.Create(i),
                    bool b => JsonValue.Create(b),
                    _ => JsonValue.Create(v.ToString()),
                };
            }
            line["params"] = p;
        }
        else line["params"] = null;
        // Line breaks inside values are still escaped, so the added "\n" is the only one and each
        // event stays on one line.
        string text = line.ToJsonString(new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
        lock (FileGate)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                // No byte order mark, which would otherwise precede the first line's JSON in a new
                // file.
                File.AppendAllText(FilePath, text, new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"plugin SDK: analytics event {eventID} not recorded: {e.Message}");
            }
        }
    }
}
