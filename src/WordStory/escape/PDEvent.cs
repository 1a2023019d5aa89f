namespace WordStory.Escape;

/// <summary>
/// Game event tags sent over the event bus. Each tag's text is its field name; the argument
/// arrays they carry are noted per tag.
/// </summary>
public static class PDEvent
{
    /// <summary>[0] bool: true = the stage buttons may be used.</summary>
    public static readonly string GameTouchBan = "GameTouchBan";

    /// <summary>[0] bool.</summary>
    public static readonly string GameBagBan = "GameBagBan";

    /// <summary>No arguments; the level scene clears itself.</summary>
    public static readonly string GameOver = "GameOver";

    /// <summary>[0] int item id.</summary>
    public static readonly string PickUpItem = "PickUpItem";

    /// <summary>[0] int item id, [1] bool: remove every item with that id.</summary>
    public static readonly string DeleteItem = "DeleteItem";

    public static readonly string BagAddItem = "BagAddItem";

    /// <summary>[0] the bag item whose drag starts.</summary>
    public static readonly string BagDragItem = "BagDragItem";

    /// <summary>[0] bool: the dropped item is deleted.</summary>
    public static readonly string BagItemDrop = "BagItemDrop";

    /// <summary>Either [0] int (ignored), [1] int absolute stage; or [0] int step from the current stage.</summary>
    public static readonly string ChangeStage = "ChangeStage";

    /// <summary>No arguments; the current level is recorded as won.</summary>
    public static readonly string LevelWin = "LevelWin";

    public static readonly string Achievement = "Achievement";

    /// <summary>No arguments; the lose panel shows its rectangle advertisement again.</summary>
    public static readonly string ShowRectADS = "ShowRectADS";

    /// <summary>[0] int mode: -1 single stage, 0 first stage, 1 a middle stage, 2 last stage.</summary>
    public static readonly string PDUI_GameUI_UpdateStageBtn = "PDUI_GameUI_UpdateStageBtn";

    /// <summary>[0] bool visible, [1] int mask (<see cref="PDHelpUtils.StageVisbleBox_Switch_Mask"/> or <see cref="PDHelpUtils.StageVisbleBox_Camera_Mask"/>).</summary>
    public static readonly string PDUI_GameUI_VisbleStageBtnBox = "PDUI_GameUI_VisbleStageBtnBox";

    /// <summary>[0] the panel view to adopt.</summary>
    public static readonly string PDUI_GameUI_AddChild = "PDUI_GameUI_AddChild";

    /// <summary>No arguments.</summary>
    public static readonly string PDUI_GameUI_UpdateTipBtn = "PDUI_GameUI_UpdateTipBtn";
}

/// <summary>Tags of deferred work for the execute manager.</summary>
public static class PDExecuteTag
{
    /// <summary>Writes the user data once in the next scheduler tick.</summary>
    public static readonly int SaveUserData = 0;

    /// <summary>Number of execute tags.</summary>
    public static readonly int TagMaxNum = 1;
}

/// <summary>Event tags of the word game.</summary>
public static class WordPlugins
{
    /// <summary>No arguments; sent after every change of the energy value.</summary>
    public static readonly string RefreshEnergy = "RefreshEnergy";
}
