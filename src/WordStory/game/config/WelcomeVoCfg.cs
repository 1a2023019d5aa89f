using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>A chapter list of the start screen ("women" or "men").</summary>
public sealed class WelcomeVoCfg : ITabItemWith1Key<string>
{
    public string ID = "";
    /// <summary>Chapter ids in card order.</summary>
    public string[] Chapters = Array.Empty<string>();
    public string Img = "";

    public string GetKey1() => ID;
}
