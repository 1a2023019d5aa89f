/*
 * Chooses the channel's platform row at launch and later applies that channel's links to scene
 * objects. Init asks the SDK for the channel name, picks a row, loads the link table the row names
 * and creates the platform object from its class name. Awake then looks up a link id in that
 * table, and Resolve either attaches a component or swaps the object for a template, so Init has
 * to run first. Class names are matched by reflection against this assembly only.
 */
using Engine.Assets;
using Engine.Core;
using Engine.Platform;
using WordStory.Core;

namespace WordStory.Sdk;

/// <summary>
/// Decides the channel at launch and resolves channel links. Class names from the tables resolve
/// only among the game's own <see cref="ChannelPlatform"/> subclasses and component types.
/// </summary>
public sealed class ChannelManager : KVSingleton<ChannelManager>
{
    /// <summary>
    /// Written by Init only when a platform class resolves; on its early returns the field keeps
    /// the value it had.
    /// </summary>
    private static ChannelPlatform? _platform;

    private ChannerlPlatformVoCfgMgr m_PlatformTable = ChannerlPlatformVoCfgMgr.SP;
    private ChannelInfoVoCfgMgr m_LinkTable = ChannelInfoVoCfgMgr.SP;

    public static ChannelPlatform? Platform => _platform;

    internal static void ResetPlatform() => _platform = null;

    public static string ChannelName => KVPluginSDKMgr.ChannelName;

    internal ChannerlPlatformVoCfgMgr PlatformTable => m_PlatformTable;
    internal ChannelInfoVoCfgMgr LinkTable => m_LinkTable;

    /// <summary>Fresh, empty tables and no platform (tests).</summary>
    internal void Reset()
    {
        m_PlatformTable = new ChannerlPlatformVoCfgMgr();
        m_LinkTable = new ChannelInfoVoCfgMgr();
        _platform = null;
    }

    public void Init(string platformPath)
    {
        m_PlatformTable.Init(Resources.Load<TextAsset>(platformPath));
        string name = ChannelName;
        // The exact channel name wins over the fallback: a channel "abc" without its own row is
        // served by the "default" row.
        var row = m_PlatformTable.GetConfig(name ?? "") ?? m_PlatformTable.GetConfig("default");
        if (row == null)
        {
            Log.Warning($"channel \"{name}\" has no row and the platform table has no \"default\" row; no channel links");
            return;
        }
        // Loaded before the class is resolved, so links still work when the platform class is
        // unknown.
        m_LinkTable.Init(Resources.Load<TextAsset>(row.ChannelCfgPath));
        var type = ResolvePlatform(row.ClassName);
        if (type == null)
        {
            Log.Warning($"channel \"{row.Name}\": \"{row.ClassName}\" is not a channel platform class; no platform");
            return;
        }
        _platform = (ChannelPlatform)Activator.CreateInstance(type)!;
        Log.Info($"channel \"{name}\" uses row \"{row.Name}\", platform {type.Name}");
    }

    // links being resolved now: a result that carries its own link again is not resolved again
    private readonly HashSet<int> m_resolving = new();

    public void Awake(int id, object data)
    {
        var row = m_LinkTable.GetConfig(id);
        if (row == null || data is not SceneObject go || go.IsDestroyed) return;
        // The guard works by id and covers nested calls only: link 7 leading to 8 and back to 7
        // stops there, while 7 on another object afterwards resolves normally.
        if (!m_resolving.Add(id))
        {
            Log.Warning($"channel link {id}: \"{row.Info}\" carries the same link again; not resolved twice");
            return;
        }
        // Without the finally, an exception in Resolve would leave the id marked and block that
        // link from then on.
        try { Resolve(id, row, go); }
        finally { m_resolving.Remove(id); }
    }

    private static void Resolve(int id, ChannelInfoVo row, SceneObject go)
    {
        // Types other than 0 and 1, including the row's default of -1, do nothing.
        switch (row.Type)
        {
            case 0:
                if (string.IsNullOrEmpty(row.Info)) return;
                var type = ResolveComponent(row.Info);
                if (type == null)
                {
                    Log.Warning($"channel link {id}: \"{row.Info}\" is not a component of the game; nothing attached");
                    return;
                }
                var c = go.AddComponent(type);
                if (c is IChannelLink link) link.ChannelLink(row.Others);
                break;
            case 1:
                if (string.IsNullOrEmpty(row.Info)) return;
                var template = Resources.Load<SceneObject>(row.Info);
                if (template == null) return;
                // The copy becomes a sibling under the same parent, so destroying the marked
                // object does not take it along.
                SceneObject.Instantiate(template, go.Transform.Parent, false);
                SceneObject.Destroy(go);
                break;
        }
    }

    private static readonly Lazy<Type[]> GameTypes = new(() => typeof(ChannelManager).Assembly.GetTypes());

    /// <summary>
    /// Matches the simple or the full name. Requiring a public parameterless constructor is what
    /// lets Init create the instance without arguments.
    /// </summary>
    internal static Type? ResolvePlatform(string name)
        => string.IsNullOrEmpty(name) ? null : GameTypes.Value.FirstOrDefault(t =>
            !t.IsAbstract && typeof(ChannelPlatform).IsAssignableFrom(t) && (t.Name == name || t.FullName == name)
            && t.GetConstructor(Type.EmptyTypes) != null);

    internal static Type? ResolveComponent(string name)
        => string.IsNullOrEmpty(name) ? null : GameTypes.Value.FirstOrDefault(t =>
            !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && !typeof(Transform).IsAssignableFrom(t)
            && (t.Name == name || t.FullName == name));
}
