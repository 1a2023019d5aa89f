/*
 * Feeds pointer and key frames to the input module and checks which events arrive at recorder
 * components on the targets. Most tests go through UIWorld.Frame or Tap, which set the pointer
 * position and whether it is held. The key tests call Input.NextFrame and World.Step themselves,
 * because they need keys in the frame. Time advances only by the steps a test runs, so the double
 * tap and key repeat intervals are exact multiples of the frame length.
 */
using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Physics;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;
using WordStory.Core;
using WordStory.UI;

namespace WordStory.Tests.UI;

public class KVInputModuleTests : IDisposable
{
    private readonly UIWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Returns the recorder together with the screen position of its element, since taps are given
    /// in screen pixels and not in canvas units.
    /// </summary>
    private (PointerRecorder rec, Vector2 at) Target()
    {
        var go = _w.Element("Target", Vector2.Zero, new Vector2(200, 200));
        return (go.AddComponent<PointerRecorder>(), _w.ScreenOf(go));
    }

    [Fact]
    public void A_ban_silences_presses_and_the_release_of_a_finger_pressed_before_it()
    {
        var (rec, at) = Target();
        _w.Module.Ban = true;
        _w.Tap(at);
        Assert.Empty(rec.Events);

        _w.Module.Ban = false;
        // The finger goes down before the ban and lifts during it. The release has to be
        // swallowed, so "down" stays alone, without "up" or "click".
        _w.Frame(at, true);
        _w.Module.Ban = true;
        _w.Frame(at, false);
        _w.Frame(at, false);
        Assert.Equal(new[] { "down" }, rec.Events);
    }

    [Theory]
    [InlineData(true, 0.25, 2)]
    [InlineData(true, 0.35, 1)]
    [InlineData(false, 0.25, 2)]
    [InlineData(false, 0.35, 1)]
    public void A_second_tap_within_three_tenths_of_a_second_counts_as_a_double_tap(bool touch, double gap, int count)
    {
        KVInputModule.TouchSupported = touch;
        var (rec, at) = Target();
        const double step = 0.05;
        _w.Tap(at, step);
        // Two steps of the gap are left to the taps themselves: 0.25 s is 5 steps and gives 3 idle
        // frames, 0.35 s is 7 steps and gives 5. Rounding comes before the cast because the
        // quotient may land just under a whole number, which the cast would cut down.
        for (int i = 0; i < (int)Math.Round(gap / step) - 2; i++) _w.Frame(at, false, step);
        _w.Tap(at, step);
        Assert.Equal(new[] { "down", "up", "click", "down", "up", "click" }, rec.Events);
        Assert.Equal(new[] { 1, count }, rec.ClickCounts);
    }

    [Fact]
    public void A_module_that_could_not_activate_while_unfocused_activates_when_focus_returns()
    {
        var (_, at) = Target();
        var first = _w.Element("First", new Vector2(0, 300), new Vector2(100, 100));
        // The selection starts empty and FirstSelected is set, so a selection of First later shows
        // that the module has activated.
        _w.Module.EventSystem.SetSelected(null);
        _w.Module.EventSystem.FirstSelected = first;
        Application.IsFocused = false;
        _w.Frame(at, true); // a press on the unfocused window: the module wants to activate
        _w.Frame(at, false);
        Assert.Null(_w.Module.EventSystem.CurrentSelected);

        Application.IsFocused = true;
        // A small pointer move without a press is enough to activate the module once focus is
        // back.
        _w.Frame(at + new Vector2(10, 0), false);
        Assert.Same(first, _w.Module.EventSystem.CurrentSelected);
    }

    [Theory]
    [InlineData(KeyCode.Tab)]
    [InlineData(KeyCode.Right)]
    [InlineData(KeyCode.Down)]
    public void The_first_key_of_a_run_whose_pointer_never_moved_moves_the_focus(KeyCode key)
    {
        Target();
        var f = new InputFrame { MousePosition = Vector2.Zero }; // a headless run: the pointer stays in its corner
        _w.Frame(Vector2.Zero, false);
        f.KeysPressed.Add(key);
        // The frame keeps the pointer at zero, where the frame before it was, so the key is the
        // only input that changes.
        Input.NextFrame(f, _w.World.Time.RealTime);
        _w.World.Step();
        Assert.Equal("Target", UIFocus.Current?.Name);
    }

    [Fact]
    public void The_pointer_is_over_a_UI_object_only_while_on_an_element_that_takes_raycasts()
    {
        var (_, at) = Target();
        var quiet = _w.Element("Quiet", new Vector2(0, -300), new Vector2(200, 200));
        quiet.GetComponent<Image>()!.RaycastTarget = false;
        var cases = new (Vector2 pointer, bool held, bool over)[]
        {
            (at, false, true),   // hovering with the mouse
            (at, true, true),    // pressed: finger 0
            (_w.ScreenOf(quiet), false, false),
            (new Vector2(5, 5), false, false),
        };
        foreach (var (pointer, held, over) in cases)
        {
            _w.Frame(pointer, held);
            Assert.Equal(over, KVUtility.IsPointerOverObject(0));
            // Lifts the finger so that the next case does not begin with a press still held.
            _w.Frame(pointer, false);
        }
        Assert.False(KVUtility.IsPointerOverObject(3)); // no such finger
    }

    [Fact]
    public void The_pointer_data_of_the_fingers_is_dropped_once_no_finger_touches()
    {
        var (_, at) = Target();
        _w.Frame(at, true);
        Assert.Equal("Target", _w.Module.GetCurPointerData(0)!.CurrentRaycast.Object!.Name);
        // The first of these frames delivers the release and the second has no touch at all; the
        // data must be gone after both.
        _w.Frame(at, false);
        _w.Frame(at, false);
        Assert.Null(_w.Module.GetCurPointerData(0));
        Assert.Equal(0, _w.Module.PointerCount);
    }

    /// <summary>
    /// Each row lists the answers of the filters on the front body and names the body that should
    /// take the press. With no filter, or with at least one true, Front takes it; when all answers
    /// are false the press falls through to Back.
    /// </summary>
    public static TheoryData<bool[], string> Filters => new()
    {
        { Array.Empty<bool>(), "Front" },
        { new[] { false, true }, "Front" },
        { new[] { true, false }, "Front" },
        { new[] { false, false }, "Back" },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void A_2D_hit_passes_when_any_of_its_filters_accepts_it(bool[] answers, string receiver)
    {
        SceneObject Body(string name, float z)
        {
            var go = new SceneObject(name);
            // The two bodies share x and y and differ only in z, so a ray through the screen
            // centre meets both.
            go.Transform.Position = new Vector3(0, 0, z);
            go.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
            go.AddComponent<PointerRecorder>();
            return go;
        }
        var front = Body("Front", 0);
        var back = Body("Back", 1);
        foreach (var a in answers) front.AddComponent<FixedFilter>().Answer = a;
        if (answers.Length > 0) back.AddComponent<KVEventTriggerListener>(); // accepts by default

        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);
        var hits = new List<UIHit>();
        _w.Camera.SceneObject.GetComponent<KV2DRaycaster>()!.Raycast(new PointerData(null) { Position = centre }, hits);
        // The raycaster is called directly first, to check the order of the hits: z 0 comes before
        // z 1, and a rejected front body is missing from the list.
        Assert.Equal(answers.Length == 0 || answers.Contains(true) ? new[] { "Front", "Back" } : new[] { "Back" }, hits.Select(h => h.Object!.Name));

        // The same spot is then tapped through the module. Only the first accepted hit may receive
        // "down", even when both bodies are in the hit list.
        _w.Tap(centre);
        var got = new[] { front, back }.Where(o => o.GetComponent<PointerRecorder>()!.Events.Contains("down")).Select(o => o.Name);
        Assert.Equal(new[] { receiver }, got);
    }

    [Fact]
    public void Holding_a_direction_moves_once_again_after_the_delay_then_at_the_repeat_rate()
    {
        var go = _w.Element("Selected", Vector2.Zero, new Vector2(10, 10));
        var moves = go.AddComponent<MoveRecorder>();
        _w.Module.EventSystem.SetSelected(go);
        var held = new InputFrame();
        held.KeysHeld.Add(KeyCode.Right);
        // 0.05 s frames: the first move at once, the next after the 0.5 s delay, then every 0.1 s
        for (int i = 0; i < 20; i++)
        {
            Input.NextFrame(held, _w.World.Time.RealTime);
            _w.World.Step(0.05);
        }
        // Twenty frames make one second, which has room for moves at about 0, 0.5, 0.6 and 0.7 s.
        // Each upper bound below allows one late frame of 0.05 s and a little rounding.
        Assert.True(moves.Times.Count >= 4);
        Assert.InRange(moves.Times[1] - moves.Times[0], 0.5, 0.551);
        Assert.InRange(moves.Times[2] - moves.Times[1], 0.1, 0.151);
        Assert.InRange(moves.Times[3] - moves.Times[2], 0.1, 0.151);
    }
}

/// <summary>
/// Stamps each move with the real time since startup, so the test can measure the gaps between
/// moves. It has to sit on the selected object, which is where the moves are sent.
/// </summary>
public sealed class MoveRecorder : Behaviour, IMoveReceiver
{
    public readonly List<double> Times = new();
    public void OnMove(MoveEventData e) => Times.Add(Time.RealtimeSinceStartup);
}

