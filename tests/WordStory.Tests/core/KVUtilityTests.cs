/*
 * Checks the helper functions of KVUtility one by one with fixed inputs and known answers, from
 * time texts and colours to geometry, input, scene objects and JPEG files. Most tests are a plain
 * call and a comparison. Those that touch the language, the input state or the current world
 * change process-wide state, so they reset it first or put it back afterwards. LogWatch catches
 * the log lines that go with refused input.
 */
using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;
using WordStory.Core;

namespace WordStory.Tests.Core;

public class KVUtilityTests
{
    /// <summary>
    /// Hours wrap at a day: 90000 s is 25 hours and reads 01:00:00. Without the hour part whole
    /// hours are dropped, not turned into minutes, so 3725 s reads 02:05 and not 62:05.
    /// </summary>
    [Theory]
    [InlineData(0, true, "00:00:00")]
    [InlineData(90000, true, "01:00:00")]
    [InlineData(3725, true, "01:02:05")]
    [InlineData(3725, false, "02:05")]
    [InlineData(59, false, "00:59")]
    [InlineData(86399, true, "23:59:59")]
    public void TimeToString_writes_clock_texts(int seconds, bool isHour, string expected)
        => Assert.Equal(expected, KVUtility.TimeToString(seconds, isHour));

    /// <summary>
    /// The dates are local midnights, so the count is expected to start at the epoch as read on the
    /// local clock. 1 January 2050 lies 2,524,608,000 s after it, more than an int holds, and must
    /// give the largest int instead of wrapping to a negative number.
    /// </summary>
    [Theory]
    [InlineData(1970, 1, 1, 0)]
    [InlineData(1970, 1, 2, 86400)]
    [InlineData(2050, 1, 1, int.MaxValue)]
    public void Time_stamps_count_seconds_from_the_epoch_and_saturate(int y, int m, int d, int expected)
        => Assert.Equal(expected, KVUtility.ToStamp(new DateTime(y, m, d, 0, 0, 0, DateTimeKind.Local)));

    /// <summary>
    /// A script tag outweighs the region: zh-HK would be traditional, but zh-Hans-HK counts. An
    /// underscore is accepted as separator, and an empty language is simply not Chinese.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", true)]
    [InlineData("zh-Hans-CN", true)]
    [InlineData("zh", true)]
    [InlineData("zh-TW", false)]
    [InlineData("zh-Hant-HK", false)]
    [InlineData("zh-Hans-HK", true)]
    [InlineData("zh_HK", false)]
    [InlineData("en-US", false)]
    [InlineData("", false)]
    public void Only_simplified_or_plain_chinese_counts_as_chinese(string lang, bool expected)
    {
        // The language is process-wide, so it is put back even when the assertion fails.
        string before = Application.SystemLanguage;
        Application.SystemLanguage = lang;
        try { Assert.Equal(expected, KVUtility.IsChinese); }
        finally { Application.SystemLanguage = before; }
    }

    [Fact]
    public void Colours_convert_to_and_from_hex()
    {
        Assert.Equal("FFFFFFFF", KVUtility.ColorToHex(Color.White));
        Assert.Equal("FF000080", KVUtility.ColorToHex(new Color(1, 0, 0, 128 / 255f)));
        var c = KVUtility.HexToColor("FF000080");
        Assert.Equal((1f, 0f, 0f, 128 / 255f), (c.R, c.G, c.B, c.A));
        // Colours are compared as bytes: 0.5 times 255 is 127.5 and rounds to 128, the same as 80
        // in hex, while 0.49 gives 125 and differs.
        Assert.True(KVUtility.EqualColor32(c, new Color(1, 0, 0, 0.5f)));
        Assert.False(KVUtility.EqualColor32(c, new Color(1, 0, 0, 0.49f)));
    }

    /// <summary>
    /// The cases are a text that is too short, one with letters outside the hex digits, one of the
    /// right length with a space inside, which a lenient number parser could let through, and null.
    /// </summary>
    [Theory]
    [InlineData("FF00")]
    [InlineData("GG000080")]
    [InlineData("F FF0080")]
    [InlineData(null)]
    public void Text_that_is_not_a_colour_gives_white_and_a_log_line(string? hex)
    {
        using var log = new LogWatch();
        Assert.Equal(Color.White, KVUtility.HexToColor(hex!));
        Assert.True(log.Has("not a colour"));
    }

    /// <summary>
    /// An empty list gives null for a reference type instead of throwing. The picks are random, so
    /// the three are sorted before comparing; taking each out of the list is what keeps them from
    /// repeating.
    /// </summary>
    [Fact]
    public void Random_picks_handle_empty_and_single_lists()
    {
        Assert.Null(KVUtility.GetRandomItemFromList(new List<string>()));
        Assert.Null(KVUtility.GetRandomItemFromListDelete(new List<string>()));
        Assert.Equal("only", KVUtility.GetRandomItemFromList(new List<string> { "only" }));
        var list = new List<int> { 1, 2, 3 };
        var picked = new[] { KVUtility.GetRandomItemFromListDelete(list), KVUtility.GetRandomItemFromListDelete(list), KVUtility.GetRandomItemFromListDelete(list) };
        Assert.Equal(new[] { 1, 2, 3 }, picked.OrderBy(x => x));
        Assert.Empty(list);
    }

    /// <summary>
    /// The smallest int has no positive counterpart, so Abs returns it unchanged and must not
    /// throw. For -3 the remainder by 2 is -1 in C#, so a check for a remainder of 1 would miss
    /// negative odd numbers.
    /// </summary>
    [Theory]
    [InlineData(-3, 3, true)]
    [InlineData(4, 4, false)]
    [InlineData(int.MinValue, int.MinValue, false)]
    public void Abs_and_IsOdd(int n, int abs, bool odd)
    {
        Assert.Equal(abs, KVUtility.Abs(n));
        Assert.Equal(odd, KVUtility.IsOdd(n));
    }

    [Fact]
    public void Geometry_helpers()
    {
        // The point (2,1) turns a quarter counter-clockwise about (1,1): its offset (1,0) becomes
        // (0,1), which gives (1,2). The angle is in radians here, whereas Angle and GetTargetAngle
        // give degrees.
        var p = KVUtility.RotatePos(MathF.PI / 2, new Vector2(2, 1), new Vector2(1, 1));
        Assert.Equal(1f, p.X, 4);
        Assert.Equal(2f, p.Y, 4);
        Assert.Equal(90f, KVUtility.Angle(Vector2.Zero, new Vector2(1, 0), new Vector2(0, 5)), 3);
        Assert.Equal(180f, KVUtility.Angle(Vector2.One, new Vector2(2, 1), new Vector2(0, 1)), 3);
        Vector2 foot = default;
        // The line passes through the origin with slope 1, and the foot of the perpendicular from
        // (2,0) onto it is (1,1).
        KVUtility.GetProjectivePoint(Vector2.Zero, 1f, new Vector2(2, 0), ref foot);
        Assert.Equal(new Vector2(1, 1), foot);
        // Angles count from straight up, positive counter-clockwise: right is -90 and up-left is
        // 45.
        Assert.Equal(-90f, KVUtility.GetTargetAngle(Vector2.Zero, new Vector2(3, 0)), 3);
        Assert.Equal(45f, KVUtility.GetTargetAngle(Vector2.Zero, new Vector2(-1, 1)), 3);
        Assert.False(KVUtility.Contains(new Rect(0, 0, 10, 10), new Rect(1, 1, 1, 1)));
    }

    [Fact]
    public void InputDown_reports_a_touch_only_in_the_frame_it_began()
    {
        World.Reset(); // no input module of an earlier test's world answers for the pointer
        Input.Reset();
        var f = new InputFrame();
        Input.NextFrame(f, 0);
        Assert.Equal(-1, KVUtility.InputDown());
        f.MouseLeft = true;
        Input.NextFrame(f, 0.1);
        Assert.Equal(0, KVUtility.InputDown());
        // The button is still down in this frame, but it went down in the one before, so nothing
        // new is reported.
        Input.NextFrame(f, 0.2);
        Assert.Equal(-1, KVUtility.InputDown());
        Input.Reset();
        Assert.False(KVUtility.IsPointerOverObject(0));
    }

    [Fact]
    public void Scene_object_chores()
    {
        World.Reset();
        var root = new SceneObject("Root");
        for (int i = 0; i < 3; i++) new SceneObject("c" + i).Transform.SetParent(root.Transform);
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        root.Transform.LocalRotation = 30;
        root.Transform.LocalScale = new Vector3(2, 2, 2);
        Assert.Same(root, KVUtility.GetTopObject("Root"));
        // The child c0 exists, yet only objects at the top of the scene are searched.
        Assert.Null(KVUtility.GetTopObject("c0"));
        KVUtility.DestroyChildren(root.Transform);
        KVUtility.ResetLocalTransform(root.Transform);
        // The children are counted after a world step, so the check also holds if destruction
        // waits for the frame to finish.
        World.Current.Step();
        Assert.Equal(0, root.Transform.ChildCount);
        Assert.Equal((Vector3.Zero, 0f, Vector3.One), (root.Transform.LocalPosition, root.Transform.LocalRotation, root.Transform.LocalScale));
    }

    [Fact]
    public void SaveJPG_writes_a_baseline_jpeg_or_refuses_a_texture_without_pixels()
    {
        // Neither side is a multiple of 8, the block size of JPEG, so the encoder has to deal with
        // partly filled blocks at the right and bottom edges.
        const int w = 13, h = 9;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++) { rgba[i * 4] = (byte)(i * 7); rgba[i * 4 + 1] = (byte)(255 - i); rgba[i * 4 + 2] = 40; rgba[i * 4 + 3] = 255; }
        string path = Path.Combine(Path.GetTempPath(), "ws-jpg-" + Guid.NewGuid().ToString("N") + ".jpg");
        try
        {
            Assert.True(KVUtility.SaveJPG(path, new Texture(w, h, null, rgba)));
            var b = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0xFF, 0xD8 }, b[..2]);
            Assert.Equal(new byte[] { 0xFF, 0xD9 }, b[^2..]);
            // FF C0 marks the frame header of a baseline JPEG. Two length bytes and one precision
            // byte follow the marker, so the height starts at offset 5 and the width at offset 7,
            // both with the high byte first.
            int sof = Enumerable.Range(0, b.Length - 1).First(i => b[i] == 0xFF && b[i + 1] == 0xC0);
            Assert.Equal((h, w), ((b[sof + 5] << 8) | b[sof + 6], (b[sof + 7] << 8) | b[sof + 8]));
        }
        finally { File.Delete(path); }

        using var log = new LogWatch();
        Assert.False(KVUtility.SaveJPG(path, new Texture(4, 4)));
        Assert.True(log.Has("no pixels"));
    }
}
