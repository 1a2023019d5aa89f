/*
 * Gives UI panels the integer ids under which UIConfig.Init registers their rows and GetKVUIVo
 * finds them; draw order comes from the layer passed there, not from the id.
 */
namespace WordStory.Escape;

/// <summary>Panel identifiers of the escape-game framework.</summary>
public static class PDUIConfig
{
    public static readonly int GameUI = 1;
    /// <summary>
    /// UIConfig.Init adds no row for 2, 5 or 6, so GetKVUIVo throws for them unless other code adds
    /// one.
    /// </summary>
    public static readonly int BagPanel = 2;
    public static readonly int GameWinPanel = 3;
    public static readonly int GameLosePanel = 4;
    public static readonly int BagItemPanel = 5;
    public static readonly int AnswerPanel = 6;
    public static readonly int SetUpPanel = 7;
    public static readonly int TipPanel = 8;
    public static readonly int GuidePanel = 9;
}

/// <summary>Panel identifiers of the word game.</summary>
public static class WordGameUIConfig
{
    /// <summary>
    /// Starts after GuidePanel's 9: both classes' ids key one map, whose Add throws on a duplicate.
    /// </summary>
    public static readonly int ChangePanel = 10;
    public static readonly int StoryPanel = 11;
    public static readonly int StagePanel = 12;
    public static readonly int EnergyPanel = 13;
    public static readonly int EnergyAdsPanel = 14;
    public static readonly int SignPanel = 15;
    public static readonly int LevelCompletePanel = 16;
}
