/*
 * Plays short scenes through ScreenPlay, which sends taps and keys, lets time pass and reports
 * what is on the screen. The Dump element list is in drawing order, so a higher index means drawn
 * later and on top, and Reachable tells whether an element can take input. Waits follow most taps
 * and keys because panels need time to open and close. Most dialogue tests start from InDialogue;
 * the start-screen tests close the sign-in panel first, as it would otherwise be in the way.
 */
using Engine.Core;
using Engine.Inputs;
using Engine.UI.Events;
using WordStory.Escape;
using WordStory.Game;
using WordStory.Game.Panels;

namespace WordStory.Tests.Screens;

/// <summary>Faults a player met with the layers of the screen, the back key and the keyboard, each played as the player did.</summary>
public class LayerFaultTests
{
    private static int Story => WordGameUIConfig.StoryPanel;

    /// <summary>In level s1, the first entry's dialogue is showing.</summary>
    private static ScreenPlay InDialogue()
    {
        var p = new ScreenPlay();
        p.CloseSignIn();
        p.OpenLevel();
        p.Tap("LevelStageItem(Clone)", "StagePanel");
        p.Seconds(1);
        Assert.True(p.Showing(Story), p.Names());
        return p;
    }

    /// <summary>
    /// The index of the line on show, counted from 0. Comparing it before and after an input tells
    /// whether the dialogue took it.
    /// </summary>
    private static int Line(ScreenPlay p) => p.Ctrl<StoryPanelCtrl>(Story).m_textIndex;

    [Fact]
    public void Home_from_the_lose_panel_while_a_line_shows_leaves_no_dialogue_and_the_start_screen_takes_taps()
    {
        using var p = InDialogue();
        // Picture 102 is wrong for the first entry, so confirming it leads to the lose panel while
        // the dialogue is still open below.
        p.Tap("102"); // a wrong picture, picked while the line shows
        p.Seconds(0.5);
        p.Tap("ChangePanelokBtn");
        p.Seconds(1);
        Assert.True(p.Showing(PDUIConfig.GameLosePanel), p.Names());
        Assert.True(p.Showing(Story), "the dialogue should still show under the lose panel");
        p.Tap("HomeBtn", "GameLosePanel");
        p.Seconds(1.5);

        Assert.Equal("Welcome", p.Scene);
        var dump = p.Dump();
        // Each panel of the level is looked for by name, since one left behind could still cover
        // the start screen or take its taps.
        Assert.DoesNotContain(dump.Elements, e => e.Panel is "StoryPanel" or "ChangePanel" or "GameLosePanel" or "StagePanel" or "GameUI");
        Assert.False(p.Showing(Story));
        Assert.True(dump.Elements.Single(e => e.Name == "MenList").Reachable);
        p.Tap("MenList");
        p.Seconds(1.6);
        // Being reachable is not enough: the tap must really open the list, which shows by its
        // back button becoming active.
        Assert.True(SceneObject.FindFirst<Welcome>()!.m_ToWelcomeBtn!.SceneObject.ActiveInHierarchy, "the men list did not open");
    }

    [Fact]
    public void The_menu_over_a_dialogue_line_is_drawn_over_it_owns_the_input_and_Escape_closes_it()
    {
        using var p = InDialogue();
        int line = Line(p);
        // Taken before the menu opens, so the later tap can aim at the place where the arrow was.
        var next = p.Element("StoryNext")!;
        p.Tap("MenuBtn");
        p.Seconds(0.6);
        Assert.True(p.Showing(PDUIConfig.SetUpPanel));

        var dump = p.Dump();
        int lastStory = dump.Elements.FindLastIndex(e => e.Panel == "StoryPanel");
        int firstSettings = dump.Elements.FindIndex(e => e.Panel == "SetUpPanel");
        // FindIndex gives -1 when no settings element is drawn, so the check also fails if the
        // panel is missing from the list.
        Assert.True(firstSettings > lastStory, $"settings drawn at {firstSettings}, under the dialogue (last drawn at {lastStory})");
        Assert.All(dump.Elements.Where(e => e.Panel == "StoryPanel"), e => Assert.False(e.Reachable, $"{e.Name} still takes input under the settings"));

        // A tap at a position goes to whatever lies on top there. The line must stay the same, as
        // the settings own the input.
        p.TapAt(next.Rect.Center); // where the dialogue's next arrow is
        Assert.Equal(line, Line(p));

        p.Press(KeyCode.Escape);
        p.Seconds(0.5);
        Assert.False(p.Showing(PDUIConfig.SetUpPanel));
        // One Escape closes one layer. The same press must not go on to the back action that asks
        // about quitting.
        Assert.Empty(DesktopSdk.Overlay.Current.Dialogs); // no "Quit?"
    }

    [Fact]
    public void The_pick_controls_stay_under_the_menu()
    {
        using var p = InDialogue();
        p.Tap("102");
        p.Seconds(0.5);
        Assert.True(p.Showing(WordGameUIConfig.ChangePanel));
        var ok = p.Element("ChangePanelokBtn")!;
        p.Tap("MenuBtn");
        p.Seconds(0.6);

        var dump = p.Dump();
        int lastPick = dump.Elements.FindLastIndex(e => e.Panel == "ChangePanel");
        int firstSettings = dump.Elements.FindIndex(e => e.Panel == "SetUpPanel");
        Assert.True(firstSettings > lastPick, "the pick controls are drawn over the settings");
        // A confirmed wrong pick costs energy and shows the lose panel. Neither may happen when
        // the covered OK button's place is tapped.
        int energy = p.Game.Users.GetEnergy;
        p.TapAt(ok.Rect.Center);
        p.Seconds(0.5);
        Assert.Equal(energy, p.Game.Users.GetEnergy);
        Assert.False(p.Showing(PDUIConfig.GameLosePanel));
    }

    [Fact]
    public void On_the_start_screen_Tab_Down_and_Enter_reach_the_buttons_and_Enter_presses_Quit_in_the_Quit_dialog()
    {
        using var p = new ScreenPlay();
        p.CloseSignIn();
        p.Press(KeyCode.Tab);
        Assert.NotNull(p.Focused);
        var dump = p.Dump();
        Assert.Contains(dump.Elements, e => e.Kind == "focus-ring");
        // Exactly one element may report the focus, and the ring must be drawn for it to be seen.
        Assert.Single(dump.Elements, e => e.Focused);

        // Down from the first control walks to the women list, then Enter opens it
        for (int i = 0; i < 6 && p.Focused != "WomenList"; i++) p.Press(KeyCode.Down);
        // The loop gives up after six presses, so this fails if Down does not reach the list or
        // walks past it.
        Assert.Equal("WomenList", p.Focused);
        p.Press(KeyCode.Enter);
        p.Seconds(1.6);
        var welcome = SceneObject.FindFirst<Welcome>()!;
        Assert.True(welcome.m_ToWelcomeBtn!.SceneObject.ActiveInHierarchy, "Enter did not open the list");

        p.Press(KeyCode.Escape); // back from the list, no "Quit?"
        p.Seconds(0.6);
        Assert.Empty(DesktopSdk.Overlay.Current.Dialogs);
        Assert.False(welcome.m_ToWelcomeBtn.SceneObject.ActiveInHierarchy);

        p.Press(KeyCode.Escape); // on the start screen with nothing open: "Quit?"
        Assert.Equal("Quit?", Assert.Single(DesktopSdk.Overlay.Current.Dialogs).Title);
        // The dialog is drawn on the system layer and opens with the focus on Quit, which is why a
        // plain Enter confirms it.
        Assert.Contains(p.Dump().Elements, e => e.Layer == "system" && e.Focused && e.Name.EndsWith("Quit", StringComparison.Ordinal));
        p.Press(KeyCode.Enter);
        // Only the request is checked; the test process itself goes on.
        Assert.True(Engine.Platform.Application.QuitRequested);
    }

    [Fact]
    public void Escape_on_the_level_rows_goes_back_to_the_cards_then_to_the_start()
    {
        using var p = new ScreenPlay();
        p.CloseSignIn();
        p.Tap("WomenList");
        p.Seconds(1.6);
        var welcome = SceneObject.FindFirst<Welcome>()!;
        var card = welcome.m_chapterItemScrollList.First(c => c.m_chapterId == "w1");
        // The card is tapped at the centre of its screen rectangle. Value throws if the card has
        // no rectangle, which ends the test here.
        p.TapAt(UIFocus.ScreenRectOf(card.SceneObject)!.Value.Center);
        p.Seconds(1.2);
        Assert.Contains(welcome.m_levelItemScrollList, r => r.SceneObject.ActiveInHierarchy);

        p.Press(KeyCode.Escape);
        p.Seconds(0.8);
        Assert.DoesNotContain(welcome.m_levelItemScrollList, r => r.SceneObject.ActiveInHierarchy);
        // Rows and cards are two steps: the first Escape hides the rows only, and the second
        // leaves the cards for the start screen. Neither may bring up the quit dialog.
        Assert.True(welcome.m_ToWelcomeBtn!.SceneObject.ActiveInHierarchy, "the cards should still show");
        p.Press(KeyCode.Escape);
        p.Seconds(0.8);
        Assert.False(welcome.m_ToWelcomeBtn.SceneObject.ActiveInHierarchy);
        Assert.Empty(DesktopSdk.Overlay.Current.Dialogs);
    }

    [Fact]
    public void After_a_tap_on_the_next_arrow_Enter_goes_on_with_the_story_instead_of_a_top_bar_button()
    {
        using var p = InDialogue();
        p.Tap("StoryBtn"); // the top bar's book button gets a mouse press first: the entry list over the dialogue
        p.Seconds(0.5);
        p.Press(KeyCode.Escape); // closed again, the dialogue under it as it was
        p.Seconds(0.5);
        int line = Line(p);
        p.Tap("StoryNext");
        // A tap also moves the focus. If it stayed on the book button pressed earlier, the next
        // Enter would open the entry list.
        Assert.Equal("StoryNext", p.Focused);
        Assert.Equal(line + 1, Line(p));
        p.Press(KeyCode.Enter); // the last line: Enter ends the dialogue, it does not start it again
        Assert.True(p.Showing(Story) ? Line(p) == line + 2 : Line(p) != 0, $"Enter left the dialogue at line {Line(p)}");
    }
}
