using Engine.Core;

namespace Engine.UI;

/// <summary>
/// The game's rules on its layers of UI: what the pointer and the keys may reach now, what may
/// take the keyboard focus, and which layer and panel an object belongs to (for the UI dump).
/// </summary>
public interface IUILayerRules
{
    bool CanReach(SceneObject obj);

    bool CanFocus(SceneObject control);

    (string layer, string panel) Classify(SceneObject obj);
}

/// <summary>The rules in force; without any, everything is reachable and focusable, in the layer "scene" under its root's name.</summary>
public static class UILayerRules
{
    public static IUILayerRules? Current { get; set; }
}
