using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI.Events;

/// <summary>Data of a UI event; a receiver marks it used to stop further handling.</summary>
public class UIEventData
{
    public UIEventData(UIEventSystem? system) { System = system; }

    public UIEventSystem? System { get; }
    public bool Used { get; private set; }
    public void Use() => Used = true;
    public void Reset() => Used = false;

    /// <summary>The object selected when the event was made.</summary>
    public SceneObject? SelectedObject => System?.CurrentSelected;
}

public enum MoveDirection { Left, Up, Right, Down, None }

/// <summary>A navigation move (arrow keys) with its raw vector.</summary>
public sealed class MoveEventData : UIEventData
{
    public MoveEventData(UIEventSystem? system) : base(system) { }
    public Vector2 MoveVector { get; set; }
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}

public enum PointerButton { Left, Right, Middle }

/// <summary>What a pointer hit: the object, who found it, and how to order it against other hits.</summary>
public struct UIHit
{
    public SceneObject? Object;
    public UIRaycasterBase? Module;
    public float Distance;
    public int Index;
    /// <summary>Draw position within its canvas; higher is in front.</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector2 ScreenPosition;
    public Vector3 WorldPosition;

    public readonly bool IsValid => Module != null && Object != null && !Object.IsDestroyed;

    public void Clear() => this = default;

    public override readonly string ToString() => IsValid ? $"{Object!.Name} (layer {SortingLayer}, order {SortingOrder}, depth {Depth}, distance {Distance})" : "(none)";
}

/// <summary>The state of one pointer (a finger or a mouse button) as the input module tracks it.</summary>
public sealed class PointerData : UIEventData
{
    public PointerData(UIEventSystem? system) : base(system) { }

    public int PointerId { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public UIHit CurrentRaycast;
    public UIHit PressRaycast;
    /// <summary>The object the pointer is over (entered).</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that received the press.</summary>
    public SceneObject? PointerPress
    {
        get => _press;
        set
        {
            if (_press == value) return;
            LastPress = _press;
            _press = value;
        }
    }
    private SceneObject? _press;
    /// <summary>The object that was hit when pressed, whether it handled the press or not.</summary>
    public SceneObject? RawPointerPress { get; set; }
    public SceneObject? LastPress { get; set; }
    /// <summary>The object receiving drag events of this gesture (cleared to stop them).</summary>
    public SceneObject? PointerDrag { get; set; }
    /// <summary>Objects that received enter and not yet exit, innermost first.</summary>
    public List<SceneObject> Hovered { get; } = new();
    public bool EligibleForClick { get; set; }
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool Dragging { get; set; }
    public bool UseDragThreshold { get; set; } = true;
    public Vector2 ScrollDelta { get; set; }
    public PointerButton Button { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    public Camera? PressEventCamera => PressRaycast.Module?.EventCamera;
    public Camera? EnterEventCamera => CurrentRaycast.Module?.EventCamera;

    public override string ToString() => $"pointer {PointerId} at {Position} over {CurrentRaycast}, press {PointerPress?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}";
}
