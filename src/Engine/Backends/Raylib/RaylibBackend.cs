using System.Numerics;
using Engine.Core;
using Engine.Inputs;
using Engine.Platform;
using Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFilter = Raylib_cs.TextureFilter;
using RlFlags = Raylib_cs.ConfigFlags;
using Rlgl = Raylib_cs.Rlgl;
using RlImage = Raylib_cs.Image;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;
using RlPixels = Raylib_cs.PixelFormat;
using RlRect = Raylib_cs.Rectangle;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using RlUniform = Raylib_cs.ShaderUniformDataType;
using RlWrap = Raylib_cs.TextureWrap;

namespace Engine.Backends.Raylib;

/// <summary>The window could not be opened (no display, no GL context).</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

/// <summary>
/// A resizable window with a GPU: the fixed logical screen is drawn into a render texture,
/// which is shown scaled to fit the window with bars on the free sides. The mouse is mapped
/// back into logical pixels (origin bottom-left, y up).
/// </summary>
public sealed class RaylibBackend : IBackend, IFrameDumper
{
    private sealed class TextureHandle
    {
        public RlTexture Texture;
        public bool Failed;
        public Texture? Owner;
        /// <summary>The last presented frame that used the texture.</summary>
        public long LastUsed;
    }

    private sealed class ShaderEntry
    {
        public RlShader Shader;
        public bool Failed, Compiled;
        public string File = "", Code = "";
        /// <summary>The shader says it draws as the plain one while every keyword is off (<see cref="PlainWhenOffMark"/>).</summary>
        public bool PlainWhenOff;
        public readonly Dictionary<string, int> Locations = new();
        /// <summary>Keywords any material of this shader has used, so the ones now off are sent as 0.</summary>
        public readonly HashSet<string> KnownKeywords = new();
    }

    [KeptAcrossResets("constant table")]
    private static readonly (KeyCode ours, RlKey theirs)[] Keys = BuildKeyTable();
    [KeptAcrossResets("constant table, built from Keys")]
    private static readonly Dictionary<RlKey, KeyCode> KeyByRaylib = Keys.ToDictionary(k => k.theirs, k => k.ours);

    private readonly RaylibFonts _fonts;
    private readonly string _shaderRoot;
    private readonly List<TextureHandle> _loadedTextures = new();
    private long _frame;
    private int _sceneHandle = -1;
    private long _sceneSince, _sweepAt = -1;

    /// <summary>Frames a new scene draws before the pictures and glyph atlases it has not used are let go.</summary>
    public int FramesBeforeSceneSweep { get; set; } = 30;
    private readonly Dictionary<string, ShaderEntry> _shaders = new(StringComparer.Ordinal);
    private readonly Stack<Rect> _clips = new();
    private RlRenderTexture _target;
    /// <summary>Second frame buffer for image effects; made at the first effect.</summary>
    private RlRenderTexture _spare;
    private bool _hasSpare;
    private int _width, _height;
    /// <summary>Target pixels per logical pixel: the picture is drawn at the size it is shown, so it stays crisp.</summary>
    private float _scale;
    private int _targetHeight;
    private DrawList? _lastList;
    private bool _targetFailed;
    /// <summary>Largest side of the render target; every GL 3.3 GPU handles textures this big.</summary>
    private const int MaxTargetSide = 8192;
    private bool _open, _presented;
    private bool _focused = true, _minimised, _gone;

    /// <param name="fonts">The font cache shared with text measuring.</param>
    /// <param name="shaderRoot">Folder of the fragment shaders ("Resources/Shaders").</param>
    public RaylibBackend(RaylibFonts fonts, string shaderRoot)
    {
        _fonts = fonts;
        // until the window is up, text is measured without touching the GPU (see GameHost's start)
        _fonts.WindowPending = true;
        _shaderRoot = Path.GetFullPath(shaderRoot);
    }

    /// <summary>A PNG shown as the window's icon, if any.</summary>
    public string? IconFile { get; init; }

    /// <summary>
    /// The process ends as soon as this backend is disposed: the window, its GL context and the
    /// textures are then left to the process's end, where the system frees them all at once,
    /// instead of being unloaded one by one and closed first (about 10 ms less at quit).
    /// </summary>
    public bool ClosedByProcessEnd { get; init; }

    public string Name => "window";
    public bool IsHeadless => false;
    public bool PacesFrames => true;
    public ITextMeasurer Text => _fonts;

    /// <summary>The letterbox of the current window size.</summary>
    private readonly WindowKeys _windowKeys = new();

    /// <summary>Full screen on the window's monitor, or back to the window it was.</summary>
    private void ToggleFullscreen()
    {
        Rl.ToggleBorderlessWindowed();
        Log.Info(Rl.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode) ? "full screen" : "windowed");
    }

    public Letterbox Box => Letterbox.Fit(_width, _height, Rl.GetScreenWidth(), Rl.GetScreenHeight());

    public void Open(int logicalWidth, int logicalHeight, string title)
    {
        // the answer the backend was made on: asked for here only when nobody asked before
        if (!WindowCheck.LastAnswer(out string reason)) throw new WindowUnavailableException(reason);
        _width = logicalWidth;
        _height = logicalHeight;
        RaylibLog.Install();
        NativeHeap.Configure();
        Rl.SetConfigFlags(RlFlags.ResizableWindow | RlFlags.AlwaysRunWindow);
        try { Rl.InitWindow(logicalWidth, logicalHeight, title); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new WindowUnavailableException($"the window library cannot be loaded: {e.Message}");
        }
        if (!Rl.IsWindowReady()) throw new WindowUnavailableException("the window system refused to create a window with an OpenGL 3.3 context");
        _open = true;
        Rl.SetExitKey(RlKey.Null);
        SetIcon();
        FitToMonitor();
        Rl.SetWindowMinSize(Math.Max(1, logicalWidth / 4), Math.Max(1, logicalHeight / 4));
        EnsureTarget(1f);
        _focused = Rl.IsWindowFocused();
        X11Window.Install();
        Log.Info($"window open: {Rl.GetScreenWidth()}x{Rl.GetScreenHeight()} for a {logicalWidth}x{logicalHeight} screen");
    }

    private void SetIcon()
    {
        if (IconFile == null) return;
        if (!File.Exists(IconFile)) { Log.Warning($"window icon {IconFile} not found"); return; }
        var img = Rl.LoadImage(IconFile);
        if (img.Width <= 0) { Log.Warning($"window icon {IconFile} is not a readable picture"); return; }
        Rl.ImageFormat(ref img, RlPixels.UncompressedR8G8B8A8);
        Rl.SetWindowIcon(img);
        Rl.UnloadImage(img);
    }

    /// <summary>Shrinks the window to 90% of the monitor when the logical screen is taller or wider than that.</summary>
    private void FitToMonitor()
    {
        int m = Rl.GetCurrentMonitor();
        int mw = Rl.GetMonitorWidth(m), mh = Rl.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0) return;
        float k = MathF.Min(1f, MathF.Min(mw * 0.9f / _width, mh * 0.9f / _height));
        if (k >= 1f) return;
        int w = Math.Max(1, (int)(_width * k)), h = Math.Max(1, (int)(_height * k));
        Rl.SetWindowSize(w, h);
        var pos = Rl.GetMonitorPosition(m);
        Rl.SetWindowPosition((int)pos.X + (mw - w) / 2, (int)pos.Y + (mh - h) / 2);
    }

    public double Now() => Rl.GetTime();

    public WindowEvents Poll(InputFrame input)
    {
        var ev = new WindowEvents();
        if (!_open) return ev;
        // events were gathered when the last frame was shown
        if (Rl.WindowShouldClose()) ev.CloseRequested = true;
        if (X11Window.WindowGone) WindowGone();
        if (_gone) ev.CloseRequested = true;
        int xErrors = X11Window.TakeOtherErrors();
        if (xErrors > 0) Log.Warning($"window system reported {xErrors} error(s); going on");
        bool focused = Rl.IsWindowFocused();
        if (focused != _focused) { _focused = focused; ev.Focus = focused; }
        bool minimised = Rl.IsWindowMinimized();
        if (minimised != _minimised) { _minimised = minimised; ev.Minimised = minimised; }

        var mouse = Rl.GetMousePosition();
        // a button pressed since the last frame counts as held in this one, even when it was
        // released again before raylib looked (raylib sees the state only once a frame)
        bool down = Rl.IsMouseButtonDown(RlMouse.Left) || Rl.IsMouseButtonPressed(RlMouse.Left);
        if (X11Window.TakeRawLeftPress() && !down && focused && X11Window.Pointer() is Vector2 now
            && now.X >= 0 && now.Y >= 0 && now.X < Rl.GetScreenWidth() && now.Y < Rl.GetScreenHeight())
        {
            // raylib has not seen this tap yet, nor the pointer moving to it
            down = true;
            mouse = now;
        }
        input.MousePosition = Box.ToLogical(mouse);
        input.MouseLeft = down;
        input.MouseRight = Rl.IsMouseButtonDown(RlMouse.Right) || Rl.IsMouseButtonPressed(RlMouse.Right);
        input.Scroll += Rl.GetMouseWheelMove();
        input.KeysHeld.Clear();
        foreach (var (ours, theirs) in Keys)
        {
            if (Rl.IsKeyDown(theirs)) input.KeysHeld.Add(ours);
            if (Rl.IsKeyPressed(theirs)) input.KeysPressed.Add(ours);
        }
        // the queue also holds keys pressed and released between two frames
        for (int k = Rl.GetKeyPressed(), n = 0; k != 0 && n < 64; k = Rl.GetKeyPressed(), n++)
            if (KeyByRaylib.TryGetValue((RlKey)k, out var ours)) input.KeysPressed.Add(ours);
        if (_windowKeys.TakeFullscreenToggle(input)) ToggleFullscreen();
        return ev;
    }

    public void Present(DrawList list)
    {
        if (!_open) return;
        // the game may start on another thread while the window opens: fonts use the GPU from the first frame on
        _fonts.WindowReady = true;
        _lastList = list;
        if (_minimised)
        {
            // nothing to show: only keep the window's events flowing
            Rl.PollInputEvents();
            return;
        }
        var box = Box;
        // high-DPI screens have more framebuffer pixels than window units
        float dpi = Rl.GetScreenWidth() > 0 ? (float)Rl.GetRenderWidth() / Rl.GetScreenWidth() : 1f;
        EnsureTarget(box.Scale * (dpi > 0 ? dpi : 1f));
        SweepAfterSceneChange(list);
        Render(list);
        if (list.PostEffects.Count > 0) ApplyPostEffects(list.PostEffects);

        if (!X11Window.WindowAlive()) { WindowGone(); return; }
        Rl.BeginDrawing();
        Rl.ClearBackground(new RlColor(0, 0, 0, 255));
        var dest = box.Destination;
        var t = _target.Texture;
        Rl.DrawTexturePro(t, new RlRect(0, 0, t.Width, -t.Height), new RlRect(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        // the bars are painted black over whatever the window holds there, on every side
        foreach (var bar in box.Bars(Rl.GetScreenWidth(), Rl.GetScreenHeight()))
            Rl.DrawRectangleRec(new RlRect(bar.X, bar.Y, bar.Width, bar.Height), new RlColor(0, 0, 0, 255));
        Rl.EndDrawing();
        _fonts.EndFrame();
        _presented = true;
        _frame++;
    }

    /// <summary>
    /// At a scene change, the pictures that the new scene's first frame does not draw leave the
    /// GPU before that frame loads its own, so two scenes' pictures are never held at once (a
    /// picture drawn again later loads again). A while after the change, every picture that no
    /// frame has drawn since leaves too, and so do glyph atlases left unused.
    /// </summary>
    private void SweepAfterSceneChange(DrawList list)
    {
        int scene = World.Current.ActiveScene.Handle;
        if (scene != _sceneHandle)
        {
            bool first = _sceneHandle == -1;
            _sceneHandle = scene;
            _sceneSince = _frame;
            _sweepAt = _frame + FramesBeforeSceneSweep;
            if (!first) LetGoNotIn(list);
        }
        if (_frame != _sweepAt) return;
        _sweepAt = -1;
        int freed = LetGo(h => h.LastUsed < _sceneSince);
        int atlases = _fonts.DropUnusedFor(FramesBeforeSceneSweep);
        if (freed > 0 || atlases > 0)
        {
            NativeHeap.Trim();
            Log.Info($"scene change: {freed} pictures and {atlases} glyph atlases not used since are let go");
        }
    }

    private void LetGoNotIn(DrawList list)
    {
        foreach (ref readonly var c in list.Items)
            if (c.Kind == DrawKind.Quad && c.Texture?.BackendHandle is TextureHandle h) h.LastUsed = _frame;
        int freed = LetGo(h => h.LastUsed < _frame);
        if (freed > 0)
        {
            NativeHeap.Trim();
            Log.Info($"scene change: {freed} pictures the new scene does not draw are let go");
        }
    }

    /// <summary>Unloads the loaded pictures <paramref name="drop"/> picks; returns how many.</summary>
    private int LetGo(Func<TextureHandle, bool> drop)
    {
        int kept = 0;
        for (int i = 0; i < _loadedTextures.Count; i++)
        {
            var h = _loadedTextures[i];
            if (!drop(h)) { _loadedTextures[kept++] = h; continue; }
            Rl.UnloadTexture(h.Texture);
            if (h.Owner != null && ReferenceEquals(h.Owner.BackendHandle, h)) h.Owner.BackendHandle = null;
        }
        int freed = _loadedTextures.Count - kept;
        _loadedTextures.RemoveRange(kept, freed);
        return freed;
    }

    /// <summary>Makes the render target <paramref name="scale"/> times the logical size (kept when the scale is unchanged).</summary>
    private void EnsureTarget(float scale)
    {
        scale = Math.Clamp(scale, 0.25f, Math.Min(4f, MaxTargetSide / (float)Math.Max(_width, _height)));
        int w = Math.Max(1, (int)MathF.Round(_width * scale)), h = Math.Max(1, (int)MathF.Round(_height * scale));
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return;
        var made = LoadColorTarget(w, h);
        if (made.Id == 0 || made.Texture.Id == 0)
        {
            // keep drawing at the old size rather than into nothing
            if (!_targetFailed) Log.Error($"cannot make a {w}x{h} drawing surface{(_target.Id != 0 ? "; keeping the current one" : "")}");
            _targetFailed = true;
            if (_target.Id == 0) throw new WindowUnavailableException($"the GPU cannot make a {w}x{h} drawing surface");
            return;
        }
        if (_target.Id != 0) Rl.UnloadRenderTexture(_target);
        _target = made;
        Rl.SetTextureFilter(_target.Texture, RlFilter.Bilinear);
        Rl.SetTextureWrap(_target.Texture, RlWrap.Clamp);
        _scale = (float)h / _height;
        _fonts.DrawScale = _scale;
        _targetHeight = h;
    }

    /// <summary>
    /// A frame buffer with a colour picture only: flat drawing never tests depth, so the depth
    /// buffer a render texture usually gets would only hold memory. Id 0 when the GPU refuses it.
    /// </summary>
    private static unsafe RlRenderTexture LoadColorTarget(int w, int h)
    {
        var target = new RlRenderTexture { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0) return default;
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new RlTexture { Id = Rlgl.LoadTexture(null, w, h, RlPixels.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = RlPixels.UncompressedR8G8B8A8 };
        if (target.Texture.Id != 0)
            Rlgl.FramebufferAttach(target.Id, target.Texture.Id, Raylib_cs.FramebufferAttachType.ColorChannel0, Raylib_cs.FramebufferAttachTextureType.Texture2D, 0);
        bool complete = target.Texture.Id != 0 && Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete) return target;
        if (target.Texture.Id != 0) Rlgl.UnloadTexture(target.Texture.Id);
        Rlgl.UnloadFramebuffer(target.Id);
        return default;
    }

    /// <summary>Draws a list into the render target, in list order.</summary>
    private void Render(DrawList list)
    {
        Rl.BeginTextureMode(_target);
        Rl.ClearBackground(ToRl(list.ClearColor));
        Rlgl.DisableBackfaceCulling();
        // colours blend as usual, alpha adds up towards opaque: a translucent quad (a panel's dim)
        // darkens what is under it without leaving the picture itself part transparent
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        Material? material = null;
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            switch (c.Kind)
            {
                case DrawKind.Quad:
                    if (!ReferenceEquals(c.Material, material)) { UseMaterial(c.Material); material = c.Material; }
                    DrawQuad(in c);
                    break;
                case DrawKind.Text:
                    if (material != null) { UseMaterial(null); material = null; }
                    DrawText(in c);
                    break;
                case DrawKind.PushClip:
                    PushClip(c.Box);
                    break;
                case DrawKind.PopClip:
                    PopClip();
                    break;
            }
        }
        if (material != null) UseMaterial(null);
        if (_clips.Count > 0) { _clips.Clear(); Rl.EndScissorMode(); }
        Rl.EndBlendMode();
        Rl.EndTextureMode();
    }

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    /// <summary>A logical point as a target pixel (from the top-left, y down).</summary>
    private Vector2 ToTarget(Vector2 p) => new(p.X * _scale, (_height - p.Y) * _scale);

    /// <summary>Copies the frame through each effect's material, swapping the two frame buffers; the result ends in the target.</summary>
    private void ApplyPostEffects(List<Material> effects)
    {
        int w = _target.Texture.Width, h = _target.Texture.Height;
        if (_hasSpare && (_spare.Texture.Width != w || _spare.Texture.Height != h))
        {
            Rl.UnloadRenderTexture(_spare);
            _hasSpare = false;
        }
        if (!_hasSpare)
        {
            _spare = LoadColorTarget(w, h);
            if (_spare.Id == 0) { Log.Error($"cannot make a {w}x{h} surface for screen effects; effects are skipped"); return; }
            Rl.SetTextureFilter(_spare.Texture, RlFilter.Bilinear);
            Rl.SetTextureWrap(_spare.Texture, RlWrap.Clamp);
            _hasSpare = true;
        }
        foreach (var m in effects)
        {
            Rl.BeginTextureMode(_spare);
            Rl.ClearBackground(new RlColor(0, 0, 0, 255));
            UseMaterial(m);
            // the negative height keeps the image upright from one frame buffer to the other
            Rl.DrawTexturePro(_target.Texture, new RlRect(0, 0, w, -h), new RlRect(0, 0, w, h), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
            UseMaterial(null);
            Rl.EndTextureMode();
            (_target, _spare) = (_spare, _target);
        }
    }

    private void WindowGone()
    {
        if (_gone) return;
        _gone = true;
        Log.Info("the window was closed from outside; quitting");
    }

    private void DrawQuad(in DrawCommand c)
    {
        var tex = c.Texture ?? Texture.White;
        var handle = TextureOf(tex);
        if (handle == null) return;
        var q = FrameDump.Quad(in c, handle.Value.Width, handle.Value.Height, _scale, _height);
        var col = ToRl(c.Color);
        Rlgl.SetTexture(handle.Value.Id);
        Rlgl.Begin(7); // quads
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // corners as raylib draws them: top-left, bottom-left, bottom-right, top-right (y down)
        Rlgl.TexCoord2f(q.U0, q.V0); Rlgl.Vertex2f(q.TopLeft.X, q.TopLeft.Y);
        Rlgl.TexCoord2f(q.U0, q.V1); Rlgl.Vertex2f(q.BottomLeft.X, q.BottomLeft.Y);
        Rlgl.TexCoord2f(q.U1, q.V1); Rlgl.Vertex2f(q.BottomRight.X, q.BottomRight.Y);
        Rlgl.TexCoord2f(q.U1, q.V0); Rlgl.Vertex2f(q.TopRight.X, q.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0 || c.Color.A <= 0) return;
        // glyphs are rasterised at the size they are shown, on whole target pixels
        if (!_fonts.TryGetDrawFont(c.Font, c.FontSize * _scale, c.Text, out var font, out float box, c.Moving)) return;
        var at = ToTarget(new Vector2(c.Box.X, c.Box.Y));
        Rl.DrawTextEx(font, c.Text, new Vector2(MathF.Round(at.X), MathF.Round(at.Y)), box, 0f, ToRl(c.Color));
    }

    private void PushClip(Rect r)
    {
        if (_clips.Count > 0) r = Intersect(_clips.Peek(), r);
        _clips.Push(r);
        ApplyClip(r);
    }

    private void PopClip()
    {
        if (_clips.Count == 0) return;
        _clips.Pop();
        if (_clips.Count == 0) Rl.EndScissorMode();
        else ApplyClip(_clips.Peek());
    }

    private void ApplyClip(Rect r)
    {
        var (x, y, w, h) = FrameDump.Scissor(r, _scale, _targetHeight);
        Rl.BeginScissorMode(x, y, w, h);
    }

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private RlTexture? TextureOf(Texture t)
    {
        if (t.BackendHandle is TextureHandle h)
        {
            h.LastUsed = _frame;
            return h.Failed ? null : h.Texture;
        }
        h = new TextureHandle { Owner = t, LastUsed = _frame };
        t.BackendHandle = h;
        RlTexture tex = default;
        string what = t.FilePath ?? t.ResourcePath;
        if (t.Rgba != null)
        {
            if (t.Rgba.Length != t.Width * t.Height * 4 || t.Width <= 0 || t.Height <= 0)
            {
                Log.Error($"texture {what}: {t.Rgba.Length} bytes do not make a {t.Width}x{t.Height} RGBA picture; not drawn");
                h.Failed = true;
                return null;
            }
            unsafe
            {
                fixed (byte* p = t.Rgba)
                {
                    var img = new RlImage { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RlPixels.UncompressedR8G8B8A8 };
                    tex = Rl.LoadTextureFromImage(img);
                }
            }
        }
        else if (t.FilePath != null && File.Exists(t.FilePath))
        {
            tex = LoadInBands(t.FilePath);
            if (tex.Id == 0) tex = Rl.LoadTexture(t.FilePath);
        }
        if (tex.Id == 0)
        {
            Log.Error($"texture {what} cannot be loaded; not drawn");
            h.Failed = true;
            return null;
        }
        Rl.SetTextureFilter(tex, t.Smooth ? RlFilter.Bilinear : RlFilter.Point);
        Rl.SetTextureWrap(tex, RlWrap.Clamp);
        _loadedTextures.Add(h);
        h.Texture = tex;
        return tex;
    }

    /// <summary>Decoded pictures at least this large go to their texture a band of rows at a time.</summary>
    internal const int BandedFrom = 1 << 20;

    /// <summary>Bytes of rows sent to the GPU at a time.</summary>
    private const int BandBytes = 96 * 1024;

    /// <summary>
    /// A large plain PNG (a background) decoded a band of rows at a time straight into its texture:
    /// the whole decoded picture (and the decoder's copy of its filtered rows) never sits beside
    /// the new texture. The texture holds the same bytes raylib's own load gives. Id 0 when the
    /// file is small or of another kind, or its data is broken: raylib then loads it, and reports.
    /// </summary>
    private static unsafe RlTexture LoadInBands(string file)
    {
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return default;
        using var png = PngRows.Open(file);
        if (png == null || (long)png.Stride * png.Height < BandedFrom) return default;
        var format = png.Channels == 3 ? RlPixels.UncompressedR8G8B8 : RlPixels.UncompressedR8G8B8A8;
        uint id = Rlgl.LoadTexture(null, png.Width, png.Height, format, 1);
        if (id == 0) return default;
        var tex = new RlTexture { Id = id, Width = png.Width, Height = png.Height, Mipmaps = 1, Format = format };
        int rows = Math.Max(1, BandBytes / png.Stride);
        byte* band = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)(rows * png.Stride));
        try
        {
            for (int y = 0; y < png.Height; y += rows)
            {
                int n = Math.Min(rows, png.Height - y);
                png.Read(new Span<byte>(band, n * png.Stride), n);
                Rl.UpdateTextureRec(tex, new RlRect(0, y, png.Width, n), band);
            }
            return tex;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            Rl.UnloadTexture(tex);
            return default;
        }
        finally { System.Runtime.InteropServices.NativeMemory.Free(band); }
    }

    private void UseMaterial(Material? m)
    {
        Rl.EndShaderMode();
        if (m == null) return;
        var entry = ShaderOf(m.ShaderName);
        if (entry == null) return;
        // the same pixels as the plain shader: compiled only once a material needs more
        if (entry.PlainWhenOff && m.Keywords.Count == 0 && m.Floats.Count == 0 && m.Vectors.Count == 0) return;
        if (!Compile(entry)) return;
        Rl.BeginShaderMode(entry.Shader);
        foreach (var (name, value) in m.Floats)
        {
            int loc = Location(entry, name);
            if (loc >= 0) Rl.SetShaderValue(entry.Shader, loc, value, RlUniform.Float);
        }
        foreach (var (name, value) in m.Vectors)
        {
            int loc = Location(entry, name);
            if (loc >= 0) Rl.SetShaderValue(entry.Shader, loc, value, RlUniform.Vec4);
        }
        entry.KnownKeywords.UnionWith(m.Keywords);
        foreach (var k in entry.KnownKeywords)
        {
            int loc = Location(entry, k);
            if (loc >= 0) Rl.SetShaderValue(entry.Shader, loc, m.IsKeywordEnabled(k) ? 1 : 0, RlUniform.Int);
        }
    }

    private static int Location(ShaderEntry e, string name)
    {
        if (!e.Locations.TryGetValue(name, out int loc))
        {
            loc = Rl.GetShaderLocation(e.Shader, name);
            e.Locations[name] = loc;
        }
        return loc;
    }

    /// <summary>
    /// A line of a fragment shader that, with every keyword off and no settings, draws exactly
    /// what the plain shader draws: it is then compiled only when first drawn otherwise (each
    /// compiled shader costs its first frame a few milliseconds in a software GL driver).
    /// </summary>
    public const string PlainWhenOffMark = "// @plain-when-keywords-off";

    /// <summary>The shader of a name, read but not yet compiled; null when it cannot be found or read.</summary>
    private ShaderEntry? ShaderOf(string name)
    {
        if (_shaders.TryGetValue(name, out var e)) return e.Failed ? null : e;
        e = new ShaderEntry();
        _shaders[name] = e;
        string? file = ShaderFile(_shaderRoot, name);
        if (file == null)
        {
            Log.Error($"shader name \"{name}\" is not a plain name under the shader folder; drawn with the plain shader");
            e.Failed = true;
            return null;
        }
        if (!File.Exists(file))
        {
            Log.Error($"shader \"{name}\" not found ({file}); drawn with the plain shader");
            e.Failed = true;
            return null;
        }
        string code;
        try { code = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"shader {file} cannot be read: {ex.Message}; drawn with the plain shader");
            e.Failed = true;
            return null;
        }
        e.File = file;
        e.Code = code;
        e.PlainWhenOff = code.Split('\n').Any(line => line.Trim() == PlainWhenOffMark);
        return e;
    }

    /// <summary>Compiles a shader at its first use; false (logged once) when it does not compile.</summary>
    private static bool Compile(ShaderEntry e)
    {
        if (e.Compiled) return true;
        if (e.Failed) return false;
        var shader = Rl.LoadShaderFromMemory(null!, e.Code);
        // a shader that fails to compile silently becomes the default one
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"shader {e.File} does not compile (the compiler's words are logged just before); drawn with the plain shader");
            e.Failed = true;
            return false;
        }
        e.Shader = shader;
        e.Compiled = true;
        return true;
    }

    /// <summary>
    /// The fragment shader file for a shader name ("Folder/Name" → root/Folder/Name.fs), or null
    /// when the name could reach outside the root.
    /// </summary>
    public static string? ShaderFile(string root, string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Contains('\\') || name.Contains(':') || name.StartsWith('/')) return null;
        foreach (var part in name.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return null;
        string full = Path.GetFullPath(Path.Combine(root, name + ".fs"));
        string rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(rootFull, StringComparison.Ordinal) ? full : null;
    }

    public bool SaveScreenshot(string path)
    {
        if (!_open || !_presented)
        {
            Log.Warning($"no frame shown yet: screenshot {path} not written");
            return false;
        }
        // screenshots are of the logical screen, whatever the window size: draw the frame again at 1:1
        bool redraw = _lastList != null && _target.Texture.Height != _height;
        float shownScale = _scale;
        if (redraw)
        {
            EnsureTarget(1f);
            Render(_lastList!);
            if (_lastList!.PostEffects.Count > 0) ApplyPostEffects(_lastList.PostEffects);
        }
        var img = Rl.LoadImageFromTexture(_target.Texture);
        if (redraw) EnsureTarget(shownScale);
        try
        {
            Rl.ImageFlipVertical(ref img);
            if (!Rl.ExportImage(img, path))
            {
                Log.Warning($"screenshot {path} not written (a .png name in a writable folder is needed)");
                return false;
            }
            return true;
        }
        finally { Rl.UnloadImage(img); }
    }

    /// <summary>Writes the last presented frame as a frame dump (docs/running.md); false when there is none or the file cannot be written.</summary>
    public bool WriteFrameDump(string path)
    {
        if (!_open || _lastList == null)
        {
            Log.Warning($"no frame shown yet: frame dump {path} not written");
            return false;
        }
        try
        {
            using var w = new StreamWriter(path, false, new System.Text.UTF8Encoding(false));
            FrameDump.Write(w, _lastList, _target.Texture.Width, _target.Texture.Height, _scale, _height, _fonts.DrawFontOf);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"frame dump {path} not written: {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        if (ClosedByProcessEnd)
        {
            _open = false;
            return;
        }
        foreach (var e in _shaders.Values) if (e.Compiled) Rl.UnloadShader(e.Shader);
        _shaders.Clear();
        foreach (var h in _loadedTextures) Rl.UnloadTexture(h.Texture);
        _loadedTextures.Clear();
        _fonts.Dispose();
        _fonts.WindowReady = false;
        Rl.UnloadRenderTexture(_target);
        if (_hasSpare) Rl.UnloadRenderTexture(_spare);
        Rl.CloseWindow();
        _open = false;
    }

    private static RlColor ToRl(Color c) => new(Color.ToByte(c.R), Color.ToByte(c.G), Color.ToByte(c.B), Color.ToByte(c.A));

    private static (KeyCode, RlKey)[] BuildKeyTable()
    {
        var list = new List<(KeyCode, RlKey)>
        {
            (KeyCode.Escape, RlKey.Escape), (KeyCode.Enter, RlKey.Enter), (KeyCode.Enter, RlKey.KpEnter),
            (KeyCode.Space, RlKey.Space), (KeyCode.Backspace, RlKey.Backspace), (KeyCode.Tab, RlKey.Tab),
            (KeyCode.Left, RlKey.Left), (KeyCode.Right, RlKey.Right), (KeyCode.Up, RlKey.Up), (KeyCode.Down, RlKey.Down),
            (KeyCode.LeftShift, RlKey.LeftShift), (KeyCode.RightShift, RlKey.RightShift),
            (KeyCode.LeftControl, RlKey.LeftControl), (KeyCode.RightControl, RlKey.RightControl),
            (KeyCode.LeftAlt, RlKey.LeftAlt), (KeyCode.RightAlt, RlKey.RightAlt),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, RlKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, RlKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, RlKey.F1 + i));
        return list.ToArray();
    }
}
