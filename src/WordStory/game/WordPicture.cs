using Engine;
using Engine.UI;

namespace WordStory;

/// <summary>
/// A picture of a level scene that the player can pick: a tap hands its id (the object's name)
/// and its sprite to the choice panel. Level scenes whose pictures carry no state machine of
/// their own get one on every picture when they load.
/// </summary>
public sealed class WordPicture : Behaviour, IPointerClickReceiver
{
    public int m_SayId;

    protected override void Awake()
    {
        if (m_SayId == 0) int.TryParse(SceneObject.Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out m_SayId);
    }

    public void OnPointerClick(PointerData eventData) => Pick();

    public void Pick()
    {
        var say = new SayInit { sayId = m_SayId, GoImg = GetComponent<SpriteRenderer>()?.Sprite };
        KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIUserData, WordGameUIConfig.ChangePanel, say);
        KVEventManager.SP?.ExecuteEvent(KVUIEvent.UIShow, WordGameUIConfig.ChangePanel);
    }

    /// <summary>Makes the numbered pictures of a freshly loaded level scene pickable.</summary>
    public static int Attach(Scene scene)
    {
        var roots = scene.GetRootObjects();
        if (!roots.Any(r => r.GetComponentInChildren<LevelScene>(true) != null)) return 0;
        int n = 0;
        foreach (var root in roots)
            foreach (var col in root.GetComponentsInChildren<Collider2D>(true))
            {
                var go = col.SceneObject;
                if (!int.TryParse(go.Name, out _) || go.GetComponent<StateMachine>() != null || go.GetComponent<WordPicture>() != null) continue;
                go.AddComponent<WordPicture>();
                n++;
            }
        return n;
    }
}
