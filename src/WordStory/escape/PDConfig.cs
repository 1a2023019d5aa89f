using Engine.Assets;
using Engine.Core;

namespace WordStory.Escape;

/// <summary>How a won level opens the next one.</summary>
public enum PDLevelAddType
{
    /// <summary>A won level opens the level named by its NextID.</summary>
    NextLevel = 0,
    /// <summary>A won level opens the first ordinary level, in Order order, that is not open yet.</summary>
    FixedNum = 1,
}

/// <summary>Settings of the escape-game framework, from the resource "PDConfig".</summary>
public sealed class PDConfig : DataAsset
{
    public const string ResourceName = "PDConfig";

    [KeptAcrossResets("the settings when the file is missing; never written to")]
    private static readonly PDConfig Defaults = new();

    public PDLevelAddType m_Type = PDLevelAddType.NextLevel;
    /// <summary>With <see cref="PDLevelAddType.FixedNum"/>: levels opened at the first run.</summary>
    public int m_OpenLevelNum = 3;
    /// <summary>World units between two neighbouring stages of a level scene.</summary>
    public float m_PDStageTransitionInterval = 8.55f;

    /// <summary>The settings resource; the defaults when it is missing or unreadable (the loader logs which).</summary>
    public static PDConfig SP => Resources.Load<PDConfig>(ResourceName) ?? Defaults;

    public PDLevelAddType Type => m_Type;
    public int OpenLevelNum => m_OpenLevelNum;
    public float PDStageTransitionInterval => m_PDStageTransitionInterval;

    public void Init() { }
}
