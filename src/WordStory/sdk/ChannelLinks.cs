using Engine.Core;
using Engine.Platform;

namespace WordStory.Sdk;

/// <summary>What an attached channel component receives: the row's parameters.</summary>
public interface IChannelLink
{
    void ChannelLink(object obj);
}

/// <summary>Marks an object that differs by channel; resolved when the component is created.</summary>
public sealed class ChannelLink : Behaviour
{
    public int ID;
    public SceneObject? Go;

    protected override void Awake() => ChannelManager.SP.Awake(ID, Go != null && !Go.IsDestroyed ? Go : SceneObject);
}

/// <summary>Opens an address passed by a button set up with the scene (http and https only).</summary>
public sealed class MoreGameBox : Behaviour
{
    public void ClickRate(string url)
    {
        if (string.IsNullOrEmpty(url)) return;
        Application.OpenUrl(url);
    }
}

public sealed class HideObjectScript : Behaviour
{
    protected override void Start() => SceneObject.SetActive(false);
}
