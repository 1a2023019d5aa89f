using System.Reflection;
using Engine.Core;

namespace Engine.Serialization;

/// <summary>
/// Component types by name, for data files. Only concrete component classes can be registered
/// or resolved: a name that is not a component type resolves to nothing.
/// </summary>
public static class ComponentRegistry
{
    [KeptAcrossResets("component classes of the loaded assemblies: the same in every run")]
    private static readonly Dictionary<string, Type> ByName = new(StringComparer.Ordinal);
    [KeptAcrossResets("assemblies already looked through for component classes")]
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly object Gate = new();

    static ComponentRegistry()
    {
        RegisterAssembly(typeof(Component).Assembly);
    }

    /// <summary>Registers every concrete component class of an assembly under its class name and full name.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            if (!Scanned.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if (IsComponentType(t)) Add(t);
        }
    }

    /// <summary>Registers one type; refuses anything that is not a concrete component class.</summary>
    public static void Register(Type type, string? name = null)
    {
        if (!IsComponentType(type)) throw new ArgumentException($"{type.FullName} is not a component type");
        lock (Gate)
        {
            Add(type);
            if (name != null) ByName[name] = type;
        }
    }

    /// <summary>The component type with that name, or null.</summary>
    public static Type? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (Gate)
        {
            return ByName.TryGetValue(name, out var t) ? t : null;
        }
    }

    public static bool IsComponentType(Type t)
        => t.IsClass && !t.IsAbstract && !t.ContainsGenericParameters && typeof(Component).IsAssignableFrom(t);

    private static void Add(Type t)
    {
        if (t.FullName != null) ByName[t.FullName] = t;
        // a short name taken by two types stays with the first; the full name always works
        ByName.TryAdd(NestedName(t), t);
        ByName.TryAdd(t.Name, t);
    }

    private static string NestedName(Type t) => t.DeclaringType != null ? NestedName(t.DeclaringType) + "." + t.Name : t.Name;
}
