using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Engine.Core;
using Engine.Platform;

namespace Engine.UI;

/// <summary>
/// One saved call: a public method, by name, of a component on the target object (of the named
/// component type when given), with an optional text argument converted to the method's
/// parameter type (text, whole number, decimal number or true/false).
/// </summary>
public sealed class EventBinding
{
    public SceneObject? m_Target;
    /// <summary>Short or full class name of the component; empty means every component of the target.</summary>
    public string m_Component = "";
    public string m_Method = "";
    public string? m_Argument;

    /// <summary>Makes the call; a value goes to a method taking a number when no argument is saved.</summary>
    public void Invoke(float? value = null) => BindingCaller.Call(this, value);

    public override string ToString() => $"{m_Target?.Name ?? "(none)"}.{(m_Component.Length > 0 ? m_Component + "." : "")}{m_Method}({m_Argument})";
}

/// <summary>A list of saved calls plus listeners added from code; invoking runs the saved calls, then the listeners.</summary>
public class UIEventList
{
    public List<EventBinding> m_Bindings = new();

    private readonly List<Action> _listeners = new();

    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count;

    public void Invoke()
    {
        foreach (var b in m_Bindings.ToArray()) BindingCaller.Call(b, null);
        foreach (var l in _listeners.ToArray())
            Callback.Run(l, static l => l(), static l => $"event listener {l.Method.Name}");
    }
}

/// <summary>Saved calls and listeners that receive a number (a slider's value).</summary>
public class UIValueEventList
{
    public List<EventBinding> m_Bindings = new();

    private readonly List<Action<float>> _listeners = new();

    public void AddListener(Action<float> a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action<float> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>A binding without an argument passes the value itself.</summary>
    public void Invoke(float value)
    {
        foreach (var b in m_Bindings.ToArray()) BindingCaller.Call(b, value);
        foreach (var l in _listeners.ToArray())
            Callback.Run((l, value), static s => s.l(s.value), static s => $"event listener {s.l.Method.Name}");
    }
}

/// <summary>Runs saved calls. Only public instance methods declared by game components are reachable.</summary>
internal static class BindingCaller
{
    [KeptAcrossResets("methods by type and name: fixed by the type")]
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new(ReferencePairComparer<Type, string>.Instance);
    private static readonly IReadOnlySet<Type> EngineBases = new HashSet<Type>() { typeof(object), typeof(Component), typeof(Behaviour) };

    private static MethodInfo[] Candidates(Type t, string name) => Cache.GetOrAdd((t, name), k =>
        k.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == k.Item2 && !m.IsGenericMethod && !m.IsSpecialName && m.DeclaringType != null
                        && !EngineBases.Contains(m.DeclaringType) && m.GetParameters().Length <= 1
                        && (m.GetParameters().Length == 0 || IsSimple(m.GetParameters()[0].ParameterType)))
            .OrderBy(m => m.GetParameters().Length).ToArray());

    private static bool IsSimple(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(double);

    public static void Call(EventBinding b, float? value)
    {
        if (b == null || string.IsNullOrEmpty(b.m_Method)) return;
        var target = b.m_Target;
        if (target == null || target.IsDestroyed)
        {
            Log.Warning($"event binding {b}: the target object no longer exists");
            return;
        }
        bool found = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            if (b.m_Component.Length > 0 && c.GetType().Name != b.m_Component && c.GetType().FullName != b.m_Component) continue;
            var methods = Candidates(c.GetType(), b.m_Method);
            if (methods.Length == 0) continue;
            var (m, args) = Pick(methods, b.m_Argument, value);
            if (m == null) continue;
            found = true;
            try { m.Invoke(c, args); }
            catch (TargetInvocationException e) { Log.Error($"event binding {b} failed: {e.InnerException}"); }
        }
        if (!found) Log.Warning($"event binding {b}: no public method \"{b.m_Method}\" takes that argument on \"{target.Name}\"");
    }

    private static (MethodInfo?, object?[]?) Pick(MethodInfo[] methods, string? argument, float? value)
    {
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (argument == null && value == null && ps.Length == 0) return (m, null);
            if (ps.Length == 1)
            {
                if (argument != null && TryConvert(argument, ps[0].ParameterType, out var a)) return (m, new[] { a });
                if (argument == null && value != null && TryConvert(value.Value.ToString(CultureInfo.InvariantCulture), ps[0].ParameterType, out var v)) return (m, new[] { v });
            }
        }
        // an argument or a value a parameterless method cannot take is dropped
        foreach (var m in methods) if (m.GetParameters().Length == 0 && argument == null) return (m, null);
        return (null, null);
    }

    private static bool TryConvert(string s, Type t, out object? v)
    {
        v = null;
        if (t == typeof(string)) { v = s; return true; }
        if (t == typeof(int) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { v = i; return true; }
        if (t == typeof(float) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) { v = f; return true; }
        if (t == typeof(double) && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d)) { v = d; return true; }
        if (t == typeof(bool) && bool.TryParse(s, out var b)) { v = b; return true; }
        return false;
    }
}
