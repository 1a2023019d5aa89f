using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;

namespace DesktopSdk;

/// <summary>
/// What the SDK shows over the game: banners, full-screen ads and dialogs, drawn above everything
/// on the sorting layer "PluginSDK". While a full-screen ad or a dialog is up the overlay owns the
/// pointer, so no click reaches the game under it. A button acts when it is pressed and released
/// inside it, both while the overlay is up. Main thread only.
/// </summary>
internal sealed class Overlay
{
    /// <summary>The sorting layer of the overlay: where the screen's layer table puts system dialogs.</summary>
    public static readonly string LayerName = Engine.UI.UILayers.SortingLayerOf(Engine.UI.UILayer.System);
    public const string ObjectName = "KVPluginSDKOverlay";
    public const string AdLabel = "SIMULATED ADVERTISEMENT";

    private static Overlay? _current;
    public static Overlay Current => _current ??= new Overlay();

    private AdsWrapper? _ads;
    private FullScreen? _full;
    private readonly List<Dialog> _dialogs = new();
    private OverlayRenderer? _renderer;
    private BannerRenderer? _bannerRenderer;
    private World? _rendererWorld;
    private bool _quitOpen;
    private Button? _pressed;
    /// <summary>The keyboard focus among the buttons of the top modal layer; -1 is its default (the last, primary one).</summary>
    private int _focus = -1;
    private bool _releasePointer;
    private int _backFrame = -1;

    internal sealed class FullScreen
    {
        public string Name = "";
        public bool Rewarded;
        public double Duration;
        public double Elapsed;
        public bool Done => !Rewarded || Elapsed >= Duration;
    }

    internal sealed class Dialog
    {
        public int Id;
        public string Title = "", Message = "";
        public List<(string label, Action act)> Buttons = new();
        /// <summary>What the back key does: the close button's reply.</summary>
        public Action? Back;
    }

    internal sealed record Button(Rect Area, string Label, Action Act, bool Primary);

    public static void ResetState()
    {
        if (_current?._renderer is { IsDestroyed: false } r) SceneObject.DestroyImmediate(r.SceneObject);
        if (_current?._bannerRenderer is { IsDestroyed: false } b) SceneObject.DestroyImmediate(b.SceneObject);
        _current = null;
        if (Input.PointerOwner is Overlay) Input.PointerOwner = null;
    }

    private int _openFrame = -1;

    public bool IsModal => _full != null || _dialogs.Count > 0;
    public FullScreen? Full => _full;
    public IReadOnlyList<Dialog> Dialogs => _dialogs;

    public void Attach(AdsWrapper ads)
    {
        _ads = ads;
        EnsureRenderer();
    }

    // ---- opening and closing -------------------------------------------------------------

    public void ShowFullScreen(string name, bool rewarded, double seconds)
    {
        EnsureRenderer();
        _full = new FullScreen { Name = name, Rewarded = rewarded, Duration = seconds };
        TakePointer();
    }

    public void OpenDialog(int id, string title, string msg, List<(string, Action)> buttons, Action? back = null)
    {
        EnsureRenderer();
        _dialogs.Add(new Dialog { Id = id, Title = title, Message = msg, Buttons = buttons, Back = back ?? buttons[0].Item2 });
        TakePointer();
    }

    public void CloseDialog(int id)
    {
        int n = _dialogs.RemoveAll(d => d.Id == id);
        if (n > 0) AfterClose();
    }

    public void AskQuit()
    {
        // the back key that just closed something does not also ask to quit
        if (_quitOpen || _backFrame == Time.FrameCount) return;
        _quitOpen = true;
        int id = -1 - _dialogs.Count;
        OpenDialog(id, SdkTexts.Quit, "", new List<(string, Action)>
        {
            (SdkTexts.Cancel, () => _quitOpen = false),
            (SdkTexts.QuitButton, () => { _quitOpen = false; Application.Quit(); }),
        });
    }

    private void CloseFullScreen()
    {
        var f = _full;
        if (f == null) return;
        _full = null;
        _ads?.FullScreenClosed(f.Name, f.Rewarded, f.Rewarded && f.Elapsed >= f.Duration);
        AfterClose();
    }

    private void TakePointer()
    {
        _focus = -1;
        _openFrame = Time.FrameCount;
        Input.PointerOwner = this;
        _releasePointer = false;
    }

    private void AfterClose()
    {
        _focus = -1;
        // keep the pointer until the next frame, so the releasing click does not reach the game
        if (!IsModal) _releasePointer = true;
    }

    private void EnsureRenderer()
    {
        if (_renderer is { IsDestroyed: false } && ReferenceEquals(_rendererWorld, World.Current) && !_renderer.SceneObject.IsDestroyed) return;
        _rendererWorld = World.Current;
        SortingLayers.Define(LayerName);
        var go = new SceneObject(ObjectName) { Hidden = true };
        go.MarkPersistent();
        _renderer = go.AddComponent<OverlayRenderer>();
        _renderer.SortingLayerName = LayerName;
        _renderer.SortingOrder = short.MaxValue;
        // banners sit in the ads layer: over the panels, under the guide and the dialogs
        var banners = new SceneObject(ObjectName + "Banners") { Hidden = true };
        banners.MarkPersistent();
        _bannerRenderer = banners.AddComponent<BannerRenderer>();
        _bannerRenderer.SortingLayerName = Engine.UI.UILayers.SortingLayerOf(Engine.UI.UILayer.Ads);
        _bannerRenderer.SortingOrder = short.MaxValue;
    }

    // ---- per frame -------------------------------------------------------------------------

    public void Tick(float realDelta)
    {
        if (_releasePointer && !IsModal)
        {
            _releasePointer = false;
            if (ReferenceEquals(Input.PointerOwner, this)) Input.PointerOwner = null;
        }
        if (_full != null && _full.Rewarded && _full.Elapsed < _full.Duration)
            _full.Elapsed = Math.Min(_full.Duration, _full.Elapsed + realDelta);
        if (!IsModal) { _pressed = null; return; }

        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // the back key cancels the topmost dialog, or closes a full-screen ad
            _backFrame = Time.FrameCount;
            _pressed = null;
            if (_dialogs.Count > 0)
            {
                var d = _dialogs[^1];
                _dialogs.Remove(d);
                d.Back?.Invoke();
                AfterClose();
            }
            else CloseFullScreen();
            return;
        }

        if (TakeKeys()) return;

        var (_, down, up) = Input.RawPointer;
        var pos = Input.MousePosition;
        if (down) _pressed = HitButton(pos);
        if (up)
        {
            var b = _pressed;
            _pressed = null;
            if (b != null && HitButton(pos) is { } now && now.Label == b.Label && now.Area == b.Area) b.Act();
        }
    }

    /// <summary>Tab, Shift+Tab and the arrows move the focus among the buttons; Enter and Space press the focused one. True when a key was used.</summary>
    private bool TakeKeys()
    {
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        int step = Input.GetKeyDown(KeyCode.Tab) ? (shift ? -1 : 1)
            : Input.GetKeyDown(KeyCode.Right) || Input.GetKeyDown(KeyCode.Down) ? 1
            : Input.GetKeyDown(KeyCode.Left) || Input.GetKeyDown(KeyCode.Up) ? -1 : 0;
        bool press = Input.GetKeyDown(KeyCode.Enter) || Input.GetKeyDown(KeyCode.Space);
        if (step == 0 && !press) return false;
        // the Enter that opened this layer (a button of the game pressed by key) does not also press its first button
        if (press && _openFrame == Time.FrameCount) return true;
        var buttons = Buttons(new Vector2(Screen.Width, Screen.Height));
        if (buttons.Count == 0) return true;
        int at = FocusIndex(buttons.Count);
        if (step != 0)
        {
            _focus = ((at + step) % buttons.Count + buttons.Count) % buttons.Count;
            return true;
        }
        _pressed = null;
        buttons[at].Act();
        return true;
    }

    private static bool Same(Button a, Button? b) => b != null && a.Label == b.Label && a.Area == b.Area;

    private int FocusIndex(int count) => _focus >= 0 && _focus < count ? _focus : count - 1;

    /// <summary>The focused button of the top modal layer, or null when nothing modal is up.</summary>
    internal Button? FocusedButton(Vector2 screen)
    {
        if (!IsModal) return null;
        var b = Buttons(screen);
        return b.Count == 0 ? null : b[FocusIndex(b.Count)];
    }

    private Button? HitButton(Vector2 p)
    {
        foreach (var b in Buttons(new Vector2(Screen.Width, Screen.Height)))
            if (b.Area.Contains(p)) return b;
        return null;
    }

    private List<Button> _buttons = new();
    private (Dialog? top, int dialogs, object? full, string? label, bool done, Vector2 screen) _buttonsKey;
    private bool _buttonsKnown;

    /// <summary>
    /// The buttons of the topmost modal layer (callers only read the list). They are asked for
    /// several times a frame, so they are made again only when the layer or the screen changed.
    /// </summary>
    internal List<Button> Buttons(Vector2 screen)
    {
        string? fullLabel = _full == null ? null : _full.Rewarded && !_full.Done ? SdkTexts.Close : SdkTexts.CloseAd;
        var key = (_dialogs.Count > 0 ? _dialogs[^1] : null, _dialogs.Count, (object?)_full, fullLabel, _full?.Done ?? false, screen);
        if (_buttonsKnown && key == _buttonsKey) return _buttons;
        _buttons = MakeButtons(screen);
        _buttonsKey = key;
        _buttonsKnown = true;
        return _buttons;
    }

    private List<Button> MakeButtons(Vector2 screen)
    {
        var list = new List<Button>();
        if (_dialogs.Count > 0)
        {
            var d = _dialogs[^1];
            var panel = DialogPanel(screen, d);
            int n = d.Buttons.Count;
            float gap = 20, h = 56, w = (panel.Width - gap * (n + 1)) / n;
            for (int i = 0; i < n; i++)
            {
                var (label, act) = d.Buttons[i];
                var area = new Rect(panel.X + gap + i * (w + gap), panel.Y + gap, w, h);
                var dialog = d;
                list.Add(new Button(area, label, () =>
                {
                    if (!_dialogs.Remove(dialog)) return;
                    act();
                    AfterClose();
                }, i == n - 1));
            }
            return list;
        }
        if (_full != null)
        {
            float w = 132, h = 52, m = 20;
            string label = _full.Rewarded && !_full.Done ? SdkTexts.Close : SdkTexts.CloseAd;
            list.Add(new Button(new Rect(screen.X - w - m, screen.Y - h - m, w, h), label, CloseFullScreen, _full.Done));
        }
        return list;
    }

    internal static Rect DialogPanel(Vector2 screen, Dialog d)
    {
        float w = MathF.Min(screen.X * 0.84f, 460);
        var lines = OverlayText.Wrap(d.Message, 22, w - 48);
        float h = 36 + (d.Title.Length > 0 ? 50 : 0) + lines.Count * 32 + 32 + 56 + 20;
        h = MathF.Max(h, 200);
        return new Rect((screen.X - w) / 2, (screen.Y - h) / 2, w, h);
    }

    // ---- drawing ---------------------------------------------------------------------------

    private static readonly Color Dim = new(0, 0, 0, 0.62f);
    private static readonly Color AdBack = new(0.10f, 0.13f, 0.22f, 1f);
    private static readonly Color AdAccent = new(0.98f, 0.76f, 0.18f, 1f);
    private static readonly Color PanelBack = new(0.97f, 0.97f, 0.98f, 1f);
    private static readonly Color Ink = new(0.12f, 0.12f, 0.16f, 1f);
    private static readonly Color ButtonBack = new(0.86f, 0.87f, 0.90f, 1f);
    // dark enough for its white label (5.5:1)
    private static readonly Color ButtonPrimary = new(0.16f, 0.40f, 0.78f, 1f);

    /// <summary>What the overlay draws, as UI dump elements: the banners (ads layer), or full-screen ads and dialogs (system layer).</summary>
    public void Dump(List<Engine.UI.UIDumpElement> into, Vector2 screen, bool bannersOnly)
    {
        var list = new DrawList();
        Draw(list, screen, bannersOnly);
        int banners = bannersOnly ? list.Count : 0;
        var buttons = IsModal && !bannersOnly ? Buttons(screen) : new List<Button>();
        var focused = FocusedButton(screen);
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            bool ad = i < banners;
            string panel = ad ? "Banner" : _dialogs.Count > 0 && i >= items.Length - DialogCommands(screen) ? "Dialog" : _full?.Rewarded == true ? "RewardedVideo" : "Interstitial";
            var e = new Engine.UI.UIDumpElement
            {
                Layer = Engine.UI.UILayers.NameOf(ad ? Engine.UI.UILayer.Ads : Engine.UI.UILayer.System),
                Panel = panel,
                Path = ObjectName + "/" + panel,
            };
            if (c.Kind == DrawKind.Text && c.Text != null)
            {
                var size = TextMetrics.Measure(c.Font, c.Text, c.FontSize);
                var r = new Rect(c.Box.X, c.Box.Y - size.Y, size.X, size.Y);
                e.Kind = "text";
                e.Name = "Label";
                e.Rect = r;
                e.TextRect = r;
                e.Text = c.Text;
                e.TextColor = c.Color;
                e.Fill = new Color(0, 0, 0, 0);
            }
            else if (c.Kind == DrawKind.Quad)
            {
                var r = new Rect(MathF.Min(c.P0.X, c.P2.X), MathF.Min(c.P0.Y, c.P2.Y), MathF.Abs(c.P2.X - c.P0.X), MathF.Abs(c.P2.Y - c.P0.Y));
                e.Kind = "image";
                e.Name = panel;
                e.Rect = r;
                e.Fill = c.Color;
                var b = buttons.FirstOrDefault(x => x.Area == r);
                // a modal layer takes every press: its backdrop catches the pointer too
                e.Pointer = !ad && r.Width >= screen.X && r.Height >= screen.Y;
                e.Reachable = e.Pointer;
                if (b != null)
                {
                    e.Name = "Button " + b.Label;
                    e.Pointer = e.Control = e.Reachable = e.Focusable = true;
                    e.Focused = Same(b, focused);
                }
            }
            else continue;
            into.Add(e);
        }
    }

    /// <summary>How many drawing steps the top dialog takes (its dim backdrop included).</summary>
    private int DialogCommands(Vector2 screen)
    {
        var list = new DrawList();
        list.Rect(new Rect(0, 0, screen.X, screen.Y), Dim);
        DrawDialog(list, screen, _dialogs[^1]);
        return list.Count;
    }

    /// <summary>The banners, or what is modal: a full-screen ad and the top dialog.</summary>
    public void Draw(DrawList list, Vector2 screen, bool bannersOnly)
    {
        if (bannersOnly)
        {
            DrawBanners(list, screen);
            return;
        }
        if (_full != null) DrawFullScreen(list, screen, _full);
        if (_dialogs.Count > 0)
        {
            list.Rect(new Rect(0, 0, screen.X, screen.Y), Dim);
            DrawDialog(list, screen, _dialogs[^1]);
        }
    }

    private readonly List<AdsWrapper.Unit> _banners = new();

    private void DrawBanners(DrawList list, Vector2 screen)
    {
        if (_ads == null) return;
        float s = _ads.ScaleFactor;
        _ads.Snapshot(_banners);
        foreach (var u in _banners)
        {
            if (!u.Visible || !u.Loaded || u.Kind is not (AdKind.Banner or AdKind.Rect)) continue;
            float w, h;
            if (u.Size is { } size) { w = size.w; h = size.h; }
            else if (u.Kind == AdKind.Rect) { w = 600 * s; h = 500 * s; }
            else { w = screen.X; h = MathF.Max(44, 120 * s); }
            float x, top;
            if (u.Position is { } p) { x = p.x; top = p.y; }
            else { x = u.Kind == AdKind.Rect ? (screen.X - w) / 2 : 0; top = screen.Y - h; }
            var r = new Rect(x, screen.Y - top - h, w, h);
            list.Rect(r, AdBack);
            list.Rect(new Rect(r.X, r.YMax - 3, r.Width, 3), AdAccent);
            float fs = MathF.Min(20, h * 0.3f);
            OverlayText.Middle(list, SdkTexts.AdLabel, fs, new Vector2(r.Center.X, r.Center.Y + fs * 0.7f), AdAccent);
            OverlayText.Middle(list, u.Label!, fs * 0.8f, new Vector2(r.Center.X, r.Center.Y - fs * 0.75f), Color.White);
        }
    }

    private void DrawFullScreen(DrawList list, Vector2 screen, FullScreen f)
    {
        list.Rect(new Rect(0, 0, screen.X, screen.Y), AdBack);
        float cx = screen.X / 2, cy = screen.Y / 2;
        list.Rect(new Rect(24, cy - 170, screen.X - 48, 340), new Color(1, 1, 1, 0.06f));
        OverlayText.Centered(list, SdkTexts.AdLabel, 30, new Vector2(cx, cy + 130), AdAccent);
        OverlayText.Centered(list, f.Rewarded ? SdkTexts.RewardedVideo : SdkTexts.Interstitial, 26, new Vector2(cx, cy + 78), Color.White);
        OverlayText.Centered(list, SdkTexts.NothingReal, 18, new Vector2(cx, cy + 38), new Color(1, 1, 1, 0.7f));
        if (f.Rewarded)
        {
            float bw = screen.X - 120, bx = 60, by = cy - 40;
            float t = f.Duration <= 0 ? 1 : (float)(f.Elapsed / f.Duration);
            list.Rect(new Rect(bx, by, bw, 18), new Color(1, 1, 1, 0.18f));
            list.Rect(new Rect(bx, by, bw * Math.Clamp(t, 0, 1), 18), AdAccent);
            string status = f.Done
                ? SdkTexts.RewardEarned
                : SdkTexts.RewardIn(f.Duration - f.Elapsed);
            OverlayText.Centered(list, status, 20, new Vector2(cx, by - 22), Color.White);
        }
        else
        {
            OverlayText.Centered(list, SdkTexts.BackToGame, 20, new Vector2(cx, cy - 30), Color.White);
        }
        DrawButtons(list, screen);
    }

    private void DrawButtons(DrawList list, Vector2 screen)
    {
        var focused = FocusedButton(screen);
        foreach (var b in Buttons(screen))
        {
            if (Same(b, focused)) DrawRing(list, b.Area);
            DrawButton(list, b);
        }
    }

    /// <summary>The keyboard focus: a dark and a light frame just outside the button, visible on any background.</summary>
    private static void DrawRing(DrawList list, Rect a)
    {
        Frame(list, new Rect(a.X - 7, a.Y - 7, a.Width + 14, a.Height + 14), 3, new Color(0.05f, 0.05f, 0.08f, 1f));
        Frame(list, new Rect(a.X - 4, a.Y - 4, a.Width + 8, a.Height + 8), 3, new Color(1f, 0.84f, 0.20f, 1f));
    }

    private static void Frame(DrawList list, Rect r, float t, Color c)
    {
        list.Rect(new Rect(r.X, r.Y, r.Width, t), c);
        list.Rect(new Rect(r.X, r.YMax - t, r.Width, t), c);
        list.Rect(new Rect(r.X, r.Y, t, r.Height), c);
        list.Rect(new Rect(r.XMax - t, r.Y, t, r.Height), c);
    }

    private void DrawDialog(DrawList list, Vector2 screen, Dialog d)
    {
        var panel = DialogPanel(screen, d);
        list.Rect(new Rect(panel.X + 4, panel.Y - 6, panel.Width, panel.Height), new Color(0, 0, 0, 0.25f));
        list.Rect(panel, PanelBack);
        float y = panel.YMax - 36;
        if (d.Title.Length > 0)
        {
            OverlayText.Middle(list, d.Title, 28, new Vector2(panel.Center.X, y - 16), Ink);
            y -= 50;
        }
        var lines = OverlayText.Wrap(d.Message, 22, panel.Width - 48);
        // the message sits in the middle of the space between the title and the buttons
        float space = y - (panel.Y + 20 + 56);
        float first = y - (space - lines.Count * 32) / 2 - 16;
        foreach (var line in lines)
        {
            OverlayText.Middle(list, line, 22, new Vector2(panel.Center.X, first), Ink);
            first -= 32;
        }
        DrawButtons(list, screen);
    }

    private static void DrawButton(DrawList list, Button b)
    {
        list.Rect(b.Area, b.Primary ? ButtonPrimary : ButtonBack);
        OverlayText.Middle(list, b.Label, 22, b.Area.Center, b.Primary ? Color.White : Ink);
    }
}

/// <summary>The overlay's component: ticks it on the engine's frame and adds its drawing last.</summary>
internal sealed class OverlayRenderer : Renderer, Engine.UI.IUIDumpSource
{
    protected override void Update() => Overlay.Current.Tick(Time.UnscaledDeltaTime);

    public override void Draw(DrawContext ctx) => Overlay.Current.Draw(ctx.List, ctx.ScreenSize, bannersOnly: false);

    public void DumpElements(List<Engine.UI.UIDumpElement> into) => Overlay.Current.Dump(into, new Vector2(Screen.Width, Screen.Height), bannersOnly: false);
}

/// <summary>The banners' component, a layer under the overlay's modal parts.</summary>
internal sealed class BannerRenderer : Renderer, Engine.UI.IUIDumpSource
{
    public override void Draw(DrawContext ctx) => Overlay.Current.Draw(ctx.List, ctx.ScreenSize, bannersOnly: true);

    public void DumpElements(List<Engine.UI.UIDumpElement> into) => Overlay.Current.Dump(into, new Vector2(Screen.Width, Screen.Height), bannersOnly: true);
}

/// <summary>Text helpers for the overlay: wrapping and centring.</summary>
internal static class OverlayText
{
    private static Font? _font;
    private static string? _fontRoot, _fontPath;
    private static bool _fontKnown;

    /// <summary>The font is looked up again (a fresh start, for tests).</summary>
    internal static void ResetState() => (_font, _fontRoot, _fontPath, _fontKnown) = (null, null, null, false);

    /// <summary>The font of the settings, or null (the host's default) when it cannot load.</summary>
    public static Font? Font
    {
        get
        {
            string root = Resources.Root;
            var path = DesktopPlugin.Settings.FontResource;
            if (_fontKnown && _fontRoot == root && _fontPath == path) return _font;
            _fontKnown = true;
            _fontRoot = root;
            _fontPath = path;
            _font = string.IsNullOrEmpty(path) || !Resources.Exists(path) ? null : Resources.Load<Font>(path);
            return _font;
        }
    }

    /// <summary>One line centred on a point, both ways.</summary>
    public static void Middle(DrawList list, string text, float size, Vector2 center, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        float h = TextMetrics.Measure(Font, text, size).Y;
        Centered(list, text, size, new Vector2(center.X, center.Y + h / 2), color);
    }

    /// <summary>One line centred on <paramref name="top"/>.X with its top at <paramref name="top"/>.Y.</summary>
    public static void Centered(DrawList list, string text, float size, Vector2 top, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        var font = Font;
        float w = TextMetrics.Measure(font, text, size).X;
        ref var c = ref list.Add(DrawKind.Text);
        c.Font = font;
        c.Text = text;
        c.FontSize = size;
        c.Box = new Rect(top.X - w / 2, top.Y, 0, 0);
        c.Color = color;
    }

    [KeptAcrossResets("wrapped lines by text, size, width, font and measurer")]
    private static readonly (string text, float size, float width, Font? font, ITextMeasurer measurer, List<string> lines)?[] Wrapped
        = new (string, float, float, Font?, ITextMeasurer, List<string>)?[4];
    [KeptAcrossResets("the next slot of that small cache")]
    private static int _nextWrapped;

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="width"/>: at spaces, or anywhere in
    /// wide scripts. The last few results are kept, as a shown dialog wraps the same text every frame.
    /// </summary>
    public static IReadOnlyList<string> Wrap(string text, float size, float width)
    {
        var font = Font;
        foreach (var w in Wrapped)
            if (w is { } e && e.size == size && e.width == width && ReferenceEquals(e.font, font)
                && ReferenceEquals(e.measurer, TextMetrics.Current) && e.text == text) return e.lines;
        var lines = WrapNow(text, size, width, font);
        Wrapped[_nextWrapped] = (text, size, width, font, TextMetrics.Current, lines);
        _nextWrapped = (_nextWrapped + 1) % Wrapped.Length;
        return lines;
    }

    private static List<string> WrapNow(string text, float size, float width, Font? font)
    {
        var lines = new List<string>();
        if (string.IsNullOrEmpty(text)) return lines;
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            string line = "";
            foreach (var token in Tokens(para))
            {
                string attempt = line + token;
                if (line.Length > 0 && TextMetrics.Measure(font, attempt.TrimEnd(), size).X > width)
                {
                    lines.Add(line.TrimEnd());
                    line = token.TrimStart();
                }
                else line = attempt;
            }
            lines.Add(line.TrimEnd());
        }
        return lines;
    }

    private static IEnumerable<string> Tokens(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            bool wide = s[i] >= 0x2E80;
            if (wide)
            {
                if (i > start) yield return s[start..i];
                yield return s[i].ToString();
                start = i + 1;
            }
            else if (s[i] == ' ')
            {
                yield return s[start..(i + 1)];
                start = i + 1;
            }
        }
        if (start < s.Length) yield return s[start..];
    }
}
