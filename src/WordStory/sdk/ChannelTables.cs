using WordStory.Core;

namespace WordStory.Sdk;

/// <summary>A row of the platform table: a channel, its platform class and its link table.</summary>
public sealed class ChannerlPlatformVo : ITabItemWith1Key<string>
{
    public string Name = "";
    public string ClassName = "";
    public string ChannelCfgPath = "";

    public string GetKey1() => Name;
}

public sealed class ChannerlPlatformVoCfgMgr : CCfg1KeyMgrTemplate<ChannerlPlatformVoCfgMgr, string, ChannerlPlatformVo> { }

/// <summary>A row of a channel's link table: what to do with the objects marked with this link.</summary>
public sealed class ChannelInfoVo : ITabItemWith1Key<int>
{
    public int ID;
    public int Type = -1;
    public string Info = "";
    public Dictionary<string, string> Others = new();

    public int GetKey1() => ID;
}

public sealed class ChannelInfoVoCfgMgr : CCfg1KeyMgrTemplate<ChannelInfoVoCfgMgr, int, ChannelInfoVo> { }
