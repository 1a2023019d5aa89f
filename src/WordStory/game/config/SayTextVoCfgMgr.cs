using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>The dialogue lines ("Configs/SayTextVoCfg"), keyed by line id.</summary>
public sealed class SayTextVoCfgMgr : CCfg1KeyMgrTemplate<SayTextVoCfgMgr, int, SayTextVo>
{
    public const string Path = "Configs/SayTextVoCfg";
}
