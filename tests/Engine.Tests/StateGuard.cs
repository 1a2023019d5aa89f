using System.CodeDom.Compiler;
using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Tests;

/// <summary>
/// Finds the mutable statics of an assembly and checks each is owned by a <see cref="ProcessState"/>
/// entry or marked <see cref="KeptAcrossResetsAttribute"/>; takes a picture of the owned ones, to
/// see that a reset puts them back. Compiled into both test assemblies.
/// </summary>
internal static class StateGuard
{
    private const BindingFlags Statics = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>"Type.field" of every mutable static that is neither owned by an entry nor marked as kept.</summary>
    public static List<string> Unregistered(Assembly assembly)
    {
        var found = new List<string>();
        foreach (var (type, field) in MutableStatics(assembly))
            if (ProcessState.OwnerOf(type) == null && Kept(field) == null) found.Add($"{Name(type)}.{MemberName(field)} ({field.FieldType.Name})");
        return found;
    }

    /// <summary>The mutable statics kept on purpose, with their reasons.</summary>
    public static List<(string field, string reason)> KeptFields(Assembly assembly) =>
        MutableStatics(assembly).Select(p => (p.type, p.field, kept: Kept(p.field))).Where(p => p.kept != null)
            .Select(p => ($"{Name(p.type)}.{MemberName(p.field)}", p.kept!.Reason)).ToList();

    /// <summary>
    /// A picture of every owned, not kept, static of the assemblies: values of plain types, counts
    /// of collections, null or the type of other objects, the method of delegates.
    /// </summary>
    public static SortedDictionary<string, string> Snapshot(params Assembly[] assemblies)
    {
        var all = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in assemblies)
            foreach (var (type, field) in MutableStatics(a))
            {
                if (Kept(field) != null) continue;
                foreach (var closed in Closed(type, a))
                    all[$"{Name(closed)}.{MemberName(field)}"] = Describe(closed == type ? field : closed.GetField(field.Name, Statics)!);
            }
        return all;
    }

    /// <summary>The fields whose pictures differ, with both values.</summary>
    public static List<string> Differences(SortedDictionary<string, string> fresh, SortedDictionary<string, string> now) =>
        fresh.Keys.Union(now.Keys).Where(k => fresh.GetValueOrDefault(k) != now.GetValueOrDefault(k))
            .Select(k => $"{k}: {fresh.GetValueOrDefault(k) ?? "(absent)"} at a fresh start, {now.GetValueOrDefault(k) ?? "(absent)"} now").ToList();

    private static IEnumerable<(Type type, FieldInfo field)> MutableStatics(Assembly assembly)
    {
        foreach (var type in Types(assembly))
        {
            if (Generated(type)) continue;
            foreach (var f in type.GetFields(Statics))
            {
                if (f.IsLiteral || f.IsDefined(typeof(GeneratedCodeAttribute))) continue;
                if (f.IsInitOnly && !Mutable(f.FieldType)) continue;
                yield return (type, f);
            }
        }
    }

    private static Type[] Types(Assembly a)
    {
        try { return a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    // compiler closures and source-generated code (JSON contexts, regular expressions) hold no state of ours
    private static bool Generated(Type t)
    {
        for (var x = t; x != null; x = x.DeclaringType)
            if (x.IsDefined(typeof(CompilerGeneratedAttribute)) || x.IsDefined(typeof(GeneratedCodeAttribute)) || x.Name.Contains('<', StringComparison.Ordinal)) return true;
        return typeof(System.Text.Json.Serialization.JsonSerializerContext).IsAssignableFrom(t);
    }

    // what a read-only field can hold without anyone changing it
    private static bool Mutable(Type t)
    {
        if (t.IsValueType || t.IsEnum || t == typeof(string) || t == typeof(object) || t == typeof(Type)) return false;
        if (typeof(Delegate).IsAssignableFrom(t)) return false;
        if (t.IsInterface && t.IsGenericType)
        {
            var d = t.GetGenericTypeDefinition();
            if (d == typeof(IReadOnlyList<>) || d == typeof(IReadOnlyCollection<>) || d == typeof(IReadOnlySet<>) || d == typeof(IReadOnlyDictionary<,>)
                || d == typeof(IComparer<>) || d == typeof(IEqualityComparer<>) || d == typeof(IEnumerable<>)) return false;
        }
        string? ns = t.Namespace;
        if (ns is "System.Collections.Immutable" or "System.Collections.Frozen") return false;
        // JSON options are locked the first time they are used
        if (t == typeof(StringComparer) || t == typeof(System.Text.Encoding) || t == typeof(System.Text.RegularExpressions.Regex)
            || t == typeof(System.Globalization.CultureInfo) || t == typeof(System.Text.Json.JsonSerializerOptions)) return false;
        // a sealed class without fields holds nothing that could change
        if (t.IsSealed && t.IsClass && !Fields(t)) return false;
        return true;
    }

    private static bool Fields(Type t)
    {
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
            if (x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Length > 0) return true;
        return false;
    }

    private static KeptAcrossResetsAttribute? Kept(FieldInfo f)
    {
        var own = f.GetCustomAttribute<KeptAcrossResetsAttribute>();
        if (own != null) return own;
        // an auto-property or field-like event carries the mark for its hidden field
        string name = MemberName(f);
        var t = f.DeclaringType!;
        return (MemberInfo?)t.GetProperty(name, Statics) is { } p ? p.GetCustomAttribute<KeptAcrossResetsAttribute>()
            : t.GetEvent(name, Statics)?.GetCustomAttribute<KeptAcrossResetsAttribute>();
    }

    private static string MemberName(FieldInfo f) =>
        f.Name.StartsWith('<') && f.Name.IndexOf(">k__BackingField", StringComparison.Ordinal) is > 0 and var end ? f.Name[1..end] : f.Name;

    private static string Name(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    // a generic type's statics exist once per closed form: the forms the assembly's own types derive from
    private static IEnumerable<Type> Closed(Type type, Assembly a)
    {
        if (!type.IsGenericTypeDefinition)
        {
            yield return type;
            yield break;
        }
        var seen = new HashSet<Type>();
        foreach (var t in Types(a))
            for (var b = t.BaseType; b != null; b = b.BaseType)
            {
                if (b.IsGenericType && !b.ContainsGenericParameters && b.GetGenericTypeDefinition() == type && seen.Add(b)) yield return b;
                // a nested type of a generic (a singleton's holder) closes over its parent's arguments
                if (type.IsNested && b.IsGenericType && !b.ContainsGenericParameters && type.DeclaringType == b.GetGenericTypeDefinition())
                {
                    var c = type.MakeGenericType(b.GetGenericArguments());
                    if (seen.Add(c)) yield return c;
                }
            }
    }

    private static string Describe(FieldInfo f)
    {
        object? v = f.GetValue(null);
        return v switch
        {
            null => "null",
            string s => '"' + s + '"',
            Delegate d => $"{d.Method.DeclaringType?.Name}.{d.Method.Name} ×{d.GetInvocationList().Length}",
            ICollection c => $"{v.GetType().Name} of {c.Count}",
            _ when v.GetType().IsPrimitive || v.GetType().IsEnum || v is ValueType => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
            _ => v.GetType().Name,
        };
    }
}
