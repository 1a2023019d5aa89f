using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

public enum DrawKind : byte { Quad, Text, PushClip, PopClip }

/// <summary>
/// One drawing step in logical screen pixels (origin bottom-left, y up). A quad's corners are
/// given in the order bottom-left, bottom-right, top-right, top-left of the source region.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture? Texture;
    /// <summary>Source rectangle in texture pixels (from the top-left).</summary>
    public Rect Source;
    public Vector2 P0, P1, P2, P3;
    public Color Color;
    public Material? Material;
    public Font? Font;
    public string? Text;
    public float FontSize;
    /// <summary>
    /// For text: its size on screen changed since the last frame (an animation scales it), so it
    /// may be drawn scaled from a glyph atlas already held rather than one built for this size.
    /// </summary>
    public bool Moving;
    /// <summary>For text: the baseline-independent top-left corner; for clips: the clip rectangle.</summary>
    public Rect Box;
}

/// <summary>Everything one frame draws, in order.</summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];
    // A block of steps appended last time and left as it was: positions [_keptFrom, _keptTo)
    // hold the owner's steps from `_keptSource` on, as appended under `_keptStamp`. Any other
    // write into the block forgets it.
    private object? _keptOwner;
    private long _keptStamp;
    private int _keptSource;
    private bool _keptAppendedSinceClear;
    private int _keptFrom, _keptTo;

    public int Count { get; private set; }
    public Color ClearColor { get; set; } = Color.Black;
    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    /// <summary>Passes applied to the finished frame, in order (image effects of the main camera).</summary>
    public List<Material> PostEffects { get; } = new();

    public void Clear()
    {
        Count = 0;
        _keptAppendedSinceClear = false;
        PostEffects.Clear();
    }

    public ref DrawCommand Add(DrawKind kind)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        if (Count < _keptTo) Overwrite(Count, Count + 1);
        ref var c = ref _items[Count++];
        c = default;
        c.Kind = kind;
        return ref c;
    }

    public void Quad(Texture texture, Rect source, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color color, Material? material = null)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        if (Count < _keptTo) Overwrite(Count, Count + 1);
        WriteQuad(ref _items[Count++], texture, source, bl, br, tr, tl, color, material);
    }

    /// <summary>A quad step written in place, every field once (no clearing first).</summary>
    internal static void WriteQuad(ref DrawCommand c, Texture texture, Rect source, Vector2 bl, Vector2 br, Vector2 tr, Vector2 tl, Color color, Material? material)
    {
        c.Kind = DrawKind.Quad;
        c.Texture = texture;
        c.Source = source;
        c.P0 = bl; c.P1 = br; c.P2 = tr; c.P3 = tl;
        c.Color = color;
        c.Material = material;
        c.Font = null;
        c.Text = null;
        c.FontSize = 0f;
        c.Moving = false;
        c.Box = default;
    }

    /// <summary>Appends steps made beforehand (the frame renderer's kept sprite quads).</summary>
    internal void Append(ReadOnlySpan<DrawCommand> commands)
    {
        if (Count + commands.Length > _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, Count + commands.Length));
        if (Count < _keptTo) Overwrite(Count, Count + commands.Length);
        commands.CopyTo(_items.AsSpan(Count));
        Count += commands.Length;
    }

    /// <summary>
    /// Appends the owner's kept steps from position <paramref name="source"/> of its own array,
    /// marked with <paramref name="stamp"/> (a new stamp whenever any of its steps changes). When
    /// the same steps under the same stamp were appended at this position last time and nothing
    /// wrote over them since, they are still in place and are not copied again. Only the first
    /// such block after <see cref="Clear"/> is remembered.
    /// </summary>
    internal void Append(ReadOnlySpan<DrawCommand> commands, object owner, int source, long stamp)
    {
        int end = Count + commands.Length;
        bool first = !_keptAppendedSinceClear;
        _keptAppendedSinceClear = true;
        if (!first)
        {
            Append(commands);
            return;
        }
        if (ReferenceEquals(owner, _keptOwner) && stamp == _keptStamp && source == _keptSource && Count == _keptFrom && end == _keptTo)
        {
            Count = end;
            return;
        }
        Append(commands);
        _keptOwner = owner;
        _keptStamp = stamp;
        _keptSource = source;
        _keptFrom = end - commands.Length;
        _keptTo = end;
    }

    /// <summary>A write into [from, to): a kept block it reaches is no longer as appended.</summary>
    private void Overwrite(int from, int to)
    {
        if (to <= _keptFrom) return;
        _keptOwner = null;
        _keptFrom = _keptTo = 0;
    }

    /// <summary>An axis-aligned rectangle in screen pixels.</summary>
    public void Rect(Rect r, Color color, Texture? texture = null, Rect? source = null, Material? material = null)
    {
        var t = texture ?? Texture.White;
        Quad(t, source ?? new Rect(0, 0, t.Width, t.Height), new(r.X, r.Y), new(r.XMax, r.Y), new(r.XMax, r.YMax), new(r.X, r.YMax), color, material);
    }

    /// <summary>A single line of text whose top-left corner is at <paramref name="topLeft"/>; a null font is the game's default font.</summary>
    public void Text(Font? font, string text, float size, Vector2 topLeft, Color color, bool moving = false)
    {
        ref var c = ref Add(DrawKind.Text);
        c.Font = font;
        c.Text = text;
        c.FontSize = size;
        c.Moving = moving;
        c.Box = new Rect(topLeft.X, topLeft.Y, 0, 0);
        c.Color = color;
    }

    public void PushClip(Rect r)
    {
        ref var c = ref Add(DrawKind.PushClip);
        c.Box = r;
    }

    public void PopClip() => Add(DrawKind.PopClip);
}

/// <summary>The sorting layers, back to front. "Default" is always first.</summary>
public static class SortingLayers
{
    private static readonly List<string> Names = new() { "Default" };

    /// <summary>Bumped whenever layers are added; renderers keep their layer's position until then.</summary>
    [KeptAcrossResets("a change counter: renderers compare it, so it only grows")]
    internal static int Version { get; private set; }

    /// <summary>Back to "Default" alone (tests).</summary>
    internal static void ResetState()
    {
        Names.Clear();
        Names.Add("Default");
        Version++;
    }

    public static IReadOnlyList<string> All => Names;

    /// <summary>Adds layers after the existing ones (names already known are kept where they are).</summary>
    public static void Define(params string[] names)
    {
        foreach (var n in names) if (!Names.Contains(n)) Names.Add(n);
        Version++;
    }

    /// <summary>The layer's position; unknown names sort with "Default".</summary>
    public static int IdOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return 0;
        int i = Names.IndexOf(name);
        return i < 0 ? 0 : i;
    }
}
