using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Platform;

/// <summary>
/// Builds a frame's draw list: every enabled renderer, sorted by layer, order and depth (far
/// first), ties in the order the renderers were enabled.
/// </summary>
/// <remarks>
/// The renderer keeps, for each position of the world's renderer list, the sort keys and, for
/// sprites, the quad in world units. A sprite is taken again only when it reports a change
/// (<see cref="World.DrawChanges"/>); every other renderer is asked for its keys every frame and
/// draws itself. A frame whose keys did not change keeps the last frame's order without sorting.
/// The list is taken afresh when renderers join or leave, the sorting layers change, or another
/// frame renderer read the changes.
/// </remarks>
public sealed class FrameRenderer
{
    // Sort keys: layer and order packed in one word, far-first depth and list position in
    // another; the position makes every key distinct, so the order is total. Both sorts run on
    // plain words (no comparer, no allocation): first by the primary key, then each run of equal
    // primary keys by the secondary one.
    private ulong[] _primary = new ulong[256], _secondary = new ulong[256], _runKeys = new ulong[256];
    private int[] _index = new int[256];
    /// <summary>The renderers by list position, as last taken.</summary>
    private Renderer[] _renderers = new Renderer[256];
    private SpriteQuad[] _quads = new SpriteQuad[256];
    /// <summary>The drawn sprites' quads again, in drawing order (so a frame reads them straight through), and each list position's place there.</summary>
    private SpriteQuad[] _drawnQuads = new SpriteQuad[256];
    private int[] _drawnAt = new int[256];
    /// <summary>Positions of the renderers that are not sprites.</summary>
    private int[] _others = new int[256];
    /// <summary>What is drawn, in order: a sprite's position, or the complement of a position whose renderer draws itself.</summary>
    private int[] _drawn = new int[256];
    private int _othersCount, _drawnCount, _count = -1;
    private int _version, _layersVersion, _lost;
    private World? _world;

    /// <summary>Renderers that are not drawn get this key and sort last.</summary>
    private const ulong Hidden = ulong.MaxValue;
    private DrawContext? _ctx;

    /// <summary>A float as an unsigned value in the same order (−0 and 0 alike).</summary>
    private static uint Ordered(float f)
    {
        uint bits = BitConverter.SingleToUInt32Bits(f + 0f);
        return (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
    }

    public void Build(World world, DrawList list)
    {
        list.Clear();
        var cam = Camera.Main;
        list.ClearColor = cam?.BackgroundColor ?? Color.Black;
        _ctx ??= new DrawContext(list);
        if (!ReferenceEquals(_ctx.List, list)) _ctx = new DrawContext(list);
        _ctx.Camera = cam;

        bool sort = TakeAll(world) || TakeChanges(world);
        if (sort) Sort();

        // drawing goes through the kept copy, so a renderer that changes the world's list while
        // it draws cannot shift the others; runs of sprites are written straight from the kept quads
        var ctx = _ctx;
        int count = _drawnCount;
        for (int next = 0; next < count;)
        {
            int at = _drawn[next];
            if (at < 0)
            {
                var r = _renderers[~at];
                try { r.Draw(ctx); }
                catch (Exception ex) { Callback.Failed($"drawing {r}", ex); }
                next++;
                continue;
            }
            int end = next + 1;
            while (end < count && _drawn[end] >= 0) end++;
            if (cam != null) DrawSprites(list, next, end, ctx.CameraPosition, ctx.PixelsPerUnit, ctx.HalfScreen);
            next = end;
        }
        if (cam != null) AddImageEffects(cam, list);
    }

    private void DrawSprites(DrawList list, int from, int to, Vector2 camPos, float k, Vector2 half)
    {
        var quads = _drawnQuads;
        for (int j = from; j < to; j++) quads[j].Draw(list, camPos, k, half);
    }

    /// <summary>Takes every renderer afresh when the list or the layers changed; false when the kept copy still holds.</summary>
    private bool TakeAll(World world)
    {
        var renderers = world.RendererList;
        int n = renderers.Count;
        if (ReferenceEquals(world, _world) && ReferenceEquals(world.DrawChangesReader, this) && n == _count
            && world.RenderersVersion == _version && SortingLayers.Version == _layersVersion && world.DrawChangesLost == _lost)
            return false;
        world.TakeDrawChanges(this);
        _world = world;
        _count = n;
        _version = world.RenderersVersion;
        _layersVersion = SortingLayers.Version;
        _lost = world.DrawChangesLost;
        if (_primary.Length < n)
        {
            int size = Math.Max(n, _primary.Length * 2);
            _primary = new ulong[size];
            _secondary = new ulong[size];
            _runKeys = new ulong[size];
            _index = new int[size];
            _renderers = new Renderer[size];
            _quads = new SpriteQuad[size];
            _drawnQuads = new SpriteQuad[size];
            _drawnAt = new int[size];
            _others = new int[size];
            _drawn = new int[size];
        }
        else
        {
            Array.Clear(_renderers, n, _renderers.Length - n);
            Array.Clear(_quads, n, _quads.Length - n);
            Array.Clear(_drawnQuads, n, _drawnQuads.Length - n);
        }
        _othersCount = 0;
        for (int i = 0; i < n; i++)
        {
            var r = renderers[i];
            _renderers[i] = r;
            r.DrawIndex = i;
            if (r is SpriteRenderer s) TakeSprite(i, s);
            else
            {
                _others[_othersCount++] = i;
                TakeKeys(i, r);
            }
        }
        return true;
    }

    /// <summary>Takes the sprites that reported a change and the keys of the other renderers; true when a key changed.</summary>
    private bool TakeChanges(World world)
    {
        bool changed = false;
        for (int k = 0; k < _othersCount; k++) changed |= TakeKeys(_others[k], _renderers[_others[k]]);
        var changes = world.DrawChanges;
        for (int k = 0; k < changes.Count; k++)
        {
            var r = changes[k];
            r.DrawQueued = false;
            int i = r.DrawIndex;
            if ((uint)i < (uint)_count && ReferenceEquals(_renderers[i], r) && r is SpriteRenderer s) changed |= TakeSprite(i, s);
        }
        changes.Clear();
        return changed;
    }

    private bool TakeSprite(int i, SpriteRenderer s)
    {
        bool changed = TakeKeys(i, s);
        if (_primary[i] == Hidden) _quads[i] = default;
        else s.Take(ref _quads[i]);
        // with the keys unchanged the order stays, and the quad is put in its place at once
        if (!changed && _drawnAt[i] >= 0) _drawnQuads[_drawnAt[i]] = _quads[i];
        return changed;
    }

    private bool TakeKeys(int i, Renderer r)
    {
        ulong primary, secondary;
        if (!r.IsActiveAndEnabled)
        {
            primary = Hidden;
            secondary = (uint)i;
        }
        else
        {
            primary = (ulong)(uint)r.SortingLayerId << 32 | (uint)(r.SortingOrder ^ int.MinValue);
            secondary = (ulong)~Ordered(r.Transform.Position.Z) << 32 | (uint)i;
        }
        if (primary == _primary[i] && secondary == _secondary[i]) return false;
        _primary[i] = primary;
        _secondary[i] = secondary;
        return true;
    }

    private void Sort()
    {
        int n = _count;
        for (int i = 0; i < n; i++) _index[i] = i;
        // the keys are sorted in a copy: the kept keys stay by list position
        _primary.AsSpan(0, n).CopyTo(_runKeys);
        Array.Sort(_runKeys, _index, 0, n);
        for (int start = 0; start < n;)
        {
            int end = start + 1;
            ulong key = _runKeys[start];
            while (end < n && _runKeys[end] == key) end++;
            if (end - start > 1 && key != Hidden)
            {
                for (int j = start; j < end; j++) _runKeys[j] = _secondary[_index[j]];
                Array.Sort(_runKeys, _index, start, end - start);
            }
            start = end;
        }
        _drawnCount = 0;
        _drawnAt.AsSpan(0, n).Fill(-1);
        while (_drawnCount < n && _primary[_index[_drawnCount]] != Hidden)
        {
            int at = _index[_drawnCount];
            if (_renderers[at] is SpriteRenderer)
            {
                _drawnQuads[_drawnCount] = _quads[at];
                _drawnAt[at] = _drawnCount;
                _drawn[_drawnCount] = at;
            }
            else
            {
                _drawnQuads[_drawnCount] = default;
                _drawn[_drawnCount] = ~at;
            }
            _drawnCount++;
        }
        Array.Clear(_drawnQuads, _drawnCount, n - _drawnCount);
    }

    private static void AddImageEffects(Camera cam, DrawList list)
    {
        var comps = cam.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IImageEffect fx || comps[i].IsDestroyed || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            var m = Callback.Run((fx, c: comps[i]), static s => s.fx.RenderImage(Screen.Width, Screen.Height), null, static s => $"image effect {s.c}");
            if (m != null) list.PostEffects.Add(m);
        }
    }
}
