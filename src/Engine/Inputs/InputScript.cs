using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Inputs;

/// <summary>
/// Timed input steps read from a plain text file, one step a line ('#' starts a comment):
/// <c>wait SECONDS</c>, <c>frames N</c>, <c>click NAME</c> (the named active object's centre),
/// <c>click X Y</c> (logical pixels from the top-left corner), <c>press KEY</c>,
/// <c>log TEXT</c>, <c>screenshot FILE</c>, <c>dump-ui FILE</c>, <c>dump-frame FILE</c>, <c>quit</c>. A click holds the button for 3 frames.
/// </summary>
public sealed class InputScript
{
    public abstract record Step(int Line);
    public sealed record WaitStep(int Line, float Seconds) : Step(Line);
    public sealed record FramesStep(int Line, int Frames) : Step(Line);
    public sealed record ClickNameStep(int Line, string Target) : Step(Line);
    public sealed record ClickPointStep(int Line, Vector2 TopLeftPoint) : Step(Line);
    /// <summary>A key, held down together with <paramref name="With"/> (modifiers such as LeftShift) for one frame.</summary>
    public sealed record PressStep(int Line, KeyCode Key, KeyCode[] With) : Step(Line)
    {
        public PressStep(int line, KeyCode key) : this(line, key, Array.Empty<KeyCode>()) { }
    }
    public sealed record LogStep(int Line, string Text) : Step(Line);
    public sealed record ScreenshotStep(int Line, string File) : Step(Line);
    public sealed record DumpUiStep(int Line, string File) : Step(Line);
    public sealed record DumpFrameStep(int Line, string File) : Step(Line);
    public sealed record QuitStep(int Line) : Step(Line);

    private const int ClickHoldFrames = 3;
    private readonly List<Step> _steps;
    private int _next;
    private double _waitUntil = -1;
    private int _waitFrames;
    private int _holdFrames;
    private Vector2 _pointer;
    private KeyCode _heldKey;
    private KeyCode[] _heldWith = Array.Empty<KeyCode>();

    public InputScript(List<Step> steps) { _steps = steps; }

    public IReadOnlyList<Step> Steps => _steps;
    public bool Finished => _next >= _steps.Count && _holdFrames == 0 && _heldKey == KeyCode.None && _waitFrames == 0 && _waitUntil < 0;

    /// <summary>Asked for screenshots that a step wants; the host writes them.</summary>
    public Action<string>? ScreenshotRequested { get; set; }

    /// <summary>Asked for UI dumps that a step wants; the host writes them.</summary>
    public Action<string>? UIDumpRequested { get; set; }

    /// <summary>Asked for frame dumps (the draw calls of the frame, for a replay) that a step wants; the host writes them.</summary>
    public Action<string>? FrameDumpRequested { get; set; }

    public static InputScript Parse(string text, string file = "script")
    {
        var steps = new List<Step>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            int n = i + 1;
            string[] parts = line.Split((char[]?)null, 2, StringSplitOptions.RemoveEmptyEntries);
            string verb = parts[0].ToLowerInvariant();
            string rest = parts.Length > 1 ? parts[1].Trim() : "";
            Step? step = verb switch
            {
                "wait" when TryFloat(rest, out float s) && s >= 0 => new WaitStep(n, s),
                "frames" when int.TryParse(rest, out int f) && f >= 0 => new FramesStep(n, f),
                "click" when TryPoint(rest, out var p) => new ClickPointStep(n, p),
                "click" when rest.Length > 0 => new ClickNameStep(n, rest),
                "press" when TryKeys(rest, out var k, out var with) => new PressStep(n, k, with),
                "log" => new LogStep(n, rest),
                "screenshot" when rest.Length > 0 => new ScreenshotStep(n, rest),
                "dump-ui" when rest.Length > 0 => new DumpUiStep(n, rest),
                "dump-frame" when rest.Length > 0 => new DumpFrameStep(n, rest),
                "quit" => new QuitStep(n),
                _ => null,
            };
            if (step == null) Log.Warning($"{file}:{n}: cannot read step \"{line}\"; skipped");
            else steps.Add(step);
        }
        return new InputScript(steps);
    }

    /// <summary>"Enter", or modifiers and a key joined by '+': "LeftShift+Tab", "LeftAlt+Enter".</summary>
    private static bool TryKeys(string s, out KeyCode key, out KeyCode[] with)
    {
        key = KeyCode.None;
        with = Array.Empty<KeyCode>();
        var parts = s.Split('+', StringSplitOptions.TrimEntries);
        var keys = new KeyCode[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            string name = parts[i].ToLowerInvariant() switch { "shift" => "LeftShift", "alt" => "LeftAlt", "ctrl" => "LeftControl", _ => parts[i] };
            if (name.Length == 0 || !Enum.TryParse(name, true, out keys[i]) || keys[i] == KeyCode.None || int.TryParse(name, out _)) return false;
        }
        key = keys[^1];
        with = keys[..^1];
        return true;
    }

    private static bool TryFloat(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v);

    private static bool TryPoint(string s, out Vector2 p)
    {
        p = default;
        var a = s.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (a.Length != 2 || !TryFloat(a[0], out float x) || !TryFloat(a[1], out float y)) return false;
        p = new Vector2(x, y);
        return true;
    }

    /// <summary>Writes this frame's scripted input over what the backend reported.</summary>
    public void Apply(InputFrame frame, double gameTime)
    {
        if (_holdFrames > 0)
        {
            _holdFrames--;
            frame.MousePosition = _pointer;
            frame.MouseLeft = _holdFrames > 0;
            return;
        }
        if (_heldKey != KeyCode.None)
        {
            // let go, so the next press of the same key counts again
            frame.KeysHeld.Remove(_heldKey);
            foreach (var m in _heldWith) frame.KeysHeld.Remove(m);
            _heldKey = KeyCode.None;
            _heldWith = Array.Empty<KeyCode>();
            return;
        }
        if (_waitFrames > 0) { _waitFrames--; frame.MousePosition = _pointer; return; }
        if (_waitUntil >= 0)
        {
            if (gameTime < _waitUntil) { frame.MousePosition = _pointer; return; }
            _waitUntil = -1;
        }
        while (_next < _steps.Count)
        {
            var step = _steps[_next++];
            switch (step)
            {
                case WaitStep w:
                    _waitUntil = gameTime + w.Seconds;
                    frame.MousePosition = _pointer;
                    return;
                case FramesStep f:
                    _waitFrames = f.Frames;
                    frame.MousePosition = _pointer;
                    return;
                case ClickPointStep c:
                    Press(frame, new Vector2(c.TopLeftPoint.X, Screen.Height - c.TopLeftPoint.Y), $"({c.TopLeftPoint.X}, {c.TopLeftPoint.Y})");
                    return;
                case ClickNameStep c:
                    {
                        var o = SceneObject.Find(c.Target);
                        var p = o?.Transform.ScreenPoint();
                        if (p == null)
                        {
                            Log.Warning($"script line {c.Line}: no visible active object \"{c.Target}\" to click");
                            continue;
                        }
                        Press(frame, p.Value, $"\"{c.Target}\"");
                        return;
                    }
                case PressStep k:
                    foreach (var m in k.With) frame.KeysHeld.Add(m);
                    frame.KeysHeld.Add(k.Key);
                    frame.KeysPressed.Add(k.Key);
                    _heldKey = k.Key;
                    _heldWith = k.With;
                    Log.Info($"script: press {string.Join("+", k.With.Append(k.Key))}");
                    return;
                case LogStep l:
                    Log.Info($"script: {l.Text}");
                    continue;
                case ScreenshotStep or DumpUiStep or DumpFrameStep:
                    // pictures and dumps show this frame (several in a row, the same one); the next
                    // step's input waits for the next frame, or a press would act in the frame shown
                    if (step is ScreenshotStep s) ScreenshotRequested?.Invoke(s.File);
                    else if (step is DumpUiStep u) UIDumpRequested?.Invoke(u.File);
                    else FrameDumpRequested?.Invoke(((DumpFrameStep)step).File);
                    if (_next < _steps.Count && _steps[_next] is ScreenshotStep or DumpUiStep or DumpFrameStep) continue;
                    frame.MousePosition = _pointer;
                    return;
                case QuitStep:
                    Log.Info("script: quit");
                    Application.Quit();
                    return;
            }
        }
    }

    private void Press(InputFrame frame, Vector2 screenPoint, string what)
    {
        _pointer = screenPoint;
        frame.MousePosition = screenPoint;
        frame.MouseLeft = true;
        _holdFrames = ClickHoldFrames;
        Log.Info($"script: click {what} at ({screenPoint.X:0}, {Screen.Height - screenPoint.Y:0})");
    }
}
