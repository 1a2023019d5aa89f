/*
 * Simulates an ad SDK: AdsConfig reads the settings, and AdsWrapper keeps named ad units and plays
 * out their life. A unit is created, then loaded after a delay on the SDK thread, then shown.
 * Banners and rectangles only switch a visible flag, while full-screen kinds go to the overlay,
 * which reports back through FullScreenClosed; after that the unit must be loaded again. The game
 * hears of loads and full-screen events through the listener, and the overlay's drawing reads the
 * units through Snapshot.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Java;
using Engine.Platform;

namespace DesktopSdk;

/// <summary>
/// Banner and Rect are switched on and off by ShowAds and HideAds; the other two are shown
/// full-screen by the overlay. The settings give these names in any letter case.
/// </summary>
public enum AdKind { Banner, Rect, Interstitial, Rewarded }

/// <summary>
/// The ads settings text, JSON of our own:
/// <c>{"loadDelay":1.0,"fillRate":1.0,"permission":true,"rewardedSeconds":5,
/// "units":{"rewardedvideo":{"fillRate":0.8,"permission":true,"kind":"rewarded"}}}</c>.
/// Every member is optional; a unit without an entry takes the top-level values and a kind
/// guessed from its name.
/// </summary>
public sealed class AdsConfig
{
    public double LoadDelay = 1.0;
    public double FillRate = 1.0;
    public bool Permission = true;
    public double RewardedSeconds = 5.0;
    public readonly Dictionary<string, UnitConfig> Units = new(StringComparer.Ordinal);

    /// <summary>
    /// Null marks a member the entry leaves out, and each falls back by itself: an entry with only
    /// a fillRate still takes the top-level permission.
    /// </summary>
    public sealed class UnitConfig
    {
        public double? FillRate;
        public bool? Permission;
        public AdKind? Kind;
    }

    /// <summary>
    /// Blank text gives the defaults. A member of the wrong type counts as absent, and numbers are
    /// clamped: a fillRate of 1.5 becomes 1, a loadDelay of -2 becomes 0. Text that is not a JSON
    /// object logs a warning and returns a new AdsConfig, so no half-read values remain.
    /// </summary>
    public static AdsConfig Parse(string? text)
    {
        var c = new AdsConfig();
        if (string.IsNullOrWhiteSpace(text)) return c;
        try
        {
            if (JsonNode.Parse(text) is not JsonObject o) throw new JsonException("not an object");
            c.LoadDelay = Math.Clamp(Num(o["loadDelay"]) ?? c.LoadDelay, 0, 60);
            c.FillRate = Math.Clamp(Num(o["fillRate"]) ?? c.FillRate, 0, 1);
            c.Permission = Bool(o["permission"]) ?? c.Permission;
            c.RewardedSeconds = Math.Clamp(Num(o["rewardedSeconds"]) ?? c.RewardedSeconds, 0.5, 120);
            if (o["units"] is JsonObject units)
                foreach (var (name, node) in units)
                {
                    if (node is not JsonObject u) continue;
                    var uc = new UnitConfig { FillRate = Num(u["fillRate"]) is double f ? Math.Clamp(f, 0, 1) : null, Permission = Bool(u["permission"]) };
                    if (u["kind"] is JsonValue kv && kv.TryGetValue<string>(out var ks) && Enum.TryParse<AdKind>(ks, true, out var k)) uc.Kind = k;
                    c.Units[name] = uc;
                }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"plugin SDK: ads settings unreadable ({e.Message}); defaults used");
            return new AdsConfig();
        }
        return c;
    }

    /// <summary>
    /// A number written as a string, such as "0.5", gives null and so leaves the default in place.
    /// </summary>
    private static double? Num(JsonNode? n) => n is JsonValue v && v.TryGetValue<double>(out var d) ? d : null;
    private static bool? Bool(JsonNode? n) => n is JsonValue v && v.TryGetValue<bool>(out var b) ? b : null;

    /// <summary>The entry for a unit: its own name, else its name without a language suffix ("banner-zh").</summary>
    public UnitConfig? For(string name)
    {
        if (Units.TryGetValue(name, out var u)) return u;
        // The name is cut once, at the last dash: "banner-zh-cn" looks for "banner-zh" and not for
        // "banner". A dash at the very start does not count.
        int dash = name.LastIndexOf('-');
        return dash > 0 && Units.TryGetValue(name[..dash], out u) ? u : null;
    }

    /// <summary>
    /// A configured kind wins. Otherwise the order of the tests decides: "reward-rect" is Rewarded
    /// although it also contains "rect", and a name with none of the words is a Banner.
    /// </summary>
    public AdKind KindOf(string name)
    {
        if (For(name)?.Kind is AdKind k) return k;
        string n = name.ToLowerInvariant();
        if (n.Contains("reward")) return AdKind.Rewarded;
        if (n.Contains("interstitial")) return AdKind.Interstitial;
        if (n.Contains("rect")) return AdKind.Rect;
        return AdKind.Banner;
    }
}

/// <summary>
/// The ads family: simulated ad units. Loading takes the configured delay and fills at the
/// configured rate; every listener callback comes from the SDK's worker thread.
/// </summary>
public sealed class AdsWrapper
{
    private readonly AdsConfig _cfg;
    private readonly JavaProxy _listener;
    private readonly SdkThread _thread;
    /// <summary>
    /// Guards the unit table, the units' changing fields and _random, which the game's calls, the
    /// SDK thread and the drawing code may reach at the same time. Listener callbacks and the
    /// overlay's ShowFullScreen run after it is released, so their code does not hold up other
    /// threads.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, Unit> _units = new(StringComparer.Ordinal);
    private readonly Random _random = new();

    internal sealed class Unit
    {
        public string Name = "";
        public AdKind Kind;
        /// <summary>
        /// Showing belongs to full-screen ads, Visible to banners and rectangles. Visible can be
        /// true before anything is loaded, so drawing has to look at Loaded too.
        /// </summary>
        public bool Loading, Loaded, Showing, Visible;
        /// <summary>Top-left corner set by ForceUpdatePosition or CreateCustom, in screen pixels from the top.</summary>
        public (int x, int y)? Position;
        public (int w, int h)? Size;
        /// <summary>The banner's caption: the kind of ad in the player's language.</summary>
        public string? Label;
    }

    internal AdsWrapper(AdsConfig cfg, float scaleFactor, JavaProxy listener, SdkThread thread)
    {
        _cfg = cfg;
        // Zero, a negative number, NaN and infinity all become 1.
        ScaleFactor = float.IsFinite(scaleFactor) && scaleFactor > 0 ? scaleFactor : 1f;
        _listener = listener;
        _thread = thread;
        // Comes last, so that the overlay receives a wrapper whose fields are all set.
        Overlay.Current.Attach(this);
    }

    internal float ScaleFactor { get; }
    internal AdsConfig Config => _cfg;

    /// <summary>Copies the units into <paramref name="into"/>, reusing its entries (drawing, every frame).</summary>
    internal void Snapshot(List<Unit> into)
    {
        lock (_gate)
        {
            // Values are copied so that drawing can read them after the lock is released. With 3
            // units, a list of 5 has three entries overwritten and two removed, and a list of 1
            // gets two more.
            int i = 0;
            foreach (var u in _units.Values)
            {
                if (i == into.Count) into.Add(new Unit());
                var c = into[i++];
                // the player reads the kind of ad; the unit's identifier is the game's own business
                c.Label = SdkTexts.Kind(u.Kind);
                c.Name = u.Name; c.Kind = u.Kind; c.Loaded = u.Loaded; c.Showing = u.Showing;
                c.Visible = u.Visible; c.Position = u.Position; c.Size = u.Size;
            }
            if (into.Count > i) into.RemoveRange(i, into.Count - i);
        }
    }

    public void Create(string? name) => CreateUnit(name, null, null);

    public void CreateCustom(string? name, int x, int y, int width, int height) => CreateUnit(name, (x, y), (Math.Max(1, width), Math.Max(1, height)));

    private void CreateUnit(string? name, (int, int)? pos, (int, int)? size)
    {
        if (string.IsNullOrEmpty(name)) { Log.Warning("plugin SDK: ad unit without a name ignored"); return; }
        lock (_gate)
        {
            // Creating a name again keeps the unit with its kind and load state; only a position
            // or size that is given replaces the old one.
            if (!_units.TryGetValue(name, out var u)) _units[name] = u = new Unit { Name = name, Kind = _cfg.KindOf(name) };
            if (pos != null) u.Position = pos;
            if (size != null) u.Size = size;
        }
    }

    public void LoadAds(string? name)
    {
        if (name == null) return;
        lock (_gate)
        {
            if (!_units.TryGetValue(name, out var u))
            {
                Post("onAdFailedToLoad", name, "unit not created");
                return;
            }
            // A call during a load or a showing is dropped without a callback, while a loaded unit
            // reports success again. Loading is set under this same lock, so two calls at once
            // cannot both start a load.
            if (u.Loading || u.Showing) return;
            if (u.Loaded) { Post("onAdLoaded", name); return; }
            u.Loading = true;
        }
        double fill = _cfg.For(name)?.FillRate ?? _cfg.FillRate;
        _thread.PostDelayed(_cfg.LoadDelay, () =>
        {
            bool filled;
            lock (_gate)
            {
                // The unit may have been destroyed during the delay; then neither callback is
                // sent.
                if (!_units.TryGetValue(name, out var u) || !u.Loading) return;
                u.Loading = false;
                // A rate of 1 fills and a rate of 0 fails without drawing a number; 0.8 fills when
                // the draw is below 0.8.
                filled = fill >= 1 || (fill > 0 && _random.NextDouble() < fill);
                u.Loaded = filled;
            }
            if (filled) _listener.Invoke("onAdLoaded", name);
            else _listener.Invoke("onAdFailedToLoad", name, "no fill");
        });
    }

    public bool IsPermission(string? name) => name != null && (_cfg.For(name)?.Permission ?? _cfg.Permission);

    public bool AdsIsReady(string? name)
    {
        if (name == null) return false;
        lock (_gate) return _units.TryGetValue(name, out var u) && u.Loaded && !u.Showing;
    }

    public void ShowAds(string? name)
    {
        if (name == null) return;
        Unit? u;
        lock (_gate)
        {
            if (!_units.TryGetValue(name, out u)) { Log.Warning($"plugin SDK: ShowAds for unknown unit \"{name}\""); return; }
            if (!IsPermission(name)) { Log.Info($"plugin SDK: unit \"{name}\" has no permission; not shown"); return; }
            if (u.Kind is AdKind.Banner or AdKind.Rect)
            {
                // a banner shows as soon as it has something loaded
                u.Visible = true;
                return;
            }
            if (!u.Loaded || u.Showing) { Log.Info($"plugin SDK: unit \"{name}\" has nothing to show"); return; }
            // Set before the lock is released, so a second ShowAds finds the ad already showing
            // and returns.
            u.Showing = true;
        }
        Overlay.Current.ShowFullScreen(name, u.Kind == AdKind.Rewarded, _cfg.RewardedSeconds);
        Post("onAdOpened", name);
        if (u.Kind == AdKind.Rewarded) Post("onAdStarted", name);
    }

    public void HideAds(string? name)
    {
        if (name == null) return;
        lock (_gate) if (_units.TryGetValue(name, out var u)) u.Visible = false;
    }

    public void ForceUpdatePosition(string? name, int x, int y)
    {
        if (name == null) return;
        lock (_gate) if (_units.TryGetValue(name, out var u)) u.Position = (x, y);
    }

    public void Destory(string? name)
    {
        if (name == null) return;
        // A load still waiting finds no unit when its delay ends, and so ends silently.
        lock (_gate) _units.Remove(name);
    }

    /// <summary>The overlay reports the end of a full-screen ad (main thread).</summary>
    internal void FullScreenClosed(string name, bool rewarded, bool watchedToEnd)
    {
        lock (_gate)
        {
            // One load pays for one showing, so Loaded is cleared too. If the unit was destroyed
            // meanwhile, the callbacks below are still sent.
            if (_units.TryGetValue(name, out var u)) { u.Showing = false; u.Loaded = false; }
        }
        // A rewarded ad watched to the end sends onAdCompleted, onAdRewarded with "complete" and
        // 1, then onAdClosed. One cut short skips the first and sends "canceled" and 0. An
        // interstitial sends onAdClosed alone.
        if (rewarded)
        {
            if (watchedToEnd) Post("onAdCompleted", name);
            Post("onAdRewarded", name, watchedToEnd ? "complete" : "canceled", watchedToEnd ? 1f : 0f);
        }
        Post("onAdClosed", name);
    }

    private void Post(string callback, params object?[] args) => _thread.Post(() => _listener.Invoke(callback, args));

    internal static string Describe(AdKind k) => k switch
    {
        AdKind.Rewarded => "rewarded video",
        AdKind.Interstitial => "interstitial",
        AdKind.Rect => "rectangle",
        _ => "banner",
    };

    /// <summary>
    /// Gives at most one decimal, with a point in any locale: 5 becomes "5" and 1.26 becomes "1.3".
    /// </summary>
    internal static string Num(double d) => d.ToString("0.#", CultureInfo.InvariantCulture);
}
