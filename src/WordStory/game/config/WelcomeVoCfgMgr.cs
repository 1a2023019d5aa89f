using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>The chapter lists of the start screen ("Configs/WelcomeVoCfg"): "women" and "men".</summary>
public sealed class WelcomeVoCfgMgr : CCfg1KeyMgrTemplate<WelcomeVoCfgMgr, string, WelcomeVoCfg>
{
    public const string Path = "Configs/WelcomeVoCfg";
}
