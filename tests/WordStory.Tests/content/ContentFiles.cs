/*
 * Finds the repository's Resources folder by climbing from the test program's folder, parses every
 * listed table on the first use of Shared, and answers rows, keyed lookups and file checks from
 * there. Scenes are read from disk anew at each call.
 */
using System.Text.Json;

namespace WordStory.Tests.Content;

/// <summary>The generated tables and scenes of src/WordStory/Resources, read as plain JSON.</summary>
internal sealed class ContentFiles
{
    public static readonly string[] Languages = { "en", "zh-cn" };
    public static readonly string[] TableNames =
    {
        "LevelCfg", "TipCfg", "AnswerCfg", "SayTextVoCfg", "SayVoCfg", "ChapterVoCfg", "LevelChapterVoCfg", "WelcomeVoCfg", "SignVoCfg", "UITextCfg",
    };

    private static ContentFiles? _shared;
    public static ContentFiles Shared => _shared ??= new ContentFiles(FindResources());

    public ContentFiles(string root)
    {
        Root = root;
        // A missing or malformed table throws here, before any test gets an instance. The
        // documents are left undisposed because the stored elements read from them.
        foreach (var name in TableNames)
            Tables[name] = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "Configs", name + ".json"))).RootElement;
    }

    public string Root { get; }
    public Dictionary<string, JsonElement> Tables { get; } = new();

    public IEnumerable<JsonElement> Rows(string table) => Tables[table].EnumerateArray();

    /// <summary>
    /// ToDictionary throws on a repeated key, so a duplicate id fails the calling test.
    /// </summary>
    public Dictionary<TKey, JsonElement> ByKey<TKey>(string table, string key, Func<JsonElement, TKey> read) where TKey : notnull
        => Rows(table).ToDictionary(r => read(r.GetProperty(key)));

    /// <summary>
    /// Content paths carry no extension, so the caller supplies it.
    /// </summary>
    public bool ResourceExists(string path, string extension) => File.Exists(Path.Combine(Root, path + extension));

    /// <summary>
    /// Null means there is no such file; malformed JSON throws.
    /// </summary>
    public JsonElement? Scene(string name)
    {
        string file = Path.Combine(Root, "Scenes", name + ".json");
        return File.Exists(file) ? JsonDocument.Parse(File.ReadAllText(file)).RootElement : null;
    }

    private static string FindResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "WordStory.sln")))
                return Path.Combine(dir.FullName, "src", "WordStory", "Resources");
        }
        throw new DirectoryNotFoundException("repository root (WordStory.sln) not found above " + AppContext.BaseDirectory);
    }
}
