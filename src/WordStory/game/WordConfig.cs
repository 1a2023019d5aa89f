using Engine.Assets;
using Engine.Core;

namespace WordStory.Game;

/// <summary>Settings of the word game, from the resource "WordConfig".</summary>
public sealed class WordConfig : DataAsset
{
    public const string ResourceName = "WordConfig";

    [KeptAcrossResets("the settings when the file is missing; never written to")]
    private static readonly WordConfig Defaults = new();

    public float m_ImgWHalf = 4.8f;
    public float m_ImgHHalf = 7.2f;
    public float m_Ypoint = 1f;
    public float m_Speed = 0.6f;

    /// <summary>The settings resource; the defaults when it is missing or unreadable (the loader logs which).</summary>
    public static WordConfig SP => Resources.Load<WordConfig>(ResourceName) ?? Defaults;

    public float ImgWHalf => m_ImgWHalf;
    public float ImgHHalf => m_ImgHHalf;
    public float Ypoint => m_Ypoint;
    public float Speed => m_Speed;

    public void Init() { }
}
