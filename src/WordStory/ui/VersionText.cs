using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace WordStory.UI;

/// <summary>Shows the game's version ("v1.0.0") in the text beside it, as on the Settings panel.</summary>
public sealed class VersionText : Behaviour
{
    protected override void Awake()
    {
        var text = GetComponent<Text>();
        if (text == null) { Log.Warning($"version text on \"{SceneObject.Name}\": no text to fill"); return; }
        text.Value = "v" + GameVersion.Text;
    }
}
