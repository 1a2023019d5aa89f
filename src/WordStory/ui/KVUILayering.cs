using Engine.Core;
using Engine.Inputs;
using Engine.UI;
using Engine.UI.Events;

namespace WordStory.UI;

/// <summary>
/// Where each object sits in the one order of layers, and who owns the input: the top shown
/// panel of a layer that owns input (or a dialog of the plugin SDK) takes the pointer and the
/// keys; nothing under it reacts. Installed as the engine's UI layer rules (input, focus, UI
/// dump) when the UI canvas starts.
/// </summary>
public static class KVUILayering
{
    public static void Install()
    {
        UILayerRules.Current = Rules.Instance;
        KVFocusRing.Ensure();
    }

    private sealed class Rules : IUILayerRules
    {
        public static readonly Rules Instance = new();

        public bool CanReach(SceneObject obj) => KVUILayering.CanReach(obj);

        public bool CanFocus(SceneObject control) => KVUILayering.CanFocus(control);

        public (string layer, string panel) Classify(SceneObject obj) => KVUILayering.Classify(obj);
    }

    /// <summary>The panel view an object belongs to, or null for scene objects.</summary>
    public static KVUIBaseView? ViewOf(SceneObject? obj)
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<KVUIBaseView>() is { IsDestroyed: false } v) return v;
        return null;
    }

    public static UILayer LayerOf(SceneObject obj) => ViewOf(obj) is { } v ? UILayers.LayerOfOrder(v.Oder) : UILayer.Scene;

    public static (string layer, string panel) Classify(SceneObject obj)
    {
        var v = ViewOf(obj);
        if (v == null)
        {
            var t = obj.Transform;
            while (t.Parent != null) t = t.Parent;
            return (UILayers.NameOf(UILayer.Scene), t.SceneObject.Name);
        }
        return (UILayers.NameOf(UILayers.LayerOfOrder(v.Oder)), v.GetType().Name);
    }

    /// <summary>The shown panel on top of the layers that own input, or null when none is shown.</summary>
    public static KVUIBaseView? TopOwner()
    {
        var canvas = KVUICanvas.Current;
        if (canvas == null) return null;
        var views = canvas.Views;
        for (int i = views.Count - 1; i >= 0; i--)
        {
            var v = views[i];
            if (v.IsDestroyed || !v.SceneObject.ActiveInHierarchy) continue;
            if (UILayers.OwnsInput(UILayers.LayerOfOrder(v.Oder))) return v;
        }
        return null;
    }

    /// <summary>Whether the pointer and the keys may reach an object now.</summary>
    public static bool CanReach(SceneObject obj)
    {
        if (Input.PointerOwner != null) return false; // a dialog or an ad of the SDK is over everything
        var top = TopOwner();
        if (top == null) return true;
        var v = ViewOf(obj);
        if (v == null) return false;
        return ReferenceEquals(v, top) || UILayers.LayerOfOrder(v.Oder) > UILayers.LayerOfOrder(top.Oder);
    }

    /// <summary>Keyboard focus goes to interactable controls only.</summary>
    public static bool CanFocus(SceneObject control)
    {
        if (control.GetComponent<KVButtonScale>() is { } b && !b.interactable) return false;
        return true;
    }
}
