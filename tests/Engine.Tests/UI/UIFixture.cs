using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI;

/// <summary>A fresh world with a 540×960 screen, an overlay (or camera) canvas, an event system and the default input module; drives the mouse frame by frame.</summary>
public sealed class UIFixture : IDisposable
{
    public TestWorld T { get; } = new();
    public Canvas Canvas { get; }
    public DefaultInputModule Module { get; }
    public Camera? Camera { get; }
    private readonly InputFrame _frame = new();
    private double _real;

    public UIFixture(bool withCamera = false)
    {
        if (withCamera)
        {
            var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
            camObj.Transform.LocalPosition = new Vector3(0, 0, -10);
            Camera = camObj.AddComponent<Camera>();
            Camera.OrthographicSize = 4.8f;
        }
        var co = new SceneObject("Canvas");
        Canvas = co.AddComponent<Canvas>();
        Canvas.RenderMode = withCamera ? CanvasMode.Camera : CanvasMode.Overlay;
        Canvas.WorldCamera = Camera;
        co.AddComponent<CanvasRaycaster>();
        Module = new SceneObject("Events").AddComponent<DefaultInputModule>();
        Step();
    }

    public RectTransform Root => Canvas.RectTransform;

    /// <summary>A child element with a rectangle (centre-anchored unless told otherwise) and optionally an image.</summary>
    public RectTransform Element(string name, Transform? parent, Vector2 pos, Vector2 size, bool image = true)
    {
        var o = new SceneObject(name);
        var rt = (RectTransform)o.AddComponent(typeof(RectTransform));
        rt.SetParent(parent ?? Root, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        if (image) o.AddComponent<Image>();
        return rt;
    }

    /// <summary>One frame with the mouse at a screen point (bottom-left origin) and the left button held or not.</summary>
    public void Step(Vector2? mouse = null, bool down = false, double dt = 1.0 / 60.0, float scroll = 0, params KeyCode[] keys)
    {
        _real += dt;
        if (mouse != null) _frame.MousePosition = mouse.Value;
        _frame.MouseLeft = down;
        _frame.Scroll = scroll;
        _frame.KeysHeld.Clear();
        foreach (var k in keys) _frame.KeysHeld.Add(k);
        Input.NextFrame(_frame, T.World.Time.RealTime + dt);
        _frame.Clear();
        T.World.Step(dt);
    }

    /// <summary>Press and release at a point, one frame each.</summary>
    public void Click(Vector2 p)
    {
        Step(p, false);
        Step(p, true);
        Step(p, false);
    }

    public List<UIHit> HitsAt(Vector2 p)
    {
        var list = new List<UIHit>();
        UIEventSystem.Current!.RaycastAll(new PointerData(UIEventSystem.Current) { Position = p }, list);
        return list;
    }

    public void Dispose() => T.Dispose();
}

/// <summary>Records the pointer events it receives, in order.</summary>
public class EventRecorder : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver, IPointerEnterReceiver, IPointerExitReceiver
{
    public readonly List<string> Events = new();
    public int LastClickCount;
    public void OnPointerDown(PointerData e) => Events.Add("down");
    public void OnPointerUp(PointerData e) => Events.Add("up");
    public void OnPointerClick(PointerData e) { Events.Add("click"); LastClickCount = e.ClickCount; }
    public void OnPointerEnter(PointerData e) => Events.Add("enter");
    public void OnPointerExit(PointerData e) => Events.Add("exit");
}

/// <summary>Records pointer and drag events.</summary>
public sealed class DragRecorder : EventRecorder, IBeginDragReceiver, IDragReceiver, IEndDragReceiver, IDropReceiver
{
    public void OnBeginDrag(PointerData e) => Events.Add("begin-drag");
    public void OnDrag(PointerData e) => Events.Add("drag");
    public void OnEndDrag(PointerData e) => Events.Add("end-drag");
    public void OnDrop(PointerData e) => Events.Add("drop");
}
