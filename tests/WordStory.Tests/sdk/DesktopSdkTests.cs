using System.Collections.Concurrent;
using System.Numerics;
using System.Text.Json.Nodes;
using DesktopSdk;
using Engine.Core;
using Engine.Inputs;
using Engine.Java;
using Engine.Platform;
using Engine.Rendering;

namespace WordStory.Tests.Sdk;

/// <summary>
/// Notes each SDK callback with the thread it came on. The SDK finds the methods by name, so they
/// must keep the spelling of the listener interface. The queue is concurrent because the calls
/// arrive off the test's thread while the test reads.
/// </summary>
public sealed class RecordingListener : JavaProxy
{
    public readonly ConcurrentQueue<(string call, int thread)> Calls = new();
    /// <summary>
    /// The interface name can be changed so that a test can offer InitAds a listener of the wrong
    /// kind.
    /// </summary>
    public RecordingListener(string iface = DesktopPlugin.ListenerInterfaceName) : base(iface) { }
    public void onAdLoaded(string id) => Calls.Enqueue(($"loaded {id}", Environment.CurrentManagedThreadId));
    public void onAdFailedToLoad(string id, string reason) => Calls.Enqueue(($"failed {id}", Environment.CurrentManagedThreadId));
    public void onAdOpened(string id) => Calls.Enqueue(($"opened {id}", Environment.CurrentManagedThreadId));
    public void onAdStarted(string id) => Calls.Enqueue(($"started {id}", Environment.CurrentManagedThreadId));
    public void onAdClosed(string id) => Calls.Enqueue(($"closed {id}", Environment.CurrentManagedThreadId));
    public void onAdCompleted(string id) => Calls.Enqueue(($"completed {id}", Environment.CurrentManagedThreadId));
    public void onAdRewarded(string id, string type, float amount) => Calls.Enqueue(($"rewarded {id} {type}", Environment.CurrentManagedThreadId));
    public string[] Names => Calls.Select(c => c.call).ToArray();
}

/// <summary>
/// Receives dialog answers. The SDK sends them by object name and method name, so the object must
/// be called "KVDialogManager" and the two methods keep these names; the argument is the dialog's
/// id as text.
/// </summary>
public sealed class DialogReceiver : Behaviour
{
    public readonly List<string> Got = new();
    public void OnSubmit(string id) => Got.Add("submit " + id);
    public void OnCancel(string id) => Got.Add("cancel " + id);
}

public sealed class DesktopSdkTests : IDisposable
{
    private readonly SdkTestWorld _w = new("store-a");
    private readonly JavaClass _sdk = new(DesktopPlugin.SdkClassName);
    /// <summary>
    /// Hides the engine's Screen class inside this test class, which is why the right-hand side
    /// spells out the full name.
    /// </summary>
    private static readonly Vector2 Screen = new(Engine.Rendering.Screen.Width, Engine.Rendering.Screen.Height);

    public void Dispose() => _w.Dispose();

    private (JavaObject ads, RecordingListener l) StartAds(string cfg)
    {
        var l = new RecordingListener();
        var ads = _sdk.CallStatic<JavaObject>("InitAds", cfg, 0.5f, l)!;
        return (ads, l);
    }

    private static void Press(Overlay.Button b, SdkTestWorld w) => w.Click(b.Area.Center);

    [Fact]
    public void Units_load_after_the_delay_and_call_back_from_the_sdk_thread()
    {
        // A zero delay makes loads finish at once, and a fill rate of 0 makes every load of "rect"
        // fail, so the outcome does not depend on chance.
        var (ads, l) = StartAds("""{"loadDelay":0,"units":{"rect":{"fillRate":0}}}""");
        foreach (var id in new[] { "banner", "rect" }) { ads.Call("Create", id); ads.Call("LoadAds", id); }
        ads.Call("LoadAds", "never-created");
        Assert.True(_w.FramesUntil(() => l.Calls.Count >= 3));
        // Names are sorted before the comparison, so the test does not depend on the order in
        // which the SDK thread finishes the loads.
        Assert.Equal(new[] { "failed never-created", "failed rect", "loaded banner" }, l.Names.OrderBy(n => n));
        Assert.All(l.Calls, c => Assert.NotEqual(Environment.CurrentManagedThreadId, c.thread));
        Assert.True(ads.Call<bool>("AdsIsReady", "banner"));
        Assert.False(ads.Call<bool>("AdsIsReady", "rect"));
    }

    [Theory]
    [InlineData(true, "rewarded rewardedvideo complete")]
    [InlineData(false, "rewarded rewardedvideo canceled")]
    public void Rewarded_video_is_complete_only_when_it_ran_to_the_end(bool watch, string reward)
    {
        var (ads, l) = StartAds("""{"loadDelay":0,"rewardedSeconds":1}""");
        ads.Call("Create", "rewardedvideo");
        ads.Call("LoadAds", "rewardedvideo");
        Assert.True(_w.FramesUntil(() => ads.Call<bool>("AdsIsReady", "rewardedvideo")));
        ads.Call("ShowAds", "rewardedvideo");
        Assert.True(Overlay.Current.IsModal);
        // Showing uses up the loaded ad: the unit is no longer ready, even while the ad is still
        // on screen.
        Assert.False(ads.Call<bool>("AdsIsReady", "rewardedvideo"));
        // 70 frames have to outlast the one-second video. Without them the same button closes the
        // video early, and the reward is reported as "canceled".
        if (watch) _w.Frames(70);
        Press(Overlay.Current.Buttons(Screen)[0], _w);
        Assert.False(Overlay.Current.IsModal);
        // "closed" is awaited because it is the last callback; once it is there, the reward and
        // any "completed" have been recorded too.
        Assert.True(_w.FramesUntil(() => l.Names.Contains("closed rewardedvideo")));
        Assert.Contains(reward, l.Names);
        Assert.Equal(watch, l.Names.Contains("completed rewardedvideo"));
        // The reward must come before "closed", so that a listener acting on the close already
        // knows the result.
        Assert.True(l.Names.ToList().IndexOf(reward) < l.Names.ToList().IndexOf("closed rewardedvideo"));
    }

    [Fact]
    public void Modal_overlay_swallows_the_click_and_the_frame_after()
    {
        var (ads, _) = StartAds("""{"loadDelay":0}""");
        ads.Call("Create", "interstitial");
        ads.Call("LoadAds", "interstitial");
        Assert.True(_w.FramesUntil(() => ads.Call<bool>("AdsIsReady", "interstitial")));
        ads.Call("ShowAds", "interstitial");
        var f = new InputFrame { MousePosition = new Vector2(10, 10), MouseLeft = true };
        Input.NextFrame(f, 0);
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.Equal(0, Input.TouchCount);
        // Releases the mouse button, so the press on the overlay's button counts as a new one.
        Input.NextFrame(new InputFrame(), 0);
        Press(Overlay.Current.Buttons(Screen)[0], _w);
        // The ad is already gone here, but the pointer stays owned for one more frame. Without
        // that, the click that closed the ad would also reach the game beneath it.
        Assert.NotNull(Input.PointerOwner);
        _w.Frames(1);
        Assert.Null(Input.PointerOwner);
        Input.NextFrame(new InputFrame { MouseLeft = true }, 1);
        Assert.True(Input.GetMouseButtonDown(0));
    }

    /// <summary>
    /// Gathers the text of both drawing passes, with and without bannersOnly, so a label is found
    /// whichever pass draws it.
    /// </summary>
    private static List<string> DrawnTexts()
    {
        var list = new DrawList();
        Overlay.Current.Draw(list, Screen, bannersOnly: true);
        Overlay.Current.Draw(list, Screen, bannersOnly: false);
        var texts = new List<string>();
        foreach (var c in list.Items) if (c.Kind == DrawKind.Text) texts.Add(c.Text!);
        return texts;
    }

    /// <summary>
    /// The label follows from a part of the unit's name: "side-rect" reads as a rectangle and
    /// "level_interstitial" as an interstitial. "bottom_bar" matches none of the kinds and is shown
    /// as a banner.
    /// </summary>
    [Theory]
    // the player reads what kind of ad it is, never the unit's identifier
    [InlineData("banner-zh", true, "en", "banner")]
    [InlineData("bottom_bar", true, "en", "banner")]
    [InlineData("side-rect", true, "en", "rectangle")]
    [InlineData("level_interstitial", false, "en", "Interstitial")]
    [InlineData("rewardedvideo", false, "en", "Rewarded video")]
    [InlineData("banner-zh", true, "zh-CN", "横幅广告")]
    [InlineData("rewardedvideo", false, "zh-CN", "激励视频")]
    public void Every_ad_on_screen_is_labelled_as_simulated_without_its_unit_id(string unit, bool banner, string language, string kind)
    {
        string before = Application.SystemLanguage;
        Application.SystemLanguage = language;
        try
        {
            var (ads, _) = StartAds("""{"loadDelay":0}""");
            ads.Call("Create", unit);
            ads.Call("ShowAds", unit);
            Assert.Empty(DrawnTexts()); // nothing loaded, nothing shown
            ads.Call("LoadAds", unit);
            Assert.True(_w.FramesUntil(() => ads.Call<bool>("AdsIsReady", unit)));
            ads.Call("ShowAds", unit);
            var texts = DrawnTexts();
            Assert.Contains(language == "en" ? Overlay.AdLabel : "模拟广告", texts);
            Assert.Contains(kind, texts);
            // Works for "rewardedvideo" too, because the label "Rewarded video" has a space and so
            // does not contain the identifier. For "banner-zh" the label "banner" is just a part
            // of the identifier.
            Assert.DoesNotContain(texts, t => t.Contains(unit, StringComparison.OrdinalIgnoreCase));
            // Full-screen ads block the game's input; banners leave it usable, so they must not
            // make the overlay modal.
            Assert.Equal(!banner, Overlay.Current.IsModal);
            if (banner)
            {
                ads.Call("HideAds", unit);
                Assert.Empty(DrawnTexts());
            }
        }
        finally { Application.SystemLanguage = before; }
    }

    [Fact]
    public void Permission_comes_from_the_settings_and_bad_settings_fall_back_to_defaults()
    {
        // A unit's own entry wins over the general permission. The entry for "rewardedvideo" also
        // serves "rewardedvideo-zh", so the Chinese units need no settings of their own.
        var (ads, _) = StartAds("""{"permission":false,"units":{"rewardedvideo":{"permission":true}}}""");
        Assert.False(ads.Call<bool>("IsPermission", "banner"));
        Assert.True(ads.Call<bool>("IsPermission", "rewardedvideo-zh"));
        // Broken JSON does not stop the start: the ads object is still made, permission takes its
        // default of true, and a warning is logged.
        var (ads2, _) = StartAds("{broken");
        Assert.True(ads2.Call<bool>("IsPermission", "banner"));
        Assert.Contains(_w.Warnings, l => l.Contains("ads settings unreadable"));
        // A listener for another interface is refused with null instead of an ads object that
        // could not report back.
        Assert.Null(_sdk.CallStatic<JavaObject>("InitAds", "{}", 1f, new RecordingListener("other.Listener")));
    }

    /// <summary>
    /// The number is the index of the button pressed. With two buttons, 1 submits and 0 cancels;
    /// the lone button of KVShowDialogClose cancels, while that of KVShowDialog submits.
    /// </summary>
    [Theory]
    [InlineData("KVShowDialogOK", 1, "submit")]
    [InlineData("KVShowDialogOK", 0, "cancel")]
    [InlineData("KVShowDialogClose", 0, "cancel")]
    [InlineData("KVShowDialog", 0, "submit")]
    public void Dialog_buttons_answer_through_the_message_to_KVDialogManager(string method, int button, string answer)
    {
        var receiver = new SceneObject("KVDialogManager").AddComponent<DialogReceiver>();
        using var dlg = new JavaClass(DesktopPlugin.DialogClassName);
        object?[] args = method switch
        {
            "KVShowDialogOK" => new object?[] { "Title", "Message", "Yes", "No" },
            "KVShowDialogClose" => new object?[] { "", "No RewardedVideo!", "close" },
            _ => new object?[] { "Title", "Message" },
        };
        // Two equal dialogs are opened and the first is dismissed by its id. The one answer
        // received must carry the second id, which also shows that dismissing sends no answer.
        int first = dlg.CallStatic<int>(method, args);
        int id = dlg.CallStatic<int>(method, args);
        Assert.NotEqual(first, id);
        dlg.CallStatic("KVDissmissDialog", first);
        Assert.Single(Overlay.Current.Dialogs);
        Press(Overlay.Current.Buttons(Screen)[button], _w);
        _w.Frames(1);
        Assert.Equal(new[] { $"{answer} {id}" }, receiver.Got);
        Assert.Empty(Overlay.Current.Dialogs);
    }

    [Fact]
    public void Quit_question_quits_only_on_confirm_and_opens_once()
    {
        // Asking twice must not stack two questions. After Cancel, the question can be opened
        // again.
        _sdk.CallStatic("ExiteGame");
        _sdk.CallStatic("ExiteGame");
        Assert.Single(Overlay.Current.Dialogs);
        Assert.Equal("Quit?", Overlay.Current.Dialogs[0].Title);
        Press(Overlay.Current.Buttons(Screen).Single(b => b.Label == "Cancel"), _w);
        Assert.False(Application.QuitRequested);
        _sdk.CallStatic("ExiteGame");
        Press(Overlay.Current.Buttons(Screen).Single(b => b.Label == "Quit"), _w);
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Analytics_events_are_appended_as_json_lines_and_channel_comes_from_the_setting()
    {
        Assert.Equal("store-a", _sdk.CallStatic<string>("GetChannelName"));
        using var an = _sdk.CallStatic<JavaObject>("InitAnalysis", "")!;
        using var map = new JavaObject("java.util.HashMap", 2);
        // Parameters travel as Java objects in a map. The Double built from the text "3" must come
        // out as the JSON number 3, not as a string.
        map.Call("put", new JavaObject("java.lang.String", "level"), new JavaObject("java.lang.Double", "3"));
        map.Call("put", new JavaObject("java.lang.String", "name"), new JavaObject("java.lang.String", "a"));
        an.Call("CustomEvent", "LevelWin", map);
        an.Call("CustomEvent", "Start", null);
        // Each line is a JSON document of its own, so lines are parsed one by one; the file as a
        // whole is not valid JSON.
        var lines = File.ReadAllLines(Path.Combine(_w.DataDir, "analytics.jsonl")).Select(l => JsonNode.Parse(l)!).ToArray();
        Assert.Equal(new[] { "LevelWin", "Start" }, lines.Select(l => (string)l["event"]!));
        Assert.Equal(3.0, (double)lines[0]["params"]!["level"]!);
        Assert.Equal("a", (string)lines[0]["params"]!["name"]!);
        Assert.Null(lines[1]["params"]);
    }

    /// <summary>
    /// Formatting with the current culture would go wrong in different ways: the Thai calendar
    /// shifts the year by 543, and the Finnish time separator turns "12:30" into "12.30", which
    /// ParseExact below rejects.
    /// </summary>
    [Theory]
    [InlineData("th-TH")] // Buddhist calendar: the year would read 2569
    [InlineData("ar-SA")] // lunar calendar
    [InlineData("fi-FI")] // "." between hours and minutes
    public void Analytics_times_are_written_the_same_under_any_culture(string culture)
    {
        var old = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            using var an = _sdk.CallStatic<JavaObject>("InitAnalysis", "")!;
            an.Call("CustomEvent", "Start", null);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = old; }
        string time = (string)JsonNode.Parse(File.ReadAllLines(Path.Combine(_w.DataDir, "analytics.jsonl"))[^1])!["time"]!;
        // The quoted T and Z are matched as plain characters, so the digits are taken as written,
        // with no zone shift. Comparing them with UtcNow then shows that the time was written in
        // UTC, to within a minute.
        var at = DateTime.ParseExact(time, "yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AdjustToUniversal);
        Assert.InRange((DateTime.UtcNow - at).TotalMinutes, -1, 1);
    }
}
