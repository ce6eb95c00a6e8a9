using System.Numerics;
using Quillbrook.Engine.Assets;
using Quillbrook.Engine.Rendering;

namespace Quillbrook.Engine.Materials;

/// <summary>What the motion-trail shader draws: fading, tinted copies of a picture behind it along its movement.</summary>
/// <remarks>
/// Properties: "_MoveDir" (x, y, z: unit direction from the picture to the trailing point, w: its distance),
/// "_MotionTintColor" (RGBA 0..1), "_InvMaxMotion" (1 / the length of full strength) and "_alpha" (strength 0..1).
/// </remarks>
public static class MotionTrail
{
    /// <summary>Number of copies drawn behind the picture.</summary>
    public const int Copies = 4;

    /// <summary>Property id of "_MoveDir".</summary>
    public static readonly int MoveDirId = Shader.PropertyToId("_MoveDir");

    /// <summary>Property id of "_MotionTintColor".</summary>
    public static readonly int TintId = Shader.PropertyToId("_MotionTintColor");

    /// <summary>Property id of "_InvMaxMotion".</summary>
    public static readonly int InvMaxMotionId = Shader.PropertyToId("_InvMaxMotion");

    /// <summary>Property id of "_alpha".</summary>
    public static readonly int AlphaId = Shader.PropertyToId("_alpha");

    /// <summary>The centre of a quad placed by its pivot point, size, pivot and rotation (degrees, counter-clockwise).</summary>
    public static Vector2 CentreOf(Vector2 position, Vector2 size, Vector2 pivot, float rotation)
    {
        var offset = (new Vector2(0.5f, 0.5f) - pivot) * size;
        var (sin, cos) = MathF.SinCos(rotation * MathF.PI / 180);
        return position + new Vector2((offset.X * cos) - (offset.Y * sin), (offset.X * sin) + (offset.Y * cos));
    }

    /// <summary>Draws the trail of a quad (before the quad itself, so the picture stays on top); nothing at strength 0.</summary>
    public static void Draw(IRenderer renderer, Material material, Vector2 centre, Vector2 size, float rotation, Texture texture, Rect source, Color color)
    {
        var strength = Math.Clamp(material.GetFloat(AlphaId), 0, 1);
        var dir = material.GetVector(MoveDirId);
        if (strength <= 0 || dir.W <= 0)
        {
            return;
        }

        var tint = material.GetColor(TintId);
        var step = new Vector2(dir.X, dir.Y) * (dir.W / Copies);
        for (var k = Copies; k >= 1; k--)
        {
            var fade = strength * (1 - (k / (Copies + 1f))) * 0.6f;
            var c = new Color(
                (byte)(color.R * Math.Clamp(tint.X, 0, 1)),
                (byte)(color.G * Math.Clamp(tint.Y, 0, 1)),
                (byte)(color.B * Math.Clamp(tint.Z, 0, 1)),
                (byte)(color.A * Math.Clamp(tint.W, 0, 1) * fade));
            renderer.DrawTexture(texture, source, centre + (step * k), size, new Vector2(0.5f, 0.5f), rotation, c);
        }
    }
}
