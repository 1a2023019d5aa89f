using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>The dialogue nodes ("Configs/SayVoCfg"), keyed by node id.</summary>
public sealed class SayVoCfgMgr : CCfg1KeyMgrTemplate<SayVoCfgMgr, int, SayVo>
{
    public const string Path = "Configs/SayVoCfg";
}
