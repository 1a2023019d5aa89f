/*
 * Drives PDAudioCtrl and KVAudioSource directly and compares two views of the result: the clips a
 * component remembers in m_loops, and the players that are really sounding in the fixture. The
 * fixture has to exist before Setup adds components. Requests and stops take effect in the records
 * at once, while the tests let a frame pass before they expect a stopped player to be gone. Delays
 * run on game time, so the tests count frames and may change TimeScale.
 */
using Engine.Core;
using Engine.Sound;
using WordStory.Sound;

namespace WordStory.Tests.Sound;

public class PDAudioCtrlTests
{
    private static (PDAudioCtrl ctrl, AudioClip clip) Setup()
    {
        var o = new SceneObject("stage");
        return (o.AddComponent<PDAudioCtrl>(), AudioClip.Create("door", 1f));
    }

    [Fact]
    public void ALoopRequestedTwicePlaysOnceAndIsRememberedOnce()
    {
        using var f = new AudioFixture();
        var (ctrl, clip) = Setup();
        ctrl.PlaySoundFSMAction(clip, 0f, true);
        ctrl.PlaySoundFSMAction(clip, 0f, true);
        Assert.Single(f.Players);
        Assert.Equal(new[] { clip }, ctrl.m_loops);

        ctrl.StopLoopSound(clip);
        Assert.Empty(ctrl.m_loops);
        // m_loops is already empty here, but the player is only expected to be gone after another
        // frame.
        f.Frames();
        Assert.Empty(f.Players);
    }

    /// <summary>
    /// The limit for playing at once lies from 0.00001 up to, but not including, 0.00002. Both
    /// sides end with one playing clip after three frames; they differ only in whether it exists
    /// before the first frame.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.00001f, true)]
    [InlineData(0.00002f, false)]
    public void TinyDelaysPlayAtOnce(float delay, bool atOnce)
    {
        using var f = new AudioFixture();
        var (ctrl, clip) = Setup();
        ctrl.PlaySoundFSMAction(clip, delay, false);
        Assert.Equal(atOnce, f.Players.Count == 1);
        f.Frames(3);
        Assert.True(Assert.Single(f.Players).IsPlaying);
    }

    [Fact]
    public void DelayedPlayStartsAfterItsGameTime()
    {
        using var f = new AudioFixture();
        var (ctrl, clip) = Setup();
        World.Current.Time.TimeScale = 0.5f;
        ctrl.PlaySoundFSMAction(clip, 0.5f, false);
        f.Frames(54); // 0.45 s of game time
        Assert.Empty(f.Players);
        // At half speed 66 frames of 1/60 s make 0.55 s of game time, just past the 0.5 s delay.
        f.Frames(12);
        Assert.True(Assert.Single(f.Players).IsPlaying);
    }

    [Fact]
    public void DisablingCancelsADelayedPlay()
    {
        using var f = new AudioFixture();
        var (ctrl, clip) = Setup();
        ctrl.PlaySoundFSMAction(clip, 0.5f, true);
        f.Frames(10);
        // Only ten frames have passed, so the play is still waiting. The 60 frames after
        // re-enabling would outlast the delay if it had survived.
        ctrl.SceneObject.SetActive(false);
        ctrl.SceneObject.SetActive(true);
        f.Frames(60);
        Assert.Empty(f.Players);
        Assert.Empty(ctrl.m_loops);
    }

    [Fact]
    public void DisablingStopsItsLoopsAndLetsOneShotsPlayOn()
    {
        using var f = new AudioFixture();
        var (ctrl, door) = Setup();
        var hum = AudioClip.Create("hum", 1f);
        var bell = AudioClip.Create("bell", 1f);
        ctrl.PlayLoopSound(door);
        ctrl.PlayLoopSound(hum);
        ctrl.PlaySound(bell);

        ctrl.Enabled = false;
        Assert.Empty(ctrl.m_loops);
        // The manager forgets the one-shot here as well, yet its player goes on sounding.
        Assert.Empty(f.Manager.m_soundDic);
        f.Frames();
        Assert.Equal("bell", Assert.Single(f.Players).Clip!.Name);

        ctrl.Enabled = true;
        ctrl.PlayLoopSound(door); // a re-enabled component remembers nothing
        Assert.Equal(new[] { door }, ctrl.m_loops);
    }

    [Fact]
    public void LoopOfAnotherComponentIsRecordedAndStoppedByBoth()
    {
        using var f = new AudioFixture();
        var (a, clip) = Setup();
        var b = new SceneObject("other").AddComponent<PDAudioCtrl>();
        a.PlayLoopSound(clip);
        b.PlayLoopSound(clip);
        Assert.Single(f.Players);
        // b remembers the loop although a started the only player, which is why disabling b
        // silences it for both.
        Assert.Single(b.m_loops);

        b.SceneObject.SetActive(false);
        f.Frames();
        Assert.Empty(f.Players);
    }

    [Fact]
    public void AudioSourcePlaysItsClipAndStopsOnlyLoops()
    {
        using var f = new AudioFixture();
        var o = new SceneObject("button");
        var loop = o.AddComponent<KVAudioSource>();
        loop.m_AudioClip = AudioClip.Create("hum", 1f);
        loop.m_Loop = true;
        var once = o.AddComponent<KVAudioSource>();
        once.m_AudioClip = AudioClip.Create("click", 1f);

        loop.Play();
        once.Play();
        loop.Stop();
        once.Stop();
        f.Frames();
        Assert.Equal("click", Assert.Single(f.Players).Clip!.Name);
    }
}
