using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Engine.Core;
using Engine.Platform;

namespace Engine.Java;

/// <summary>
/// The stand-in for the platform's bridge to Java classes. Java classes exist only when C# code
/// registered them by name (<see cref="Register"/>); a name nobody registered behaves like a
/// missing class: one log line and a null or default result. Arguments keep their Java types as
/// derived from the C# values: string → java.lang.String, int → int, float → float, bool →
/// boolean, double → double, long → long, a <see cref="JavaObject"/> → its object, a
/// <see cref="JavaProxy"/> → the proxy, null → null. Failures inside a Java method are logged and
/// give the default result.
/// </summary>
public static class JavaBridge
{
    /// <summary>The engine's player class; its static field "currentActivity" holds the activity.</summary>
    public const string PlayerClassName = "org.wordstory.engine.GamePlayer";

    private static readonly ConcurrentDictionary<string, JavaClassDef> Classes = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Type, JavaClassDef> ByInstanceType = new();
    private static readonly ConcurrentQueue<(string obj, string method, string arg)> Messages = new();
    private static readonly ConcurrentDictionary<string, byte> ReportedMissing = new(StringComparer.Ordinal);
    private static World? _pumpWorld;

    static JavaBridge()
    {
        RegisterBuiltIns();
    }

    /// <summary>Makes a Java class available; <paramref name="instanceType"/> names the C# type of its objects.</summary>
    public static void Register(JavaClassDef def, Type? instanceType = null)
    {
        Classes[def.JavaName] = def;
        if (instanceType != null) ByInstanceType[instanceType] = def;
        ReportedMissing.TryRemove(def.JavaName, out _);
    }

    /// <summary>Registers a C# type as a Java class (see <see cref="JavaClassDef.FromType"/>).</summary>
    public static void Register(string javaName, Type type) => Register(JavaClassDef.FromType(javaName, type), type);

    public static bool IsRegistered(string javaName) => Classes.ContainsKey(javaName);

    /// <summary>Forgets every registered class but the built-in ones, and any queued message (tests).</summary>
    public static void Reset()
    {
        Classes.Clear();
        ByInstanceType.Clear();
        ReportedMissing.Clear();
        while (Messages.TryDequeue(out _)) { }
        _pumpWorld = null;
        RegisterBuiltIns();
    }

    internal static JavaClassDef? Lookup(string javaName)
    {
        if (Classes.TryGetValue(javaName, out var def)) return def;
        if (ReportedMissing.TryAdd(javaName, 0))
            Log.Error($"java: class not found: {javaName} (no desktop implementation is registered for it)");
        return null;
    }

    internal static JavaClassDef? DefOf(object instance)
    {
        var t = instance.GetType();
        for (var k = t; k != null; k = k.BaseType)
            if (ByInstanceType.TryGetValue(k, out var d)) return d;
        return null;
    }

    /// <summary>Turns C# arguments into the values the Java side receives; null when one has no Java form.</summary>
    internal static object?[]? ToJava(object?[]? args, string what)
    {
        if (args == null) return Array.Empty<object?>();
        var r = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case null: r[i] = null; break;
                case string or int or float or bool or double or long: r[i] = args[i]; break;
                case JavaObject o:
                    if (o.IsDisposed) { Log.Error($"java: {what}: argument {i} is a released object"); return null; }
                    r[i] = o.Instance;
                    break;
                case JavaProxy p: r[i] = p; break;
                default:
                    Log.Error($"java: {what}: argument {i} of type {args[i]!.GetType().Name} has no Java form");
                    return null;
            }
        }
        return r;
    }

    /// <summary>Runs a Java method; a failure inside it is logged and gives null.</summary>
    internal static bool TryInvoke(JavaMethodDef m, object? self, object?[] args, string what, out object? result)
    {
        try
        {
            result = m.Invoke(self, args);
            return true;
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            Callback.Failed($"java: {what}", inner);
            result = null;
            return false;
        }
    }

    /// <summary>Turns a Java result that is not already of the type the caller asked for into it: a JavaObject, or null (with a log line).</summary>
    /// <remarks>
    /// Called from the generic calls of the class and object handles: the check of the type is
    /// made there, and the rest here, without type parameters, since the compiled image holds no
    /// shared code for a generic method that only shared code calls (it was compiled at run time).
    /// </remarks>
    internal static object? FromJava(object? value, Type type, string what)
    {
        if (value == null) return null;
        if (type == typeof(JavaObject)) return new JavaObject(value, DefOf(value));
        Log.Error($"java: {what} returned {value.GetType().Name}, not {type.Name}");
        return null;
    }

    internal static string Describe(object?[] args)
        => string.Join(", ", args.Select(a => a switch
        {
            null => "null",
            string => "String",
            int => "int",
            float => "float",
            bool => "boolean",
            double => "double",
            long => "long",
            JavaProxy p => p.InterfaceName,
            _ => DefOf(a)?.JavaName ?? a.GetType().Name,
        }));

    // ---- messages from Java to scene objects ---------------------------------------------

    /// <summary>
    /// The Java side's message to a named scene object's method with one text argument. Safe from
    /// any thread; delivered on the main thread during the next frame.
    /// </summary>
    public static void SendMessage(string objectName, string method, string argument)
    {
        Messages.Enqueue((objectName ?? "", method ?? "", argument ?? ""));
    }

    /// <summary>Delivers every queued message now (the frame does this; call only on the main thread).</summary>
    public static void DeliverMessages()
    {
        while (Messages.TryDequeue(out var m))
        {
            var target = SceneObject.Find(m.obj);
            if (target == null)
            {
                Log.Warning($"java: message {m.method} for \"{m.obj}\" dropped: no such object");
                continue;
            }
            if (!target.SendMessage(m.method, m.arg))
                Log.Warning($"java: message {m.method} for \"{m.obj}\" dropped: no such method");
        }
    }

    /// <summary>Makes sure the current world delivers queued messages every frame (main thread).</summary>
    internal static void EnsurePump()
    {
        var w = World.Current;
        if (ReferenceEquals(_pumpWorld, w)) return;
        _pumpWorld = w;
        w.GetSystem<JavaMessagePump>();
    }

    // ---- built-in classes -----------------------------------------------------------------

    private static void RegisterBuiltIns()
    {
        Register(new JavaClassDef("java.lang.String")
            .Constructor(new[] { typeof(string) }, a => a[0] ?? "")
            .Constructor(Type.EmptyTypes, _ => "")
            .Instance("length", Type.EmptyTypes, (s, _) => ((string)s).Length)
            .Instance("toString", Type.EmptyTypes, (s, _) => (string)s)
            .Instance("equals", new[] { typeof(object) }, (s, a) => Equals(s, a[0])), typeof(string));

        Register(new JavaClassDef("java.lang.Double")
            .Constructor(new[] { typeof(double) }, a => (double)a[0]!)
            .Constructor(new[] { typeof(string) }, a => ParseDouble((string?)a[0]))
            .Instance("doubleValue", Type.EmptyTypes, (s, _) => (double)s)
            .Instance("toString", Type.EmptyTypes, (s, _) => JavaDoubleText((double)s)), typeof(double));

        Register(new JavaClassDef("java.lang.Integer")
            .Constructor(new[] { typeof(int) }, a => (int)a[0]!)
            .Instance("intValue", Type.EmptyTypes, (s, _) => (int)s), typeof(int));

        Register(new JavaClassDef("java.util.HashMap")
            .Constructor(Type.EmptyTypes, _ => new JavaHashMap())
            .Constructor(new[] { typeof(int) }, a => (int)a[0]! < 0 ? throw new ArgumentException("Illegal initial capacity: " + a[0]) : new JavaHashMap())
            .Instance("put", new[] { typeof(object), typeof(object) }, (s, a) => ((JavaHashMap)s).Put(a[0], a[1]))
            .Instance("get", new[] { typeof(object) }, (s, a) => ((JavaHashMap)s).Get(a[0]))
            .Instance("size", Type.EmptyTypes, (s, _) => ((JavaHashMap)s).Count), typeof(JavaHashMap));

        var activity = new JavaActivity();
        Register(new JavaClassDef(PlayerClassName).StaticField("currentActivity", () => activity));
        Register(new JavaClassDef("android.app.Activity")
            .Instance("getPackageName", Type.EmptyTypes, (_, _) => Application.Identifier), typeof(JavaActivity));
    }

    /// <summary>Java's Double(String) parse: a decimal number, or an error for anything else.</summary>
    private static double ParseDouble(string? s)
    {
        if (s == null) throw new NullReferenceException("Double(null)");
        if (double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) return d;
        throw new FormatException($"For input string: \"{s}\"");
    }

    private static string JavaDoubleText(double d)
        => d == Math.Floor(d) && Math.Abs(d) < 1e7 ? d.ToString("0.0", CultureInfo.InvariantCulture) : d.ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>The object behind "java.util.HashMap": keys and values in insertion order.</summary>
public sealed class JavaHashMap
{
    private readonly List<KeyValuePair<object?, object?>> _entries = new();

    public int Count => _entries.Count;
    public IReadOnlyList<KeyValuePair<object?, object?>> Entries => _entries;

    public object? Put(object? key, object? value)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (Equals(_entries[i].Key, key))
            {
                var old = _entries[i].Value;
                _entries[i] = new(key, value);
                return old;
            }
        }
        _entries.Add(new(key, value));
        return null;
    }

    public object? Get(object? key)
    {
        foreach (var e in _entries) if (Equals(e.Key, key)) return e.Value;
        return null;
    }
}

/// <summary>The desktop's stand-in for the current activity.</summary>
public sealed class JavaActivity { }

/// <summary>Delivers the Java side's messages to scene objects once a frame, on the main thread.</summary>
internal sealed class JavaMessagePump : IEngineSystem
{
    public int Order => -1000;
    public void Tick(TimeState time) => JavaBridge.DeliverMessages();
}
