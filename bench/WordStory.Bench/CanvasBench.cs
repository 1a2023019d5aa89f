/*
 * Times the UI work of a frame on a tree that is built once and then left unchanged. Setup resets
 * the shared World, creates the camera, canvas and event system, fills the canvas through Make and
 * runs one world step. CanvasFrame300 then refreshes the canvas, raycasts one fixed pointer and
 * draws, reusing the same draw list, hit list and context on each call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;

namespace WordStory.Bench;

/// <summary>One UI frame of a camera canvas with 300 elements: layout, a pointer raycast and the draw-list build.</summary>
[MemoryDiagnoser]
public class CanvasBench
{
    private Canvas _canvas = null!;
    private UIEventSystem _events = null!;
    private readonly DrawList _list = new();
    private readonly List<UIHit> _hits = new();
    private PointerData _pointer = null!;
    private DrawContext _ctx = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        World.Reset();
        Screen.SetLogicalSize(540, 960);
        var cam = new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.Transform.LocalPosition = new Vector3(0, 0, -10);
        var co = new SceneObject("Canvas");
        _canvas = co.AddComponent<Canvas>();
        _canvas.WorldCamera = cam;
        var scaler = co.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(640, 1136);
        scaler.MatchWidthOrHeight = 1;
        co.AddComponent<CanvasRaycaster>();
        _events = new SceneObject("Events").AddComponent<UIEventSystem>();
        // 12 masked panels of 12 rows, each row a button image with a label: 300 elements
        for (int p = 0; p < 12; p++)
        {
            // Panels step down by 85 from y 500 to -435; at 80 high they leave gaps of 5. With 12
            // panels, 144 rows and 144 labels the total is 300.
            var panel = Make("Panel" + p, co.Transform, new Vector2(0, 500 - p * 85), new Vector2(600, 80));
            panel.SceneObject.AddComponent<Image>();
            panel.SceneObject.AddComponent<Mask>();
            for (int r = 0; r < 12; r++)
            {
                // Centres run from x -275 to 275, so the 36-wide rows span -293 to 293 and stay
                // inside the 600-wide panel.
                var row = Make("Row", panel, new Vector2(-275 + r * 50, 0), new Vector2(36, 60));
                row.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.3f, 0.4f);
                row.SceneObject.AddComponent<Button>();
                var label = Make("Label", row, Vector2.Zero, new Vector2(36, 30));
                label.SceneObject.AddComponent<Text>().Value = "R" + r;
            }
        }
        // The middle of the 540 by 960 logical screen.
        _pointer = new PointerData(_events) { Position = new Vector2(270, 480) };
        _ctx = new DrawContext(_list);
        // Stepping once here keeps the first world step of the new objects out of the timings.
        World.Current.Step();
    }

    private static RectTransform Make(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name);
        var rt = (RectTransform)o.AddComponent(typeof(RectTransform));
        rt.SetParent(parent, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    [Benchmark]
    public int CanvasFrame300()
    {
        // The list outlives the call, so without clearing it the count and the drawing work would
        // build up from call to call.
        _list.Clear();
        _canvas.Refresh();
        _events.RaycastAll(_pointer, _hits);
        _canvas.Draw(_ctx);
        // Returning a value that depends on both results keeps the work from being optimised away.
        return _list.Count + _hits.Count;
    }
}
