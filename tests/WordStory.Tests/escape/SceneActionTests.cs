/*
 * Runs the escape scenes' state machine actions inside small machines and checks the events they
 * send and the state they leave behind. ActionFixture.Machine builds a machine and brings it into
 * its first state, so the entry effects of its actions can be asserted right after the call. The
 * fixture collects sent events in Sent, their arguments in Args and log lines in Log. Timer tests
 * use the shared KVSchedule, whose time they move by hand through Seconds, and count ticks in a
 * static counter that Timer resets.
 */
using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.StateMachines;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.UI;

namespace WordStory.Tests.Escape;

public class SceneActionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own fixture and disposes it.
    /// </summary>
    private readonly ActionFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Stands in for a dragged item and only counts how often the drag is broken off, which must be
    /// exactly once.
    /// </summary>
    private sealed class FakeEntry : DragEntryComponent
    {
        public int Forced;
        public override void ForceDestroy() => Forced++;
    }

    /// <summary>
    /// Touch and bag are released first and GameOver comes last. LevelWin is sent only on a win,
    /// and the picture data goes out before its panel, 3 for a win and 4 for a loss, is shown.
    /// </summary>
    [Theory]
    [InlineData(true, false, "GameTouchBan(false) GameBagBan(false) LevelWin() KVUIShow(3) GameOver()")]
    [InlineData(true, true, "GameTouchBan(false) GameBagBan(false) LevelWin() KVUIUserData(3,pic) KVUIShow(3) GameOver()")]
    [InlineData(false, false, "GameTouchBan(false) GameBagBan(false) KVUIShow(4) GameOver()")]
    [InlineData(false, true, "GameTouchBan(false) GameBagBan(false) KVUIUserData(4,pic) KVUIShow(4) GameOver()")]
    public void The_level_ends_in_order_and_stops_the_drag_and_the_pictures(bool win, bool withSprite, string expected)
    {
        var entry = new SceneObject("entry").AddComponent<FakeEntry>();
        // A drag must be under way when the level ends, otherwise there would be nothing for the
        // action to stop.
        DragManager.SP.StartDrag(new DragDataInfo { DragEntry = entry });
        PDGameEnd action = win ? new PDGameWin() : new PDGameLose();
        if (withSprite) action.sprite = new FsmObject { Value = "pic" };

        ActionFixture.Machine(new SceneObject("Door"), new FsmState("End", action));

        Assert.Equal(expected, string.Join(" ", _f.Sent));
        Assert.Equal(1, entry.Forced);
        Assert.Null(DragManager.SP.Current);
        Assert.False(_f.Raycaster.Enabled);
        Assert.True(action.Finished);
    }

    /// <summary>
    /// GameTouchBan carries the opposite of Ban, while GameBagBan carries BanBag unchanged: Ban
    /// true with BanBag false sends false twice. The global rows send nothing and alter only the
    /// input module.
    /// </summary>
    [Theory]
    [InlineData(false, true, false, false, "GameTouchBan(false) GameBagBan(false)")]
    [InlineData(false, false, true, true, "GameTouchBan(true) GameBagBan(true)")]
    [InlineData(true, true, true, true, "")]
    [InlineData(true, false, false, true, "")]
    public void Touch_ban_locally_switches_the_pictures_and_tells_the_HUD_globally_only_the_module(bool global, bool ban, bool banBag, bool raycasterOn, string expected)
    {
        var module = new SceneObject("Input").AddComponent<KVInputModule>();
        // Starts at the opposite of Ban, so a global ban has to change it and a local one must
        // leave it as it is.
        module.Ban = !ban;
        // A local ban has to flip the raycaster, so it starts at the opposite of the expected
        // value; the next line starts the global rows at the expected value, which must not move.
        _f.Raycaster.Enabled = !raycasterOn;
        if (global) _f.Raycaster.Enabled = raycasterOn;

        ActionFixture.Machine(new SceneObject("Lamp"), new FsmState("Ban", new PDTouchBan { IsGlobal = global, Ban = ban, BanBag = banBag }));

        Assert.Equal(expected, string.Join(" ", _f.Sent));
        Assert.Equal(raycasterOn, _f.Raycaster.Enabled);
        Assert.Equal(global ? ban : !ban, module.Ban);
    }

    [Fact]
    public void The_event_filter_consumes_only_its_event_and_switches_the_target_machine()
    {
        var door = ActionFixture.Machine(new SceneObject("Door"), new FsmState("Closed"), new FsmState("Open"));
        var seen = new List<string>();
        var filter = new PDAnimatorEventToState { fsm = new FsmObject { Value = door }, StateName = "Open", listenerEvent = "A", eatEvents = true };
        // Wait has a transition for A that must not be taken while the filter eats the event. GotB
        // has one too, to show that A works again once Wait is left.
        var m = ActionFixture.Machine(new SceneObject("Key"),
            new FsmState("Wait", filter).On("A", "GotA").On("B", "GotB"),
            new FsmState("GotA", new Mark(seen)), new FsmState("GotB", new Mark(seen)).On("A", "GotA"));

        // The filter switches the door to Open and swallows A, so the key's own machine stays in
        // Wait; the filter stays unfinished and goes on listening.
        m.SendEvent("A");
        Assert.Equal("Wait", m.ActiveStateName);
        Assert.Equal("Open", door.ActiveStateName);
        Assert.False(filter.Finished);

        m.SendEvent("B");
        Assert.Equal("GotB", m.ActiveStateName);
        m.SendEvent("A"); // the filter's state is left: the event passes
        Assert.Equal(["GotB", "GotA"], seen);
    }

    [Fact]
    public void An_event_filter_without_eating_lets_its_event_move_the_owner_on()
    {
        // The same transition on A as above, but with eatEvents off the event passes the filter
        // and reaches it.
        var filter = new PDAnimatorEventToState { listenerEvent = "A", eatEvents = false };
        var m = ActionFixture.Machine(new SceneObject("Key"), new FsmState("Wait", filter).On("A", "Done"), new FsmState("Done"));
        m.SendEvent("A");
        Assert.Equal("Done", m.ActiveStateName);
    }

    /// <summary>Counts (and consumes) the timer events that reach its machine.</summary>
    private sealed class Counter : FsmAction
    {
        /// <summary>
        /// Static, so the instances in Run and Idle add to one count; Timer sets it back to 0.
        /// </summary>
        public static int Count;
        /// <summary>
        /// Finishing at once does not end the counting: the action still receives events while its
        /// state is active.
        /// </summary>
        public override void OnEnter() => Finish();
        public override bool OnEvent(string eventName) { if (eventName == "tick") Count++; return eventName == "tick"; }
    }

    private static int Fired(StateMachine m) => Counter.Count;

    /// <summary>A machine whose "Run" state starts a 2-second timer; "Idle" counts its events too.</summary>
    private static StateMachine Timer(SceneObject o, bool exitRemove = true)
    {
        Counter.Count = 0;
        // ExitRemove decides whether the timer dies with the Run state or goes on ticking into
        // Idle.
        var schedule = new PDSchedule { ID = 7, Interval = 2f, Event = "tick", ExitRemove = exitRemove };
        return ActionFixture.Machine(o,
            new FsmState("Run", schedule, new Counter()).On("stop", "Idle"),
            new FsmState("Idle", new Counter()));
    }

    /// <summary>
    /// Advances the timers in steps of 0.1 s. Rounding comes before the cast, because a product
    /// just below a whole number would lose a step; 1.9 gives 19 steps.
    /// </summary>
    private static void Seconds(float s)
    {
        for (int i = 0; i < (int)MathF.Round(s * 10); i++) KVSchedule.SP.Update(0.1f);
    }

    [Fact]
    public void A_schedule_sends_its_event_every_interval_until_its_state_is_left()
    {
        var m = Timer(new SceneObject("Clock"));
        // The checks fall 0.1 s beside the due times, as sums of 0.1 are inexact: none at 1.9 s,
        // one at 2.1 s, three at 6.1 s for the ticks at 2, 4 and 6.
        Seconds(1.9f);
        Assert.Equal(0, Fired(m));
        Seconds(0.2f);
        Assert.Equal(1, Fired(m));
        Seconds(4f);
        Assert.Equal(3, Fired(m));
        m.SendEvent("stop");
        // Idle would count a tick as well, so an unchanged count means that the timer itself is
        // gone.
        Seconds(4f);
        Assert.Equal(3, Fired(m));
    }

    [Fact]
    public void Pause_and_resume_by_another_object_continue_the_same_timer()
    {
        var clock = new SceneObject("Clock");
        var m = Timer(clock, exitRemove: false);
        // Pause and Resume return to Idle through FINISHED, so the remote is ready for its next
        // event.
        var remote = ActionFixture.Machine(new SceneObject("Remote"),
            new FsmState("Idle").On("pause", "Pause").On("resume", "Resume"),
            new FsmState("Pause", new PDSchedulePause { target = Other(clock), ID = 7 }).On("FINISHED", "Idle"),
            new FsmState("Resume", new PDScheduleResume { target = Other(clock), ID = 7 }).On("FINISHED", "Idle"));

        Seconds(1.5f);
        remote.SendEvent("pause");
        // The pause is longer than two intervals, so a timer that kept running would have fired.
        Seconds(5f);
        Assert.Equal(0, Fired(m));
        remote.SendEvent("resume");
        Seconds(0.6f); // 1.5 s were already counted
        Assert.Equal(1, Fired(m));

        m.SendEvent("stop"); // kept after its state is left
        // Counted time is now 4.2 s, past the second due time at 4 s; Idle does the counting.
        Seconds(2.1f);
        Assert.Equal(2, Fired(m));

        // The next 4 s would span two ticks. With their object destroyed, they must not cause a
        // warning or an error.
        SceneObject.DestroyImmediate(clock);
        Seconds(4f);
        Assert.DoesNotContain(_f.Log.Lines, l => l.level >= LogLevel.Warning);
    }

    [Fact]
    public void Pause_of_an_unknown_id_or_an_object_without_schedules_does_nothing()
    {
        var clock = new SceneObject("Clock");
        var m = Timer(clock);
        // One pause has the right object but the wrong id, the other the right id but an object
        // without a timer; the clock must still tick at 2 s.
        ActionFixture.Machine(new SceneObject("Remote"),
            new FsmState("P", new PDSchedulePause { target = Other(clock), ID = 8 }, new PDSchedulePause { target = Other(new SceneObject("Bare")), ID = 7 }));
        Seconds(2.1f);
        Assert.Equal(1, Fired(m));
    }

    [Fact]
    public void A_second_schedule_under_one_id_replaces_the_first()
    {
        var o = new SceneObject("Clock");
        // ExitRemove is off, so leaving One does not remove this timer. Only the registration of
        // the second under the same id can silence it.
        var first = new PDSchedule { ID = 1, Interval = 1f, Event = "a", ExitRemove = false };
        var second = new PDSchedule { ID = 1, Interval = 1f, Event = "b", ExitRemove = false };
        var a = new Mark(new List<string>());
        var m = ActionFixture.Machine(o,
            new FsmState("One", first).On("FINISHED", "Two"), new FsmState("Two", second).On("a", "A"), new FsmState("A", a));
        Seconds(3f);
        // State A is entered only through event a. Three intervals without an entry show that the
        // first timer no longer fires.
        Assert.Empty(a.Seen);
        Assert.True(_f.Log.Has("id 1 is registered twice"));
    }

    /// <summary>
    /// Points an action at the given object instead of the one its own machine sits on.
    /// </summary>
    private static FsmTarget Other(SceneObject o) => new() { UseOwner = false, Other = new FsmSceneObject { Value = o } };

    [Fact]
    public void Distance_uses_the_x_y_parts_and_the_guide_marker_never_finishes()
    {
        var store = new FsmFloat { };
        // The x and y differences 3 and 4 give 5. Had z counted, with its difference of 12, the
        // result would be 13.
        var d = new PDVector2Distance { oneVariable = new FsmVector3(new Vector3(0, 0, 5)), towVariable = new FsmVector3(new Vector3(3, 4, -7)), storeDistance = store };
        var guide = new PDNewguidelines();
        ActionFixture.Machine(new SceneObject("Ruler"), new FsmState("Measure", d, guide));
        Assert.Equal(5f, store.Value, 5);
        Assert.True(d.Finished);
        Assert.False(guide.Finished);
    }

    [Fact]
    public void Panel_actions_send_their_panel_requests()
    {
        ActionFixture.Machine(new SceneObject("Pic"), new FsmState("S",
            new PdChacterInit(), new PdChangeItem { SayID = 4, GoImg = new FsmObject { Value = "pic" } }, new PdClosePanel { PanelId = 10 }));
        Assert.Equal("KVUIShow(12) KVUIUserData(10,say 4) KVUIShow(10) KVUIHide(10)", string.Join(" ", _f.Sent));
        // Args[1] belongs to the second event sent, KVUIUserData, and its item 1 follows the panel
        // number 10.
        Assert.Equal("pic", ((SayInit)_f.Args[1][1]).GoImg);
        // The action sets no point here, so this is the position it passes on by itself.
        Assert.Equal(new Vector2(-10000, 0), ((SayInit)_f.Args[1][1]).point);
    }
}
