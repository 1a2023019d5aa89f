using Engine.Assets;
using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>The answer pages ("Configs/AnswerCfg"), grouped by the levels' AnswerID in file order.</summary>
public sealed class AnswerVoCfgMgr : CCfg1GroupMgrTemplate<AnswerVoCfgMgr, int, AnswerVo>
{
    public const string Path = "Configs/AnswerCfg";

    // called here, not only through the interface, so the compiled image holds the template's
    // code for these types and the start does not compile it
    public override bool Init(TextAsset? text) => base.Init(text);
}
