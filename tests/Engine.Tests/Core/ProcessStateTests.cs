/*
 * Guards the rule that the engine's static state can be put back to that of a fresh start within
 * one process. One test looks through the engine assembly for statics that no reset covers,
 * another dirties many of them and compares snapshots taken before use and after the reset. The
 * last one registers two probe entries to see the order of the stages and what a failing entry
 * does. The probes stay registered for the life of the process, so a flag keeps them quiet outside
 * their own test.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Inputs;
using Engine.Java;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Events;

namespace Engine.Tests.Core;

public class ProcessStateTests
{
    [Fact]
    public void Every_mutable_static_of_the_engine_has_a_reset_or_a_reason_to_be_kept()
    {
        var missing = StateGuard.Unregistered(typeof(World).Assembly);
        Assert.True(missing.Count == 0, "statics without a reset: add each to an entry in Core/EngineProcessState.cs, or mark it [KeptAcrossResets(\"why\")]:\n" + string.Join("\n", missing));
        // A static may be kept only with a reason in words; a blank one fails here under the name
        // of its field.
        Assert.All(StateGuard.KeptFields(typeof(World).Assembly), k => Assert.False(string.IsNullOrWhiteSpace(k.reason), k.field));
    }

    [Fact]
    public void A_reset_after_the_engine_was_used_gives_the_state_of_a_fresh_start()
    {
        // Tests that ran earlier in the process may have changed statics, so the reference
        // snapshot is taken only after a reset.
        ProcessState.ResetAll();
        var fresh = StateGuard.Snapshot(typeof(World).Assembly);
        string dir = Directory.CreateTempSubdirectory("ws-state-").FullName;
        try
        {
            // The world is disposed before the reset below, so what the snapshots compare is what
            // outlives a world.
            using (var w = new TestWorld())
            {
                var go = new SceneObject("Button");
                go.AddComponent<RectTransform>();
                go.AddComponent<Button>();
                new SceneObject("Events").AddComponent<DefaultInputModule>();
                w.Frames(2);
                UIFocus.Set(go);
                UIFocus.Shown = true;
                Input.NextFrame(new InputFrame { MouseLeft = true, MousePosition = new Vector2(3, 4) }, 1);
                Input.PointerOwner = this;
                Screen.SetLogicalSize(100, 200);
                Application.Identifier = "org.example";
                Application.SystemLanguage = "zh-CN";
                Application.PersistentDataPath = dir;
                Application.Quit();
                SortingLayers.Define("Front");
                JavaBridge.Register("org.example.Thing", typeof(ProcessStateTests));
                TextMetrics.Current = new ApproximateTextMeasurer();
                UILayerRules.Current = new Engine.Tests.UI.AllBut("nothing");
                Log.OpenFile(Path.Combine(dir, "test.log"));
                // The current culture belongs to the runtime and not to a static of the engine
                // assembly, so the snapshots can't show it; it gets its own assertion after the
                // reset.
                System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("th-TH");
            }
            ProcessState.ResetAll();
            var left = StateGuard.Differences(fresh, StateGuard.Snapshot(typeof(World).Assembly));
            Assert.True(left.Count == 0, "statics differ from a fresh start after a reset:\n" + string.Join("\n", left));
            Assert.Same(System.Globalization.CultureInfo.InvariantCulture, System.Globalization.CultureInfo.CurrentCulture);
            Assert.False(Log.HasFile);
        }
        finally
        {
            // The reset comes before the delete because the log file lies in this directory, and
            // an open file can block its removal on some systems. It also cleans up when an
            // assertion above has failed.
            ProcessState.ResetAll();
            Directory.Delete(dir, true);
        }
    }

    private static readonly List<string> Ran = new();
    /// <summary>
    /// While this is false both probes return without recording or throwing, so they don't disturb
    /// resets made by other tests.
    /// </summary>
    private static bool s_probing;

    // two entries that record their turn while probing, the world one failing (added once for the process)
    private static readonly Lazy<bool> Probes = new(() =>
    {
        // The hook is added before the world entry, the reverse of the stage order, so a reset
        // that ran entries in order of registration would record "hook" first and fail the test.
        ProcessState.Add(ResetStage.Hooks, "probe: a hook", () => { if (s_probing) Ran.Add("hook"); });
        ProcessState.Add(ResetStage.World, "probe: the world", () =>
        {
            if (!s_probing) return;
            Ran.Add("world");
            // Thrown after the turn is recorded, so the list shows that the entry ran as well as
            // that it failed.
            throw new InvalidOperationException("broken on purpose");
        });
        return true;
    });

    [Fact]
    public void Entries_reset_stage_by_stage_and_one_that_fails_is_named_after_all_the_others_ran()
    {
        _ = Probes.Value;
        var order = ProcessState.Entries.Select(e => e.Stage).ToList();
        // OrderBy is stable: entries of one stage keep their places, and the comparison fails only
        // if a stage comes out of turn.
        Assert.Equal(order.OrderBy(s => s), order);

        Ran.Clear();
        // A size unlike the default, so the width of 540 checked below can only come from the
        // reset.
        Screen.SetLogicalSize(10, 10);
        s_probing = true;
        try
        {
            var e = Assert.Throws<AggregateException>(ProcessState.ResetAll);
            // Assert.Single also proves that the probe was the only entry to fail; the message
            // must name both its stage and its label.
            Assert.Contains("World \"probe: the world\" failed: broken on purpose", Assert.Single(e.InnerExceptions).Message);
            Assert.Equal(new[] { "world", "hook" }, Ran); // added later, the world still goes first
            Assert.Equal(540, Screen.Width); // the settings, after it, were reset too
        }
        finally
        {
            // Cleared first, or the reset on the next line would run the failing probe again and
            // throw out of the finally block.
            s_probing = false;
            ProcessState.ResetAll();
        }
    }
}
