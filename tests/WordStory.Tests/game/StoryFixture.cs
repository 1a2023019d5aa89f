/*
 * Fills the shared level, story, user and level managers from two small JSON tables and records
 * what they send, for tests that need no running game. The constructor loads the tables first,
 * because the user data and then the level manager are set up on top of them. Play puts a level at
 * an entry, and Dispose gives the managers their usual hooks back. The managers are shared, so one
 * fixture should be disposed before the next is made.
 */
using Engine.Assets;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Config;
using WordStory.Tests.Escape;

namespace WordStory.Tests.Game;

/// <summary>
/// Two small levels with their stories, the shared managers filled from them, and a record of
/// every UI and game event sent.
/// </summary>
internal sealed class StoryFixture : IDisposable
{
    public const string Levels = """
    [
      {"ID":"s1","Path":"Level1","Order":0,"AnswerID":1,"NextID":"s2","LockType":0,"Img":""},
      {"ID":"s2","Path":"Level2","Order":1,"AnswerID":2,"NextID":"","LockType":0,"Img":""}
    ]
    """;

    /// <summary>
    /// The lists run side by side by entry: the second entry of s1 has dialogue 21, right pick 102
    /// and win text 2. LoseText is shorter in s1, with one text for three entries.
    /// </summary>
    public const string Chapters = """
    [
      {"ChapterID":"s1","Describe":[11,21,31],"NextId":[101,102,103],"WinText":[1,2,3],"LoseText":[9],"Order":0,"WinTexture":["a","b","c"]},
      {"ChapterID":"s2","Describe":[41,51],"NextId":[201,202],"WinText":[4,5],"LoseText":[7,8],"Order":1,"WinTexture":["d","e"]}
    ]
    """;

    public static readonly string[] Watched =
    [
        "KVUIUserData", "KVUIShow", "KVUIHide", "KVUIDestory",
        PDEvent.LevelWin, PDEvent.GameOver, PDEvent.PDUI_GameUI_UpdateTipBtn,
    ];

    public readonly UserDataFixture Data;
    public readonly List<string> Loaded = new();
    public readonly List<string> Sent = new();
    public readonly List<object[]> Args = new();
    public int Over;

    public StoryFixture(string levels = Levels, string chapters = Chapters)
    {
        Data = new UserDataFixture(levels);
        // Tables may still be filled from an earlier test, so they are emptied before Init.
        LevelVoCfgMgr.SP.Unload();
        ChapterVoCfgMgr.SP.Unload();
        Assert.True(LevelVoCfgMgr.SP.Init(new TextAsset(levels)));
        Assert.True(ChapterVoCfgMgr.SP.Init(new TextAsset(chapters)));
        var users = PDUserDataManager.SP;
        users.LevelTable = LevelVoCfgMgr.SP;
        users.Config = () => Data.Config;
        users.Init();
        var lm = LevelManager.SP;
        lm.LevelTable = LevelVoCfgMgr.SP;
        lm.Users = users;
        // Scene names are only noted in Loaded; no scene is loaded.
        lm.SceneLoader = Loaded.Add;
        lm.Init();
        lm.LevelOverAction += OnOver;
        foreach (var tag in Watched)
            KVEventManager.SP.AddEvent(tag, Record, this);
    }

    public PDUserDataManager Users => PDUserDataManager.SP;

    public WordTGameCtrl Game => WordTGameCtrl.SP;

    private void OnOver() => Over++;

    private void Record(string tag, object[] args)
    {
        // Sent and Args grow together, so one index gives an event's text and its raw arguments.
        Sent.Add(tag + "(" + string.Join(",", args.Select(Show)) + ")");
        Args.Add(args);
    }

    private static string Show(object a) => a is SayInit s ? $"say {s.sayId}→{s.endTextId}" : a?.ToString() ?? "null";

    public void Clear()
    {
        Sent.Clear();
        Args.Clear();
    }

    /// <summary>Starts a level as the level row does, then its entry.</summary>
    public void Play(string level, int entry)
    {
        LevelManager.SP.CreateLevel(level);
        Game.InitStory(entry);
        // Drops the events of the set-up, so a test sees only what it causes itself.
        Clear();
    }

    public void Dispose()
    {
        LevelManager.SP.LevelOverAction -= OnOver;
        LevelManager.SP.SceneLoader = name => KVDirector.SP.LoadScene(name);
        PDUserDataManager.SP.LevelTable = LevelVoCfgMgr.SP;
        PDUserDataManager.SP.Config = () => PDConfig.SP;
        Data.Dispose();
    }
}
