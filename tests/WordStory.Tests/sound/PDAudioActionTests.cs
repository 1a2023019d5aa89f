/*
 * Plays clips through state machine actions and checks which players are left in the fixture. A
 * test builds its object and states first, then lets frames pass, since the players are inspected
 * only after the machine has had time to enter or leave a state. AudioFixture is created before
 * the clips and components, and KVAudioManager.SP is shared with the code under test.
 */
using Engine.Core;
using Engine.Sound;
using Engine.StateMachines;
using WordStory.Sound;

namespace WordStory.Tests.Sound;

public class PDAudioActionTests
{
    [Theory]
    [InlineData(true, true, false)]   // a loop that stops with its state
    [InlineData(true, false, true)]   // a loop that plays on
    [InlineData(false, true, false)]  // a one-shot is never stopped on exit, it ends by itself
    public void Leaving_the_state_stops_only_a_loop_that_asks_for_it(bool loop, bool stopOnExit, bool playingAfter)
    {
        using var f = new AudioFixture();
        // The one-shot lasts only 0.05 s, so it runs out during the ten frames after the event
        // without being stopped.
        var clip = AudioClip.Create("hum", loop ? 1f : 0.05f);
        var o = new SceneObject("Radio");
        var m = o.AddComponent<StateMachine>();
        m.AddState(new FsmState("On", new PDAudioPlay { audioClip = new FsmObject { Value = clip }, isLoop = loop, stopOnExit = stopOnExit }).On("off", "Off"));
        // Off stops a different clip, so silence after the event cannot be credited to this
        // action.
        m.AddState(new FsmState("Off", new PDAudioStop { audioClip = new FsmObject { Value = AudioClip.Create("other", 1f) } }));
        f.Frames();
        Assert.NotNull(o.GetComponent<PDAudioCtrl>());
        Assert.Single(f.Players);

        m.SendEvent("off");
        f.Frames(10);
        Assert.Equal(playingAfter, f.Players.Count == 1);
    }

    [Fact]
    public void Stop_ends_every_copy_of_the_clip()
    {
        using var f = new AudioFixture();
        var clip = AudioClip.Create("bell", 1f);
        KVAudioManager.SP.PlaySound(clip, true);
        var m = new SceneObject("Bell").AddComponent<StateMachine>();
        m.AddState(new FsmState("Quiet", new PDAudioStop { audioClip = new FsmObject { Value = clip } }));
        f.Frames(2);
        Assert.Empty(f.Players);
    }
}
