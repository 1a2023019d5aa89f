using System.Numerics;
using Engine;

namespace WordStory;

/// <summary>
/// Keyboard for the panel on top: the arrow keys move the focus among its buttons (the focused
/// one is drawn larger), Enter presses it. Only the shown panel with the highest order listens.
/// </summary>
public sealed class PanelKeys : Behaviour
{
    /// <summary>Focused first; the first active button when unset.</summary>
    public KVButtonScale? m_Submit;

    /// <summary>Pressed by Escape (the back key) while this panel is on top; none leaves the key to the game.</summary>
    public KVButtonScale? m_Cancel;

    private static readonly List<PanelKeys> s_active = new();
    private int m_focus = -1;
    private KVButtonScale? m_focused;
    private World? m_world;

    protected override void OnEnable()
    {
        s_active.Remove(this);
        s_active.Add(this);
        m_world = World.Current;
        m_focus = -1;
    }

    protected override void OnDisable()
    {
        s_active.Remove(this);
        Unmark();
    }

    private int Order => GetComponent<KVUIBaseView>()?.Oder ?? 0;

    /// <summary>Escape presses the cancel button of the panel on top; false when there is none.</summary>
    public static bool TakeBackKey()
    {
        // a dialog or an ad over the game owns the input: it handles the back key itself
        if (Input.PointerOwner != null) return true;
        var cancel = Top()?.m_Cancel;
        if (cancel == null || cancel.IsDestroyed || !cancel.SceneObject.ActiveInHierarchy || !cancel.interactable) return false;
        cancel.onClick.Invoke();
        return true;
    }

    /// <summary>The panel that gets the keys: the highest order, the latest shown among equals.</summary>
    public static PanelKeys? Top()
    {
        PanelKeys? top = null;
        s_active.RemoveAll(p => p.IsDestroyed || p.m_world != World.Current);
        foreach (var p in s_active)
        {
            if (!p.SceneObject.ActiveInHierarchy) continue;
            if (top == null || p.Order >= top.Order) top = p;
        }
        return top;
    }

    protected override void Update()
    {
        if (Top() != this || Input.PointerOwner != null) return;
        int step = Input.GetKeyDown(KeyCode.Right) || Input.GetKeyDown(KeyCode.Down) ? 1
                 : Input.GetKeyDown(KeyCode.Left) || Input.GetKeyDown(KeyCode.Up) ? -1 : 0;
        bool enter = Input.GetKeyDown(KeyCode.Enter);
        if (step == 0 && !enter) return;
        var buttons = SceneObject.GetComponentsInChildren<KVButtonScale>().Where(b => b.interactable && b.SceneObject.ActiveInHierarchy).ToList();
        if (buttons.Count == 0) return;
        if (m_focus < 0 || m_focus >= buttons.Count || buttons[m_focus] != m_focused)
            m_focus = Math.Max(0, m_Submit != null ? buttons.IndexOf(m_Submit) : 0);
        else if (step != 0)
            m_focus = (m_focus + step + buttons.Count) % buttons.Count;
        Mark(buttons[m_focus]);
        if (enter) buttons[m_focus].onClick.Invoke();
    }

    private void Mark(KVButtonScale b)
    {
        if (m_focused == b) return;
        Unmark();
        m_focused = b;
        b.Transform.LocalScale = new Vector3(1.12f, 1.12f, 1f);
    }

    private void Unmark()
    {
        if (m_focused != null && !m_focused.IsDestroyed) m_focused.Transform.LocalScale = Vector3.One;
        m_focused = null;
    }
}
