using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>The level stories ("Configs/ChapterVoCfg"), keyed by level id.</summary>
public sealed class ChapterVoCfgMgr : CCfg1KeyMgrTemplate<ChapterVoCfgMgr, string, ChapterVo>
{
    public const string Path = "Configs/ChapterVoCfg";
}
