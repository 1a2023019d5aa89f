/*
 * Checks the pointer input base through a small touch module, and how graphics and receivers
 * behave when components are added to them. The tests drive the fixture's mouse frame by frame
 * with Step or Click, then read an EventRecorder, a DrawList or the world's warnings.
 * TouchOnlyModule turns the current touches into press, move and drag calls, while Mirror, Grey
 * and Thrower are helper components for single tests. The fixture already holds an enabled
 * DefaultInputModule, so a test that wants another module to act has to disable that one first.
 */
using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Demo;
using Engine.UI.Events;

namespace Engine.Tests.UI;

/// <summary>A touch-only module built on the pointer input base, as a game's own module would be.</summary>
public sealed class TouchOnlyModule : PointerInputBase
{
    protected internal override void Update() => Process();

    public override void Process()
    {
        // Each touch goes through press handling before move and drag. A released finger gets the
        // press step alone, which is where its up and click are sent.
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var data = GetTouchPointerEventData(Input.GetTouch(i), out bool pressed, out bool released);
            ProcessPress(data, pressed, released, isTouch: true);
            if (!released) { ProcessMove(data); ProcessDrag(data); }
        }
        // The table is emptied in a frame without touches, not in the release frame, so a finger's
        // data can still be looked up just after it lifts.
        if (Input.TouchCount == 0) PointerDataTable.Clear();
    }
}

public class PointerBaseTests : IDisposable
{
    private readonly UIFixture _f = new();
    public void Dispose() => _f.Dispose();

    private sealed class Mirror : Behaviour, IQuadModifier
    {
        /// <summary>
        /// Reflects each corner about the vertical line through the rectangle's centre, x' = 2 * cx
        /// - x. With the centre at 280, a corner at 230 moves to 330. The corners keep their
        /// indices, so P0 ends up on the right.
        /// </summary>
        public void ModifyQuads(List<UIQuad> quads, Rect rect)
        {
            for (int i = 0; i < quads.Count; i++)
            {
                var q = quads[i];
                float cx = rect.Center.X;
                q.P0.X = 2 * cx - q.P0.X; q.P1.X = 2 * cx - q.P1.X; q.P2.X = 2 * cx - q.P2.X; q.P3.X = 2 * cx - q.P3.X;
                quads[i] = q;
            }
        }
    }

    private sealed class Grey : Behaviour, IMaterialModifier
    {
        /// <summary>
        /// A graphic without a material gets a new one here; a material that is passed in is
        /// changed in place and returned.
        /// </summary>
        public Material? ModifyMaterial(Material? m)
        {
            m ??= new Material("KorvaUI/Default");
            UIShader.SetGrey(m, true);
            return m;
        }
    }

    [Fact]
    public void A_touch_module_on_the_base_taps_and_forgets_its_fingers_after_release()
    {
        // With the default module off, the recorded events can come from the touch module alone.
        _f.Module.Enabled = false;
        var module = new SceneObject("Touch").AddComponent<TouchOnlyModule>();
        var rec = _f.Element("Btn", null, Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<EventRecorder>();
        var p = new Vector2(270, 480);
        // The fixture sets mouse fields only, so this test relies on Input reporting the held left
        // button as touch 0.
        _f.Step(p, true);
        Assert.NotNull(module.GetPointerDataIfAny(0));
        Assert.Equal("Btn", module.GetPointerDataIfAny(0)!.CurrentRaycast.Object!.Name);
        // The first of these frames carries the released touch and sends up and click. The second
        // has no touches, so Process clears the table and the lookup below gives null.
        _f.Step(p, false);
        _f.Step(p, false);
        Assert.Equal(new[] { "enter", "down", "up", "click", "exit" }, rec.Events);
        Assert.Null(module.GetPointerDataIfAny(0));
    }

    [Fact]
    public void Quad_and_material_modifiers_change_what_a_graphic_draws()
    {
        var rt = _f.Element("Pic", null, new Vector2(10, 0), new Vector2(100, 50));
        rt.SceneObject.AddComponent<Mirror>();
        rt.SceneObject.AddComponent<Grey>();
        var g = rt.SceneObject.GetComponent<Image>()!;
        // The modifiers were added after the Image, so the graphic is marked dirty before it is
        // drawn.
        g.SetAllDirty();
        var list = new DrawList();
        _f.Canvas.Draw(new DrawContext(list));
        var q = list.Items[0];
        Assert.Equal((330f, 230f), (q.P0.X, q.P1.X)); // the bottom-left corner of the picture now on the right
        Assert.True(q.Material!.IsKeywordEnabled(UIShader.GreyKeyword));
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_still_run()
    {
        var o = _f.Element("Btn", null, Vector2.Zero, new Vector2(100, 100)).SceneObject;
        // The thrower is added ahead of the recorder, so the recorder's click shows that the
        // exception did not end the delivery.
        o.AddComponent<Thrower>();
        var rec = o.AddComponent<EventRecorder>();
        _f.Click(new Vector2(270, 480));
        Assert.Contains("click", rec.Events);
        Assert.Contains(_f.T.Warnings, w => w.Contains("IPointerClickReceiver") && w.Contains("boom"));
    }

    [Fact]
    public void The_demo_button_grows_smoothly_while_held_and_settles_back()
    {
        var rt = _f.Element("Btn", null, Vector2.Zero, new Vector2(100, 100));
        rt.SceneObject.AddComponent<GrowWhilePressed>();
        var p = new Vector2(270, 480);
        _f.Step(p, true);
        _f.Step(p, true);
        // After two held frames the scale must be on its way but not yet at 1.1, which rules out a
        // jump to the full size.
        float early = rt.LocalScale.X;
        for (int i = 0; i < 30; i++) _f.Step(p, true);
        Assert.InRange(early, 1.001f, 1.09f);
        Assert.Equal(1.1f, rt.LocalScale.X, 3);
        for (int i = 0; i < 30; i++) _f.Step(p, false);
        // This comparison has no tolerance: within 30 frames, half a second, the scale has to land
        // on exactly one.
        Assert.Equal(Vector3.One, rt.LocalScale);
    }

    private sealed class Thrower : Behaviour, IPointerClickReceiver
    {
        public void OnPointerClick(PointerData e) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Only_the_earliest_enabled_module_processes_input()
    {
        var second = new SceneObject("Scene Events").AddComponent<DefaultInputModule>();
        var rec = _f.Element("Btn", null, Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<EventRecorder>();
        var p = new Vector2(270, 480);
        _f.Click(p);
        // If both modules handled the click, each of these events would appear twice. Enter and
        // exit are filtered out, as hovering is not what is being counted.
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events.Where(e => e is "down" or "up" or "click"));
        Assert.False(second.IsCurrentModule);

        _f.Module.Enabled = false;
        // No frame runs in between, so the second module has to become current as soon as the
        // first is disabled.
        Assert.True(second.IsCurrentModule);
        rec.Events.Clear();
        _f.Click(p);
        Assert.Equal(new[] { "down", "up", "click" }, rec.Events.Where(e => e is "down" or "up" or "click"));
    }
}
