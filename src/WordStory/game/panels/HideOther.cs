/*
 * Each frame, enables this object's collider only while the object's name equals the current
 * winning id written as text: "12" matches id 12.
 */
using Engine.Core;
using Engine.Physics;

namespace WordStory.Game.Panels;

/// <summary>Leaves only the right picture of the current entry clickable.</summary>
public sealed class HideOther : Behaviour
{
    public BoxCollider2D? box;
    public PolygonCollider2D? pol;

    protected override void Start()
    {
        box = GetComponent<BoxCollider2D>();
        pol = GetComponent<PolygonCollider2D>();
    }

    protected override void Update()
    {
        bool on = SceneObject.Name == WordTGameCtrl.SP.GetCurWinID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The polygon collider is switched only when there is no box collider.
        if (box != null) box.Enabled = on;
        else if (pol != null) pol.Enabled = on;
    }
}
