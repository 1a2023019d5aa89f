using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class WidgetTests : IDisposable
{
    private readonly UIFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Turns an offset from the canvas centre into screen pixels, y upwards: (0, -150) becomes
    /// (270, 330).
    /// </summary>
    private static Vector2 Screen(float x, float y) => new(270 + x, 480 + y);

    /// <summary>A 200x200 view at the canvas centre with a 200x1000 content, top edge at the view's top.</summary>
    private ScrollRect MakeList(MovementType type = MovementType.Elastic, bool inertia = true)
    {
        var view = _f.Element("View", null, Vector2.Zero, new Vector2(200, 200));
        view.SceneObject.AddComponent<Mask>();
        var content = _f.Element("Content", view, Vector2.Zero, new Vector2(200, 1000));
        // With anchors and pivot together at the top middle, the anchored y is the scroll offset:
        // 0 shows the top, and 1000 - 200 = 800 shows the bottom.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        var sv = view.SceneObject.AddComponent<ScrollRect>();
        sv.Content = content;
        sv.Horizontal = false;
        sv.MovementType = type;
        sv.Inertia = inertia;
        // Gives the scroll view one frame with its settings before a test starts to drag.
        _f.Step();
        return sv;
    }

    /// <summary>
    /// Presses at the start, moves in equal parts over the given number of frames and releases
    /// where the last move ended. Fewer steps over the same distance make a faster drag, which
    /// matters for inertia.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        _f.Step(from, true);
        for (int i = 1; i <= steps; i++) _f.Step(Vector2.Lerp(from, to, i / (float)steps), true);
        _f.Step(to, false);
    }

    [Fact]
    public void Dragging_past_the_top_stretches_less_than_the_pointer_and_springs_back()
    {
        var sv = MakeList();
        // Pulls the content down from its top position, so the offset goes negative. The pointer
        // ends 50 units below the view, and the drag has to go on out there.
        Drag(Screen(0, 0), Screen(0, -150));
        float y = sv.Content!.AnchoredPosition.Y;
        Assert.InRange(y, -149f, -1f); // rubber: part of the pull
        // Sixty frames are one second, the time allowed for the spring to bring the list back to
        // its top.
        for (int i = 0; i < 60; i++) _f.Step(Screen(0, -150));
        Assert.Equal(0f, sv.Content.AnchoredPosition.Y, 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_flick_keeps_gliding_with_inertia_and_stops_without(bool inertia)
    {
        var sv = MakeList(inertia: inertia);
        // Moves up 100 units in three frames, fast enough to leave a speed behind at release.
        Drag(Screen(0, -50), Screen(0, 50), steps: 3);
        float atRelease = sv.Content!.AnchoredPosition.Y;
        for (int i = 0; i < 20; i++) _f.Step(Screen(0, 50));
        float later = sv.Content.AnchoredPosition.Y;
        if (inertia)
        {
            // Twenty more frames with the button up must carry the content over 20 units further.
            Assert.True(later > atRelease + 20, $"glided from {atRelease} to {later}");
            for (int i = 0; i < 300; i++) _f.Step(Screen(0, 50));
            // After five more seconds the speed has to be exactly zero, not merely small, and the
            // list must rest between its top and bottom.
            Assert.Equal(Vector2.Zero, sv.Velocity);
            Assert.InRange(sv.Content.AnchoredPosition.Y, 0f, 800f);
        }
        else Assert.Equal(atRelease, later, 2);
    }

    [Fact]
    public void A_clamped_list_never_leaves_its_bounds()
    {
        var sv = MakeList(MovementType.Clamped);
        Drag(Screen(0, 0), Screen(0, -150));
        Assert.Equal(0f, sv.Content!.AnchoredPosition.Y);
        // Normalized 0 is the bottom of the list, so the offset becomes the full range of 800.
        sv.VerticalNormalizedPosition = 0f;
        Assert.Equal(800f, sv.Content.AnchoredPosition.Y, 2);
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void A_slider_follows_press_and_drag_and_reports_changes()
    {
        var bg = _f.Element("Slider", null, Vector2.Zero, new Vector2(200, 20));
        var area = _f.Element("Area", bg, Vector2.Zero, Vector2.Zero, image: false);
        // The area stretches over the whole slider, and as its size delta is zero it matches it
        // exactly: x from -100 to 100 around the centre.
        area.AnchorMin = Vector2.Zero; area.AnchorMax = Vector2.One;
        var handle = _f.Element("Handle", area, Vector2.Zero, new Vector2(20, 20));
        var s = bg.SceneObject.AddComponent<Slider>();
        s.m_HandleRect = handle;
        s.MinValue = 0; s.MaxValue = 10;
        var seen = new List<float>();
        // Listens only after the limits are set, so the list holds just the changes made by the
        // pointer.
        s.OnValueChanged.AddListener(seen.Add);
        _f.Step();
        // The press lands on the track, away from the handle, and sets the value at once: (-50 +
        // 100) / 200 of 10 is 2.5.
        _f.Step(Screen(-50, 0), true);
        Assert.Equal(2.5f, s.Value, 3);
        _f.Step(Screen(50, 0), true);
        _f.Step(Screen(500, 0), true);
        _f.Step(Screen(500, 0), false);
        // The pointer at 500 is far past the end and gives the maximum, 10. The release changes
        // nothing, so there is no fourth entry.
        Assert.Equal(new[] { 2.5f, 7.5f, 10f }, seen.Select(v => MathF.Round(v, 3)));
        // Y is overwritten before comparing, so only the handle's horizontal anchor is checked; it
        // is 1 at the maximum.
        Assert.Equal(Vector2.One, handle.AnchorMin with { Y = 1 });
    }

    /// <summary>
    /// Each row holds the text, the width and the expected lines. In the first, "hello world" needs
    /// 11 * 5.5 = 60.5 and just misses 60. Six letters at 33 fit exactly, so a line may be as wide
    /// as its limit. The space at a break belongs to neither line.
    /// </summary>
    public static TheoryData<string, float, string[]> WrapCases => new()
    {
        // approximate measurer: 5.5 units a Latin character at size 10
        { "hello world foo", 60f, new[] { "hello", "world foo" } },
        { "hello world", 100f, new[] { "hello world" } },
        { "abcdefghijkl", 33f, new[] { "abcdef", "ghijkl" } },      // a word longer than the line breaks inside
        { "one\ntwo three", 200f, new[] { "one", "two three" } },
        { "我们在一起", 25f, new[] { "我们", "在一", "起" } },          // wide characters break anywhere
        { "点击正确的图片", 60f, new[] { "点击正确的", "图片" } },        // no lone last character when the line above can spare one
        { "箱子一脸得意。", 60f, new[] { "箱子一脸", "得意。" } },        // nor one character with its closing mark
        { "你好，世界", 20f, new[] { "你", "好，", "世界" } },            // a comma never starts a line
        { "说（你好）", 20f, new[] { "说", "（你", "好）" } },            // an opening mark never ends one
        { "Tapping点这里", 40f, new[] { "Tapping", "点这里" } },          // a Latin word and a wide run break between them
        { "", 50f, new[] { "" } },
    };

    [Theory, MemberData(nameof(WrapCases))]
    public void Text_wraps_words_at_the_width(string text, float width, string[] lines)
    {
        var rt = _f.Element("T", null, Vector2.Zero, new Vector2(width, 100), image: false);
        var t = rt.SceneObject.AddComponent<Text>();
        t.FontSize = 10;
        t.Value = text;
        // The width is passed in directly, so the lines are computed without a frame or a draw.
        Assert.Equal(lines, t.Lines(width));
    }

    [Fact]
    public void Text_preferred_size_and_unwrapped_lines()
    {
        var rt = _f.Element("T", null, Vector2.Zero, new Vector2(60, 100), image: false);
        var t = rt.SceneObject.AddComponent<Text>();
        t.FontSize = 10;
        t.Value = "hello world foo";
        // The preferred width is that of the unwrapped text, 15 characters, though the element is
        // only 60 wide. The preferred height does wrap at 60 and counts two lines of 12.
        Assert.Equal(15 * 5.5f, t.PreferredWidth, 3);
        Assert.Equal(2 * 12f, t.PreferredHeight, 3);
        t.Wrap = false;
        Assert.Equal(new[] { "hello world foo" }, t.Lines(60));
    }

    // approximate measurer: narrow glyphs 0.55 of the size, wide ones a full size, lines 1.2 high
    [Theory]
    [InlineData("Watch a video 观看视频", 200f, 60f, true, 34, 10, 25)]   // two lines: "Watch a video" / "观看视频"
    [InlineData("Next", 200f, 60f, true, 34, 10, 34)]                    // already fits: kept at the set size
    [InlineData("Next", 200f, 60f, false, 34, 10, 34)]
    [InlineData("Watch a video 观看视频", 200f, 60f, false, 34, 10, 34)] // best fit off: set size even when it overflows
    [InlineData("Watch a video 观看视频", 40f, 20f, true, 34, 10, 10)]   // never below the minimum
    [InlineData("Double 双倍领取", 180f, 96f, true, 34, 10, 22)]         // "双倍领取" is never split: one line
    public void Best_fit_shrinks_to_the_largest_size_that_fits(string text, float w, float h, bool bestFit, int size, int min, int expected)
    {
        // In the first row, size 25 takes two lines of 30, exactly the height of 60, and 26 would
        // need 62.4. In the last, size 22 is 84.7 + 88 = 172.7 wide, while 23 would come to 180.55
        // and pass the 180 available.
        var rt = _f.Element("T", null, Vector2.Zero, new Vector2(w, h), image: false);
        var t = rt.SceneObject.AddComponent<Text>();
        t.FontSize = size; t.MinSize = min; t.BestFit = bestFit; t.Value = text;
        var list = new DrawList();
        _f.Canvas.Draw(new DrawContext(list));
        Assert.Equal(expected, t.FittedSize(rt.Rect));
        var drawn = list.Items.ToArray().Where(c => c.Kind == DrawKind.Text).ToArray();
        // The drawn size has to agree with FittedSize, so measuring and drawing cannot drift
        // apart.
        Assert.All(drawn, c => Assert.Equal(expected, c.FontSize, 3));
        // The width is checked only when a size above the minimum was found; at the minimum, or
        // with best fit off, the text may overflow. The 0.01 allows for float rounding.
        if (bestFit && expected > min)
            Assert.All(drawn, c => Assert.InRange(c.Box.Width, 0, w + 0.01f));
    }

    // the bounded search gives what stepping down one size at a time gave
    [Theory]
    [InlineData("Watch a video 观看视频", 200f, 60f, 34, 10)]
    [InlineData("Double 双倍领取", 180f, 96f, 34, 10)]
    [InlineData("A long line of plain words that wraps over several lines in a narrow box", 150f, 120f, 60, 8)]
    [InlineData("Next", 200f, 60f, 34, 10)]
    [InlineData("确认选择这一张图片", 90f, 200f, 48, 12)]
    [InlineData("Supercalifragilistic", 60f, 30f, 40, 6)]
    [InlineData("Two\nparagraphs here", 120f, 50f, 30, 5)]
    [InlineData("x", 4f, 4f, 200, 1)]
    public void Best_fit_search_matches_stepping_down_one_size_at_a_time(string text, float w, float h, int size, int min)
    {
        var rt = _f.Element("T", null, Vector2.Zero, new Vector2(w, h), image: false);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text; t.BestFit = true;
        // The rectangle does not depend on the font size, so one copy serves all the calls below.
        var rect = rt.Rect;
        // a size fits exactly when best fit between it and the size below keeps it
        bool FitsAt(int s)
        {
            // Leaves two candidates, s and s - 1: the search returns s if it fits and otherwise
            // falls back to the minimum. At s = 1 both are 1, so the answer is always yes.
            t.FontSize = s; t.MinSize = Math.Max(1, s - 1);
            return t.FittedSize(rect) == s;
        }
        // The reference result: walks down from the set size to the first one that fits. The
        // minimum is accepted untested, since best fit never goes below it.
        int linear = size;
        while (linear > min && !FitsAt(linear)) linear--;
        // FitsAt has changed both sizes, so they are put back before the full search is run.
        t.FontSize = size; t.MinSize = min;
        Assert.Equal(linear, t.FittedSize(rect));
    }

    [Theory]
    [InlineData(TextAlign.TopLeft, 0f, 50f)]
    [InlineData(TextAlign.Center, 41.25f, 6f)]
    [InlineData(TextAlign.BottomRight, 82.5f, -38f)]
    public void Text_is_placed_by_its_alignment(TextAlign align, float x, float top)
    {
        var rt = _f.Element("T", null, Vector2.Zero, new Vector2(110, 100), image: false);
        var t = rt.SceneObject.AddComponent<Text>();
        // "hello" is 27.5 wide in a box of 110, which leaves 82.5 free: none of it goes to the
        // left for TopLeft, half for Center, all for BottomRight. The line is 12 high, so its top
        // is 6 above the middle when centred and 50 - 12 = 38 below it at the bottom.
        t.FontSize = 10; t.Value = "hello"; t.Alignment = align;
        var list = new DrawList();
        _f.Canvas.Draw(new DrawContext(list));
        var cmd = list.Items.ToArray().Single(c => c.Kind == DrawKind.Text);
        // the rectangle spans x 215…325 and y 430…530 on the screen
        Assert.Equal(215 + x, cmd.Box.X, 0); // drawn at whole pixels
        Assert.Equal(480 + top - 1f, cmd.Box.Y, 0); // line box 12 high, glyphs 10: 1 unit of leading above
    }

    [Theory]
    // the text's scale in each frame; whether it is drawn as moving (scaled since the last frame)
    [InlineData(new[] { 1f, 1f, 1f }, new[] { false, false, false })]
    [InlineData(new[] { 0.2f, 0.6f, 1f, 1f }, new[] { false, true, true, false })]
    [InlineData(new[] { 1f, 1.1f, 1.1f, 1f, 1f }, new[] { false, true, false, true, false })]
    public void A_text_is_drawn_as_moving_only_in_frames_its_scale_changed_in(float[] scales, bool[] moving)
    {
        var rt = _f.Element("T", null, Vector2.Zero, new Vector2(110, 100), image: false);
        var t = rt.SceneObject.AddComponent<Text>();
        t.FontSize = 10; t.Value = "hello";
        var list = new DrawList();
        var drawn = new List<bool>();
        foreach (float k in scales)
        {
            // Each pass is one frame as far as the text is concerned: the scale is set and the
            // canvas drawn once. The first draw has no earlier scale to differ from, so it never
            // counts as moving.
            rt.Transform.LocalScale = new Vector3(k, k, 1);
            // Emptied for each pass, otherwise Single would also find the text command of the
            // frame before.
            list.Clear();
            _f.Canvas.Draw(new DrawContext(list));
            var cmd = list.Items.ToArray().Single(c => c.Kind == DrawKind.Text);
            // The scale shows up in the font size of the command, so 0.2 draws the text at size 2.
            Assert.Equal(10 * k, cmd.FontSize, 3);
            drawn.Add(cmd.Moving);
        }
        Assert.Equal(moving, drawn);
    }

    [Fact]
    public void Nine_slices_keep_their_corners_and_stretch_the_middle()
    {
        var tex = new Texture(30, 30);
        var sprite = new Sprite(tex, border: new Vector4(10, 10, 10, 10));
        // The panel spans x from 220 to 320 and y from 450 to 510 on the screen.
        var img = _f.Element("Panel", null, Vector2.Zero, new Vector2(100, 60)).SceneObject.GetComponent<Image>()!;
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        var list = new DrawList();
        _f.Canvas.Draw(new DrawContext(list));
        var quads = list.Items.ToArray().Where(c => c.Kind == DrawKind.Quad).ToArray();
        Assert.Equal(9, quads.Length);
        // The quads run row by row from the bottom left, so index 0 is that corner and index 4 the
        // middle. P0 is a quad's bottom-left corner and P2 its top-right.
        var bl = quads[0];
        Assert.Equal((new Vector2(220, 450), new Vector2(230, 460)), (bl.P0, bl.P2));
        Assert.Equal(new Rect(0, 20, 10, 10), bl.Source); // bottom-left of the picture: its last rows
        var middle = quads[4];
        // Taking 10 off each side leaves 80 by 40 for the middle, while the corners stay 10 by 10.
        Assert.Equal((new Vector2(230, 460), new Vector2(310, 500)), (middle.P0, middle.P2));
    }

    [Fact]
    public void Saved_calls_reach_only_public_methods_of_game_components()
    {
        var target = new SceneObject("Target").AddComponent<BindingTarget>();
        var list = new UIEventList();
        // The one binding that has to go through; its argument is saved as text. The four after it
        // must all be refused, the last because it has no target.
        list.m_Bindings.Add(new EventBinding { m_Target = target.SceneObject, m_Method = "Count", m_Argument = "7" });
        list.m_Bindings.Add(new EventBinding { m_Target = target.SceneObject, m_Method = "Hidden" });
        list.m_Bindings.Add(new EventBinding { m_Target = target.SceneObject, m_Method = "StopAllRoutines" });
        list.m_Bindings.Add(new EventBinding { m_Target = target.SceneObject, m_Component = "Transform", m_Method = "Say", m_Argument = "x" });
        list.m_Bindings.Add(new EventBinding { m_Target = null, m_Method = "Say" });
        list.Invoke();
        Assert.Equal(new[] { "n7" }, target.Heard);
        // One warning for each refused binding also shows that a refusal does not stop the rest of
        // the list.
        Assert.Equal(4, _f.T.Warnings.Count(w => w.Contains("event binding")));
    }

    [Fact]
    public void A_button_from_a_data_file_calls_its_bound_method_when_clicked()
    {
        // The button's binding names its target by the number 1, which is the "id" given to the
        // Target object in the same file.
        _f.T.WriteResource("Scenes/Btn.json", """
        { "objects": [
          { "name": "Target", "id": 1, "components": [ { "type": "BindingTarget" } ] },
          { "name": "Events", "components": [ { "type": "DefaultInputModule" } ] },
          { "name": "Ui", "transform": { "type": "RectTransform" },
            "components": [ { "type": "Canvas", "m_RenderMode": "Overlay" }, { "type": "CanvasRaycaster" } ],
            "children": [
              { "name": "Btn", "transform": { "type": "RectTransform", "m_SizeDelta": [100, 100] },
                "components": [ { "type": "Image" },
                  { "type": "Button", "m_OnClick": { "m_Bindings": [ { "m_Target": 1, "m_Method": "Say", "m_Argument": "from file" } ] } } ] } ] } ] }
        """);
        // The file refers to the component by its type name, so the type has to be registered
        // before the scene is loaded.
        Engine.Serialization.ComponentRegistry.Register(typeof(BindingTarget));
        _f.T.World.LoadScene("Btn");
        _f.Step();
        _f.Click(Screen(0, 0));
        var target = SceneObject.Find("Target")!.GetComponent<BindingTarget>()!;
        // Exactly one entry: the click reached the method once, with the argument from the file.
        Assert.Equal(new[] { "from file" }, target.Heard);
        Assert.Empty(_f.T.Warnings);
    }
}
