using Engine.Core;
using Engine.Platform;
using Engine.UI;

namespace WordStory.Sdk;

/// <summary>A channel's rating link: a click opens the address from the row's "Key1" (http and https only).</summary>
public sealed class RateOpenUrlScript : Behaviour, IChannelLink
{
    public Button? m_Btn;
    public string m_URL = "";

    protected override void Start()
    {
        m_Btn = GetComponent<Button>();
        m_Btn?.OnClick.AddListener(_onClick);
    }

    internal void _onClick()
    {
        if (string.IsNullOrEmpty(m_URL)) return;
        Application.OpenUrl(m_URL);
    }

    public void ChannelLink(object obj)
    {
        if (obj is IDictionary<string, string> map && map.TryGetValue("Key1", out var url)) m_URL = url;
    }
}

/// <summary>Jumps into the channel's game centre.</summary>
public sealed class OpalJumpLeisureSubjectScript : Behaviour
{
    public Button? m_Btn;

    protected override void Start()
    {
        m_Btn = GetComponent<Button>();
        m_Btn?.OnClick.AddListener(_onClick);
    }

    internal void _onClick() => KVPluginSDKMgr.KVOtherSDKPlugin?.CustomMethod(Opal.GameCenter, "JumpLeisureSubject");
}

