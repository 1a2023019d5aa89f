/*
 * Guards the rule that ProcessState.ResetAll brings the process back to a fresh start. One test
 * uses reflection to find static fields that neither a reset nor a stated reason covers. The other
 * takes a snapshot of the statics, dirties them with a program run and a played game, and compares
 * after each reset.
 */
using Engine.Core;
using Engine.Inputs;
using Engine.Tests;
using WordStory.Game;
using WordStory.Tests.Game;
using WordStory.Tests.Screens;

namespace WordStory.Tests.Core;

public class ProcessStateTests
{
    private static readonly System.Reflection.Assembly[] Ours =
        { typeof(World).Assembly, typeof(WordStory.Core.KVDirector).Assembly, typeof(DesktopSdk.DesktopPlugin).Assembly };

    public static TheoryData<string> Assemblies => new() { "WordStory", "DesktopSdk" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void Every_mutable_static_has_a_reset_or_a_reason_to_be_kept(string name)
    {
        var assembly = Ours.Single(a => a.GetName().Name == name);
        var missing = StateGuard.Unregistered(assembly);
        Assert.True(missing.Count == 0, $"statics without a reset: add each to an entry in {name}'s *ProcessState.cs, or mark it [KeptAcrossResets(\"why\")]:\n" + string.Join("\n", missing));
        Assert.All(StateGuard.KeptFields(assembly), k => Assert.False(string.IsNullOrWhiteSpace(k.reason), k.field));
    }

    [Fact]
    public void A_reset_after_a_program_run_and_a_played_game_gives_the_state_of_a_fresh_start()
    {
        // Earlier tests in the same process may have left state behind, so the reference is taken
        // only after a reset.
        ProcessState.ResetAll();
        var fresh = StateGuard.Snapshot(Ours);

        // the host's own start: options, log file, language, culture, clock, the SDK
        string dir = Directory.CreateTempSubdirectory("ws-state-").FullName;
        try
        {
            Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "20", "--lang", "zh-CN", "--now", "2030-01-02T03:04:05Z", "--data-dir", dir }, new StringWriter(), new StringWriter()));
            ProcessState.ResetAll();
            AssertFresh(fresh, "a program run");
        }
        finally
        {
            // Resets before deleting, also after a failure, so that nothing the run set up is
            // still using the folder.
            ProcessState.ResetAll();
            Directory.Delete(dir, true);
        }

        // a game played in Chinese into a level, with a panel over it and a key held
        using (var p = new ScreenPlay("zh-CN"))
        {
            p.CloseSignIn();
            Play.OpenLevel(p.Game, "w1", "s1");
            p.Seconds(1);
            p.Press(KeyCode.Escape);
            // Leaves a mouse button down on top of the open panel, so the reset has input state to
            // clear as well.
            Input.NextFrame(new InputFrame { MouseLeft = true }, 100);
            // Makes sure the level was really reached; otherwise the comparison below would pass
            // with little state to clear.
            Assert.Equal("s1", p.Scene);
        }
        ProcessState.ResetAll();
        AssertFresh(fresh, "a played game");
    }

    private static void AssertFresh(SortedDictionary<string, string> fresh, string after)
    {
        var left = StateGuard.Differences(fresh, StateGuard.Snapshot(Ours));
        Assert.True(left.Count == 0, $"after {after} and a reset, statics differ from a fresh start (their entry's reset misses them):\n" + string.Join("\n", left));
    }
}
