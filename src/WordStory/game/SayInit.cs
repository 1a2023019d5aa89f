using System.Numerics;

namespace WordStory.Game;

/// <summary>One pick on its way from the scene to the choice panel, the story controller and the outcome panel.</summary>
public sealed class SayInit
{
    /// <summary>The marker position that means "where the finger is".</summary>
    public static readonly Vector2 TouchPoint = new(-10000f, 0f);

    /// <summary>Id of the picked picture.</summary>
    public int sayId;
    /// <summary>The picture of the pick; the win panel shows it when it is a sprite.</summary>
    public object? GoImg;
    /// <summary>Text id of the outcome, filled when the pick is judged.</summary>
    public int endTextId;
    /// <summary>World position of the choice marker; <see cref="TouchPoint"/> uses the current touch.</summary>
    public Vector2 point = TouchPoint;
    /// <summary>The pick is the hint's: the right picture, judged without the energy a pick needs.</summary>
    public bool isHint;
}
