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
    /// <summary>The drawn sprites' steps on the screen, in drawing order, as mapped by the camera figures below.</summary>
    private DrawCommand[] _commands = new DrawCommand[256];
    private Vector2 _camPos, _half;
    private float _k = float.NaN;
    /// <summary>Bumped whenever a kept step changes, so a draw list that still holds the last frame's runs keeps them without a copy.</summary>
    private long _stamp;
    private bool _stepsWritten;
    /// <summary>What a frame adds, in order: a run [from, to) of sprite steps, or (~position, 0) for a renderer that draws itself.</summary>
    private (int from, int to)[] _steps = new (int, int)[256];
    private int _stepCount;
    /// <summary>Positions of the renderers that are not sprites.</summary>
    private int[] _others = new int[256];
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

        // sprites' steps are kept on the screen: a camera that moved (or a new screen size) maps them again
        bool remap = false;
        if (cam != null && (_ctx.CameraPosition != _camPos || _ctx.PixelsPerUnit != _k || _ctx.HalfScreen != _half))
        {
            _camPos = _ctx.CameraPosition;
            _k = _ctx.PixelsPerUnit;
            _half = _ctx.HalfScreen;
            remap = true;
        }
        bool sort = TakeAll(world) || TakeChanges(world);
        if (sort) Sort();
        else if (remap) MapAll();
        if (sort || remap || _stepsWritten) _stamp++;
        _stepsWritten = false;

        // drawing goes through the kept copy, so a renderer that changes the world's list while
        // it draws cannot shift the others; runs of sprites are copied from the kept steps
        var ctx = _ctx;
        var steps = _steps;
        for (int k = 0; k < _stepCount; k++)
        {
            var (from, to) = steps[k];
            if (from >= 0)
            {
                if (cam != null) list.Append(_commands.AsSpan(from, to - from), this, from, _stamp);
                continue;
            }
            var r = _renderers[~from];
            try { r.Draw(ctx); }
            catch (Exception ex) { Callback.Failed($"drawing {r}", ex); }
        }
        if (cam != null) AddImageEffects(cam, list);
    }

    /// <summary>Maps every drawn sprite's step again with the camera figures.</summary>
    private void MapAll()
    {
        for (int k = 0; k < _stepCount; k++)
        {
            var (from, to) = _steps[k];
            for (int j = Math.Max(from, 0); j < to; j++) _drawnQuads[j].Write(ref _commands[j], _camPos, _k, _half);
        }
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
            _commands = new DrawCommand[size];
            _steps = new (int, int)[size];
            _others = new int[size];
        }
        else
        {
            Array.Clear(_renderers, n, _renderers.Length - n);
            Array.Clear(_quads, n, _quads.Length - n);
            Array.Clear(_drawnQuads, n, _drawnQuads.Length - n);
            Array.Clear(_commands, n, _commands.Length - n);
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
        bool wasVisible = _quads[i].Visible;
        if (_primary[i] == Hidden) _quads[i] = default;
        else s.Take(ref _quads[i]);
        // a sprite that shows or hides changes the runs of steps, as a new order does
        changed |= wasVisible != _quads[i].Visible;
        // with the order unchanged, the quad and its step are put in their place at once
        int at = _drawnAt[i];
        if (!changed && at >= 0)
        {
            _drawnQuads[at] = _quads[i];
            if (_quads[i].Visible)
            {
                _quads[i].Write(ref _commands[at], _camPos, _k, _half);
                _stepsWritten = true;
            }
        }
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
        KeySort.Sort(_runKeys.AsSpan(0, n), _index.AsSpan(0, n));
        for (int start = 0; start < n;)
        {
            int end = start + 1;
            ulong key = _runKeys[start];
            while (end < n && _runKeys[end] == key) end++;
            if (end - start > 1 && key != Hidden)
            {
                for (int j = start; j < end; j++) _runKeys[j] = _secondary[_index[j]];
                KeySort.Sort(_runKeys.AsSpan(start, end - start), _index.AsSpan(start, end - start));
            }
            start = end;
        }
        // the drawn sprites' quads and steps in drawing order, the visible ones in runs; a
        // renderer that draws itself (or a hidden sprite) ends a run
        _drawnCount = 0;
        _stepCount = 0;
        // a plain loop: the library's vectorised fill is compiled at run time
        for (int i = 0; i < n; i++) _drawnAt[i] = -1;
        int runFrom = -1;
        while (_drawnCount < n && _primary[_index[_drawnCount]] != Hidden)
        {
            int j = _drawnCount++, at = _index[j];
            if (_renderers[at] is SpriteRenderer)
            {
                _drawnQuads[j] = _quads[at];
                _drawnAt[at] = j;
                if (_quads[at].Visible)
                {
                    _quads[at].Write(ref _commands[j], _camPos, _k, _half);
                    if (runFrom < 0) runFrom = j;
                    continue;
                }
                _commands[j] = default;
                if (runFrom >= 0) { _steps[_stepCount++] = (runFrom, j); runFrom = -1; }
            }
            else
            {
                _drawnQuads[j] = default;
                _commands[j] = default;
                if (runFrom >= 0) { _steps[_stepCount++] = (runFrom, j); runFrom = -1; }
                _steps[_stepCount++] = (~at, 0);
            }
        }
        if (runFrom >= 0) _steps[_stepCount++] = (runFrom, _drawnCount);
        Array.Clear(_drawnQuads, _drawnCount, n - _drawnCount);
        Array.Clear(_commands, _drawnCount, n - _drawnCount);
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
