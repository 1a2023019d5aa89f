/*
 * Declares a view with two button references and a controller that adds only an event handler
 * field.
 */
using WordStory.Core;
using WordStory.UI;

namespace WordStory.Game.Panels;

public sealed class TipGuidPanel : KVUIBaseView
{
    public KVButtonScale? AdsBtn;
    public KVButtonScale? GetAnswerBtn;
}

public sealed class TipGuidPanelCtrl : KVUICtrlTemplate<TipGuidPanel>
{
    public KVEventHandler? m_handler;

    public TipGuidPanelCtrl(KVUIVo vo) : base(vo) { }
}
