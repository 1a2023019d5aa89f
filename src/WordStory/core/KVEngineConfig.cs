using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Platform;

namespace WordStory.Core;

public enum ScreenAdaptationEnum
{
    FixHeight = 0,
    FixWidth = 1,
}

/// <summary>The engine configuration, read from the settings resource "KVEngineConfig".</summary>
public sealed class KVEngineConfig : DataAsset
{
    public static readonly string KVEngineConfigFileName = "KVEngineConfig";

    /// <summary>Sorting layer wanted for the UI canvas.</summary>
    public static readonly string KVUICanavsSortingLayer = "KVUILayer";

    [SerializeField] private Vector2 m_ReferenceResolution = new(640f, 1136f);
    [SerializeField] private ScreenAdaptationEnum m_ScreenAdaptationEnum = ScreenAdaptationEnum.FixHeight;
    [SerializeField] private bool m_EngineEventSystem = true;
    [SerializeField] private float m_CameraFar = 1000f;
    [SerializeField] private string? m_AssemblyName;
    [SerializeField] private string? m_LaunchClassName;

    /// <summary>Depth at which the main camera is placed.</summary>
    public readonly float CameraPosZ = -10f;

    /// <summary>Used in place of a reference resolution whose sides are not positive numbers.</summary>
    public static readonly Vector2 DefaultReferenceResolution = new(640f, 1136f);

    /// <summary>The design resolution; the default one when the stored value cannot be scaled from.</summary>
    public Vector2 ReferenceResolution => ReferenceResolutionUsable ? m_ReferenceResolution : DefaultReferenceResolution;

    /// <summary>False when the stored reference resolution has a side that is not a positive number.</summary>
    public bool ReferenceResolutionUsable
        => float.IsFinite(m_ReferenceResolution.X) && float.IsFinite(m_ReferenceResolution.Y) && m_ReferenceResolution.X > 0f && m_ReferenceResolution.Y > 0f;
    public ScreenAdaptationEnum ScreenAdaptationEnum => m_ScreenAdaptationEnum;
    public bool EngineEventSystem => m_EngineEventSystem;
    public float CameraFar => m_CameraFar;
    public string? AssemblyName => m_AssemblyName;
    public string? LaunchClassName => m_LaunchClassName;

    public void SetAssemblyName(string name) => m_AssemblyName = name;
    public void SetLaunchClassName(string name) => m_LaunchClassName = name;
}

/// <summary>The game's launch class: the director creates it from the configuration and calls <see cref="StartUp"/>.</summary>
public abstract class KVLaunchApp
{
    protected KVLaunchApp() { }

    public abstract void StartUp();
}

/// <summary>
/// The classes the director may create as the launch class: concrete <see cref="KVLaunchApp"/>
/// subclasses with a constructor without arguments, in assemblies that are already loaded.
/// Names from the configuration only choose among these; nothing else can be created. A class is
/// named by its full name, or by the module name and its class name ("WordStory.Launch"), the name
/// it had before namespaces followed folders, which configurations written then still use.
/// </summary>
public static class KVLaunchRegistry
{
    [KeptAcrossResets("launch classes of the loaded assemblies: the same in every run")]
    private static readonly Dictionary<(string assembly, string type), Type> Entries = new(ReferencePairComparer<string, string>.Instance);
    [KeptAcrossResets("the same, by module name")]
    private static readonly Dictionary<(string assembly, string type), Type> ModuleNames = new(ReferencePairComparer<string, string>.Instance);
    [KeptAcrossResets("assemblies already looked through")]
    private static readonly HashSet<System.Reflection.Assembly> Scanned = new();
    private static readonly object Gate = new();

    /// <summary>Admits one launch class; false for anything that is not a creatable launch class.</summary>
    public static bool Register(Type type)
    {
        if (!IsLaunchClass(type)) return false;
        string assembly = type.Assembly.GetName().Name ?? "";
        lock (Gate)
        {
            Entries[(assembly, type.FullName ?? type.Name)] = type;
            // two classes of one name: the module name stays with the first
            ModuleNames.TryAdd((assembly, assembly + "." + type.Name), type);
        }
        return true;
    }

    /// <summary>Admits every launch class of an assembly.</summary>
    public static void RegisterAssembly(System.Reflection.Assembly assembly)
    {
        // the whole look-through holds the lock and the assembly counts as scanned only after it,
        // so a second thread waits for its classes instead of finding none
        lock (Gate)
        {
            if (Scanned.Contains(assembly)) return;
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types) Register(t);
            Scanned.Add(assembly);
        }
    }

    /// <summary>A new instance of the named launch class, or null with a log line saying why.</summary>
    public static KVLaunchApp? Create(string? assemblyName, string? className)
    {
        if (string.IsNullOrEmpty(assemblyName) || string.IsNullOrEmpty(className))
        {
            Log.Error("launch class: the engine configuration names no module or no class");
            return null;
        }
        var assembly = LoadedModule(assemblyName);
        if (assembly == null)
        {
            Log.Error($"launch class: no loaded code module is named \"{assemblyName}\"");
            return null;
        }
        RegisterAssembly(assembly);
        Type? type;
        lock (Gate)
        {
            if (!Entries.TryGetValue((assemblyName, className), out type)) ModuleNames.TryGetValue((assemblyName, className), out type);
        }
        if (type == null)
        {
            Log.Error($"launch class: \"{className}\" in \"{assemblyName}\" is not a launch class (a {nameof(KVLaunchApp)} with a constructor without arguments)");
            return null;
        }
        try
        {
            return (KVLaunchApp)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            Log.Error($"launch class: creating {className} failed: {e.InnerException?.Message}");
            return null;
        }
    }

    /// <summary>The loaded module of that name; the game's and the entry module are asked first (naming every loaded module takes ~1 ms).</summary>
    private static System.Reflection.Assembly? LoadedModule(string name)
    {
        foreach (var a in new[] { typeof(KVLaunchRegistry).Assembly, System.Reflection.Assembly.GetEntryAssembly() })
            if (a != null && a.GetName().Name == name) return a;
        return AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == name);
    }

    private static bool IsLaunchClass(Type t)
        => t is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false } && typeof(KVLaunchApp).IsAssignableFrom(t)
           && t.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) != null;
}

/// <summary>Launch class used until the game's own launch is configured: it loads the scene "Boot".</summary>
public sealed class KVDefaultLaunch : KVLaunchApp
{
    public override void StartUp()
    {
        Log.Info("launch: default launch, loading scene \"Boot\"");
        KVDirector.SP?.LoadScene("Boot");
    }
}
