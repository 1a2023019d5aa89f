using System.Numerics;

namespace Engine.Inputs;

public enum KeyCode
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl,
    LeftAlt, RightAlt,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen, in logical screen pixels (origin bottom-left).</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}

/// <summary>The raw input state of one frame, as a backend or a script reports it.</summary>
public sealed class InputFrame
{
    public Vector2 MousePosition;
    public bool MouseLeft;
    public bool MouseRight;
    public float Scroll;
    public readonly HashSet<KeyCode> KeysHeld = new();
    /// <summary>Keys pressed this frame even if already released (a fast tap).</summary>
    public readonly HashSet<KeyCode> KeysPressed = new();

    public void Clear()
    {
        Scroll = 0;
        KeysPressed.Clear();
    }
}

/// <summary>
/// Input for game code. The left mouse button is finger 0 (one touch); Escape is the back key;
/// arrows, Enter and Escape drive the "Horizontal"/"Vertical" axes and "Submit"/"Cancel".
/// </summary>
public static class Input
{
    private static readonly HashSet<KeyCode> Held = new(), Down = new();
    private static bool _mouse, _mouseDown, _mouseUp, _rightMouse, _rightDown, _rightUp;
    private static Vector2 _mousePos, _lastMousePos;
    private static float _scroll;
    private static Touch _touch;
    private static bool _hasTouch;
    private static int _tapCount;
    private static double _lastTapTime = -10;

    public static bool MultiTouchEnabled { get; set; } = true;

    public static Vector2 MousePosition => _mousePos;
    public static float MouseScrollDelta => _scroll;

    public static bool GetMouseButton(int button) => PointerOwner == null && (button == 0 ? _mouse : button == 1 && _rightMouse);
    public static bool GetMouseButtonDown(int button) => PointerOwner == null && (button == 0 ? _mouseDown : button == 1 && _rightDown);
    public static bool GetMouseButtonUp(int button) => PointerOwner == null && (button == 0 ? _mouseUp : button == 1 && _rightUp);

    /// <summary>
    /// While set, a modal overlay owns the pointer: ordinary queries see no buttons and no touch,
    /// and the owner reads <see cref="RawPointer"/>.
    /// </summary>
    public static object? PointerOwner { get; set; }

    /// <summary>The left button whatever owns the pointer: held, went down, went up this frame.</summary>
    public static (bool held, bool down, bool up) RawPointer => (_mouse, _mouseDown, _mouseUp);

    public static bool GetKey(KeyCode k) => Held.Contains(k);
    public static bool GetKeyDown(KeyCode k) => Down.Contains(k);
    public static bool AnyKeyDown => Down.Count > 0 || (_mouseDown && PointerOwner == null);

    public static int TouchCount => _hasTouch && PointerOwner == null ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || !_hasTouch || PointerOwner != null) throw new ArgumentOutOfRangeException(nameof(index), "no such touch");
        return _touch;
    }

    /// <summary>-1, 0 or 1 for "Horizontal" (left/right) and "Vertical" (down/up).</summary>
    public static float GetAxisRaw(string axis) => axis switch
    {
        "Horizontal" => (Held.Contains(KeyCode.Right) || Held.Contains(KeyCode.D) ? 1 : 0) - (Held.Contains(KeyCode.Left) || Held.Contains(KeyCode.A) ? 1 : 0),
        "Vertical" => (Held.Contains(KeyCode.Up) || Held.Contains(KeyCode.W) ? 1 : 0) - (Held.Contains(KeyCode.Down) || Held.Contains(KeyCode.S) ? 1 : 0),
        _ => 0,
    };

    public static bool GetButtonDown(string button) => button switch
    {
        "Submit" => Down.Contains(KeyCode.Enter) || Down.Contains(KeyCode.Space),
        "Cancel" => Down.Contains(KeyCode.Escape),
        "Horizontal" => Down.Contains(KeyCode.Left) || Down.Contains(KeyCode.Right),
        "Vertical" => Down.Contains(KeyCode.Up) || Down.Contains(KeyCode.Down),
        _ => false,
    };

    /// <summary>Takes the state of a new frame and works out what went down and up since the last one.</summary>
    public static void NextFrame(InputFrame f, double realTime)
    {
        Down.Clear();
        foreach (var k in f.KeysHeld) if (!Held.Contains(k)) Down.Add(k);
        foreach (var k in f.KeysPressed) if (!Held.Contains(k)) Down.Add(k);
        Held.Clear();
        foreach (var k in f.KeysHeld) Held.Add(k);

        _lastMousePos = _mousePos;
        _mousePos = f.MousePosition;
        _mouseDown = f.MouseLeft && !_mouse;
        _mouseUp = _mouse && !f.MouseLeft;
        _mouse = f.MouseLeft;
        _rightDown = f.MouseRight && !_rightMouse;
        _rightUp = _rightMouse && !f.MouseRight;
        _rightMouse = f.MouseRight;
        _scroll = f.Scroll;

        if (_mouseDown)
        {
            _tapCount = realTime - _lastTapTime < 0.3 ? _tapCount + 1 : 1;
            _lastTapTime = realTime;
            _touch = new Touch { FingerId = 0, Position = _mousePos, Phase = TouchPhase.Began, TapCount = _tapCount };
            _hasTouch = true;
        }
        else if (_hasTouch && _touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            _hasTouch = false;
        }
        else if (_hasTouch && _mouseUp)
        {
            _touch.DeltaPosition = _mousePos - _touch.Position;
            _touch.Position = _mousePos;
            _touch.Phase = TouchPhase.Ended;
        }
        else if (_hasTouch)
        {
            var delta = _mousePos - _lastMousePos;
            _touch.DeltaPosition = delta;
            _touch.Position = _mousePos;
            _touch.Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
    }

    /// <summary>Forgets all state (tests).</summary>
    public static void Reset()
    {
        Held.Clear(); Down.Clear();
        _mouse = _mouseDown = _mouseUp = _rightMouse = _rightDown = _rightUp = false;
        _hasTouch = false;
        _mousePos = _lastMousePos = Vector2.Zero;
        _tapCount = 0;
        _lastTapTime = -10;
        MultiTouchEnabled = true;
        PointerOwner = null;
    }
}
