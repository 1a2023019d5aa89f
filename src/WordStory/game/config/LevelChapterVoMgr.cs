namespace WordStory;

/// <summary>The chapter cards ("Configs/LevelChapterVoCfg"), keyed by chapter id.</summary>
public sealed class LevelChapterVoMgr : CCfg1KeyMgrTemplate<LevelChapterVoMgr, string, LevelChapterVo>
{
    public const string Path = "Configs/LevelChapterVoCfg";
}
