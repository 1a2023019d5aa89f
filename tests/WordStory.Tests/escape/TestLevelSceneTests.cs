/*
 * Plays the TestLevel scene without a window: mouse frames are fed to Input, World.Current is
 * stepped, and the events that arrive are compared. The constructor subscribes to three tags and
 * stores what it hears in _bus. Load builds the scene and then empties that list, so it has to run
 * before Tap, which needs the main camera and the input and raycast components that Load adds. Tap
 * is three calls of Step at the picture's place on the screen.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Inputs;
using Engine.Rendering;
using Engine.StateMachines;
using WordStory.Core;
using WordStory.Escape;
using WordStory.Game;
using WordStory.UI;

namespace WordStory.Tests.Escape;

/// <summary>The test level played headless: a tap on a picture runs its machine, which hands the pick to the choice panel.</summary>
public class TestLevelSceneTests : IDisposable
{
    private readonly UserDataFixture _f = new();
    private readonly List<(string tag, object[] args)> _bus = new();
    private readonly InputFrame _frame = new();

    public TestLevelSceneTests()
    {
        _f.Users.Init();
        Engine.Serialization.ComponentRegistry.RegisterAssembly(typeof(LevelScene).Assembly);
        foreach (var tag in new[] { KVUIEvent.UIUserData, KVUIEvent.UIShow, PDEvent.GameOver })
            KVEventManager.SP.AddEvent(tag, (t, a) => _bus.Add((t, a)), this);
    }

    public void Dispose() => _f.Dispose();

    private void Step(Vector2 mouse, bool down)
    {
        // The input is handed over before the world steps, so this step already works with it. Its
        // time stamp is one sixtieth of a second ahead, the same length as the step. The one frame
        // object is reused for each call, hence the Clear.
        _frame.MousePosition = mouse;
        _frame.MouseLeft = down;
        Input.NextFrame(_frame, World.Current.Time.RealTime + 1.0 / 60.0);
        _frame.Clear();
        World.Current.Step(1.0 / 60.0);
    }

    private void Tap(string picture)
    {
        // Up, down, up at one point gives a press and a release with no movement between them. The
        // position is worked out once, before the first step.
        var at = Camera.Main!.WorldToScreenPoint(SceneObject.Find(picture)!.Transform.Position);
        Step(at, false);
        Step(at, true);
        Step(at, false);
    }

    /// <summary>Loads the level as the game does: the director's input module and the camera's raycaster come from outside the scene.</summary>
    private void Load()
    {
        Assert.True(Engine.Serialization.DataFile.LoadScene("TestLevel", World.Current));
        new SceneObject("Input").AddComponent<KVInputModule>();
        World.Current.Step();
        Camera.Main!.SceneObject.AddComponent<KV2DRaycaster>();
        Step(Vector2.Zero, false);
        // Drops whatever loading sent, so that index 0 in the list is the first event of the tap.
        _bus.Clear();
    }

    [Theory]
    [InlineData("102", 102, "Img/items/candle")]
    [InlineData("103", 103, "Img/items/teddy-bear")]
    public void A_tap_on_a_picture_hands_its_pick_to_the_choice_panel(string picture, int pick, string image)
    {
        Load();
        Tap(picture);

        // The order matters here: the pick is sent to the panel before the panel is shown.
        Assert.Equal([KVUIEvent.UIUserData, KVUIEvent.UIShow], _bus.Select(e => e.tag));
        Assert.Equal(WordGameUIConfig.ChangePanel, _bus[0].args[0]);
        var say = Assert.IsType<SayInit>(_bus[0].args[1]);
        Assert.Equal(pick, say.sayId);
        // Asks for the identical Sprite object, so it relies on Resources.Load giving the same
        // instance for the same path.
        Assert.Same(Resources.Load<Sprite>(image), say.GoImg);
        Assert.Equal(SayInit.TouchPoint, say.point);
        Assert.Equal([WordGameUIConfig.ChangePanel], _bus[1].args);
        Assert.Equal("Idle", StateMachine.Find(SceneObject.Find(picture))!.ActiveStateName);
        Assert.DoesNotContain(_f.Lines, l => l.Contains("Warning") || l.Contains("Error"));

        Tap(picture); // the machine is back in its waiting state: a second tap picks again
        Assert.Equal(4, _bus.Count);
    }

    [Fact]
    public void Losing_the_level_clears_its_pictures_so_later_taps_pick_nothing()
    {
        Load();
        var lose = new SceneObject("Ender");
        var m = lose.AddComponent<StateMachine>();
        m.AddState(new FsmState("Wait"));
        m.AddState(new FsmState("Lose", new PDGameLose()));
        World.Current.Step();
        m.SetState("Lose");
        // Drops the events of the loss itself, leaving only what the later tap sends.
        _bus.Clear();

        // Held before the tap, because the object is gone after it. Tap looks it up by name too,
        // so it must still be found until the world steps again.
        var picture = SceneObject.Find("101")!;
        Tap("101");
        Assert.True(picture.IsDestroyed);
        Assert.False(Camera.Main!.SceneObject.GetComponent<KV2DRaycaster>()!.Enabled);
        Assert.DoesNotContain(_bus, e => e.tag == KVUIEvent.UIUserData);
    }
}
