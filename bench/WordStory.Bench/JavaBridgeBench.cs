/*
 * Times a static call with a result, an instance call, a callback into a proxy, and a map built
 * and filled through Java objects. Setup registers the nested Target type under a Java-style name,
 * then makes one class handle and one object for it; the first two benchmarks reuse these, so
 * their construction stays out of the timing. The map benchmark is the exception: it builds its
 * objects anew on each run, as their creation is part of the cost it measures.
 */
using BenchmarkDotNet.Attributes;
using Engine.Java;
using Engine.Platform;

namespace WordStory.Bench;

/// <summary>Cost of the Java-bridge stand-in's calls as the ads and analytics code makes them.</summary>
[MemoryDiagnoser]
public class JavaBridgeBench
{
    public sealed class Target
    {
        public static bool IsReady(string name) => name.Length > 0;
        public void Load(string name) { }
    }

    public sealed class Listener : JavaProxy
    {
        public int Count;
        public Listener() : base("bench.Listener") { }
        public void onAdLoaded(string id) => Count++;
    }

    private JavaClass _class = null!;
    private JavaObject _object = null!;
    private readonly Listener _listener = new();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        // The registration comes first because both handles below are made from this name.
        JavaBridge.Register("bench.Target", typeof(Target));
        _class = new JavaClass("bench.Target");
        _object = new JavaObject("bench.Target");
    }

    [Benchmark]
    public bool StaticCallWithResult() => _class.CallStatic<bool>("IsReady", "rewardedvideo");

    [Benchmark]
    public void InstanceCall() => _object.Call("Load", "banner");

    [Benchmark]
    public void ProxyCallback() => _listener.Invoke("onAdLoaded", "banner");

    /// <summary>An analytics event's map: two entries, each key and value a new Java object.</summary>
    [Benchmark]
    public int HashMapOfTwo()
    {
        using var map = new JavaObject("java.util.HashMap", 2);
        // The method id is fetched once and used for both puts, so a run pays for one lookup, not
        // two.
        var put = map.GetMethodId("put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;");
        map.Call(put, new JavaObject("java.lang.String", "level"), new JavaObject("java.lang.Double", "3"));
        map.Call(put, new JavaObject("java.lang.String", "name"), new JavaObject("java.lang.String", "a"));
        return map.Call<int>("size");
    }
}
