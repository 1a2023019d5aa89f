using System.Globalization;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using Engine.UI;
using WordStory.Escape;
using WordStory.Game.Config;

namespace WordStory.Game;

/// <summary>
/// The one language the player reads: English or Simplified Chinese. It starts from the device
/// language (or <c>--lang</c>) on the first run, is kept in the save, and can be switched in
/// Settings; every label in the player's language follows a switch at once.
/// </summary>
public static class WordLang
{
    public const string English = "en";
    public const string Chinese = "zh-cn";

    /// <summary>Raised after the language changed; labels and panels redraw their texts.</summary>
    public static event Action? Changed
    {
        add => s_changed.Add(value);
        remove => s_changed.Remove(value);
    }

    // every label listens: kept as a list, so no combined delegate is made (see Handlers)
    private static readonly Handlers<Action> s_changed = new();

    private static readonly HashSet<string> s_missing = new();

    /// <summary>No listeners, and missing texts reported again (a fresh start, for tests).</summary>
    internal static void ResetState()
    {
        s_changed.Clear();
        s_missing.Clear();
    }

    /// <summary>"zh-cn" when the language is Chinese, else "en".</summary>
    public static string Current => Of(Application.SystemLanguage);

    /// <summary>The player language for a device or saved language code.</summary>
    public static string Of(string? language) => PDHelpUtils.LanguageCode(language) == "zh-cn" ? Chinese : English;

    public static bool IsChinese => Current == Chinese;

    /// <summary>Makes <paramref name="lang"/> the language of the game, keeps it in the save and redraws every label.</summary>
    public static void Set(string lang)
    {
        lang = Of(lang);
        bool changed = lang != Current;
        Apply(lang);
        if (PDUserDataManager.SP.Language != lang) PDUserDataManager.SP.Language = lang;
        if (!changed) return;
        foreach (var handler in s_changed.Current) handler();
    }

    /// <summary>Makes <paramref name="lang"/> the language of this run without saving or redrawing (start-up).</summary>
    public static void Apply(string lang) => Application.SystemLanguage = Of(lang) == Chinese ? "zh-CN" : "en";

    /// <summary>
    /// At start-up: a language kept in the save wins; on a first run (or an older save) the
    /// device language or <c>--lang</c> is taken and kept.
    /// </summary>
    public static void Restore(PDUserDataManager users)
    {
        string? saved = users.Language;
        if (!string.IsNullOrEmpty(saved)) Apply(saved);
        else users.Language = Current;
    }

    /// <summary>The interface text <paramref name="key"/> in the current language; the key itself (logged once) when the table lacks it.</summary>
    public static string Text(string key) => TryText(key, out string text) ? text : key;

    /// <summary>The interface text <paramref name="key"/> in the current language; false (logged once) when the table lacks it.</summary>
    public static bool TryText(string key, out string text)
    {
        var vo = UITextVoCfgMgr.SP.GetConfig(key);
        if (vo != null)
        {
            text = vo.GetLang(Current);
            return true;
        }
        if (s_missing.Add(key)) Log.Warning($"interface text \"{key}\" is not in {UITextVoCfgMgr.Path}");
        text = "";
        return false;
    }

    /// <summary><see cref="Text"/> with {0} filled in.</summary>
    public static string Format(string key, object arg) =>
        Text(key).Replace("{0}", Convert.ToString(arg, CultureInfo.InvariantCulture), StringComparison.Ordinal);
}

/// <summary>Keeps the text of its object (a UI text or a world text) in the player's language.</summary>
public sealed class UIText : Behaviour
{
    public string m_Key = "";

    protected override void OnEnable()
    {
        WordLang.Changed -= Refresh;
        WordLang.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisable() => WordLang.Changed -= Refresh;

    protected override void OnDestroy() => WordLang.Changed -= Refresh;

    public void Refresh()
    {
        // without the table the label keeps the text its template was written with
        if (IsDestroyed || string.IsNullOrEmpty(m_Key) || !WordLang.TryText(m_Key, out string value)) return;
        var text = GetComponent<Text>();
        if (text != null) text.Value = value;
        var world = GetComponent<TextRenderer>();
        if (world != null) world.Text = value;
    }
}
