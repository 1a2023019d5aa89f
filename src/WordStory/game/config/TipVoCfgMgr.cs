using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>The tips table ("Configs/TipCfg"), keyed by level number.</summary>
public sealed class TipVoCfgMgr : CCfg1KeyMgrTemplate<TipVoCfgMgr, int, TipVo>
{
    public const string Path = "Configs/TipCfg";
}
