/*
 * Checks KVToast in two parts: the pure line wrapping, with Latin and Chinese text, and the life
 * of a notice in a stepped world.
 */
using Engine.Core;
using Engine.Platform;
using WordStory.UI;

namespace WordStory.Tests.UI;

public class KVToastTests
{
    [Theory]
    [InlineData("Progress cannot be saved: the folder /home/player/.local/share/WordStory cannot be written.", 200f)]
    [InlineData("无法保存进度：文件夹 /home/player/data 无法写入。", 120f)]
    [InlineData("保存的进度过大，无法读取。已另存一份，游戏重新开始。", 90f)]
    [InlineData("short", 600f)]
    public void Wrapped_lines_fit_keep_every_character_and_never_start_with_closing_punctuation(string text, float width)
    {
        var lines = KVToast.Wrap(text, width);
        // Wrapping may drop the space where a line breaks, so spaces are ignored on both sides;
        // losing or repeating any other character still fails.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
        foreach (var line in lines)
        {
            Assert.DoesNotContain(line[0], "，。！？：；、）");
            // A line of one character cannot be split further, so it may be wider than the limit.
            if (line.Length > 1) Assert.True(TextMetrics.Measure(null, line, KVToast.FontSize).X <= width, $"\"{line}\" is wider than {width}");
        }
    }

    [Fact]
    public void A_notice_shows_for_a_while_then_fades_out()
    {
        var world = World.Reset();
        KVToast.Show("Progress cannot be saved");
        Assert.Equal("Progress cannot be saved", KVToast.Showing);
        // Runs the show and fade times at 60 frames a second, plus 5 spare frames for rounding.
        for (int i = 0; i < (KVToast.ShowSeconds + KVToast.FadeSeconds) * 60 + 5; i++) world.Step(1.0 / 60.0);
        Assert.Null(KVToast.Showing);
    }
}
