using Engine.Core;
using Engine.Inputs;
using WordStory.UI;

namespace WordStory.Game.Panels;

/// <summary>
/// The keys of a panel: its default control (pressed by Enter while nothing has the focus) and
/// its cancel control (pressed by Escape while the panel is on top). The input module moves the
/// focus and presses controls; this only names them.
/// </summary>
public sealed class PanelKeys : Behaviour
{
    /// <summary>Pressed by Enter when nothing is focused.</summary>
    public KVButtonScale? m_Submit;

    /// <summary>Pressed by Escape (the back key) while this panel is on top; none leaves the key to the game.</summary>
    public KVButtonScale? m_Cancel;

    private static readonly List<PanelKeys> s_active = new();

    internal static void ResetState() => s_active.Clear();
    private World? m_world;

    protected override void OnEnable()
    {
        s_active.Remove(this);
        s_active.Add(this);
        m_world = World.Current;
    }

    protected override void OnDisable() => s_active.Remove(this);

    private int Order => GetComponent<KVUIBaseView>()?.Oder ?? 0;

    /// <summary>
    /// Escape: a dialog of the SDK handles it itself; else the panel that owns the input presses
    /// its cancel control (a panel without one keeps the key); else the start screen's lists go
    /// back one screen, and a level opens its menu. False leaves the key to the game (which asks
    /// "Quit?").
    /// </summary>
    public static bool TakeBackKey()
    {
        if (Input.PointerOwner != null) return true;
        var owner = KVUILayering.TopOwner();
        if (owner != null)
        {
            var cancel = owner.GetComponent<PanelKeys>()?.m_Cancel;
            if (Usable(cancel)) cancel!.onClick.Invoke();
            return true;
        }
        if (SceneObject.FindFirst<Welcome>() is { IsDestroyed: false } welcome && welcome.GoBack()) return true;
        if (SceneObject.FindFirst<GameUI>() is { IsDestroyed: false } hud && hud.SceneObject.ActiveInHierarchy && Usable(hud.MenuBtn))
        {
            hud.MenuBtn!.onClick.Invoke();
            return true;
        }
        return false;
    }

    private static bool Usable(KVButtonScale? b) => b != null && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy && b.interactable;

    /// <summary>The panel whose default control Enter presses: the input owner, else the highest order, the latest shown among equals.</summary>
    public static PanelKeys? Top()
    {
        var owner = KVUILayering.TopOwner();
        if (owner != null) return owner.GetComponent<PanelKeys>();
        PanelKeys? top = null;
        s_active.RemoveAll(p => p.IsDestroyed || p.m_world != World.Current);
        foreach (var p in s_active)
        {
            if (!p.SceneObject.ActiveInHierarchy) continue;
            if (top == null || p.Order >= top.Order) top = p;
        }
        return top;
    }
}
