using Engine.Rendering;
using Engine.UI.Events;
using WordStory.Core;
using WordStory.UI;

namespace WordStory.Escape;

/// <summary>What the scene-side actions reach outside the state machines.</summary>
internal static class PDActionHelp
{
    public static string UIUserData => KVUIEvent.UIUserData;
    public static string UIShow => KVUIEvent.UIShow;
    public static string UIHide => KVUIEvent.UIHide;

    /// <summary>The director's main camera, or the world's main camera without a director.</summary>
    public static Camera? MainCamera => KVDirector.SP?.MainCamera ?? Camera.Main;

    /// <summary>The 2D physics raycaster of the main camera, when it has one.</summary>
    public static Physics2DRaycaster? SceneRaycaster
    {
        get
        {
            var cam = MainCamera;
            return cam == null || cam.IsDestroyed ? null : cam.SceneObject.GetComponent<Physics2DRaycaster>();
        }
    }

    public static void Send(string tag, params object[] args) => KVEventManager.SP?.ExecuteEvent(tag, args);
}
