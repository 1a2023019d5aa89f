/*
 * Holds the references of a tip view, whose only behaviour is announcing its closing; the
 * controller adds none.
 */
using Engine.UI;
using WordStory.Core;
using WordStory.Escape;
using WordStory.UI;

namespace WordStory.Game.Panels;

/// <summary>Tip panel views; registered but not opened by the game.</summary>
public sealed class TipPanel : KVUIBaseView
{
    public RectTransform? box;
    public RectTransform? tipBox;
    public Text? tipTxt;
    public KVButtonScale? getTipBtn;
    public KVButtonScale? getAnswerBtn;
    public KVButtonScale? showAnswerBtn;

    public override void CloseView()
    {
        // Sent before the base close; without an event manager it is skipped and the view still
        // closes.
        KVEventManager.SP?.ExecuteEvent(PDEvent.ShowRectADS);
        base.CloseView();
    }
}

public sealed class TipPanelCtrl : KVUICtrlTemplate<TipPanel>
{
    public TipPanelCtrl(KVUIVo vo) : base(vo) { }
}
