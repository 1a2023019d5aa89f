namespace WordStory.Sdk;

/// <summary>A channel's special services.</summary>
public abstract class ChannelPlatform
{
    public virtual void VerifiedInfo() { }
}

public sealed class DefualtPlatform : ChannelPlatform { }

/// <summary>The game-centre channel: verified player information through the SDK's other services.</summary>
public sealed class Opal : ChannelPlatform
{
    public const string GameCenter = "OpalGameCenter";

    public override void VerifiedInfo() => KVPluginSDKMgr.KVOtherSDKPlugin?.CustomMethod(GameCenter, "DoGetVerifiedInfo");
}
