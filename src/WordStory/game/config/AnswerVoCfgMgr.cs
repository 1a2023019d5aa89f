using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>The answer pages ("Configs/AnswerCfg"), grouped by the levels' AnswerID in file order.</summary>
public sealed class AnswerVoCfgMgr : CCfg1GroupMgrTemplate<AnswerVoCfgMgr, int, AnswerVo>
{
    public const string Path = "Configs/AnswerCfg";
}
