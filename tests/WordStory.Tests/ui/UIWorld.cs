using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;
using WordStory.Core;
using WordStory.Tests.Core;
using WordStory.UI;

namespace WordStory.Tests.UI;

/// <summary>
/// A fresh start of the process state, then a booted director over the shipped resources, in a
/// scene that holds only a main camera; input is fed one frame at a time.
/// </summary>
public sealed class UIWorld : IDisposable
{
    public World World { get; }
    public LogWatch Log { get; }
    public KVUICanvas Canvas => KVDirector.SP.KVUICanvas!;
    public KVInputModule Module => KVDirector.SP.KVInputModule!;
    public Camera Camera => KVDirector.SP.MainCamera!;

    public UIWorld(int width = 540, int height = 960)
    {
        ProcessState.ResetAll();
        Log = new LogWatch();
        Screen.SetLogicalSize(width, height);
        World = World.Current;
        Engine.Serialization.ComponentRegistry.RegisterAssembly(typeof(KVDirector).Assembly);
        Engine.Serialization.ComponentRegistry.RegisterAssembly(typeof(UIWorld).Assembly);
        World.SceneLoader = (name, _) =>
        {
            var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Camera>();
            return true;
        };
        GameHost.RunStartHooks(new[] { typeof(KVDirector).Assembly });
        World.LoadScene("UITest");
        World.Step();
    }

    public static void Send(string tag, params object[] args) => KVEventManager.SP.ExecuteEvent(tag, args);

    /// <summary>One frame with the pointer at a screen point, held or not.</summary>
    public void Frame(Vector2 pointer, bool held, double dt = 1.0 / 60.0)
    {
        Input.NextFrame(new InputFrame { MousePosition = pointer, MouseLeft = held }, World.Time.RealTime);
        World.Step(dt);
    }

    public void Tap(Vector2 p, double dt = 1.0 / 60.0)
    {
        Frame(p, true, dt);
        Frame(p, false, dt);
    }

    /// <summary>A UI element on the canvas, centred at a canvas point.</summary>
    public SceneObject Element(string name, Vector2 at, Vector2 size, Transform? parent = null)
    {
        var go = new SceneObject(name);
        var rt = go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        rt.SetParent(parent ?? Canvas.Transform, false);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return go;
    }

    public Vector2 ScreenOf(SceneObject o) => o.Transform.ScreenPoint()!.Value;

    public void Dispose()
    {
        Log.Dispose();
        ProcessState.ResetAll();
    }
}

/// <summary>Records the pointer events an object receives.</summary>
public sealed class PointerRecorder : Behaviour, IPointerDownReceiver, IPointerUpReceiver, IPointerClickReceiver
{
    public readonly List<string> Events = new();
    public readonly List<int> ClickCounts = new();

    public void OnPointerDown(PointerData e) => Events.Add("down");
    public void OnPointerUp(PointerData e) => Events.Add("up");
    public void OnPointerClick(PointerData e) { Events.Add("click"); ClickCounts.Add(e.ClickCount); }
}

/// <summary>A raycast filter with a fixed answer.</summary>
public sealed class FixedFilter : Behaviour, IKVRaycastFilter
{
    public bool Answer;
    public bool IsRaycastValid() => Answer;
}
