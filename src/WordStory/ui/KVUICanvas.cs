using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;
using WordStory.Core;
using WordStory.Escape;

namespace WordStory.UI;

/// <summary>
/// The persistent UI canvas. Shown panels are its children, kept in ascending order of their
/// sorting order so that higher orders draw on top.
/// </summary>
public sealed class KVUICanvas : Behaviour
{
    /// <summary>The template the director instantiates at start-up.</summary>
    public static readonly string TemplatePath = "KVUICanvas";

    private readonly List<KVUIBaseView> m_Views = new();
    private Canvas? m_Canvas;
    private World? m_world;
    private static KVUICanvas? s_current;

    internal static void ResetState() => s_current = null;

    /// <summary>The canvas of the running world, or null before the director made one.</summary>
    public static KVUICanvas? Current => s_current is { IsDestroyed: false } c && ReferenceEquals(c.m_world, World.Current) ? c : null;

    /// <summary>Panels that stay when the scene changes (the energy counter is on every screen).</summary>
    public static readonly IReadOnlySet<int> KeptAcrossScenes = new HashSet<int> { WordGameUIConfig.EnergyPanel };

    public Canvas? Canvas
    {
        get
        {
            if (m_Canvas == null || m_Canvas.IsDestroyed) m_Canvas = SceneObject.GetComponent<Canvas>();
            return m_Canvas;
        }
    }

    /// <summary>The views on the canvas, in drawing order.</summary>
    public IReadOnlyList<KVUIBaseView> Views => m_Views;

    public Camera? Camera
    {
        get => Canvas?.WorldCamera;
        set
        {
            var canvas = Canvas;
            if (canvas == null)
            {
                Log.Warning($"UI canvas \"{Name}\" has no engine canvas; camera not set");
                return;
            }
            if (ReferenceEquals(canvas.WorldCamera, value)) return;
            canvas.WorldCamera = value;
            string layer = KVEngineConfig.KVUICanavsSortingLayer;
            if (SortingLayers.IdOf(layer) != 0) canvas.SortingLayerName = layer;
            else
            {
                canvas.SortingLayerName = "Default";
                canvas.SortingOrder = int.MaxValue;
            }
        }
    }

    /// <summary>Called right after the canvas is instantiated: camera space, and the two canvas tags.</summary>
    public void init()
    {
        var canvas = Canvas;
        if (canvas != null) canvas.RenderMode = CanvasMode.Camera;
        else Log.Warning($"UI canvas \"{Name}\" has no engine canvas beside it");
        var bus = KVEventManager.SP;
        if (bus == null)
        {
            Log.Error("UI canvas: no event bus; panels cannot be put on the canvas");
            return;
        }
        bus.AddEvent(KVUIEvent.UIAddCanvas, onAddUICanvas, this);
        bus.AddEvent(KVUIEvent.UIRemoveCanvas, onRemoveCanvas, this);
        m_world = World.Current;
        s_current = this;
        m_world.ActiveSceneChanged += onSceneChanged;
        KVUILayering.Install();
    }

    /// <summary>
    /// A new scene: every panel shown in the scene left is destroyed (its controller is ready to
    /// load it again), and the input module forgets presses, drags and focus, so nothing of the
    /// old scene stays on screen or keeps the pointer.
    /// </summary>
    private void onSceneChanged(Scene old, Scene next)
    {
        foreach (var v in m_Views.ToArray())
        {
            if (v.ShownForNextScene)
            {
                v.ShownForNextScene = false;
                v.ShownInScene = next;
                continue;
            }
            if (v.IsDestroyed || v.ShownInScene == null || ReferenceEquals(v.ShownInScene, next) || KeptAcrossScenes.Contains(v.UIID)) continue;
            var ctrl = v.Ctrl;
            if (ctrl != null) ctrl.DestoryUI();
            else
            {
                m_Views.Remove(v);
                SceneObject.Destroy(v.SceneObject);
            }
        }
        m_Views.RemoveAll(v => v.IsDestroyed);
        SceneObject.FindFirst<KVInputModule>()?.ResetState();
        UIFocus.Clear();
    }

    /// <summary>Loads, instantiates and initialises the canvas template; null (with a log line) when it is missing.</summary>
    public static KVUICanvas? CreateFromTemplate()
    {
        var template = Resources.Load<SceneObject>(TemplatePath);
        if (template == null)
        {
            Log.Error($"UI canvas template \"{TemplatePath}\" not found; panels cannot be shown");
            return null;
        }
        var go = SceneObject.Instantiate(template);
        var canvas = go.GetComponent<KVUICanvas>();
        if (canvas == null)
        {
            Log.Error($"UI canvas template \"{TemplatePath}\" has no {nameof(KVUICanvas)} on its root; panels cannot be shown");
            SceneObject.Destroy(go);
            return null;
        }
        go.MarkPersistent();
        canvas.init();
        return canvas;
    }

    private void onAddUICanvas(string tag, object[] args)
    {
        if (args.Length == 0 || args[0] is not KVUIBaseView view || view.IsDestroyed) return;
        view.Transform.SetParent(Transform, worldPositionStays: false);
        m_Views.Remove(view);
        m_Views.Add(view);
        m_Views.RemoveAll(v => v.IsDestroyed);
        // stable: of two equal orders the later one stays on top
        var sorted = m_Views.OrderBy(v => v, Comparer<KVUIBaseView>.Create(Comparer)).ToList();
        m_Views.Clear();
        m_Views.AddRange(sorted);
        for (int i = 0; i < m_Views.Count; i++) m_Views[i].Transform.SetSiblingIndex(i);
        DrawOnOwnLayer(view);
    }

    /// <summary>A panel of a layer that draws above the canvas's own (the guide, over the ads) gets a canvas of its own on that layer.</summary>
    private static void DrawOnOwnLayer(KVUIBaseView view)
    {
        var row = UILayers.Of(UILayers.LayerOfOrder(view.Oder));
        if (row.SortingLayer == UILayers.CanvasSortingLayer) return;
        var own = view.SceneObject.GetComponent<Canvas>() ?? view.SceneObject.AddComponent<Canvas>();
        own.OverrideSorting = true;
        own.SortingLayerName = UILayers.SortingLayerOf(row.Layer);
        own.SortingOrder = view.Oder;
    }

    private void onRemoveCanvas(string tag, object[] args)
    {
        if (args.Length > 0 && args[0] is KVUIBaseView view) m_Views.Remove(view);
    }

    public static int Comparer(KVUIBaseView x, KVUIBaseView y) => x.Oder.CompareTo(y.Oder);

    protected override void OnDestroy()
    {
        KVEventManager.SP?.RemoveAllEvent(this);
        if (m_world != null) m_world.ActiveSceneChanged -= onSceneChanged;
        if (ReferenceEquals(s_current, this)) s_current = null;
    }
}
