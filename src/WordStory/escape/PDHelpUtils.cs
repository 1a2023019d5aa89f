using Engine.Platform;
using Engine.StateMachines;
using Engine.UI;

namespace WordStory.Escape;

/// <summary>Shared helpers of the escape-game framework.</summary>
public static class PDHelpUtils
{
    public static readonly int StageVisbleBox_Switch_Mask = 1;
    public static readonly int StageVisbleBox_Camera_Mask = 2;

    /// <summary>
    /// Where dragged bag items are placed; the game HUD sets it to its own view and clears it
    /// when destroyed.
    /// </summary>
    public static RectTransform? ItemDragLayer { get; set; }

    /// <summary>
    /// Switches a started state machine to <paramref name="stateName"/> now; one that has not
    /// started yet will start there instead.
    /// </summary>
    public static void ChangeFSMState(StateMachine? fsm, string stateName)
    {
        if (fsm == null || fsm.IsDestroyed) return;
        fsm.SetState(stateName);
    }

    /// <summary>The device language as the short code the texts are keyed by.</summary>
    public static string SystemLanguage => LanguageCode(Application.SystemLanguage);

    /// <summary>
    /// Maps a device language ("zh-CN", "zh-Hant-TW", "ja", "ko-KR", …) to "zh-cn", "zh-hk",
    /// "jp", "ko" or "en".
    /// </summary>
    internal static string LanguageCode(string? deviceLanguage)
    {
        if (string.IsNullOrWhiteSpace(deviceLanguage)) return "en";
        string[] parts = deviceLanguage.Trim().Replace('_', '-').ToLowerInvariant().Split('-', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return "en";
        switch (parts[0])
        {
            case "zh":
                foreach (string p in parts.Skip(1))
                {
                    if (p is "hant" or "cht" or "tw" or "hk" or "mo") return "zh-hk";
                    if (p is "hans" or "chs" or "cn" or "sg") return "zh-cn";
                }
                return "zh-cn";
            case "ja": return "jp";
            case "ko": return "ko";
            default: return "en";
        }
    }
}
