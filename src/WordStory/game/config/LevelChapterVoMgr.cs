using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>The chapter cards ("Configs/LevelChapterVoCfg"), keyed by chapter id.</summary>
public sealed class LevelChapterVoMgr : CCfg1KeyMgrTemplate<LevelChapterVoMgr, string, LevelChapterVo>
{
    public const string Path = "Configs/LevelChapterVoCfg";
}
