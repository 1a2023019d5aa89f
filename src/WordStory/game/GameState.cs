using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace WordStory;

/// <summary>The state of a run as JSON for tools: the scene, the shown panels, the energy and the user data.</summary>
public static class GameState
{
    /// <summary>Identifiers of the panels on screen; set by the UI layer (none when it is absent).</summary>
    internal static Func<IEnumerable<int>>? ShownPanels { get; set; }

    public static JsonObject Capture()
    {
        var users = PDUserDataManager.SP;
        JsonNode? data;
        try { data = JsonNode.Parse(UserDataFile.Write(users.m_UserData)); }
        catch (JsonException e)
        {
            Log.Warning($"state dump: the user data cannot be written: {e.Message}");
            data = null;
        }
        var panels = new JsonArray();
        foreach (int id in ShownPanels?.Invoke() ?? Array.Empty<int>()) panels.Add(id);
        var story = WordTGameCtrl.SP;
        return new JsonObject
        {
            ["scene"] = Scenes.Active?.Name ?? "",
            ["panels"] = panels,
            ["energy"] = users.GetEnergy,
            ["level"] = LevelManager.SP.CurLevelVo?.ID,
            ["entry"] = story.m_cptvo == null ? null : story.m_CurDesId,
            ["userData"] = data,
        };
    }

    public static string Text() => Capture().ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
}
