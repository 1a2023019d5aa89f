using WordStory.Core;

namespace WordStory.Game.Config;

/// <summary>One chapter card of the start screen.</summary>
public sealed class LevelChapterVo : ITabItemWith1Key<string>
{
    public string ChapterID = "";
    /// <summary>Level ids of the chapter in list order; the first decides whether the chapter is open.</summary>
    public string[] ContainStage = Array.Empty<string>();
    public string Img = "";

    public string GetKey1() => ChapterID;
}
