using Engine.Backends.Raylib;
using Engine.Inputs;

namespace Engine.Tests.Backends;

public class WindowKeysTests
{
    private static InputFrame Frame(KeyCode[] held, KeyCode[] pressed)
    {
        var f = new InputFrame();
        foreach (var k in held) f.KeysHeld.Add(k);
        foreach (var k in pressed) f.KeysPressed.Add(k);
        return f;
    }

    [Theory]
    [InlineData(new[] { KeyCode.F11 }, new[] { KeyCode.F11 }, true, true)]
    [InlineData(new[] { KeyCode.LeftAlt, KeyCode.Enter }, new[] { KeyCode.Enter }, true, false)]
    [InlineData(new[] { KeyCode.RightAlt, KeyCode.Enter }, new[] { KeyCode.Enter }, true, false)]
    [InlineData(new[] { KeyCode.Enter }, new[] { KeyCode.Enter }, false, true)]
    [InlineData(new[] { KeyCode.LeftAlt }, new KeyCode[0], false, false)]
    public void F11_and_Alt_Enter_switch_full_screen_and_the_Enter_of_Alt_Enter_stays_out_of_the_game(KeyCode[] held, KeyCode[] pressed, bool toggles, bool enterReachesGame)
    {
        var f = Frame(held, pressed);
        Assert.Equal(toggles, new WindowKeys().TakeFullscreenToggle(f));
        Assert.Equal(enterReachesGame && pressed.Contains(KeyCode.Enter), f.KeysPressed.Contains(KeyCode.Enter));
    }

    [Fact]
    public void Enter_still_held_after_Alt_is_let_go_does_not_reach_the_game_until_it_is_released()
    {
        var keys = new WindowKeys();
        Assert.True(keys.TakeFullscreenToggle(Frame(new[] { KeyCode.LeftAlt, KeyCode.Enter }, new[] { KeyCode.Enter })));
        var f = Frame(new[] { KeyCode.Enter }, Array.Empty<KeyCode>());
        Assert.False(keys.TakeFullscreenToggle(f));
        Assert.DoesNotContain(KeyCode.Enter, f.KeysHeld);
        keys.TakeFullscreenToggle(Frame(Array.Empty<KeyCode>(), Array.Empty<KeyCode>()));
        var again = Frame(new[] { KeyCode.Enter }, new[] { KeyCode.Enter });
        keys.TakeFullscreenToggle(again);
        Assert.Contains(KeyCode.Enter, again.KeysPressed); // a new Enter is the game's again
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(135, 960)]  // a very narrow window: bars above and below
    [InlineData(2000, 300)] // a very wide one: bars left and right
    [InlineData(541, 961)]
    public void The_bars_and_the_picture_cover_the_window_exactly(int w, int h)
    {
        var box = Letterbox.Fit(540, 960, w, h);
        var parts = box.Bars(w, h).Append(box.Destination).ToList();
        Assert.Equal((double)w * h, parts.Sum(r => (double)r.Width * r.Height), 0);
        for (int i = 0; i < parts.Count; i++)
            for (int j = i + 1; j < parts.Count; j++)
                Assert.False(parts[i].Overlaps(parts[j]), $"{parts[i]} overlaps {parts[j]}");
    }
}
