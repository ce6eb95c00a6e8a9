using System.Numerics;

namespace Quillbrook.Engine.Physics2D;

/// <summary>Queries over the active 2D colliders of the current engine.</summary>
public static class Physics2DQuery
{
    /// <summary>A layer mask that takes every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Every collider (solid or trigger) that overlaps or touches a box centred on <paramref name="point"/>, of
    /// <paramref name="size"/>, turned by <paramref name="angle"/> degrees, on a layer of <paramref name="layerMask"/>
    /// (bit n for layer n). The order is stable: the order in which the colliders first became active.
    /// </summary>
    public static Collider2D[] OverlapBoxAll(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers)
    {
        var hits = new List<Collider2D>();
        Query(point, size, angle, layerMask, hits, firstOnly: false);
        return [.. hits];
    }

    /// <summary>The first collider <see cref="OverlapBoxAll"/> would report, or null when none overlaps.</summary>
    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers)
    {
        var hits = new List<Collider2D>(1);
        Query(point, size, angle, layerMask, hits, firstOnly: true);
        return hits.Count > 0 ? hits[0] : null;
    }

    /// <summary>The mask with the bit of each named layer number set.</summary>
    public static int LayerMask(params int[] layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(layer);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
            mask |= 1 << layer;
        }

        return mask;
    }

    private static void Query(Vector2 point, Vector2 size, float angle, int layerMask, List<Collider2D> hits, bool firstOnly)
    {
        if (GameEngine.CurrentOrNull is not { } engine || Physics2DWorld.Existing(engine) is not { } world)
        {
            return;
        }

        var box = Shape2D.Box(point, size, angle);
        foreach (var collider in world.Colliders)
        {
            var layer = collider.Layer;
            if (layer is < 0 or > 31 || (layerMask & (1 << layer)) == 0 || !Shape2D.Overlap(box, collider.WorldShape()))
            {
                continue;
            }

            hits.Add(collider);
            if (firstOnly)
            {
                return;
            }
        }
    }
}
