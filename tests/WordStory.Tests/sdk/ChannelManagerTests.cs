/*
 * Checks how a channel name leads to a platform class and a link table, and what each link row
 * does to the scene object that carries it. ChannelManagerTests writes small tables of its own
 * into the test world, while ShippedChannelTablesTests points the resource root at the tables in
 * the source tree. In both, the desktop plugin must be registered with the channel before
 * KVPluginSDKMgr.Init, and ChannelManager.SP.Init comes last. The managers are static, so they are
 * reset before and after use.
 */
using Engine.Assets;
using Engine.Core;
using WordStory.Sdk;

namespace WordStory.Tests.Sdk;

public sealed class ChannelManagerTests : IDisposable
{
    private readonly SdkTestWorld _w;

    /// <summary>
    /// The two bad rows fail in different ways: one names a real .NET type that is no channel
    /// platform, the other a type that does not exist. Both point at the default link table, so a
    /// test can see that the links load even when no platform is made.
    /// </summary>
    private const string Platforms = """
        [ { "Name": "default", "ClassName": "DefualtPlatform", "ChannelCfgPath": "Configs/Channel/default" },
          { "Name": "store-o", "ClassName": "Opal", "ChannelCfgPath": "Configs/Channel/store-o" },
          { "Name": "store-bad", "ClassName": "System.IO.File", "ChannelCfgPath": "Configs/Channel/default" },
          { "Name": "store-none", "ClassName": "NoSuchPlatform", "ChannelCfgPath": "Configs/Channel/default" } ]
        """;

    /// <summary>
    /// Eleven rows, the count the platform test expects. Row 4 leaves out its type and row 9 has no
    /// Key1. Rows 0 and 10 lead back to themselves: row 0 attaches another ChannelLink, and row 10
    /// puts in a prefab whose ChannelLink has ID 10.
    /// </summary>
    private const string Links = """
        [ { "ID": 1, "Type": 0, "Info": "HideObjectScript" },
          { "ID": 2, "Type": 1, "Info": "Prefab/Badge" },
          { "ID": 3, "Type": 2, "Info": "HideObjectScript" },
          { "ID": 4, "Info": "HideObjectScript" },
          { "ID": 5, "Type": 0, "Info": "System.Diagnostics.Process" },
          { "ID": 6, "Type": 0, "Info": "" },
          { "ID": 7, "Type": 0, "Info": "RateOpenUrlScript", "Others": { "Key1": "https://example.org/rate" } },
          { "ID": 8, "Type": 0, "Info": "RateOpenUrlScript", "Others": { "Key1": "file:///etc/passwd" } },
          { "ID": 9, "Type": 0, "Info": "RateOpenUrlScript", "Others": { } },
          { "ID": 0, "Type": 0, "Info": "ChannelLink" },
          { "ID": 10, "Type": 1, "Info": "Prefab/Looped" } ]
        """;

    public ChannelManagerTests() : this("default") { }

    /// <summary>
    /// The world comes first because the tables are written into it. The assembly is registered
    /// because Looped.json names ChannelLink by its type name. The resets drop what an earlier test
    /// left in the static managers.
    /// </summary>
    private ChannelManagerTests(string channel)
    {
        _w = new SdkTestWorld(channel);
        _w.WriteResource("Configs/ChannelPlatformCfg.json", Platforms);
        _w.WriteResource("Configs/Channel/default.json", Links);
        _w.WriteResource("Configs/Channel/store-o.json", """[ { "ID": 1, "Type": 2, "Info": "" } ]""");
        _w.WriteResource("Prefab/Badge.json", """{ "object": { "name": "Badge" } }""");
        _w.WriteResource("Prefab/Looped.json", """{ "object": { "name": "Looped", "components": [ { "type": "ChannelLink", "ID": 10 } ] } }""");
        Engine.Serialization.ComponentRegistry.RegisterAssembly(typeof(ChannelLink).Assembly);
        KVPluginSDKMgr.Reset();
        ChannelManager.SP.Reset();
    }

    public void Dispose()
    {
        ChannelManager.SP.Reset();
        KVPluginSDKMgr.Reset();
        _w.Dispose();
    }

    /// <summary>
    /// Follows the order a start needs: the channel is set in the plugin, the SDK manager starts on
    /// that plugin, and then ChannelManager picks its row.
    /// </summary>
    private void Start(string channel)
    {
        DesktopSdk.DesktopPlugin.Register(new DesktopSdk.DesktopSdkSettings { Channel = channel, DataDirectory = _w.DataDir });
        KVPluginSDKMgr.Init();
        ChannelManager.SP.Init("Configs/ChannelPlatformCfg");
    }

    [Theory]
    [InlineData("default", typeof(DefualtPlatform), 11)]
    [InlineData("store-unknown", typeof(DefualtPlatform), 11)]
    [InlineData("store-o", typeof(Opal), 1)]
    [InlineData("store-bad", null, 11)]
    [InlineData("store-none", null, 11)]
    public void The_channel_row_picks_the_platform_and_link_table(string channel, Type? platform, int links)
    {
        // "store-unknown" has no row and falls back to "default", so it gets DefualtPlatform and
        // 11 links. "store-o" has its own row and a table of one link.
        Start(channel);
        Assert.Equal(platform, ChannelManager.Platform?.GetType());
        Assert.Equal(links, ChannelManager.SP.LinkTable.ItemTable.Count);
        if (platform == null) Assert.Contains(_w.Warnings, l => l.Contains("is not a channel platform class"));
    }

    [Fact]
    public void Without_a_default_row_nothing_is_chosen()
    {
        // Replaces the platform table from the constructor before Start reads it. Channel "other"
        // matches no row and there is no "default" row to fall back on, so the link table stays
        // empty too.
        _w.WriteResource("Configs/ChannelPlatformCfg.json", """[ { "Name": "x", "ClassName": "Opal", "ChannelCfgPath": "Configs/Channel/store-o" } ]""");
        Start("other");
        Assert.Null(ChannelManager.Platform);
        Assert.Empty(ChannelManager.SP.LinkTable.ItemTable);
    }

    [Theory]
    [InlineData(1, true, false, false)]   // attach: the hiding script deactivates the object
    [InlineData(2, false, true, true)]    // replace: the badge takes the object's place under its parent
    [InlineData(3, false, false, false)]  // type 2: nothing
    [InlineData(4, false, false, false)]  // type missing (-1): nothing
    [InlineData(5, false, false, false)]  // not a component of the game: nothing, and a warning
    [InlineData(6, false, false, false)]  // no class named: nothing
    [InlineData(99, false, false, false)] // no row: nothing
    public void Link_rows_attach_replace_or_leave_the_object(int id, bool hidden, bool replaced, bool badge)
    {
        Start("default");
        var parent = new SceneObject("Panel");
        var marked = new SceneObject("Marked");
        marked.Transform.SetParent(parent.Transform);
        // fields are set before the component wakes, as when a scene file creates it
        marked.SetActive(false);
        marked.AddComponent<ChannelLink>().ID = id;
        marked.SetActive(true);
        _w.Frames(2);
        Assert.Equal(replaced, marked.IsDestroyed);
        // A replaced object is left out of the hidden check, because its active state after
        // destruction says nothing about the hiding script.
        Assert.Equal(hidden, !replaced && !marked.ActiveSelf);
        Assert.Equal(badge ? 1 : 0, parent.Transform.Children.Count(c => c.SceneObject.Name == "Badge"));
        // The warning belongs to row 5 alone. An empty class name, an unused type or an absent row
        // leaves the object as it was, without this warning.
        Assert.Equal(id == 5, _w.Warnings.Any(l => l.Contains("is not a component of the game")));
        Assert.DoesNotContain(marked.Components, c => c.GetType().Name == "Process");
    }

    [Theory]
    [InlineData(0, "Marked")]  // attaches another marker of the same link
    [InlineData(10, "Looped")] // the replacement carries the link it came from
    public void A_link_whose_result_carries_the_same_link_resolves_once(int id, string child)
    {
        Start("default");
        var parent = new SceneObject("Panel");
        var marked = new SceneObject("Marked");
        marked.Transform.SetParent(parent.Transform);
        marked.SetActive(false);
        marked.AddComponent<ChannelLink>().ID = id;
        marked.SetActive(true);
        _w.Frames(1);
        // With ID 10, Marked gives way to Looped, whose own ChannelLink has ID 10 again. Were that
        // link followed, each copy would be replaced by the next; a single child and a single
        // warning show that it stops after the first.
        Assert.Equal(child, Assert.Single(parent.Transform.Children).SceneObject.Name);
        Assert.Single(_w.Warnings, l => l.StartsWith($"channel link {id}:", StringComparison.Ordinal) && l.Contains("carries the same link again"));
    }

    [Theory]
    [InlineData(7, "open address https://example.org/rate", null)]
    [InlineData(8, null, "refused to open address \"file:///etc/passwd\"")]
    [InlineData(9, null, null)]
    public void A_rate_link_opens_its_address_on_a_click_of_the_object_button(int id, string? opened, string? refused)
    {
        Start("default");
        var marked = new SceneObject("Rate");
        marked.SetActive(false);
        // The button is added while the object is inactive, so it is already there when the link
        // wakes and the rate script looks for something to hook its click to.
        var button = marked.AddComponent<Engine.UI.Button>();
        marked.AddComponent<ChannelLink>().ID = id;
        marked.SetActive(true);
        _w.Frames(1);
        button.OnClick.Invoke();
        Assert.Equal(opened != null, _w.Infos.Any(l => l == opened));
        // The null check comes before StartsWith, which throws on a null prefix. Row 9 has no
        // address, so its click must log neither an opening nor a refusal.
        Assert.Equal(refused != null, _w.Warnings.Any(l => refused != null && l.StartsWith(refused, StringComparison.Ordinal)));
    }

    [Fact]
    public void Opal_platform_asks_the_other_services_for_verified_information()
    {
        // Done by hand instead of through Start, because InitOtherSDK has to come between the two
        // Init calls for the game-center service to be there when VerifiedInfo asks it.
        DesktopSdk.DesktopPlugin.Register(new DesktopSdk.DesktopSdkSettings { Channel = "store-o", DataDirectory = _w.DataDir });
        KVPluginSDKMgr.Init();
        KVPluginSDKMgr.InitOtherSDK("{}");
        ChannelManager.SP.Init("Configs/ChannelPlatformCfg");
        ChannelManager.Platform!.VerifiedInfo();
        Assert.Contains(_w.Infos, l => l.Contains("OpalGameCenter.DoGetVerifiedInfo"));
    }
}

/// <summary>
/// Loads the real tables for each listed channel, so a misspelt class name, a missing table or a
/// lost "default" row in the shipped data fails here.
/// </summary>
public sealed class ShippedChannelTablesTests : IDisposable
{
    private readonly SdkTestWorld _w = new("opal");

    public void Dispose()
    {
        ChannelManager.SP.Reset();
        KVPluginSDKMgr.Reset();
        _w.Dispose();
    }

    /// <summary>
    /// The compiler fills in the path of this source file. Three steps up from its sdk folder lead
    /// to the root that holds both tests and src, so the test needs the sources to be where they
    /// were compiled.
    /// </summary>
    private static string ShippedResources([System.Runtime.CompilerServices.CallerFilePath] string here = "")
        => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "src", "WordStory", "Resources"));

    [Theory]
    [InlineData("default", typeof(DefualtPlatform))]
    [InlineData("opal", typeof(Opal))]
    [InlineData("store-without-row", typeof(DefualtPlatform))]
    public void Every_shipped_channel_resolves_without_a_warning(string channel, Type platform)
    {
        // Set after the world's field initialiser has run and before ChannelManager reads its
        // tables; otherwise they would be looked up under another root.
        Resources.Root = ShippedResources();
        DesktopSdk.DesktopPlugin.Register(new DesktopSdk.DesktopSdkSettings { Channel = channel, DataDirectory = _w.DataDir });
        KVPluginSDKMgr.Reset();
        ChannelManager.SP.Reset();
        KVPluginSDKMgr.Init();
        ChannelManager.SP.Init("Configs/ChannelPlatformCfg");
        Assert.IsType(platform, ChannelManager.Platform);
        Assert.Empty(_w.Warnings);
        // Errors are logged among the infos with an "[ERROR]" prefix, so an empty warning list
        // alone would not show them.
        Assert.DoesNotContain(_w.Infos, l => l.StartsWith("[ERROR]", StringComparison.Ordinal));
    }
}
