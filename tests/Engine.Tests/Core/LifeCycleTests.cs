using System.Collections;
using Engine.Core;

namespace Engine.Tests.Core;

public class Recorder : Behaviour
{
    public static readonly List<string> Calls = new();
    public string Tag_ = "";
    public Action<Recorder>? OnUpdate;
    public Action<Recorder>? OnAwake;

    private void Add(string step) => Calls.Add($"{Tag_}:{step}");
    protected internal override void Awake() { Add("Awake"); OnAwake?.Invoke(this); }
    protected internal override void OnEnable() => Add("OnEnable");
    protected internal override void Start() => Add("Start");
    protected internal override void Update() { Add("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Add("LateUpdate");
    protected internal override void OnDisable() => Add("OnDisable");
    protected internal override void OnDestroy() => Add("OnDestroy");
}

public class LifeCycleTests : IDisposable
{
    private readonly TestWorld _t = new();

    public LifeCycleTests() { Recorder.Calls.Clear(); }
    public void Dispose() => _t.Dispose();

    private static Recorder Make(SceneObject o, string tag)
    {
        var r = o.AddComponent<Recorder>();
        r.Tag_ = tag;
        return r;
    }

    [Fact]
    public void Full_order_from_creation_to_destruction()
    {
        var o = new SceneObject("a");
        // Awake and OnEnable happen inside AddComponent, before the tag is set
        var r = Make(o, "a");
        Recorder.Calls.Clear();
        _t.Frames(2);
        SceneObject.Destroy(o);
        Assert.False(o.IsDestroyed); // deferred to the end of the frame
        _t.Frames(1);
        Assert.True(o.IsDestroyed);
        Assert.True(r.IsDestroyed);
        Assert.Equal(new[] { ":Start", ":Update", ":LateUpdate", ":Update", ":LateUpdate", ":Update", ":LateUpdate", ":OnDisable", ":OnDestroy" },
            Recorder.Calls.Select(c => c[c.IndexOf(':')..]).ToArray());
    }

    [Fact]
    public void Created_inactive_wakes_on_first_activation_only()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        Make(child, "c");
        _t.Frames(1);
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        _t.Frames(1);
        Assert.Equal(new[] { "c:Awake", "c:OnEnable", "c:Start", "c:Update", "c:LateUpdate" }, Recorder.Calls);
        Recorder.Calls.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:OnDisable", "c:OnEnable" }, Recorder.Calls);
    }

    [Fact]
    public void A_failing_update_is_logged_and_the_pass_goes_on_and_behaviours_enabled_in_a_pass_wait_for_the_next()
    {
        var a = Make(new SceneObject("a"), "a");
        var b = Make(new SceneObject("b"), "b");
        var c = Make(new SceneObject("c"), "c");
        Recorder? late = null;
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        b.OnUpdate = _ => { if (late == null) { late = Make(new SceneObject("d"), "d"); } };
        _t.World.Step();
        Recorder.Calls.Clear();
        _t.World.Step();
        Assert.Equal("a:Update,b:Update,c:Update,d:Update,a:LateUpdate,b:LateUpdate,c:LateUpdate,d:LateUpdate", string.Join(",", Recorder.Calls));
        Assert.Contains(_t.Warnings, w => w.Contains("boom") && w.Contains("Update"));
        c.Enabled = false;
        b.OnUpdate = _ => c.Enabled = true;
        Recorder.Calls.Clear();
        _t.World.Step();
        // c was re-enabled after its turn in the update pass: it comes back at the late update
        Assert.Equal("a:Update,b:Update,c:OnEnable,d:Update,a:LateUpdate,b:LateUpdate,d:LateUpdate,c:LateUpdate", string.Join(",", Recorder.Calls));
    }

    [Fact]
    public void Disabled_during_its_own_update_gets_no_late_update()
    {
        var o = new SceneObject("a");
        var r = Make(o, "a");
        r.OnUpdate = self => self.Enabled = false;
        Recorder.Calls.Clear();
        _t.Frames(2);
        Assert.Equal(new[] { "a:Start", "a:Update", "a:OnDisable" }, Recorder.Calls);
    }

    [Fact]
    public void Component_added_during_awake_still_gets_awake_and_start_before_its_first_update()
    {
        var o = new SceneObject("a");
        o.SetActive(false);
        var first = Make(o, "first");
        first.OnAwake = self => { var n = self.SceneObject.AddComponent<Recorder>(); n.Tag_ = "second"; };
        o.SetActive(true);
        _t.Frames(1);
        var second = Recorder.Calls.Where(c => c.StartsWith("second", StringComparison.Ordinal) || c.StartsWith(":", StringComparison.Ordinal)).ToList();
        // the second recorder's tag is set after its own Awake/OnEnable ran inside AddComponent
        Assert.Equal(new[] { ":Awake", ":OnEnable" }, second.Take(2));
        Assert.Equal(new[] { "second:Start", "second:Update" }, Recorder.Calls.Where(c => c.StartsWith("second", StringComparison.Ordinal)).Take(2));
        int start = Recorder.Calls.IndexOf("second:Start"), update = Recorder.Calls.IndexOf("second:Update");
        Assert.True(start < update);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_delay_waits_for_game_time()
    {
        var p = new SceneObject("p");
        var c = new SceneObject("c");
        c.Transform.SetParent(p.Transform);
        SceneObject.Destroy(p, 0.5f);
        _t.Frames(20); // 1/3 s
        Assert.False(p.IsDestroyed);
        _t.Frames(20);
        Assert.True(p.IsDestroyed);
        Assert.True(c.IsDestroyed);
        Assert.Null(SceneObject.Find("c"));
    }

    private sealed class Waiter : Behaviour
    {
        public int Steps;
        public IEnumerator Run()
        {
            Steps++;
            yield return Wait.Seconds(1f);
            Steps++;
        }
    }

    [Fact]
    public void Destroyed_while_its_routine_waits_the_routine_never_resumes()
    {
        var o = new SceneObject("w");
        var w = o.AddComponent<Waiter>();
        _t.Frames(1);
        w.StartRoutine(w.Run());
        Assert.Equal(1, w.Steps);
        SceneObject.Destroy(o);
        _t.Frames(120);
        Assert.Equal(1, w.Steps);
    }

    [Fact]
    public void Find_sees_only_active_objects_and_send_message_reaches_behaviours()
    {
        var o = new SceneObject("Target") { Tag = "T" };
        var hidden = new SceneObject("Hidden");
        hidden.SetActive(false);
        var m = o.AddComponent<MessageSink>();
        Assert.Same(o, SceneObject.Find("Target"));
        Assert.Null(SceneObject.Find("Hidden"));
        Assert.Same(o, SceneObject.FindWithTag("T"));
        Assert.True(o.SendMessage("Receive", "hello"));
        Assert.False(o.SendMessage("NoSuchMethod", "x"));
        Assert.Equal("hello", m.Got);
    }

    private sealed class MessageSink : Behaviour
    {
        public string? Got;
        public void Receive(string s) => Got = s;
    }

    public class StepsBase : Behaviour
    {
        protected internal override void Update() { }
        private void LateUpdate2() { }
    }

    public sealed class StepsDerived : StepsBase
    {
        protected internal override void Start() { }
        protected internal override void OnApplicationFocus(bool focused) { }
        // neither is a step: another signature, another name
        public void Awake(int times) { }
        public void OnDisable2() { }
    }

    public sealed class StepsNone : Behaviour
    {
        public void OnApplicationPause(string why) { }
    }

    public sealed class StepsHidden : Behaviour
    {
        public new void LateUpdate() { }
        protected internal override void OnApplicationQuit() { }
        protected internal override void OnDestroy() { }
    }

    public static TheoryData<Type, string> StepTypes() => new()
    {
        { typeof(StepsBase), "Update" },
        { typeof(StepsDerived), "Start Update AppEvents" },
        { typeof(StepsNone), "" },
        { typeof(StepsHidden), "LateUpdate OnDestroy AppEvents" },
        { typeof(Recorder), "Awake OnEnable Start Update LateUpdate OnDisable OnDestroy" },
    };

    [Theory, MemberData(nameof(StepTypes))]
    public void The_steps_of_a_behaviour_type_are_those_it_or_a_base_below_behaviour_declares(Type type, string steps)
    {
        var s = LifeSteps.For(type);
        var found = new (bool on, string name)[]
        {
            (s.Awake, "Awake"), (s.OnEnable, "OnEnable"), (s.Start, "Start"), (s.Update, "Update"), (s.AfterUpdate, "AfterUpdate"),
            (s.LateUpdate, "LateUpdate"), (s.OnDisable, "OnDisable"), (s.OnDestroy, "OnDestroy"), (s.AppEvents, "AppEvents"),
        };
        Assert.Equal(steps, string.Join(" ", found.Where(f => f.on).Select(f => f.name)));
    }
}
