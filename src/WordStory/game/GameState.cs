/*
 * Builds a JSON snapshot of the running game from its live singletons: Text formats what Capture
 * gathers, and Capture gets the panel list from ShownPanels.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Platform;
using WordStory.Escape;
using WordStory.UI;

namespace WordStory.Game;

/// <summary>The state of a run as JSON for tools: the scene, the shown panels, the energy and the user data.</summary>
public static class GameState
{
    /// <summary>Identifiers of the panels on screen, in identifier order.</summary>
    public static List<int> ShownPanels()
    {
        var shown = new List<int>();
        // Both flags must be true for a panel to count; a null controller fails the pattern and is
        // skipped.
        foreach (int id in UIConfig.m_UIMaps.Keys)
            if (KVUIMananger.SP.GetUICtrl(id) is { IsShow: true, IsLogicShow: true }) shown.Add(id);
        return shown;
    }

    public static JsonObject Capture()
    {
        var users = PDUserDataManager.SP;
        JsonNode? data;
        // Parsing the save's own text gives the dump the members a save has; Write also stamps
        // Version on the live record. Only a JsonException is turned into a null userData.
        try { data = JsonNode.Parse(UserDataFile.Write(users.m_UserData)); }
        catch (JsonException e)
        {
            Log.Warning($"state dump: the user data cannot be written: {e.Message}");
            data = null;
        }
        var panels = new JsonArray();
        foreach (int id in ShownPanels()) panels.Add(id);
        var story = WordTGameCtrl.SP;
        // With no m_cptvo the entry is null, whatever m_CurDesId holds.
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
