using Engine.Rendering;
using Engine.StateMachines;
using WordStory.Game;

namespace WordStory.Escape;

/// <summary>Marks a guide step: reads the level and the guide flag, changes nothing and never finishes.</summary>
public sealed class PDNewguidelines : FsmAction
{
    public override void OnEnter()
    {
        var level = LevelManager.SP.CurLevelVo;
        if (level?.ID == "s1") _ = PDUserDataManager.SP.IsGuide;
    }
}

/// <summary>Shows the word game's stage panel.</summary>
public sealed class PdChacterInit : FsmAction
{
    public override void OnEnter()
    {
        PDActionHelp.Send(PDActionHelp.UIShow, WordGameUIConfig.StagePanel);
        Finish();
    }
}

/// <summary>Hands a pick to the choice panel and shows it.</summary>
public sealed class PdChangeItem : FsmAction
{
    public FsmInt SayID = new(0);
    public FsmObject GoImg = new() { IsNone = true };

    public override void OnEnter()
    {
        object? img = FsmValue.IsNullOrNone(GoImg) ? null : GoImg.Value ?? GoImg.GetAsset<Sprite>();
        var pick = new SayInit { sayId = SayID.Value, GoImg = img };
        PDActionHelp.Send(PDActionHelp.UIUserData, WordGameUIConfig.ChangePanel, pick);
        PDActionHelp.Send(PDActionHelp.UIShow, WordGameUIConfig.ChangePanel);
        Finish();
    }
}

/// <summary>Hides a panel.</summary>
public sealed class PdClosePanel : FsmAction
{
    public FsmInt PanelId = new(0);

    public override void OnEnter()
    {
        PDActionHelp.Send(PDActionHelp.UIHide, PanelId.Value);
        Finish();
    }
}
