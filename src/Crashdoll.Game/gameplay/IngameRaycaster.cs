using Crashdoll.Engine;
using Crashdoll.Engine.Physics;
using Crashdoll.Engine.Rendering;
using Crashdoll.Engine.UI;
using Crashdoll.Game.Items;

namespace Crashdoll.Game.Gameplay;

/// <summary>Taps on the play's input surface: a prop place under the pointer is chosen.</summary>
public sealed class IngameRaycaster : Component, IPointerClickHandler
{
    public int layerMask = LayerMask.Everything;
    public GameObject? lastHit;

    public void OnPointerClick(PointerEventData eventData)
    {
        var cam = Camera.main;
        if (cam == null) return;
        var world = cam.ScreenToWorldPoint(eventData.position);
        // A place is chosen even where something else lies over it (the doll standing beside it).
        var hits = H.Physics.OverlapPointAll(world, layerMask, true);
        var hit = hits.FirstOrDefault(c => c.GetComponentInParent<PropPlacer>() != null) ?? hits.FirstOrDefault();
        lastHit = hit?.gameObject;
        var placer = lastHit?.GetComponentInParent<PropPlacer>();
        placer?.Choose();
    }
}
