using System.Reflection;
using Engine.Core;
using Engine.Platform;

namespace Engine.Java;

/// <summary>A method looked up by name and JNI-style signature, e.g. "put", "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;".</summary>
public sealed class JavaMethodId
{
    internal JavaMethodId(string name, int arity) { Name = name; Arity = arity; }
    public string Name { get; }
    public int Arity { get; }

    /// <summary>Number of parameters in a signature; -1 when it is not one.</summary>
    internal static int CountParameters(string signature)
    {
        if (string.IsNullOrEmpty(signature) || signature[0] != '(') return -1;
        int n = 0, i = 1;
        while (i < signature.Length && signature[i] != ')')
        {
            while (i < signature.Length && signature[i] == '[') i++;
            if (i >= signature.Length) return -1;
            if (signature[i] == 'L')
            {
                int end = signature.IndexOf(';', i);
                if (end < 0) return -1;
                i = end + 1;
            }
            else if ("ZBCSIJFD".IndexOf(signature[i]) >= 0) i++;
            else return -1;
            n++;
        }
        return i < signature.Length ? n : -1;
    }
}

/// <summary>A handle to a Java class: static calls and static fields.</summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaClassDef? _def;

    public JavaClass(string javaName)
    {
        JavaName = javaName ?? "";
        JavaBridge.EnsurePump();
        _def = JavaBridge.Lookup(JavaName);
    }

    public string JavaName { get; }
    public bool Exists => _def != null;
    public bool IsDisposed { get; private set; }

    public void CallStatic(string method, params object?[]? args) => Invoke(method, args);

    public T? CallStatic<T>(string method, params object?[]? args)
    {
        var r = Invoke(method, args);
        // the type checked here, the rest without type parameters (see JavaBridge.FromJava)
        return r is T t && typeof(T) != typeof(JavaObject) ? t : JavaBridge.FromJava(r, typeof(T), $"{JavaName}.{method}") is T made ? made : default;
    }

    private object? Invoke(string method, object?[]? args)
    {
        string what = $"{JavaName}.{method}";
        if (_def == null) return null;
        if (IsDisposed) { Log.Error($"java: {what} called on a released class handle"); return null; }
        var jargs = JavaBridge.ToJava(args, what);
        if (jargs == null) return null;
        var m = _def.FindStatic(method, jargs);
        if (m == null)
        {
            Log.Error($"java: no static method {what}({JavaBridge.Describe(jargs)})");
            return null;
        }
        JavaBridge.TryInvoke(m, null, jargs, what, out var r);
        return r;
    }

    public T? GetStatic<T>(string field)
    {
        string what = $"{JavaName}.{field}";
        if (_def == null || IsDisposed) return default;
        if (!_def.TryGetField(field, out var read))
        {
            Log.Error($"java: no static field {what}");
            return default;
        }
        object? v;
        try { v = read(); }
        catch (Exception e) { Callback.Failed($"java: reading {what}", e); return default; }
        return v is T t && typeof(T) != typeof(JavaObject) ? t : JavaBridge.FromJava(v, typeof(T), what) is T made ? made : default;
    }

    public void Dispose() => IsDisposed = true;
}

/// <summary>A handle to a Java object: construction by class name and instance calls by method name.</summary>
public sealed class JavaObject : IDisposable
{
    private readonly JavaClassDef? _def;

    /// <summary>Constructs a new object of a registered class; a missing class or constructor leaves an empty handle.</summary>
    public JavaObject(string javaName, params object?[]? args)
    {
        JavaName = javaName ?? "";
        JavaBridge.EnsurePump();
        _def = JavaBridge.Lookup(JavaName);
        if (_def == null) return;
        string what = $"new {JavaName}";
        var jargs = JavaBridge.ToJava(args, what);
        if (jargs == null) return;
        var ctor = _def.FindConstructor(jargs);
        if (ctor == null)
        {
            Log.Error($"java: no constructor {JavaName}({JavaBridge.Describe(jargs)})");
            return;
        }
        if (JavaBridge.TryInvoke(ctor, null, jargs, what, out var o)) Instance = o;
    }

    internal JavaObject(object instance, JavaClassDef? def)
    {
        Instance = instance;
        _def = def;
        JavaName = def?.JavaName ?? (instance is JavaProxy p ? p.InterfaceName : instance.GetType().Name);
    }

    public string JavaName { get; }

    /// <summary>The object on the Java side (null when construction failed).</summary>
    public object? Instance { get; }

    public bool IsNull => Instance == null;
    public bool IsDisposed { get; private set; }

    public void Call(string method, params object?[]? args) => Invoke(method, args);

    public T? Call<T>(string method, params object?[]? args)
    {
        var r = Invoke(method, args);
        // the type checked here, the rest without type parameters (see JavaBridge.FromJava)
        return r is T t && typeof(T) != typeof(JavaObject) ? t : JavaBridge.FromJava(r, typeof(T), $"{JavaName}.{method}") is T made ? made : default;
    }

    /// <summary>Calls a method looked up with <see cref="GetMethodId"/>.</summary>
    public T? Call<T>(JavaMethodId? id, params object?[]? args) => id == null ? default : Call<T>(id.Name, args);

    public void Call(JavaMethodId? id, params object?[]? args) { if (id != null) Invoke(id.Name, args); }

    /// <summary>Looks up an instance method by name and signature; null (with a log line) when there is none.</summary>
    public JavaMethodId? GetMethodId(string name, string signature)
    {
        int arity = JavaMethodId.CountParameters(signature);
        if (arity < 0) { Log.Error($"java: bad method signature \"{signature}\" for {JavaName}.{name}"); return null; }
        if (_def == null || !_def.HasInstanceMethod(name, arity))
        {
            Log.Error($"java: no method {JavaName}.{name}{signature}");
            return null;
        }
        return new JavaMethodId(name, arity);
    }

    private object? Invoke(string method, object?[]? args)
    {
        string what = $"{JavaName}.{method}";
        if (Instance == null) { Log.Error($"java: {what} called on a null object"); return null; }
        if (IsDisposed) { Log.Error($"java: {what} called on a released object"); return null; }
        var jargs = JavaBridge.ToJava(args, what);
        if (jargs == null) return null;
        if (Instance is JavaProxy proxy) return proxy.Invoke(method, jargs);
        var m = _def?.FindInstance(method, jargs);
        if (m == null)
        {
            Log.Error($"java: no method {what}({JavaBridge.Describe(jargs)})");
            return null;
        }
        JavaBridge.TryInvoke(m, Instance, jargs, what, out var r);
        return r;
    }

    public void Dispose() => IsDisposed = true;
}

/// <summary>
/// A C# object that the Java side sees as an implementation of a Java interface. Every call of an
/// interface method by the Java side runs the public method of the same name and arguments
/// declared on the subclass, on the caller's thread. A call nobody answers is logged and gives null.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName)
    {
        InterfaceName = interfaceName ?? "";
        JavaBridge.EnsurePump();
    }

    public string InterfaceName { get; }

    /// <summary>The Java side's call of an interface method.</summary>
    public object? Invoke(string method, params object?[]? args)
    {
        args ??= Array.Empty<object?>();
        string what = $"{InterfaceName}.{method} (proxy {GetType().Name})";
        var m = FindMethod(GetType(), method, args);
        if (m == null)
        {
            Log.Error($"java: proxy has no method {InterfaceName}.{method}({JavaBridge.Describe(args)})");
            return null;
        }
        JavaBridge.TryInvoke(m, this, args, what, out var r);
        return r;
    }

    [KeptAcrossResets("methods by type and name: the same for the life of the process")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), JavaMethodDef[]> Methods = new(ReferencePairComparer<Type, string>.Instance);

    private static JavaMethodDef? FindMethod(Type t, string name, object?[] args)
    {
        var list = Methods.GetOrAdd((t, name), k => k.Item1
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .Where(m => m.Name == k.Item2 && !m.IsSpecialName && !m.IsGenericMethodDefinition
                        && m.DeclaringType != typeof(object) && m.DeclaringType != typeof(JavaProxy))
            .Select(mi => new JavaMethodDef(mi.Name, mi.GetParameters().Select(p => p.ParameterType).ToArray(), (s, a) => mi.Invoke(s, a)))
            .ToArray());
        foreach (var m in list) if (m.Accepts(args)) return m;
        return null;
    }
}
