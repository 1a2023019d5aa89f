using System.Numerics;
using Engine;
using Engine.UI;

namespace WordStory;

/// <summary>What the scene-side actions reach outside the state machines.</summary>
internal static class PDActionHelp
{
    public static string UIUserData => KVUIEvent.UIUserData;
    public static string UIShow => KVUIEvent.UIShow;
    public static string UIHide => KVUIEvent.UIHide;

    /// <summary>The director's main camera (tests hand in their own).</summary>
    internal static Func<Camera?> CameraSource { get; set; } = () => KVDirector.SP?.MainCamera;

    public static Camera? MainCamera => CameraSource();

    /// <summary>The 2D physics raycaster of the main camera, when it has one.</summary>
    public static Physics2DRaycaster? SceneRaycaster
    {
        get
        {
            var cam = MainCamera;
            return cam == null || cam.IsDestroyed ? null : cam.SceneObject.GetComponent<Physics2DRaycaster>();
        }
    }

    public static void Send(string tag, params object[] args) => KVEventManager.SP?.ExecuteEvent(tag, args);
}

/// <summary>Ends the level as won or lost: input stops, the outcome panel shows and the scene clears.</summary>
public abstract class PDGameEnd : FsmAction
{
    /// <summary>Handed to the outcome panel when set.</summary>
    public FsmObject sprite = new() { IsNone = true };

    protected abstract bool IsWin { get; }

    public override void OnEnter()
    {
        DragManager.SP.ForceDestroy();
        var raycaster = PDActionHelp.SceneRaycaster;
        if (raycaster != null) raycaster.Enabled = false;
        PDActionHelp.Send(PDEvent.GameTouchBan, false);
        PDActionHelp.Send(PDEvent.GameBagBan, false);
        if (IsWin) PDActionHelp.Send(PDEvent.LevelWin);
        int panel = IsWin ? PDUIConfig.GameWinPanel : PDUIConfig.GameLosePanel;
        var value = FsmValue.IsNullOrNone(sprite) ? null : sprite.Value ?? sprite.GetAsset<Sprite>();
        if (value != null) PDActionHelp.Send(PDActionHelp.UIUserData, panel, value);
        PDActionHelp.Send(PDActionHelp.UIShow, panel);
        PDActionHelp.Send(PDEvent.GameOver);
        Finish();
    }
}

public sealed class PDGameWin : PDGameEnd
{
    protected override bool IsWin => true;
}

public sealed class PDGameLose : PDGameEnd
{
    protected override bool IsWin => false;
}

/// <summary>Makes the owner clickable while the state is active; each click sends an event.</summary>
public sealed class PDClickEvent : FsmAction
{
    public FsmEventTarget EventTarget = new();
    public string Event = "";

    private KVEventTriggerListener? _listener;

    public override void OnEnter()
    {
        if (_listener == null || _listener.IsDestroyed) _listener = KVEventTriggerListener.Get(Owner);
        _listener.RaycasetValid = true;
        _listener.OnClick -= onClick;
        _listener.OnClick += onClick;
        Finish();
    }

    public override void OnExit()
    {
        if (_listener == null || _listener.IsDestroyed) return;
        _listener.RaycasetValid = false;
        _listener.OnClick -= onClick;
    }

    private void onClick(SceneObject go, PointerData eventData)
    {
        if (Event.Length == 0) { Warn("a click with no event to send"); return; }
        (EventTarget ?? new FsmEventTarget()).Send(Machine, Event);
    }
}

/// <summary>
/// Filters the events reaching its state: the event named <see cref="listenerEvent"/> switches the
/// target machine to <see cref="StateName"/> and is consumed when <see cref="eatEvents"/> is set.
/// </summary>
public sealed class PDAnimatorEventToState : FsmAction
{
    /// <summary>The state machine component (or its object) to switch; may be unset.</summary>
    public FsmObject fsm = new() { IsNone = true };
    public FsmString StateName = new("");
    public FsmString listenerEvent = new() { IsNone = true };
    public bool eatEvents;

    public override bool OnEvent(string eventName)
    {
        if (FsmValue.IsNullOrNone(listenerEvent) || listenerEvent.Value != eventName) return false;
        var target = FsmValue.IsNullOrNone(fsm) ? null : fsm.Get<StateMachine>();
        if (target != null) PDHelpUtils.ChangeFSMState(target, StateName.Value);
        return eatEvents;
    }
}

/// <summary>Base of the actions that drive the target's animation player.</summary>
public abstract class PDAnimatorAction : FsmAction
{
    public FsmTarget target = new();
    public FsmString stateName = new("");
    public FsmInt layer = new() { IsNone = true };

    protected AnimationPlayer? Player()
    {
        var o = target.Resolve(Machine);
        if (o == null) return null;
        var p = o.GetComponent<AnimationPlayer>();
        if (p == null) Warn($"\"{o.Name}\" has no animation player");
        return p;
    }

    protected int Layer => FsmValue.IsNullOrNone(layer) ? -1 : layer.Value;

    /// <summary>Plays the state at a point, applies that pose at once and freezes it.</summary>
    protected void Freeze(AnimationPlayer p, float normalizedTime)
    {
        p.Play(stateName.Value, Layer, normalizedTime);
        p.Evaluate(0f);
        p.Enabled = false;
    }
}

/// <summary>Plays an animation state on the target (again every frame with <see cref="everyFrame"/>).</summary>
public sealed class PDAnimatorPlay : PDAnimatorAction
{
    public FsmFloat normalizedTime = new() { IsNone = true };
    public bool everyFrame;

    public override void OnEnter()
    {
        Play();
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => Play();

    private void Play()
    {
        var p = Player();
        if (p == null) { Finish(); return; }
        if (!p.Enabled) p.Enabled = true;
        p.Play(stateName.Value, Layer, FsmValue.IsNullOrNone(normalizedTime) ? float.NegativeInfinity : normalizedTime.Value);
    }
}

/// <summary>Freezes the target's animation at a point of a state.</summary>
public sealed class PDAnimatorStop : PDAnimatorAction
{
    public FsmFloat normalizedTime = new() { IsNone = true };

    public override void OnEnter()
    {
        var p = Player();
        if (p != null) Freeze(p, FsmValue.IsNullOrNone(normalizedTime) ? 0f : normalizedTime.Value);
        Finish();
    }
}

/// <summary>Freezes the target's animation at the start of a state.</summary>
public sealed class PDAnimatorStopStart : PDAnimatorAction
{
    public override void OnEnter()
    {
        var p = Player();
        if (p != null) Freeze(p, 0f);
        Finish();
    }
}

/// <summary>Destroys the target object, at once or after a delay.</summary>
public sealed class PDDestroySelf : FsmAction
{
    public FsmTarget target = new();
    public FsmFloat delay = new(0f);

    public override void OnEnter()
    {
        var o = target.Resolve(Machine);
        if (o != null)
        {
            float d = delay.Value;
            SceneObject.Destroy(o, d > 0f ? d : 0f);
        }
        Finish();
    }
}

/// <summary>Blocks or frees input: all of it (global), or the scene's pictures, stage buttons and bag.</summary>
public sealed class PDTouchBan : FsmAction
{
    public FsmBool IsGlobal = new(false);
    public FsmBool Ban = new(false);
    public FsmBool BanBag = new(false);

    /// <summary>The input module whose ban flag a global ban sets (the director's in the game).</summary>
    internal static Func<KVInputModule?> InputModule { get; set; } = () => KVDirector.SP?.KVInputModule as KVInputModule;

    public override void OnEnter()
    {
        bool ban = Ban.Value;
        if (IsGlobal.Value)
        {
            var module = InputModule();
            if (module == null) Warn("no input module to ban");
            else module.Ban = ban;
        }
        else
        {
            var raycaster = PDActionHelp.SceneRaycaster;
            if (raycaster != null) raycaster.Enabled = !ban;
            PDActionHelp.Send(PDEvent.GameTouchBan, !ban);
            PDActionHelp.Send(PDEvent.GameBagBan, BanBag.Value);
        }
        Finish();
    }
}

/// <summary>Stores the distance between the x-y parts of two vectors (the second unset: the origin).</summary>
public sealed class PDVector2Distance : FsmAction
{
    public FsmVector3 oneVariable = new() { IsNone = true };
    public FsmVector3 towVariable = new() { IsNone = true };
    public FsmFloat storeDistance = new() { IsNone = true };
    public bool everyFrame;

    public override void OnEnter()
    {
        Measure();
        if (!everyFrame) Finish();
    }

    public override void OnUpdate() => Measure();

    private void Measure()
    {
        if (FsmValue.IsNullOrNone(oneVariable) || FsmValue.IsNullOrNone(storeDistance)) return;
        var a = oneVariable.Value;
        var b = FsmValue.IsNullOrNone(towVariable) ? Vector3.Zero : towVariable.Value;
        storeDistance.Value = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
    }
}

/// <summary>Marks a guide step: reads the level and the guide flag, changes nothing and never finishes.</summary>
public sealed class PDNewguidelines : FsmAction
{
    public override void OnEnter()
    {
        var level = LevelManager.SP.CurLevelVo;
        if (level?.ID == "s1") _ = PDUserDataManager.SP.IsGuide;
    }
}

/// <summary>Shows the word game's stage panel.</summary>
public sealed class PdChacterInit : FsmAction
{
    public override void OnEnter()
    {
        PDActionHelp.Send(PDActionHelp.UIShow, WordGameUIConfig.StagePanel);
        Finish();
    }
}

/// <summary>Hands a pick to the choice panel and shows it.</summary>
public sealed class PdChangeItem : FsmAction
{
    public FsmInt SayID = new(0);
    public FsmObject GoImg = new() { IsNone = true };

    public override void OnEnter()
    {
        object? img = FsmValue.IsNullOrNone(GoImg) ? null : GoImg.Value ?? GoImg.GetAsset<Sprite>();
        var pick = new SayInit { sayId = SayID.Value, GoImg = img };
        PDActionHelp.Send(PDActionHelp.UIUserData, WordGameUIConfig.ChangePanel, pick);
        PDActionHelp.Send(PDActionHelp.UIShow, WordGameUIConfig.ChangePanel);
        Finish();
    }
}

/// <summary>Hides a panel.</summary>
public sealed class PdClosePanel : FsmAction
{
    public FsmInt PanelId = new(0);

    public override void OnEnter()
    {
        PDActionHelp.Send(PDActionHelp.UIHide, PanelId.Value);
        Finish();
    }
}
