/*
 * Turns input into UI events once per update, while this is the event system's current module.
 * Keyboard navigation runs first and the mouse after it; an event used by one navigation step
 * suppresses the later ones but never the mouse. Held directions repeat through three fields that
 * remember the time, direction and run length of the last move.
 */
using Engine.Core;
using Engine.Inputs;

namespace Engine.UI.Events;

/// <summary>
/// A ready input module: the mouse (or the single touch it emulates) drives pointer events,
/// arrows move the selection (once, again after a delay, then at a repeat rate), Enter submits
/// and Escape cancels. It ignores input while the application has no focus.
/// </summary>
public class DefaultInputModule : PointerInputBase
{
    public string m_HorizontalAxis = "Horizontal";
    public string m_VerticalAxis = "Vertical";
    public string m_SubmitButton = "Submit";
    public string m_CancelButton = "Cancel";
    public float m_InputActionsPerSecond = 10f;
    public float m_RepeatDelay = 0.5f;

    private float _prevActionTime;
    private System.Numerics.Vector2 _lastMove;
    /// <summary>
    /// Moves sent in a row in a similar direction; 1 means only the first has gone out, so the
    /// longer delay applies next.
    /// </summary>
    private int _consecutiveMoves;

    protected internal override void Update()
    {
        if (!IsCurrentModule) return;
        UpdateModule();
        Process();
    }

    public override void Process()
    {
        if (!EventSystem.IsFocused) return;
        bool used = SendUpdateEventToSelectedObject();
        if (EventSystem.SendNavigationEvents)
        {
            if (!used) used = SendMoveEventToSelectedObject();
            if (!used) SendSubmitEventToSelectedObject(m_SubmitButton, m_CancelButton);
        }
        ProcessMouse();
    }

    private void ProcessMouse()
    {
        var m = GetMousePointerEventData();
        // The left button's data also carries hovering and scrolling, so those are processed once
        // per frame; the right button adds only press and drag.
        ProcessPress(m.Left.Data, m.Left.PressedThisFrame, m.Left.ReleasedThisFrame, isTouch: false);
        ProcessMove(m.Left.Data);
        ProcessDrag(m.Left.Data);
        ProcessPress(m.Right.Data, m.Right.PressedThisFrame, m.Right.ReleasedThisFrame, isTouch: false);
        ProcessDrag(m.Right.Data);
        ProcessScroll(m.Left.Data);
    }


    /// <summary>
    /// On the frame a button goes down, its axis snaps to full strength, so a value of 0.2 counts
    /// as 1; zero stays zero.
    /// </summary>
    private System.Numerics.Vector2 RawMove()
    {
        float x = Input.GetAxisRaw(m_HorizontalAxis), y = Input.GetAxisRaw(m_VerticalAxis);
        if (Input.GetButtonDown(m_HorizontalAxis)) x = MathF.Sign(x);
        if (Input.GetButtonDown(m_VerticalAxis)) y = MathF.Sign(y);
        return new(x, y);
    }

    protected bool SendMoveEventToSelectedObject()
    {
        float now = Time.RealtimeSinceStartup;
        var move = RawMove();
        // Letting go ends the run, so the next move counts as a first one again.
        if (MathF.Abs(move.X) < 1e-3f && MathF.Abs(move.Y) < 1e-3f) { _consecutiveMoves = 0; return false; }
        bool fresh = Input.GetButtonDown(m_HorizontalAxis) || Input.GetButtonDown(m_VerticalAxis);
        // A positive dot product means less than 90 degrees apart: right then up gives 0 and
        // starts a new run.
        bool similar = System.Numerics.Vector2.Dot(move, _lastMove) > 0;
        if (!fresh)
        {
            // With the defaults, a held key moves at 0 s, 0.5 s, 0.6 s and so on. The floor of
            // 0.01 avoids dividing by zero and caps the wait at 100 s. A fresh press skips the
            // wait, so quick taps all count.
            float wait = similar && _consecutiveMoves == 1 ? m_RepeatDelay : 1f / MathF.Max(0.01f, m_InputActionsPerSecond);
            if (now < _prevActionTime + wait) return false;
        }
        var data = GetAxisEventData(move.X, move.Y, 0.6f);
        if (data.MoveDir == MoveDirection.None) { _consecutiveMoves = 0; return false; }
        var sel = EventSystem.CurrentSelected;
        if (sel == null)
        {
            // nothing selected yet: the first move picks something to start from
            var first = EventSystem.FirstSelected ?? Selectable.FirstInteractable()?.SceneObject;
            if (first != null) EventSystem.SetSelected(first, data);
        }
        else UIEvents.Execute(sel, data, UIEvents.Move);
        // Recorded even when no receiver used the move, so unused moves are rate-limited too.
        _consecutiveMoves = similar ? _consecutiveMoves + 1 : 1;
        _prevActionTime = now;
        _lastMove = move;
        return data.Used;
    }
}
