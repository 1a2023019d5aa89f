using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Core;
using Engine.Platform;
using WordStory.Core;

namespace WordStory.Escape;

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
        TypeInfoResolver = System.Text.Json.Serialization.Metadata.JsonTypeInfoResolver.Combine(UserDataJson.Default, new System.Text.Json.Serialization.Metadata.DefaultJsonTypeInfoResolver()),
    };

    /// <summary>The stored text, stamped with the version of the game that writes it.</summary>
    public static string Write(UserData data)
    {
        data.Version = GameVersion.Text;
        return JsonSerializer.Serialize(data, Options);
    }

    [KeptAcrossResets("the kept level texts are checked against the level values before each use")]
    private static readonly UserDataWriter s_writer = new(Options.Encoder!);

    /// <summary>
    /// Stores the same text as <see cref="Write"/> as the save <paramref name="name"/>, written
    /// straight to UTF-8 in a kept buffer and encrypted there, the levels whose values did not
    /// change since the last save copied from it.
    /// </summary>
    public static bool Save(KVSaveData save, string name, UserData data)
    {
        lock (s_writer)
        {
            data.Version = GameVersion.Text;
            return save.WriteDataInPlace(name, data, static d => s_writer.WriteForCipher(d));
        }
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
        // an older save has no latest time: the moment it was left is the latest it knew
        if (data.LastTime > data.LatestTime) data.LatestTime = data.LastTime;
        if (data.LatestTime < 0) data.LatestTime = 0;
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

    /// <summary>A save above this size is refused: the game's own saves are a few kilobytes.</summary>
    public const long MaxBytes = 1024 * 1024;

    /// <summary>Set-aside copies kept beside the save; older ones are deleted.</summary>
    public const int KeptAside = 3;

    private const string AsideMark = ".unreadable-";

    /// <summary>
    /// Renames an unreadable save to "name.unreadable-yyyyMMdd-HHmmss" beside it, so nothing of it
    /// is lost when a fresh record takes its place. Returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path, DateTime now)
    {
        string stamp = now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}{AsideMark}{stamp}";
        for (int i = 2; File.Exists(target); i++) target = $"{path}{AsideMark}{stamp}-{i}";
        try
        {
            File.Move(path, target);
            PruneAside(path);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Copy(path, target);
                PruneAside(path);
                return target;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Error($"could not keep the unreadable save {path} aside: {e.Message}; {e2.Message}");
                return null;
            }
        }
    }

    /// <summary>Deletes all but the <see cref="KeptAside"/> newest set-aside copies of a save.</summary>
    public static void PruneAside(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir)) dir = ".";
        FileInfo[] copies;
        try
        {
            copies = new DirectoryInfo(dir).GetFiles(Path.GetFileName(path) + AsideMark + "*")
                .OrderByDescending(f => f.Name, StringComparer.Ordinal).ToArray(); // the names carry the moment they were set aside
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not list the set-aside saves in {dir}: {e.Message}");
            return;
        }
        foreach (var old in copies.Skip(KeptAside))
        {
            try
            {
                old.Delete();
                Log.Info($"deleted the old set-aside save {old.Name} (the {KeptAside} newest are kept)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"could not delete the old set-aside save {old.Name}: {e.Message}");
            }
        }
    }
}
