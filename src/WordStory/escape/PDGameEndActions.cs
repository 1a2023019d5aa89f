/*
 * Closes a level from a state machine. PDGameEnd.OnEnter runs the whole sequence, and the two
 * subclasses only choose between win and loss through IsWin.
 */
using Engine.Rendering;
using Engine.StateMachines;
using WordStory.UI;

namespace WordStory.Escape;

/// <summary>Ends the level as won or lost: input stops, the outcome panel shows and the scene clears.</summary>
public abstract class PDGameEnd : FsmAction
{
    /// <summary>Handed to the outcome panel when set.</summary>
    public FsmObject sprite = new() { IsNone = true };

    protected abstract bool IsWin { get; }

    public override void OnEnter()
    {
        DragManager.SP.ForceDestroy();
        var raycaster = PDActionHelp.SceneRaycaster;
        // Stays off when the action finishes; nothing here turns it on again.
        if (raycaster != null) raycaster.Enabled = false;
        PDActionHelp.Send(PDEvent.GameTouchBan, false);
        PDActionHelp.Send(PDEvent.GameBagBan, false);
        // Only a win sends this, and it goes out before the panel is requested.
        if (IsWin) PDActionHelp.Send(PDEvent.LevelWin);
        int panel = IsWin ? PDUIConfig.GameWinPanel : PDUIConfig.GameLosePanel;
        var value = FsmValue.IsNullOrNone(sprite) ? null : sprite.Value ?? sprite.GetAsset<Sprite>();
        // Sent ahead of UIShow so the picture is handed over before the panel is asked to open.
        // Without a picture this message is skipped.
        if (value != null) PDActionHelp.Send(PDActionHelp.UIUserData, panel, value);
        PDActionHelp.Send(PDActionHelp.UIShow, panel);
        PDActionHelp.Send(PDEvent.GameOver);
        Finish();
    }
}

public sealed class PDGameWin : PDGameEnd
{
    protected override bool IsWin => true;
}

public sealed class PDGameLose : PDGameEnd
{
    protected override bool IsWin => false;
}
