using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace WordStory;

/// <summary>The JSON text of the user data, and what to do with a save that cannot be read.</summary>
internal static class UserDataFile
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        // a play time that went wrong must not make the save unwritable
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The stored text, stamped with the version of the game that writes it.</summary>
    public static string Write(UserData data)
    {
        data.Version = GameVersion.Text;
        return JsonSerializer.Serialize(data, Options);
    }

    /// <summary>Reads a stored text; null with the reason when it is not a user data document.</summary>
    public static UserData? Read(string? text, out string reason)
    {
        reason = "";
        if (text == null) { reason = "it does not decrypt with this game's key"; return null; }
        if (text.Length == 0) { reason = "it is empty"; return null; }
        UserData? data;
        try { data = JsonSerializer.Deserialize<UserData>(text, Options); }
        catch (JsonException e) { reason = "its content is not valid: " + e.Message; return null; }
        catch (NotSupportedException e) { reason = "its content is not valid: " + e.Message; return null; }
        if (data == null) { reason = "it holds no record"; return null; }
        Repair(data);
        return data;
    }

    /// <summary>Fills what an older or hand-edited text left out, so later calls never meet a hole.</summary>
    public static void Repair(UserData data)
    {
        data.Levels ??= new Dictionary<string, UserLevelData>();
        data.Achievements ??= new List<int>();
        foreach (var key in data.Levels.Keys.ToList())
        {
            var level = data.Levels[key];
            if (level == null) { data.Levels.Remove(key); continue; }
            level.ID = key;
            if (level.IsTip == null || level.IsTip.Length != UserLevelData.TipCount)
            {
                var tips = new bool[UserLevelData.TipCount];
                if (level.IsTip != null) Array.Copy(level.IsTip, tips, Math.Min(tips.Length, level.IsTip.Length));
                level.IsTip = tips;
            }
        }
    }

    /// <summary>
    /// Renames an unreadable save to "name.unreadable-yyyyMMdd-HHmmss" beside it, so nothing of it
    /// is lost when a fresh record takes its place. Returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.unreadable-{stamp}";
        for (int i = 2; File.Exists(target); i++) target = $"{path}.unreadable-{stamp}-{i}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(path, target);
                return target;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not keep the unreadable save {path} aside: {e.Message}; {e2.Message}");
                return null;
            }
        }
    }
}
