using Engine.Inputs;

namespace Engine.Backends.Raylib;

/// <summary>
/// The window's own keys: F11 and Alt+Enter switch full screen. The Enter of Alt+Enter never
/// reaches the game, not even when Alt is let go first and Enter is still held.
/// </summary>
public sealed class WindowKeys
{
    private bool _swallowEnter;

    /// <summary>True when this frame's keys ask to switch full screen; takes the Enter of Alt+Enter out of the frame.</summary>
    public bool TakeFullscreenToggle(InputFrame input)
    {
        bool alt = input.KeysHeld.Contains(KeyCode.LeftAlt) || input.KeysHeld.Contains(KeyCode.RightAlt);
        bool enterDown = input.KeysPressed.Contains(KeyCode.Enter);
        bool toggle = input.KeysPressed.Contains(KeyCode.F11);
        if (alt && enterDown)
        {
            toggle = true;
            _swallowEnter = true;
        }
        if (_swallowEnter)
        {
            input.KeysPressed.Remove(KeyCode.Enter);
            if (!input.KeysHeld.Remove(KeyCode.Enter)) _swallowEnter = enterDown && alt;
        }
        return toggle;
    }
}
