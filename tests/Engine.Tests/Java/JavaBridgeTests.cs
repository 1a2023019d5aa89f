using Engine.Core;
using Engine.Java;

namespace Engine.Tests.Java;

/// <summary>A Java class for the tests: records every call with the Java types it received.</summary>
public sealed class RecordingJava
{
    public static readonly List<string> Calls = new();

    /// <summary>
    /// Formatted with the invariant culture so that 1.5 reads the same on any machine; the expected
    /// text is compared exactly.
    /// </summary>
    public static string Echo(string s, int i, float f, bool b) { Calls.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Echo({s},{i},{f},{b})")); return s + i; }
    public static void Take(object? o) => Calls.Add($"Take({o?.GetType().Name ?? "null"})");
    public static int Twice(int i) => i * 2;
    public static RecordingJava Make() => new();
    /// <summary>
    /// Throws on purpose, to show that an exception inside a call becomes a logged warning and a
    /// default result.
    /// </summary>
    public static string Fail() => throw new InvalidOperationException("boom");

    public string Name { get; private set; } = "";
    public RecordingJava() { }
    public RecordingJava(string name) { Name = name; }
    public string Hello(string who) => $"{Name}:{who}";
}

/// <summary>
/// Stands for a listener written in C#. Its methods are found by name, so their lower-case Java
/// spelling is part of the test.
/// </summary>
public sealed class TestProxy : JavaProxy
{
    public readonly List<string> Got = new();
    public TestProxy() : base("test.Listener") { }
    public void onThing(string id) => Got.Add("thing " + id);
    public void onValue(string id, string type, float amount) => Got.Add($"value {id} {type} {amount}");
}

public sealed class Receiver : Behaviour
{
    /// <summary>
    /// The thread is kept along with the argument, since the test must show where the message was
    /// handled as well as that it arrived.
    /// </summary>
    public static readonly List<(string arg, int thread)> Got = new();
    public void OnSubmit(string id) => Got.Add((id, Environment.CurrentManagedThreadId));
}

public sealed class JavaBridgeTests : IDisposable
{
    private readonly TestWorld _w = new();

    public JavaBridgeTests()
    {
        // Must come before Register, which adds to the state that this clears.
        JavaBridge.Reset();
        RecordingJava.Calls.Clear();
        JavaBridge.Register("test.Recording", typeof(RecordingJava));
    }

    public void Dispose()
    {
        JavaBridge.Reset();
        _w.Dispose();
    }

    [Fact]
    public void Static_calls_keep_argument_order_and_types()
    {
        using var c = new JavaClass("test.Recording");
        Assert.Equal("a7", c.CallStatic<string>("Echo", "a", 7, 1.5f, true));
        // The array is written out because a bare null would be taken as the whole params array
        // and not as one null argument.
        c.CallStatic("Take", new object?[] { null });
        Assert.Equal(new[] { "Echo(a,7,1.5,True)", "Take(null)" }, RecordingJava.Calls);
        Assert.Empty(_w.Warnings);
    }

    public static TheoryData<string, object?[], string> BadCalls => new()
    {
        // a float where Java wants int, a double where Java wants float: no silent widening
        { "Twice", new object?[] { 2f }, "no static method test.Recording.Twice(float)" },
        { "Echo", new object?[] { "a", 1, 1.0, true }, "no static method test.Recording.Echo(String, int, double, boolean)" },
        { "Missing", new object?[0], "no static method test.Recording.Missing()" },
        { "Fail", new object?[0], "java: test.Recording.Fail failed: System.InvalidOperationException: boom" },
        { "Twice", new object?[] { new Uri("http://x") }, "argument 0 of type Uri has no Java form" },
    };

    /// <summary>
    /// In every row the call has no usable result, so the default 0 comes back and no exception
    /// reaches the caller. The text checked is only part of the warning, and names the Java types
    /// of the arguments where no overload fits.
    /// </summary>
    [Theory, MemberData(nameof(BadCalls))]
    public void Bad_calls_log_and_give_the_default(string method, object?[] args, string log)
    {
        using var c = new JavaClass("test.Recording");
        Assert.Equal(0, c.CallStatic<int>(method, args));
        Assert.Contains(_w.Warnings, l => l.Contains(log));
    }

    [Fact]
    public void A_result_of_another_type_logs_and_gives_the_default()
    {
        using var c = new JavaClass("test.Recording");
        // The arguments fit here, so Echo does run; only its String result can't be given as an
        // int.
        Assert.Equal(0, c.CallStatic<int>("Echo", "a", 7, 1.5f, true));
        Assert.Contains(_w.Warnings, l => l.Contains("java: test.Recording.Echo returned String, not Int32"));
        using var o = new JavaObject("test.Recording", "bob");
        Assert.False(o.Call<bool>("Hello", "ann"));
        Assert.Contains(_w.Warnings, l => l.Contains("java: test.Recording.Hello returned String, not Boolean"));
        // asked as an object, any result is itself; asked as a handle, it is wrapped
        Assert.Equal("bob:ann", o.Call<object>("Hello", "ann"));
        using var wrapped = o.Call<JavaObject>("Hello", "ann");
        // The handle wraps the very value that was returned, here a plain string.
        Assert.Equal("bob:ann", wrapped!.Instance);
    }

    [Fact]
    public void Missing_class_logs_once_and_every_call_is_a_default()
    {
        using var c = new JavaClass("com.nowhere.Missing");
        Assert.False(c.Exists);
        Assert.Null(c.CallStatic<string>("Anything", "x"));
        Assert.False(c.CallStatic<bool>("Other"));
        Assert.Null(c.GetStatic<JavaObject>("field"));
        using var o = new JavaObject("com.nowhere.Missing", 1);
        Assert.True(o.IsNull);
        Assert.Null(o.Call<string>("x"));
        // The class is asked for twice, by JavaClass and by JavaObject, and several calls follow,
        // yet only one warning may name it.
        Assert.Single(_w.Warnings, l => l.Contains("class not found: com.nowhere.Missing"));
    }

    [Fact]
    public void Objects_are_constructed_and_called_by_method_name()
    {
        using var o = new JavaObject("test.Recording", "bob");
        Assert.Equal("bob:ann", o.Call<string>("Hello", "ann"));
        using var c = new JavaClass("test.Recording");
        using var made = c.CallStatic<JavaObject>("Make");
        // The Java name is found from the type of the returned object, as Make itself says nothing
        // of it.
        Assert.Equal("test.Recording", made!.JavaName);
        // Make uses the constructor without a name, so the part before the colon is empty.
        Assert.Equal(":x", made.Call<string>("Hello", "x"));
        // a Java object passed on arrives as the object itself
        c.CallStatic("Take", made);
        Assert.Equal("Take(RecordingJava)", RecordingJava.Calls[^1]);
    }

    [Fact]
    public void HashMap_String_and_Double_behave_as_the_callers_rely_on()
    {
        using var map = new JavaObject("java.util.HashMap", 2);
        // The signature is in JNI form: two Objects in, one Object out.
        var put = map.GetMethodId("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;");
        Assert.NotNull(put);
        using var k = new JavaObject("java.lang.String", "level");
        using var v = new JavaObject("java.lang.Double", "3");
        // As in Java, put returns the value that the key had before, which is null for a new key.
        Assert.Null(map.Call<object>(put, k, v));
        Assert.Equal(1, map.Call<int>("size"));
        var inner = (JavaHashMap)map.Instance!;
        // The handles were unwrapped on the way in: the map holds a plain string and the double
        // 3.0, not JavaObject wrappers.
        Assert.Equal(new KeyValuePair<object?, object?>("level", 3.0), inner.Entries[0]);
        // Java writes a whole double with its decimal part, where .NET would give "3".
        Assert.Equal("3.0", v.Call<string>("toString"));

        // A constructor that fails throws nothing here; it leaves a null handle and logs Java's
        // own message for bad number text.
        using var bad = new JavaObject("java.lang.Double", "abc");
        Assert.True(bad.IsNull);
        Assert.Contains(_w.Warnings, l => l.Contains("For input string: \"abc\""));
        // The name alone is not enough: put with one parameter and no result matches nothing, so
        // no id is given.
        Assert.Null(map.GetMethodId("put", "(Ljava/lang/Object;)V"));
    }

    [Fact]
    public void Proxy_dispatches_by_method_name_and_reports_unknown_methods()
    {
        var p = new TestProxy();
        using var obj = new JavaObject("test.Recording");
        p.Invoke("onThing", "banner");
        p.Invoke("onValue", "rv", "complete", 1f);
        // This call has an unknown name and the next an int where onThing takes a string. Both
        // count as a missing method, which makes the two warnings below, and neither adds to the
        // list.
        p.Invoke("onNothing", "x");
        p.Invoke("onThing", 5);
        Assert.Equal(new[] { "thing banner", "value rv complete 1" }, p.Got);
        Assert.Equal(2, _w.Warnings.Count(l => l.Contains("proxy has no method")));
    }

    [Fact]
    public void Player_class_holds_the_current_activity()
    {
        using var player = new JavaClass(JavaBridge.PlayerClassName);
        using var a = player.GetStatic<JavaObject>("currentActivity");
        Assert.NotNull(a);
        Assert.False(a!.IsNull);
    }

    [Fact]
    public void Messages_from_any_thread_reach_the_named_object_on_the_main_thread()
    {
        // The list is static and may hold entries from an earlier test.
        Receiver.Got.Clear();
        using var _ = new JavaClass("test.Recording");
        var go = new SceneObject("KVDialogManager");
        go.AddComponent<Receiver>();
        int main = Environment.CurrentManagedThreadId;
        var t = new Thread(() =>
        {
            JavaBridge.SendMessage("KVDialogManager", "OnSubmit", "4");
            JavaBridge.SendMessage("Nobody", "OnSubmit", "5");
        });
        t.Start();
        // Joining makes sure that both messages have been sent before the next check, so the empty
        // list shows that delivery waits for a frame.
        t.Join();
        Assert.Empty(Receiver.Got);
        _w.Frames(1);
        // The id is that of the test's thread, which runs the frames, and not that of the thread
        // that sent the message.
        Assert.Equal(new[] { ("4", main) }, Receiver.Got);
        Assert.Contains(_w.Warnings, l => l.Contains("message OnSubmit for \"Nobody\" dropped"));
    }
}
