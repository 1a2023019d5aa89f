using System.Numerics;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;

namespace WordStory.UI;

/// <summary>
/// A short notice drawn above everything near the top of the screen for a few seconds, then faded
/// out. One at a time: a new notice replaces the one showing. Each notice is logged as well.
/// </summary>
public sealed class KVToast : Renderer
{
    public const string LayerName = "Toast";
    public const string ObjectName = "KVToast";
    public const float ShowSeconds = 6f;
    public const float FadeSeconds = 0.5f;
    public const float FontSize = 24f;
    private const float Pad = 16f;

    private static KVToast? s_current;
    private static World? s_world;

    internal static void ResetState() => (s_current, s_world) = (null, null);

    public string m_Text = "";
    public float m_Elapsed;

    /// <summary>The text showing now, or null.</summary>
    public static string? Showing => ReferenceEquals(s_world, World.Current) && s_current is { IsDestroyed: false } t && t.m_Text.Length > 0 && t.m_Elapsed < ShowSeconds + FadeSeconds ? t.m_Text : null;

    /// <summary>Shows <paramref name="text"/> at once, replacing a notice that is showing.</summary>
    public static void Show(string text)
    {
        Log.Info($"notice shown: {text}");
        if (s_current == null || s_current.IsDestroyed || s_current.SceneObject.IsDestroyed || !ReferenceEquals(s_world, World.Current))
        {
            s_world = World.Current;
            SortingLayers.Define(LayerName);
            var go = new SceneObject(ObjectName) { Hidden = true };
            go.MarkPersistent();
            s_current = go.AddComponent<KVToast>();
            s_current.SortingLayerName = LayerName;
            s_current.SortingOrder = short.MaxValue;
        }
        s_current.m_Text = text;
        s_current.m_Elapsed = 0f;
    }

    protected override void Update()
    {
        if (m_Text.Length == 0) return;
        m_Elapsed += Time.UnscaledDeltaTime;
        if (m_Elapsed >= ShowSeconds + FadeSeconds) m_Text = "";
    }

    public override void Draw(DrawContext ctx)
    {
        if (m_Text.Length == 0) return;
        float alpha = m_Elapsed <= ShowSeconds ? 1f : Math.Clamp(1f - (m_Elapsed - ShowSeconds) / FadeSeconds, 0f, 1f);
        var screen = ctx.ScreenSize;
        float maxWidth = MathF.Min(screen.X - 2 * Pad, 640f) - 2 * Pad;
        var lines = Wrap(m_Text, maxWidth);
        float lineH = TextMetrics.LineHeight(null, FontSize);
        float width = 0;
        foreach (var l in lines) width = MathF.Max(width, TextMetrics.Measure(null, l, FontSize).X);
        float boxW = width + 2 * Pad, boxH = lines.Count * lineH + 2 * Pad;
        float x = (screen.X - boxW) / 2, top = screen.Y - 48f;
        // near-black box with white text: well above 4.5:1 whatever is drawn behind it
        ctx.List.Rect(new Rect(x, top - boxH, boxW, boxH), new Color(0.08f, 0.08f, 0.1f, 0.92f * alpha));
        ctx.List.Rect(new Rect(x, top - 4, boxW, 4), new Color(0.95f, 0.45f, 0.2f, alpha));
        for (int i = 0; i < lines.Count; i++)
        {
            float w = TextMetrics.Measure(null, lines[i], FontSize).X;
            ctx.List.Text(null, lines[i], FontSize, new Vector2((screen.X - w) / 2, top - Pad - i * lineH), new Color(1f, 1f, 1f, alpha));
        }
    }

    /// <summary>Lines no wider than <paramref name="width"/>, broken at spaces, or between wide characters.</summary>
    internal static List<string> Wrap(string text, float width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (var token in Tokens(text).SelectMany(t => Fit(t, width)))
        {
            string attempt = line + token;
            if (line.Length > 0 && TextMetrics.Measure(null, attempt.TrimEnd(), FontSize).X > width)
            {
                lines.Add(line.TrimEnd());
                line = token.TrimStart();
            }
            else line = attempt;
        }
        if (line.Trim().Length > 0) lines.Add(line.TrimEnd());
        return lines;
    }

    /// <summary>A piece wider than a line (a long path) in parts that fit, broken after a "/" where one fits.</summary>
    private static IEnumerable<string> Fit(string token, float width)
    {
        while (token.Length > 1 && TextMetrics.Measure(null, token.TrimEnd(), FontSize).X > width)
        {
            int n = 1;
            while (n < token.Length && TextMetrics.Measure(null, token[..(n + 1)], FontSize).X <= width) n++;
            int slash = token.LastIndexOf('/', n - 1, n);
            if (slash > 0) n = slash + 1;
            yield return token[..n];
            token = token[n..];
        }
        if (token.Length > 0) yield return token;
    }

    private const string NoLineStart = "\uFF0C\u3002\uFF01\uFF1F\uFF1A\uFF1B\u3001\uFF09\u300B\u300D\u300F\u2026,.!?:;)"; // closing punctuation, wide and narrow

    /// <summary>Pieces a line may break between: a word with its space, or one wide character; closing punctuation stays with what it closes.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            bool wide = s[i] >= 0x2E80;
            bool nextWide = i + 1 < s.Length && s[i + 1] >= 0x2E80 && NoLineStart.IndexOf(s[i + 1]) < 0;
            bool end = s[i] == ' ' || (wide && (i + 1 >= s.Length || NoLineStart.IndexOf(s[i + 1]) < 0)) || nextWide;
            if (!end) continue;
            yield return s[start..(i + 1)];
            start = i + 1;
        }
        if (start < s.Length) yield return s[start..];
    }
}
