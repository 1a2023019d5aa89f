using Engine.Inputs;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Panels;

namespace WordStory.Tests.Screens;

/// <summary>Faults met playing the landed game in a window, each played again as the player did.</summary>
public class PlaytestFaultTests
{
    private static void FocusOn(ScreenPlay p, string name)
    {
        for (int i = 0; i < 40 && p.Focused != name; i++) p.Press(KeyCode.Tab);
        Assert.True(p.Focused == name, $"Tab does not reach \"{name}\" on {p.Scene}; focus is on \"{p.Focused}\"");
    }

    // the Enter that pressed the video button used to press the new ad's Close as well: the video closed at once, unwatched
    [Fact]
    public void Enter_on_the_start_screens_video_button_plays_the_video_and_pays()
    {
        using var p = new ScreenPlay();
        p.CloseSignIn();
        p.Game.Users.ChangeEnergy(-10);
        int before = p.Game.Users.GetEnergy;
        p.WaitForRewardedVideo();
        FocusOn(p, "AddEnergyBtn");
        p.Press(KeyCode.Enter);
        p.Seconds(0.5);
        Assert.True(DesktopSdk.Overlay.Current.IsModal, "no video after Enter on the focused video button");
        p.Seconds(6);
        p.Press(KeyCode.Enter); // the ad's close button, once the reward is earned
        p.Seconds(0.5);
        Assert.False(DesktopSdk.Overlay.Current.IsModal);
        p.Until(() => p.Game.Users.GetEnergy != before); // the reward comes back through the SDK's thread
        Assert.Equal(before + WordEnergy.VideoReward, p.Game.Users.GetEnergy);
    }

    // a picture of the bottom row, picked while a line shows: "Choose this" went below it, over the line's words
    [Fact]
    public void The_pick_controls_keep_off_the_dialogue_line_for_every_picture()
    {
        using var p = new ScreenPlay();
        p.CloseSignIn();
        p.OpenLevel();
        p.Tap("LevelStageItem(Clone)", "StagePanel");
        p.Seconds(1);
        var pictures = ChangePanelCtrl.Pictures().Select(o => o.Name).ToList();
        Assert.NotEmpty(pictures);
        var covered = new List<string>();
        foreach (var name in pictures)
        {
            p.Tap(name);
            p.Seconds(0.6);
            Assert.True(p.Showing(WordGameUIConfig.ChangePanel) && p.Showing(WordGameUIConfig.StoryPanel), $"{name}: {p.Names()}");
            var dump = p.Dump();
            var frame = dump.Elements.Single(e => e.Panel == "StoryPanel" && e.Name == "Frame").Rect;
            foreach (var c in dump.Elements.Where(e => e.Panel == "ChangePanel" && e.Control))
                if (c.Rect.Overlaps(frame)) covered.Add($"{c.Name} of {name} at {c.Rect} over the dialogue {frame}");
            p.Tap("CloseBtn", "ChangePanel");
            p.Seconds(0.4);
        }
        Assert.Empty(covered);
    }
}
