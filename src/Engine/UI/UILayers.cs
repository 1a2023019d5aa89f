using Engine.Rendering;

namespace Engine.UI;

/// <summary>The layers of the screen, bottom to top.</summary>
public enum UILayer
{
    /// <summary>The scene's own pictures and canvases.</summary>
    Scene,
    /// <summary>The bars and counters over a scene.</summary>
    Hud,
    /// <summary>The story's dialogue box.</summary>
    Story,
    /// <summary>The controls that confirm or drop a picked picture.</summary>
    Pick,
    /// <summary>Panels: entries, settings, win, lose, energy, sign-in, tip.</summary>
    Panel,
    /// <summary>Banners (and the rectangle ads inside panels).</summary>
    Ads,
    /// <summary>The first-run guide: over the ads, so nothing hides what it points at.</summary>
    Guide,
    /// <summary>System dialogs (Quit) and full-screen advertisements.</summary>
    System,
    /// <summary>Short notices that ask for nothing.</summary>
    Toast,
    /// <summary>The keyboard focus ring.</summary>
    Focus,
}

/// <summary>
/// The one order of layers of the whole game. Every panel, overlay and notice takes its place
/// from here: canvas panels their sorting order (<see cref="OrderOf"/>), renderers outside the
/// canvas their sorting layer (<see cref="SortingLayerOf"/>); a panel of a layer above the
/// canvas's draws through a canvas of its own on that layer. A layer that owns input lets
/// nothing under its top element react to the pointer or the keys.
/// </summary>
public static class UILayers
{
    public sealed record Row(UILayer Layer, string Name, bool OwnsInput, string SortingLayer);

    /// <summary>Orders of one layer on the UI canvas span this many values.</summary>
    public const int OrderStep = 100;

    /// <summary>The UI canvas's sorting layer: everything from the scene to the panels draws on the canvas or under it.</summary>
    public const string CanvasSortingLayer = "Default";

    public static readonly IReadOnlyList<Row> Table = new Row[]
    {
        new(UILayer.Scene, "scene", false, CanvasSortingLayer),
        new(UILayer.Hud, "hud", false, CanvasSortingLayer),
        new(UILayer.Story, "story", false, CanvasSortingLayer),
        new(UILayer.Pick, "pick", false, CanvasSortingLayer),
        new(UILayer.Panel, "panel", true, CanvasSortingLayer),
        new(UILayer.Ads, "ads", false, "Ads"),
        new(UILayer.Guide, "guide", true, "Guide"),
        new(UILayer.System, "system", true, "PluginSDK"),
        new(UILayer.Toast, "toast", false, "Toast"),
        new(UILayer.Focus, "focus", false, "Focus"),
    };

    public static Row Of(UILayer layer) => Table[(int)layer];

    public static string NameOf(UILayer layer) => Of(layer).Name;

    public static bool OwnsInput(UILayer layer) => Of(layer).OwnsInput;

    /// <summary>The canvas sorting order of an element of a layer; <paramref name="within"/> (0 to 99) orders panels of one layer.</summary>
    public static int OrderOf(UILayer layer, int within = 0) => (int)layer * OrderStep + Math.Clamp(within, 0, OrderStep - 1);

    /// <summary>The layer a canvas sorting order belongs to.</summary>
    public static UILayer LayerOfOrder(int order) => (UILayer)Math.Clamp(order / OrderStep, 0, (int)UILayer.Focus);

    /// <summary>The sorting layer of a renderer of a layer; defines the sorting layers above the canvas in table order.</summary>
    public static string SortingLayerOf(UILayer layer)
    {
        DefineSortingLayers();
        return Of(layer).SortingLayer;
    }

    public static void DefineSortingLayers()
    {
        foreach (var row in Table)
            if (row.SortingLayer != CanvasSortingLayer) SortingLayers.Define(row.SortingLayer);
    }
}
