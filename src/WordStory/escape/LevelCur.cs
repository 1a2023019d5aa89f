using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace WordStory.Escape;

/// <summary>Shows the current level's answer group number in the text on the same object.</summary>
public sealed class LevelCur : Behaviour
{
    protected override void Start()
    {
        var text = GetComponent<Text>();
        var vo = LevelManager.SP.CurLevelVo;
        if (text == null)
        {
            Log.Warning($"level label \"{Name}\" has no text to write into");
            return;
        }
        if (vo == null) return;
        text.Value = vo.AnswerID.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
