using System.Numerics;

namespace WordStory;

/// <summary>One pick: travels from the scene's action to the choice panel, the story controller and the outcome panel.</summary>
public sealed class SayInit
{
    /// <summary>The pick id of the picture (compared with the right pick).</summary>
    public int sayId;
    /// <summary>The picture of the pick; the win panel shows it when it is a sprite.</summary>
    public object? GoImg;
    /// <summary>Outcome text id, filled when the pick is judged.</summary>
    public int endTextId;
    /// <summary>Where the choice panel puts its marker; (-10000, 0) means "where the finger is".</summary>
    public Vector2 point = new(-10000f, 0f);
}
