using Engine.Core;
using Engine.Platform;
using Engine.UI;
using WordStory.Core;

namespace WordStory.UI;

/// <summary>The view of the demo and test panels: it logs what its controls report.</summary>
public sealed class KVDemoPanel : KVUIBaseView
{
    public Text? m_Title;

    public void SetTitle(string title)
    {
        if (m_Title != null) m_Title.Value = title;
    }

    public void Pressed(string what) => Log.Info($"kv ui demo: {what} pressed");

    public void Note(string what) => Log.Info($"kv ui demo: {what}");

    public void Toggled(bool off) => Log.Info($"kv ui demo: sound {(off ? "off" : "on")}");

    /// <summary>Asks for another panel by its identifier.</summary>
    public void ShowPanel(int uiid) => KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIShow, uiid);
}

/// <summary>The controller of a demo panel: the user data, when it is text, becomes the title.</summary>
public sealed class KVDemoPanelCtrl : KVUICtrlTemplate<KVDemoPanel>
{
    public KVDemoPanelCtrl(KVUIVo vo) : base(vo) { }

    public KVDemoPanel? View => m_view;

    protected override void showed()
    {
        if (UserData is string title) m_view?.SetTitle(title);
        Log.Info($"kv ui demo: panel {m_uivo.UIID} shown");
    }

    protected override void hided() => Log.Info($"kv ui demo: panel {m_uivo.UIID} hidden");
}

/// <summary>Shows the two demo panels through the UI manager: the back one (order 9) and the front one (order 10).</summary>
public sealed class KVUIDemo : Behaviour
{
    public const int BackPanel = 901;
    public const int FrontPanel = 902;
    public string m_BackUrl = "Prefab/TestPanels/DemoBack";
    public string m_FrontUrl = "Prefab/TestPanels/DemoFront";

    protected override void Start()
    {
        var ui = KVUIMananger.SP;
        if (ui.GetUICtrl(BackPanel) == null) ui.RegisterUICtrl(BackPanel, new KVDemoPanelCtrl(KVUIVo.Create(BackPanel, m_BackUrl, 9, false)));
        if (ui.GetUICtrl(FrontPanel) == null) ui.RegisterUICtrl(FrontPanel, new KVDemoPanelCtrl(KVUIVo.Create(FrontPanel, m_FrontUrl, 10, false)));
        var bus = KVEventManager.SP;
        if (bus == null)
        {
            Log.Error("kv ui demo: no event bus (the director did not start); no panels");
            return;
        }
        // the front panel is asked for first: the canvas still draws it on top
        bus.ExecuteEvent(KVUIEvent.UIUserData, FrontPanel, "Order 10: on top");
        bus.ExecuteEvent(KVUIEvent.UIShow, FrontPanel);
        bus.ExecuteEvent(KVUIEvent.UIUserData, BackPanel, "Order 9: pages");
        bus.ExecuteEvent(KVUIEvent.UIShow, BackPanel);
    }
}
