using System.Reflection;

namespace Engine.Java;

/// <summary>
/// One method of a registered Java class: its parameter types (the Java types the bridge derives
/// from C# arguments) and the code that runs it. <c>self</c> is null for static methods.
/// </summary>
public sealed class JavaMethodDef
{
    public JavaMethodDef(string name, Type[] parameters, Func<object?, object?[], object?> invoke)
    {
        Name = name;
        Parameters = parameters;
        Invoke = invoke;
    }

    public string Name { get; }
    public Type[] Parameters { get; }
    public Func<object?, object?[], object?> Invoke { get; }

    /// <summary>True when every argument fits its parameter without any widening (as the Java side sees it).</summary>
    public bool Accepts(object?[] args)
    {
        if (args.Length != Parameters.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            var p = Parameters[i];
            var a = args[i];
            if (a == null)
            {
                if (p.IsValueType) return false;
                continue;
            }
            if (!p.IsInstanceOfType(a)) return false;
        }
        return true;
    }
}

/// <summary>
/// A Java class as the bridge offers it: a constructor, static and instance methods by name, and
/// static fields. Built by hand, or from a C# type whose public members carry the Java names.
/// </summary>
public sealed class JavaClassDef
{
    private readonly Dictionary<string, List<JavaMethodDef>> _static = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<JavaMethodDef>> _instance = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    private readonly List<JavaMethodDef> _constructors = new();

    public JavaClassDef(string javaName)
    {
        JavaName = javaName;
    }

    /// <summary>Fully qualified Java name, e.g. "java.util.HashMap".</summary>
    public string JavaName { get; }

    public JavaClassDef Constructor(Type[] parameters, Func<object?[], object?> create)
    {
        _constructors.Add(new JavaMethodDef("<init>", parameters, (_, a) => create(a)));
        return this;
    }

    public JavaClassDef Static(string name, Type[] parameters, Func<object?[], object?> body)
    {
        Add(_static, new JavaMethodDef(name, parameters, (_, a) => body(a)));
        return this;
    }

    public JavaClassDef Instance(string name, Type[] parameters, Func<object, object?[], object?> body)
    {
        Add(_instance, new JavaMethodDef(name, parameters, (s, a) => body(s!, a)));
        return this;
    }

    public JavaClassDef StaticField(string name, Func<object?> read)
    {
        _fields[name] = read;
        return this;
    }

    private static void Add(Dictionary<string, List<JavaMethodDef>> map, JavaMethodDef m)
    {
        if (!map.TryGetValue(m.Name, out var list)) map[m.Name] = list = new List<JavaMethodDef>();
        list.Add(m);
    }

    internal JavaMethodDef? FindStatic(string name, object?[] args) => Find(_static, name, args);
    internal JavaMethodDef? FindInstance(string name, object?[] args) => Find(_instance, name, args);
    internal JavaMethodDef? FindConstructor(object?[] args) => _constructors.FirstOrDefault(c => c.Accepts(args));
    internal bool HasInstanceMethod(string name, int arity) => _instance.TryGetValue(name, out var l) && l.Any(m => m.Parameters.Length == arity);
    internal bool TryGetField(string name, out Func<object?> read) => _fields.TryGetValue(name, out read!);

    private static JavaMethodDef? Find(Dictionary<string, List<JavaMethodDef>> map, string name, object?[] args)
    {
        if (!map.TryGetValue(name, out var list)) return null;
        foreach (var m in list) if (m.Accepts(args)) return m;
        return null;
    }

    /// <summary>
    /// A class from a C# type: its public constructors, its public static methods (static Java
    /// methods), its public instance methods (instance Java methods) and its public static
    /// properties (static Java fields), each under its C# name. Members inherited from
    /// <see cref="object"/> are left out.
    /// </summary>
    public static JavaClassDef FromType(string javaName, Type type)
    {
        var def = new JavaClassDef(javaName);
        foreach (var c in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
        {
            var ci = c;
            def.Constructor(ci.GetParameters().Select(p => p.ParameterType).ToArray(), a => ci.Invoke(a));
        }
        foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance))
        {
            if (m.DeclaringType == typeof(object) || m.IsSpecialName || m.IsGenericMethodDefinition) continue;
            var mi = m;
            var ps = mi.GetParameters().Select(p => p.ParameterType).ToArray();
            if (mi.IsStatic) Add(def._static, new JavaMethodDef(mi.Name, ps, (_, a) => mi.Invoke(null, a)));
            else Add(def._instance, new JavaMethodDef(mi.Name, ps, (s, a) => mi.Invoke(s, a)));
        }
        foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Static))
        {
            var pi = p;
            if (pi.GetMethod != null) def._fields[pi.Name] = () => pi.GetValue(null);
        }
        return def;
    }
}
