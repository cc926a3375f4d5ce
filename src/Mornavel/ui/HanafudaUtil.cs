using System.Numerics;
using Mornavel.Engine.Core;
using Mornavel.Engine.Rendering;
using Mornavel.Engine.Scene;
using Mornavel.Engine.Ui;
using Mornavel.Ui.Art;

namespace Mornavel.Ui;

/// <summary>Small tools of the screens: atlases by name, the topmost card-table object under a point, touch areas on and off.</summary>
public static class HanafudaUtil
{
    /// <summary>The sprite atlas stored under "Sprites/Atlas/" + name, or null (logged) when there is none.</summary>
    public static SpriteAtlas? LoadResourceAtlas(string atlasName) =>
        EngineResources.Load<SpriteAtlas>(ArtLibrary.AtlasResourcePath + atlasName);

    /// <summary>The topmost card-table object under the object's position other than the object itself; null for no object.</summary>
    public static SceneObject? GetHitObject(SceneObject? obj)
    {
        if (obj == null) return null;
        var p = obj.Transform.Position;
        return GetHitObject(new Vector2(p.X, p.Y), obj);
    }

    /// <summary>
    /// Among the plain sprites whose 2D touch areas contain the point (skipping objects without a sprite
    /// renderer, the excluded object, and sprites whose sorting layer is not one of the ordered layers): the one
    /// on the highest layer, then with the highest order in it; the first found wins a full tie; null for none.
    /// </summary>
    public static SceneObject? GetHitObject(Vector2 point, SceneObject? excluded)
    {
        SceneObject? best = null;
        int bestRank = 0, bestOrder = 0;
        foreach (var collider in Physics2D.OverlapPointAll(point))
        {
            var obj = collider.SceneObject;
            if (excluded != null && obj == excluded) continue;
            var renderer = obj.GetComponent<SpriteRenderer>();
            if (renderer == null) continue;
            if (!ConstantsSortingLayerName.SORTING_LAYER_NAME_ORDER.TryGetValue(renderer.sortingLayerName, out var rank)) continue;
            if (best == null || rank > bestRank || (rank == bestRank && renderer.sortingOrder > bestOrder))
            {
                best = obj;
                bestRank = rank;
                bestOrder = renderer.sortingOrder;
            }
        }
        return best;
    }

    /// <summary>Turns the object's widget touch area (<see cref="BoxCollider"/>) on or off; nothing without an object or an area.</summary>
    public static void SetHitEnable(SceneObject? obj, bool enable)
    {
        var box = obj?.GetComponent<BoxCollider>();
        if (box != null) box.Enabled = enable;
    }
}
