/*
 * Covers the text scripts that play input: how lines are parsed into steps, and how the steps fill
 * an InputFrame when Apply is called once per frame with the time in seconds. The parsing tests
 * look at the resulting steps or at the warnings for lines that were skipped. The playing tests
 * call Apply themselves, and one passes the frame on to Input to see what a game would see.
 */
using System.Numerics;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Inputs;

public class InputScriptTests
{
    /// <summary>
    /// The command word and the key name are read without regard to case, and text after # is
    /// dropped. Two numbers after click make a point; other text, even with a space in it, is the
    /// name of a target.
    /// </summary>
    [Theory]
    [InlineData("wait 0.5", typeof(InputScript.WaitStep))]
    [InlineData("frames 3", typeof(InputScript.FramesStep))]
    [InlineData("click 10 20", typeof(InputScript.ClickPointStep))]
    [InlineData("click Start Button", typeof(InputScript.ClickNameStep))]
    [InlineData("PRESS escape", typeof(InputScript.PressStep))]
    [InlineData("log hello there", typeof(InputScript.LogStep))]
    [InlineData("screenshot out/a.png", typeof(InputScript.ScreenshotStep))]
    [InlineData("quit  # the end", typeof(InputScript.QuitStep))]
    [InlineData("dump-ui out/ui.json", typeof(InputScript.DumpUiStep))]
    [InlineData("dump-frame out/level.frame", typeof(InputScript.DumpFrameStep))]
    public void Reads_each_kind_of_step(string line, Type kind)
    {
        var step = Assert.Single(InputScript.Parse(line).Steps);
        Assert.IsType(kind, step);
    }

    /// <summary>
    /// The last part is the key and those before it are held with it, in the order written. Plain
    /// ctrl and shift stand for the left keys, and spaces around the plus are allowed.
    /// </summary>
    [Theory]
    [InlineData("press Shift+Tab", KeyCode.Tab, new[] { KeyCode.LeftShift })]
    [InlineData("press LeftAlt+Enter", KeyCode.Enter, new[] { KeyCode.LeftAlt })]
    [InlineData("press ctrl + shift + A", KeyCode.A, new[] { KeyCode.LeftControl, KeyCode.LeftShift })]
    [InlineData("press F11", KeyCode.F11, new KeyCode[0])]
    public void A_press_may_hold_modifiers_with_its_key(string line, KeyCode key, KeyCode[] with)
    {
        var step = Assert.IsType<InputScript.PressStep>(Assert.Single(InputScript.Parse(line).Steps));
        Assert.Equal(key, step.Key);
        Assert.Equal(with, step.With);
    }

    /// <summary>
    /// .NET's own enum parsing accepts a number as a value, so "press 5" makes sure that a bare
    /// number is not taken for a key.
    /// </summary>
    [Theory]
    [InlineData("press 5")]
    [InlineData("press Shift+")]
    [InlineData("press Shift+Nothing")]
    public void A_press_of_no_key_is_skipped(string line) => Assert.Empty(InputScript.Parse(line).Steps);

    [Theory]
    // a screenshot or a dump shows the frame of its step; the next step acts in the frame after,
    // and a screenshot and a dump written one after the other show the same frame
    [InlineData("dump-ui a.json\npress Enter", "dump a.json")]
    [InlineData("screenshot a.png\npress Enter", "shot a.png")]
    [InlineData("screenshot a.png\ndump-ui a.json\npress Enter", "shot a.png,dump a.json")]
    [InlineData("dump-ui a.json\nscreenshot a.png\npress Enter", "dump a.json,shot a.png")]
    public void A_picture_step_takes_its_frame_so_the_next_step_acts_in_the_frame_after(string script, string firstFrame)
    {
        var s = InputScript.Parse(script);
        var asked = new List<string>();
        s.UIDumpRequested = f => asked.Add("dump " + f);
        s.ScreenshotRequested = f => asked.Add("shot " + f);
        var f = new InputFrame();
        // Both calls pass time 0, so it is the next call of Apply and not elapsed time that lets
        // the key press through.
        s.Apply(f, 0);
        Assert.Equal(firstFrame, string.Join(",", asked));
        // Had the press been applied in this call, the picture would show a frame that already had
        // the key in it.
        Assert.DoesNotContain(KeyCode.Enter, f.KeysPressed);
        s.Apply(f, 0);
        Assert.Contains(KeyCode.Enter, f.KeysPressed);
    }

    [Fact]
    public void Skips_bad_lines_with_a_warning_naming_file_and_line_and_keeps_the_rest()
    {
        var warnings = new List<string>();
        void OnLog(LogLevel l, string t) { if (l == LogLevel.Warning) warnings.Add(t); }
        // Log.Message is static, so the handler is removed in the finally block; otherwise
        // messages of later tests would still land in this list.
        Log.Message += OnLog;
        try
        {
            var s = InputScript.Parse("# comment\nwait -1\nfly away\npress NoSuchKey\nscreenshot\nframes x\nclick Ok\n\n", "play.txt");
            var step = Assert.Single(s.Steps);
            Assert.Equal(new InputScript.ClickNameStep(7, "Ok"), step);
            Assert.Equal(5, warnings.Count(w => w.StartsWith("play.txt:", StringComparison.Ordinal)));
            Assert.Contains(warnings, w => w.StartsWith("play.txt:3:", StringComparison.Ordinal) && w.Contains("fly away"));
        }
        finally { Log.Message -= OnLog; }
    }

    [Fact]
    public void A_point_click_is_from_the_top_left_and_holds_the_button_for_a_few_frames()
    {
        Screen.SetLogicalSize(540, 960);
        var s = InputScript.Parse("click 100 60");
        var f = new InputFrame();
        var held = new List<bool>();
        for (int i = 0; i < 6; i++)
        {
            s.Apply(f, i / 60.0);
            held.Add(f.MouseLeft);
            // The script measures y from the top and the frame from the bottom: 960 - 60 = 900.
            if (i == 0) Assert.Equal(new Vector2(100, 900), f.MousePosition);
        }
        // At 60 frames a second the button is down for three frames and then released, so that a
        // press and a release are both seen.
        Assert.Equal(new[] { true, true, true, false, false, false }, held);
        Assert.True(s.Finished);
    }

    [Fact]
    public void Pressing_the_same_key_twice_counts_twice()
    {
        Engine.Inputs.Input.Reset();
        var s = InputScript.Parse("press Escape\nframes 1\npress Escape");
        var f = new InputFrame();
        int downs = 0;
        for (int i = 0; i < 8; i++)
        {
            // The order matters: the script fills the frame, Input takes it over, and only then is
            // it cleared for the next round. The edge is read after the clear, so it must come
            // from Input's own state.
            s.Apply(f, i / 60.0);
            Engine.Inputs.Input.NextFrame(f, i / 60.0);
            f.Clear();
            if (Engine.Inputs.Input.GetKeyDown(KeyCode.Escape)) downs++;
        }
        // Two presses must give two down edges, which needs the key to be seen as up in between;
        // at the end it must not be left held.
        Assert.Equal(2, downs);
        Assert.False(Engine.Inputs.Input.GetKey(KeyCode.Escape));
    }
}
