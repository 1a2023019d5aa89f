using Engine.Assets;
using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>Loads the game tables (the nine of the story, then the interface texts) from their text resources.</summary>
public static class GameTables
{
    /// <summary>Loads every game table, in the order the tables refer to each other. False when any failed.</summary>
    public static bool LoadAll()
    {
        bool ok = true;
        ok &= Load(LevelVoCfgMgr.SP, LevelVoCfgMgr.Path);
        ok &= Load(TipVoCfgMgr.SP, TipVoCfgMgr.Path);
        ok &= Load(AnswerVoCfgMgr.SP, AnswerVoCfgMgr.Path);
        ok &= Load(SayTextVoCfgMgr.SP, SayTextVoCfgMgr.Path);
        ok &= Load(SayVoCfgMgr.SP, SayVoCfgMgr.Path);
        ok &= Load(ChapterVoCfgMgr.SP, ChapterVoCfgMgr.Path);
        ok &= Load(LevelChapterVoMgr.SP, LevelChapterVoMgr.Path);
        ok &= Load(WelcomeVoCfgMgr.SP, WelcomeVoCfgMgr.Path);
        ok &= Load(SignVoCfgMgr.SP, SignVoCfgMgr.Path);
        ok &= Load(UITextVoCfgMgr.SP, UITextVoCfgMgr.Path);
        return ok;
    }

    /// <summary>
    /// Fills one table from the text resource at <paramref name="path"/>. A missing or broken
    /// text leaves the table empty, with a log line naming it; the game goes on without it.
    /// </summary>
    public static bool Load(IConfigManager manager, string path) => manager.Init(Resources.Load<TextAsset>(path));
}
