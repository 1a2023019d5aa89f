using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.UI;

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// Plain text in its rectangle: 9-way alignment, word wrapping (or one long line per paragraph),
/// line spacing. Rich-text tags are shown as written. Measured with the backend's text metrics,
/// drawn at the screen's logical resolution.
/// </summary>
public sealed class Text : Graphic
{
    public string m_Text = "";
    public Font? m_Font;
    /// <summary>The largest size text is laid out and drawn at: over half the width of the logical
    /// screen per letter, and its glyph atlas still costs tens of megabytes.</summary>
    public const int MaxFontSize = 300;

    [DataRange(1, MaxFontSize)] public int m_FontSize = 14;
    public float m_LineSpacing = 1f;
    public TextAlign m_Alignment = TextAlign.TopLeft;
    /// <summary>Breaks lines at the rectangle's width; otherwise each paragraph is one line.</summary>
    public bool m_Wrap = true;
    /// <summary>Shrinks the size (down to the minimum) until the text fits its rectangle.</summary>
    public bool m_BestFit;
    [DataRange(1, MaxFontSize)] public int m_MinSize = 10;
    /// <summary>Kept for authored files; tags are never interpreted.</summary>
    public bool m_RichText;

    private readonly List<string> _lines = new();
    private readonly List<float> _widths = new();
    private (string text, Font? font, int size, float width, bool wrap) _key;
    private bool _hasKey;
    private float _boxHeight;
    /// <summary>The screen scale the text was last drawn at (NaN before its first frame).</summary>
    private float _drawnScale = float.NaN;
    private (string text, Font? font, int size, int min, float width, float height, bool wrap) _fitKey;
    private bool _hasFitKey;
    private int _fitSize;
    private int _layoutSize = 1;

    public string Value { get => m_Text; set { m_Text = value ?? ""; } }
    public Font? Font { get => m_Font; set => m_Font = value; }
    public int FontSize { get => m_FontSize; set => m_FontSize = value; }
    public float LineSpacing { get => m_LineSpacing; set => m_LineSpacing = value; }
    public TextAlign Alignment { get => m_Alignment; set => m_Alignment = value; }
    public bool Wrap { get => m_Wrap; set => m_Wrap = value; }
    public bool BestFit { get => m_BestFit; set => m_BestFit = value; }
    public int MinSize { get => m_MinSize; set => m_MinSize = value; }

    private int SafeSize => Math.Clamp(m_FontSize, 1, MaxFontSize);

    public float LineHeight => LineHeightAt(SafeSize);

    private float LineHeightAt(int size) => TextMetrics.LineHeight(m_Font, size) * m_LineSpacing;

    /// <summary>The size the text is drawn at in a rectangle: the set size, or with best fit the largest
    /// size from the set size down to the minimum at which every line fits.</summary>
    public int FittedSize(Rect rect)
    {
        if (!m_BestFit) return SafeSize;
        int min = Math.Clamp(m_MinSize, 1, SafeSize);
        var key = (m_Text, m_Font, SafeSize, min, rect.Width, rect.Height, m_Wrap);
        if (_hasFitKey && key == _fitKey) return _fitSize;
        return FitNow(rect, min, key);
    }

    // apart from FittedSize, so that the tests' closures are made only when a size is looked for
    private int FitNow(Rect rect, int min, (string, Font?, int, int, float, float, bool) key)
    {
        // the room the lines take only grows with the size, so the largest size whose lines have
        // room is found by bisection; below it a size may still split a word, which a smaller one
        // avoids, so the few sizes under it are tried in turn (then bisected, for odd texts)
        int roomy = LargestFitting(min, SafeSize, s => Fits(s, rect, whole: false));
        int size = roomy;
        int floor = Math.Max(min, roomy - FitSteps);
        while (size > floor && !Fits(size, rect)) size--;
        if (size == floor && floor > min && !Fits(size, rect)) size = LargestFitting(min, floor - 1, s => Fits(s, rect));
        _fitKey = key;
        _hasFitKey = true;
        _fitSize = size;
        return size;
    }

    /// <summary>
    /// The largest size in [min, max] for which <paramref name="fits"/> holds, else min, for a test
    /// that holds for every size below one that passes: about log2(max − min) layouts.
    /// </summary>
    internal static int LargestFitting(int min, int max, Func<int, bool> fits)
    {
        if (max <= min || fits(max)) return Math.Max(min, max);
        int lo = min, hi = max; // hi never fits; lo fits or is the floor
        while (hi - lo > 1)
        {
            int mid = lo + (hi - lo) / 2;
            if (fits(mid)) lo = mid;
            else hi = mid;
        }
        return lo;
    }

    private const int FitSteps = 32;

    /// <summary>Whether the text fits at a size: its lines have room, and (when <paramref name="whole"/>) no word is split.</summary>
    private bool Fits(int size, Rect rect, bool whole = true)
    {
        var lines = LinesAt(rect.Width, size);
        if (lines.Count * LineHeightAt(size) > rect.Height + 0.01f) return false;
        foreach (var w in _widths) if (w > rect.Width + 0.01f) return false;
        // a wrapped word must not be split inside
        if (whole && m_Wrap && lines.Count > 1)
        {
            int words = 0, parts = 0;
            foreach (var para in m_Text.Replace("\r\n", "\n").Split('\n'))
                words += para.Split(' ', StringSplitOptions.RemoveEmptyEntries).Sum(CountPieces);
            foreach (var l in lines) parts += l.Split(' ', StringSplitOptions.RemoveEmptyEntries).Sum(CountPieces);
            if (parts > words) return false;
        }
        return true;
    }

    // a run of narrow or of wide characters is one piece: best fit never splits one across lines
    private static int CountPieces(string word)
    {
        int n = 0;
        int last = -1;
        foreach (var c in word)
        {
            int kind = IsWide(c) ? 1 : 0;
            if (kind != last) n++;
            last = kind;
        }
        return n;
    }

    /// <summary>Width of the widest paragraph, unwrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            float w = 0;
            foreach (var p in m_Text.Split('\n')) w = MathF.Max(w, Measure(p));
            return w;
        }
    }

    /// <summary>Height of the text wrapped at the current width.</summary>
    public float PreferredHeight => Lines(RectTransform.Rect.Width).Count * LineHeight;

    /// <summary>The lines as laid out at a width (cached until text, font, size or width change).</summary>
    public IReadOnlyList<string> Lines(float width) => LinesAt(width, SafeSize);

    private IReadOnlyList<string> LinesAt(float width, int size)
    {
        var key = (m_Text, m_Font, size, width, m_Wrap);
        if (!_hasKey || key != _key)
        {
            _key = key;
            _hasKey = true;
            _layoutSize = size;
            Layout(width);
            // the height a drawn line takes (ascent plus descent), centred in its line
            _boxHeight = TextMetrics.Measure(m_Font, "Hg", size).Y;
        }
        return _lines;
    }

    private float Measure(string s) => s.Length == 0 ? 0 : TextMetrics.Measure(m_Font, s, SafeSize).X;

    private float MeasureLaid(string s) => s.Length == 0 ? 0 : TextMetrics.Measure(m_Font, s, _layoutSize).X;

    private static bool IsWide(char c) => c > 0x2E80;

    private void Layout(float width)
    {
        _lines.Clear();
        _widths.Clear();
        foreach (var para in m_Text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!m_Wrap || width <= 0) { Add(para); continue; }
            WrapParagraph(para, width);
        }
    }

    private void Add(string line)
    {
        _lines.Add(line);
        _widths.Add(MeasureLaid(line));
    }

    // closing marks that may not start a line, opening marks that may not end one
    private const string NoLineStart = "，。、；：！？）」』】〕》〉”’…—·,.;:!?)]}%";
    private const string NoLineEnd = "（「『【〔《〈“‘([{";

    /// <summary>Whether a line may start at index <paramref name="i"/>: after a space, or next to a wide character outside the punctuation rules.</summary>
    private static bool CanBreakBefore(string p, int i)
    {
        if (i <= 0 || i >= p.Length) return false;
        char a = p[i - 1], b = p[i];
        if (b == ' ') return false;
        if (a == ' ') return true;
        if (!IsWide(a) && !IsWide(b)) return false;
        return NoLineStart.IndexOf(b) < 0 && NoLineEnd.IndexOf(a) < 0;
    }

    private void WrapParagraph(string p, float width)
    {
        if (p.Length == 0) { Add(""); return; }
        var starts = new List<int>();
        int start = 0;
        while (start < p.Length)
        {
            starts.Add(start);
            int lastBreak = -1; // index where the next line may start
            int end = start;
            int fit = start;    // line [start, fit) fits
            while (end < p.Length)
            {
                end++;
                if (MeasureLaid(p[start..end].TrimEnd()) > width) break;
                fit = end;
                if (end < p.Length && (CanBreakBefore(p, end) || p[end] == ' ')) lastBreak = end;
            }
            if (fit >= p.Length) break;
            int next = lastBreak > start ? lastBreak : Math.Max(fit, start + 1); // a word longer than the line breaks inside
            start = next;
            while (start < p.Length && p[start] == ' ') start++;
        }
        AvoidLoneLastCharacter(p, starts, width);
        for (int i = 0; i < starts.Count; i++)
            Add(p[starts[i]..(i + 1 < starts.Count ? starts[i + 1] : p.Length)].TrimEnd());
    }

    /// <summary>A last line of one character (closing marks aside) takes the character before it along, when the line above keeps two.</summary>
    private void AvoidLoneLastCharacter(string p, List<int> starts, float width)
    {
        int n = starts.Count;
        if (n < 2) return;
        int last = starts[n - 1], prev = starts[n - 2];
        if (p[last..].TrimEnd().TrimEnd(NoLineStart.ToCharArray()).Length != 1 || p[last - 1] == ' ') return;
        for (int b = last - 1; b >= prev + 2; b--)
        {
            if (!CanBreakBefore(p, b)) continue;
            if (MeasureLaid(p[b..].TrimEnd()) > width) return;
            starts[n - 1] = b;
            return;
        }
    }

    /// <summary>The box the drawn lines take in a rectangle, in local space (empty without text).</summary>
    public Rect DrawnBounds(Rect rect)
    {
        if (m_Text.Length == 0) return new Rect(rect.Center.X, rect.Center.Y, 0, 0);
        int fitted = FittedSize(rect);
        var lines = LinesAt(rect.Width, fitted);
        float lh = LineHeightAt(fitted), total = lines.Count * lh;
        int a = (int)m_Alignment;
        int col = a % 3, row = a / 3;
        float top = row switch { 0 => rect.YMax, 1 => rect.Y + (rect.Height + total) / 2f, _ => rect.Y + total };
        float x0 = float.MaxValue, x1 = float.MinValue;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            float w = _widths[i];
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2f, _ => rect.XMax - w };
            x0 = MathF.Min(x0, x);
            x1 = MathF.Max(x1, x + w);
        }
        if (x0 > x1) return new Rect(rect.Center.X, rect.Center.Y, 0, 0);
        // the glyph boxes of the first and last lines, as drawn
        float yTop = top - (lh - _boxHeight) / 2f;
        float yBottom = top - (lines.Count - 1) * lh - (lh - _boxHeight) / 2f - _boxHeight;
        return new Rect(x0, yBottom, x1 - x0, yTop - yBottom);
    }

    protected override void BuildQuads(List<UIQuad> quads, Rect rect) { }

    internal override void Emit(DrawList list, in Matrix3x2 toScreen, Rect rect)
    {
        var color = FinalColor;
        if (color.A <= 0f || m_Text.Length == 0) return;
        int fitted = FittedSize(rect);
        var lines = LinesAt(rect.Width, fitted);
        float size = fitted, lh = LineHeightAt(fitted);
        float total = lines.Count * lh;
        int a = (int)m_Alignment;
        int col = a % 3, row = a / 3;
        float top = row switch { 0 => rect.YMax, 1 => rect.Y + (rect.Height + total) / 2f, _ => rect.Y + total };
        float k = new Vector2(toScreen.M11, toScreen.M12).Length();
        // scaled by an animation since the last frame: at rest (the same scale two frames running) it is drawn at its own size
        bool moving = !float.IsNaN(_drawnScale) && k != _drawnScale;
        _drawnScale = k;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            float w = _widths[i];
            float x = col switch { 0 => rect.X, 1 => rect.X + (rect.Width - w) / 2f, _ => rect.XMax - w };
            float y = top - i * lh - (lh - _boxHeight) / 2f;
            var p = Vector2.Transform(new Vector2(x, y), toScreen);
            // whole logical pixels keep the glyphs crisp
            list.Text(m_Font!, lines[i], size * k, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), color, moving);
        }
    }
}
