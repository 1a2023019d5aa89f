using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using WordStory.Core;

namespace WordStory.UI;

/// <summary>One row of the UI table: a panel's identifier, template path, canvas order and link flag.</summary>
public sealed class KVUIVo
{
    public int UIID;
    public string Url = "";
    public int Order;
    /// <summary>The view may also sit in a scene and attach itself through <see cref="KVUILink"/>.</summary>
    public bool IsLink;

    public static KVUIVo Create(int uiid, string url, int order, bool isLink) => new() { UIID = uiid, Url = url, Order = order, IsLink = isLink };
}

/// <summary>The UI tags. The argument is a boxed panel identifier, except for the two canvas tags (a view).</summary>
public static class KVUIEvent
{
    public static readonly string UICreate = "KVUICreate";
    public static readonly string UIShow = "KVUIShow";
    public static readonly string UIHide = "KVUIHide";
    public static readonly string UIDestory = "KVUIDestory";
    public static readonly string UIDestoryAll = "UIDestoryAll";
    public static readonly string UIAddCanvas = "KVUIAddCanvas";
    public static readonly string UIRemoveCanvas = "UIRemoveCanvas";
    public static readonly string UIUserData = "KVUIUserData";
}

/// <summary>A panel's controller: it owns the panel's view from creation to destruction.</summary>
public abstract class KVUIBaseCtrl
{
    protected bool m_isShow;
    protected bool m_isLogicShow;
    protected bool m_isLoadingRes;
    protected bool m_isUIRelationShip;
    protected object? m_userData;

    public virtual void CreateUI() { }
    public virtual void DestoryUI() { }
    public virtual bool Show() => false;
    public virtual void Hide() { }
    public virtual void Link(SceneObject obj) { }
    public virtual bool CompareView(KVUIBaseView view) => false;

    /// <summary>Shown, or asked to be shown.</summary>
    public bool IsShow => m_isShow || m_isLogicShow;
    public bool IsLogicShow => m_isLogicShow;
    public bool IsUIRelationShip => m_isUIRelationShip;
    public object? UserData { get => m_userData; set => m_userData = value; }
}

/// <summary>
/// A controller for a view class: the first show loads the panel's template, instantiates it and
/// calls <see cref="created"/>, then shows it; later shows re-activate the same view.
/// </summary>
public abstract class KVUICtrlTemplate<TUIView> : KVUIBaseCtrl where TUIView : KVUIBaseView
{
    protected KVUIVo m_uivo;
    protected TUIView? m_view;

    protected KVUICtrlTemplate(KVUIVo vo)
    {
        m_uivo = vo;
        m_view = null;
        m_isShow = false;
        m_isLogicShow = false;
        m_isLoadingRes = false;
        m_isUIRelationShip = true;
    }

    public bool IsUILoaded => m_view != null;

    public override void CreateUI()
    {
        if (!m_isLoadingRes && m_view == null) loadUI();
    }

    public override void DestoryUI()
    {
        if (m_view == null) return;
        var view = m_view;
        Send(KVUIEvent.UIRemoveCanvas, view);
        view.CtrlDestroy();
        destoryed();
        m_view = null;
        m_isShow = false;
        m_isLogicShow = false;
        m_isLoadingRes = false;
        m_userData = null;
        if (!view.IsDestroyed) SceneObject.Destroy(view.SceneObject);
    }

    public override bool Show()
    {
        m_isLogicShow = true;
        if (m_isLoadingRes || m_view == null) return false;
        m_isShow = true;
        m_view.Show();
        showed();
        return true;
    }

    public override void Hide()
    {
        m_isShow = false;
        m_isLogicShow = false;
        hided();
        m_view?.Hide();
    }

    public override void Link(SceneObject go)
    {
        var view = go.GetComponent<TUIView>();
        if (view == null)
        {
            Log.Warning($"UI {m_uivo.UIID}: \"{go.Name}\" has no {typeof(TUIView).Name} to link");
            return;
        }
        if (m_view != null && m_view != view) DestoryUI();
        m_isLoadingRes = false;
        m_isShow = true;
        m_isLogicShow = true;
        m_view = view;
        m_view.Init(this, m_uivo);
        created();
    }

    public override bool CompareView(KVUIBaseView view) => m_view != null && ReferenceEquals(m_view, view);

    /// <summary>Asks for this panel to be hidden; close buttons call it.</summary>
    protected virtual void clickCloseUI() => Send(KVUIEvent.UIHide, m_uivo.UIID);

    protected virtual void created() { }
    protected virtual void destoryed() { }
    protected virtual void showed() { }
    protected virtual void hided() { }

    protected virtual void loadUI()
    {
        m_isLoadingRes = true;
        var template = Resources.Load<SceneObject>(m_uivo.Url);
        loadOver(template);
    }

    private void loadOver(SceneObject? template)
    {
        m_isLoadingRes = false;
        if (template == null)
        {
            Log.Error($"UI {m_uivo.UIID}: template \"{m_uivo.Url}\" not found; the panel is not shown");
            m_isLogicShow = false;
            return;
        }
        var go = SceneObject.Instantiate(template);
        var view = FindView(go);
        if (view == null)
        {
            Log.Error($"UI {m_uivo.UIID}: template \"{m_uivo.Url}\" has no {typeof(TUIView).Name} on its root; the panel is not shown");
            SceneObject.Destroy(go);
            m_isLogicShow = false;
            return;
        }
        m_view = view;
        m_view.Init(this, m_uivo);
        created();
        if (m_isLogicShow) Send(KVUIEvent.UIShow, m_uivo.UIID);
    }

    /// <summary>The view on the template's root; failing that, the first one below it.</summary>
    private static TUIView? FindView(SceneObject go) => go.GetComponent<TUIView>() ?? go.GetComponentInChildren<TUIView>(true);

    internal static void Send(string tag, params object[] args) => KVEventManager.SP?.ExecuteEvent(tag, args);
}

/// <summary>The component on a panel's root object.</summary>
public class KVUIBaseView : Behaviour
{
    protected int m_uiID;
    protected KVUIBaseCtrl? m_ctrl;
    protected int m_Oder;

    public void Init(KVUIBaseCtrl ctrl, KVUIVo vo)
    {
        m_ctrl = ctrl;
        m_uiID = vo.UIID;
        m_Oder = vo.Order;
    }

    /// <summary>The scene this view was last shown for; null when shown before the first scene.</summary>
    public Scene? ShownInScene { get; internal set; }

    /// <summary>Shown while a scene load was pending: it belongs to the coming scene.</summary>
    internal bool ShownForNextScene { get; set; }

    public virtual void Show()
    {
        var world = World.Current;
        var scene = world.ActiveScene;
        ShownForNextScene = world.SceneLoadPending;
        ShownInScene = ShownForNextScene ? null : scene.IsLoaded || scene.Name.Length > 0 ? scene : null;
        if (Transform.Parent != null) SceneObject.SetActive(true);
        else KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIAddCanvas, this);
    }

    public virtual void Hide() => SceneObject.SetActive(false);

    /// <summary>Asks for this panel to be hidden; close buttons call it.</summary>
    public virtual void CloseView() => KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIHide, m_uiID);

    public void CtrlDestroy() => m_ctrl = null;

    public int Oder => m_Oder;
    public int UIID => m_uiID;
    public KVUIBaseCtrl? Ctrl => m_ctrl;

    protected override void OnDestroy()
    {
        var ctrl = m_ctrl;
        if (ctrl != null && ctrl.CompareView(this)) ctrl.DestoryUI();
        m_ctrl = null;
    }
}

/// <summary>Hands every UI tag to the controller registered under the panel identifier.</summary>
public sealed class KVUIMananger : KVSingleton<KVUIMananger>
{
    private readonly Dictionary<int, KVUIBaseCtrl> m_UIDics = new();
    private KVEventManager? m_bus;

    public KVUIMananger() => Listen();

    /// <summary>Registers the six handlers on the current bus, once per bus (a manager reached before the bus existed attaches when the bus is there).</summary>
    private void Listen()
    {
        var bus = KVEventManager.SP;
        if (bus == null || ReferenceEquals(bus, m_bus)) return;
        m_bus?.RemoveAllEvent(this);
        m_bus = bus;
        bus.AddEvent(KVUIEvent.UICreate, _onCreateUI, this);
        bus.AddEvent(KVUIEvent.UIShow, _onShowUI, this);
        bus.AddEvent(KVUIEvent.UIHide, _onHideUI, this);
        bus.AddEvent(KVUIEvent.UIDestory, _onDestroyUI, this);
        bus.AddEvent(KVUIEvent.UIDestoryAll, _onDestroyUIAll, this);
        bus.AddEvent(KVUIEvent.UIUserData, _onUserData, this);
    }

    /// <summary>Forgets the controllers and listens on the current bus (tests start over with a new bus).</summary>
    internal void ResetForTests()
    {
        m_UIDics.Clear();
        m_bus?.RemoveAllEvent(this);
        m_bus = null;
        Listen();
    }

    public void RegisterUICtrl(int uiName, KVUIBaseCtrl ctrl)
    {
        Listen();
        if (ctrl == null) return;
        if (m_bus == null) Log.Warning($"UI manager: controller {uiName} registered before the event bus exists; its panel answers once the bus is there");
        if (m_UIDics.ContainsKey(uiName))
        {
            Log.Warning($"UI manager: identifier {uiName} is registered already; the first controller stays");
            return;
        }
        m_UIDics[uiName] = ctrl;
    }

    public void RemoveUICtrl(int uiName)
    {
        if (!m_UIDics.TryGetValue(uiName, out var ctrl)) return;
        ctrl.DestoryUI();
        m_UIDics.Remove(uiName);
    }

    public KVUIBaseCtrl? GetUICtrl(int uiName) => m_UIDics.TryGetValue(uiName, out var c) ? c : null;

    private KVUIBaseCtrl? Find(object[] args) => args is { Length: > 0 } && args[0] is int id ? GetUICtrl(id) : null;

    private void _onCreateUI(string tag, object[] args) => Find(args)?.CreateUI();

    private void _onShowUI(string tag, object[] args)
    {
        var ctrl = Find(args);
        if (ctrl == null) return;
        if (!ctrl.Show()) ctrl.CreateUI();
    }

    private void _onHideUI(string tag, object[] args)
    {
        var ctrl = Find(args);
        if (ctrl != null && ctrl.IsShow) ctrl.Hide();
    }

    private void _onDestroyUI(string tag, object[] args) => Find(args)?.DestoryUI();

    private void _onDestroyUIAll(string tag, object[] args)
    {
        foreach (var ctrl in m_UIDics.Values.ToArray()) ctrl.DestoryUI();
    }

    private void _onUserData(string tag, object[] args)
    {
        var ctrl = Find(args);
        if (ctrl != null) ctrl.UserData = args.Length > 1 ? args[1] : null;
    }
}

/// <summary>Attaches a view that lives in a scene to its registered controller.</summary>
public sealed class KVUILink : Behaviour
{
    public int UIID;

    protected override void Awake()
    {
        var ctrl = KVUIMananger.SP.GetUICtrl(UIID);
        if (ctrl == null)
        {
            Log.Warning($"UI link on \"{Name}\": no controller is registered for {UIID}");
            return;
        }
        ctrl.Link(SceneObject);
    }
}
