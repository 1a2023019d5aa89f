/*
 * Checks how pointer and key input reaches UI elements: which element is hit, and which events it
 * then receives in which order. The tests lay out elements through UIFixture, then feed it one
 * frame at a time with Step, giving a pointer position, a pressed state, keys or a time step.
 * Small recorder components on the elements note what arrives, and the tests compare those notes.
 * Pointer state carries over from one Step to the next, so the order of the calls is part of each
 * scenario.
 */
using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.UI;

public class EventTests : IDisposable
{
    private readonly UIFixture _f = new();
    public void Dispose() => _f.Dispose();

    // the overlay canvas is 540x960 with its centre at (270, 480)
    private static Vector2 Screen(float x, float y) => new(270 + x, 480 + y);

    /// <summary>
    /// Refuses every point, so an element that carries it can be hit nowhere.
    /// </summary>
    private sealed class Veto : Behaviour, IRaycastFilter
    {
        public bool IsRaycastLocationValid(Vector2 p, Camera? c) => false;
    }

    [Fact]
    public void Hits_come_front_to_back_and_skip_non_targets_and_masked_parts()
    {
        var back = _f.Element("Back", null, Vector2.Zero, new Vector2(200, 200));
        var front = _f.Element("Front", null, Vector2.Zero, new Vector2(100, 100));
        // The ghost is made last and covers both others, so it would come first in the hits if it
        // were a raycast target.
        var ghost = _f.Element("Ghost", null, Vector2.Zero, new Vector2(300, 300));
        ghost.SceneObject.GetComponent<Image>()!.RaycastTarget = false;
        var view = _f.Element("View", null, new Vector2(0, 300), new Vector2(100, 100));
        view.SceneObject.AddComponent<Mask>();
        // The row is 400 wide and reaches x = ±200, but its masked view ends at ±50. A point at x
        // = 150 is therefore inside the row and still hits nothing.
        var row = _f.Element("Row", view, Vector2.Zero, new Vector2(400, 50));

        Assert.Equal(new[] { "Front", "Back" }, _f.HitsAt(Screen(10, 10)).Select(h => h.Object!.Name));
        Assert.Equal(new[] { "Row", "View" }, _f.HitsAt(Screen(0, 300)).Select(h => h.Object!.Name));
        Assert.Empty(_f.HitsAt(Screen(150, 300))); // the row sticks out of its masked view there
        // Later siblings lie in front, so moving Front to the first place puts it behind Back.
        front.SetAsFirstSibling();
        Assert.Equal("Back", _f.HitsAt(Screen(10, 10))[0].Object!.Name);
    }

    [Fact]
    public void A_nested_canvas_with_a_higher_order_is_hit_first()
    {
        var a = _f.Element("Popup", null, Vector2.Zero, new Vector2(100, 100));
        var nested = a.SceneObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        // Later is the later sibling and would win by that rule; the popup's own sorting order of
        // 5 must outrank it.
        _f.Element("Later", null, Vector2.Zero, new Vector2(100, 100));
        Assert.Equal("Popup", _f.HitsAt(Screen(0, 0))[0].Object!.Name);
    }

    [Theory]
    [InlineData(true, false, new[] { "Parent" })]         // a veto on the child alone
    [InlineData(false, true, new string[0])]              // a veto on the parent covers its children
    [InlineData(true, true, new string[0])]
    public void Raycast_filters_on_the_element_or_its_parents_refuse_hits(bool onChild, bool onParent, string[] expected)
    {
        var parent = _f.Element("Parent", null, Vector2.Zero, new Vector2(200, 200));
        var child = _f.Element("Child", parent, Vector2.Zero, new Vector2(50, 50));
        if (onChild) child.SceneObject.AddComponent<Veto>();
        if (onParent) parent.SceneObject.AddComponent<Veto>();
        Assert.Equal(expected, _f.HitsAt(Screen(0, 0)).Select(h => h.Object!.Name));
    }

    [Fact]
    public void Press_and_release_on_a_button_clicks_it_and_leaving_before_release_does_not()
    {
        var b = _f.Element("Btn", null, Vector2.Zero, new Vector2(100, 100));
        var rec = b.SceneObject.AddComponent<EventRecorder>();
        _f.Click(Screen(0, 0));
        Assert.Equal(new[] { "enter", "down", "up", "click" }, rec.Events);

        // The pointer still rests on the button after the click, which is why the second list has
        // no new enter. At x = 300 it is outside the button's ±50, yet the release still goes to
        // the button that was pressed, as an up without a click.
        rec.Events.Clear();
        _f.Step(Screen(0, 0), true);
        _f.Step(Screen(300, 0), true);
        _f.Step(Screen(300, 0), false);
        Assert.Equal(new[] { "down", "exit", "up" }, rec.Events);
    }

    [Theory]
    [InlineData(0.25, 2)]
    [InlineData(0.35, 1)]
    public void Two_presses_close_together_count_as_a_double_click(double gap, int count)
    {
        var rec = _f.Element("Btn", null, Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<EventRecorder>();
        var p = Screen(0, 0);
        _f.Step(p, true, dt: 0.05);
        _f.Step(p, false, dt: 0.05);
        // The release step already used 0.05 s, so taking it off here puts the two presses exactly
        // gap apart: 0.05 + 0.20 = 0.25. The cases lie on either side of the double-click limit.
        _f.Step(p, true, dt: gap - 0.05);
        _f.Step(p, false, dt: 0.05);
        Assert.Equal(count, rec.LastClickCount);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_then_drops_on_the_target_under_the_pointer()
    {
        var src = _f.Element("Src", null, Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<DragRecorder>();
        var dst = _f.Element("Dst", null, new Vector2(0, 200), new Vector2(100, 100)).SceneObject.AddComponent<DragRecorder>();
        _f.Step(Screen(0, 0), true);
        _f.Step(Screen(0, 6), true);   // below the 10-pixel threshold
        Assert.DoesNotContain("begin-drag", src.Events);
        // This point is outside Src, whose top edge is at 50, and short of Dst, which starts at
        // 150. One step thus yields exit, begin-drag and the first drag; the next enters Dst and
        // yields the second drag.
        _f.Step(Screen(0, 100), true);
        _f.Step(Screen(0, 200), true);
        _f.Step(Screen(0, 200), false);
        // Up and end-drag go to the source even though the pointer is over the target, which gets
        // the drop. The recorders keep separate lists, so the order of drop against the source's
        // last events is not checked.
        Assert.Equal(new[] { "enter", "down", "exit", "begin-drag", "drag", "drag", "up", "end-drag" }, src.Events);
        Assert.Equal(new[] { "enter", "drop" }, dst.Events);
    }

    [Fact]
    public void Button_runs_saved_calls_and_listeners_and_not_when_disabled()
    {
        var b = _f.Element("Btn", null, Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Button>();
        var target = new SceneObject("Target").AddComponent<BindingTarget>();
        // A saved call names its method as text and is looked up at run time, so renaming Say
        // breaks this without a compile error.
        b.OnClick.m_Bindings.Add(new EventBinding { m_Target = target.SceneObject, m_Method = "Say", m_Argument = "hi" });
        int code = 0;
        b.OnClick.AddListener(() => code++);
        _f.Click(Screen(0, 0));
        Assert.Equal(new[] { "hi" }, target.Heard);
        Assert.Equal(1, code);

        b.Interactable = false;
        _f.Click(Screen(0, 0));
        // The tint changes over several frames, so the colour is compared only after the fade has
        // had time to end.
        for (int i = 0; i < 10; i++) _f.Step(); // the tint fades
        Assert.Equal(1, code);
        Assert.Equal(b.m_DisabledColor, b.TargetGraphic!.TintColor);
    }

    [Fact]
    public void Arrows_move_the_selection_enter_submits_and_escape_cancels()
    {
        var left = _f.Element("L", null, new Vector2(-100, 0), new Vector2(80, 80)).SceneObject.AddComponent<Button>();
        var right = _f.Element("R", null, new Vector2(100, 0), new Vector2(80, 80)).SceneObject.AddComponent<Button>();
        var cancel = right.SceneObject.AddComponent<CancelRecorder>();
        int clicks = 0;
        right.OnClick.AddListener(() => clicks++);
        _f.Step();
        var sys = UIEventSystem.Current!;
        sys.SetSelected(left.SceneObject);
        _f.Step(keys: KeyCode.Right);
        // A frame without keys releases the arrow, so that the next key counts as a new press.
        _f.Step();
        Assert.Equal(right.SceneObject, sys.CurrentSelected);
        // Enter and Escape act on the selected element. The listener and the cancel recorder both
        // sit on the right button, so the counts also prove that the selection moved there.
        _f.Step(keys: KeyCode.Enter);
        _f.Step();
        _f.Step(keys: KeyCode.Escape);
        Assert.Equal(1, clicks);
        Assert.Equal(1, cancel.Count);
    }

    [Fact]
    public void Holding_an_arrow_moves_once_then_after_the_delay_then_at_the_repeat_rate()
    {
        var moves = new SceneObject("Sel").AddComponent<MoveCounter>();
        _f.Step();
        UIEventSystem.Current!.SetSelected(moves.SceneObject);
        var times = new List<double>();
        double t = 0;
        for (int i = 0; i < 60; i++) // one second at 60 frames a second
        {
            int before = moves.Count;
            _f.Step(keys: KeyCode.Down);
            t += 1.0 / 60;
            // Times are noted after the step, so the first reads 1/60 and not 0. The checks below
            // use differences, where this offset cancels out, and their ranges leave about a frame
            // of slack.
            if (moves.Count > before) times.Add(t);
        }
        Assert.Equal(6, times.Count); // 0, 0.5, 0.6, 0.7, 0.8, 0.9
        Assert.InRange(times[1] - times[0], 0.49, 0.52);
        Assert.InRange(times[2] - times[1], 0.09, 0.12);
    }

    private sealed class CancelRecorder : Behaviour, ICancelReceiver
    {
        public int Count;
        public void OnCancel(UIEventData e) => Count++;
    }

    /// <summary>
    /// Only counts moves and passes the selection to nobody, so the held arrow keeps reaching the
    /// same object.
    /// </summary>
    private sealed class MoveCounter : Behaviour, IMoveReceiver
    {
        public int Count;
        public void OnMove(MoveEventData e) => Count++;
    }
}

/// <summary>
/// Notes each call as text that tells which method ran: Say("3") adds "3" while Count(3) adds "n3".
/// Hidden is private, so its entry can appear only if a caller gets past normal access rules.
/// </summary>
public sealed class BindingTarget : Behaviour
{
    public readonly List<string> Heard = new();
    public void Say(string s) => Heard.Add(s);
    public void Count(int n) => Heard.Add("n" + n);
    private void Hidden() => Heard.Add("hidden");
}
