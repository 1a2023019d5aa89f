namespace WordStory.Escape;

/// <summary>Everything the game remembers about the player; saved as one JSON document.</summary>
public sealed class UserData
{
    /// <summary>The game has not yet finished its first start.</summary>
    public bool IsFirst;
    /// <summary>The level guide has been shown once.</summary>
    public bool IsGuide;
    /// <summary>Sound setting, 0 to 100.</summary>
    public int SoundVolume;
    /// <summary>The sound is switched off (the last volume set was 0 or less).</summary>
    public bool IsSound;
    /// <summary>Energy points, kept within 0 … 20.</summary>
    public int Energy = 10;
    /// <summary>When the game last went to the background or quit, in seconds since 1970 UTC; 0 = never.</summary>
    public long LastTime;
    /// <summary>Sign-in counter; each sign-in adds 1.</summary>
    public int SignNumber = 1;
    /// <summary>Local date of the last sign-in as "yyyy/MM/dd"; null until the first sign-in.</summary>
    public string? LstSignTime;
    /// <summary>Progress per level id; a level without an entry is locked.</summary>
    public Dictionary<string, UserLevelData>? Levels;
    /// <summary>Ids of the achievements gained, in the order gained.</summary>
    public List<int>? Achievements;
    /// <summary>The player's language, "en" or "zh-cn"; null until the first run has set it.</summary>
    public string? Lang;
    /// <summary>
    /// The latest moment the game has seen on its clock (seconds since 1970 UTC); time before it
    /// earns nothing. 0 in older saves, which take <see cref="LastTime"/> for it.
    /// </summary>
    public long LatestTime;
    /// <summary>The game version that last wrote this record; null in saves of earlier builds.</summary>
    public string? Version;
}

/// <summary>Progress inside one open level.</summary>
public sealed class UserLevelData
{
    public const int TipCount = 10;

    /// <summary>The level id; equals its key in <see cref="UserData.Levels"/>.</summary>
    public string? ID;
    /// <summary>1 = open, not yet won; 2 = won at least once.</summary>
    public int Type;
    /// <summary>Which of the level's tips (0 … 9) are unlocked.</summary>
    public bool[] IsTip = new bool[TipCount];
    /// <summary>The level's answer is unlocked.</summary>
    public bool IsAnswer;
    /// <summary>The story entry the player reached.</summary>
    public int SayId;
    /// <summary>Play time accumulated in the level.</summary>
    public double Time;

    public UserLevelData Clone() => new()
    {
        ID = ID, Type = Type, IsTip = (bool[])IsTip.Clone(), IsAnswer = IsAnswer, SayId = SayId, Time = Time,
    };
}
