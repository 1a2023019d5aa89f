using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Engine.UI.Events;

/// <summary>
/// Hits the 2D colliders under a pointer through the camera on its object, front first: sorting
/// layer and order of the object's renderer, then depth. Derived raycasters can filter the hits.
/// </summary>
public class Physics2DRaycaster : UIRaycasterBase
{
    /// <summary>Most hits reported per raycast; 0 reports all.</summary>
    public int m_MaxRayIntersections;
    public bool m_IncludeTriggers = true;

    private readonly List<RaycastHit2D> _hits = new(64);

    public int MaxRayIntersections { get => m_MaxRayIntersections; set => m_MaxRayIntersections = Math.Max(0, value); }

    public override Camera? EventCamera => SceneObject.GetComponent<Camera>();

    public override void Raycast(PointerData eventData, List<UIHit> results)
    {
        var cam = EventCamera;
        if (cam == null || !cam.Enabled) return;
        _hits.Clear();
        int max = m_MaxRayIntersections > 0 ? m_MaxRayIntersections : int.MaxValue;
        Physics2D.ScreenRaycast(cam, eventData.Position, _hits, max, m_IncludeTriggers);
        for (int i = 0; i < _hits.Count; i++)
        {
            var h = _hits[i];
            var r = h.Collider.SortingRenderer;
            results.Add(new UIHit
            {
                Object = h.SceneObject, Module = this, Distance = h.Distance, Index = results.Count,
                SortingLayer = r?.SortingLayerId ?? 0, SortingOrder = r?.SortingOrder ?? 0,
                ScreenPosition = eventData.Position, WorldPosition = new Vector3(h.Point, h.Transform.Position.Z),
            });
        }
        _hits.Clear();
    }
}
