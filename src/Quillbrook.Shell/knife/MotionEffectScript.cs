/*
 * Drives a motion trail from a point, lastPos, that lags behind the object. OnStart resolves the
 * shader and property ids, then gathers private copies of the matching materials into matList.
 * OnUpdate moves the trailing point and writes direction, length and strength to those copies, so
 * pictures added after OnStart are not driven.
 */
using System.Numerics;
using Quillbrook.Engine.Components;
using Quillbrook.Engine.Materials;
using Quillbrook.Engine.Rendering;
using Quillbrook.Engine.UI;

namespace Quillbrook.Shell.Knife;

/// <summary>Feeds the motion-trail shader of its object's pictures with the object's movement each frame.</summary>
public class MotionEffectScript : Behaviour
{
    /// <summary>Below this distance from the trailing point the object counts as still.</summary>
    public const float StillDistance = 0.05f;

    public Shader? targetShader;
    public Vector4 motionColor = Vector4.One;
    public float tweenSpeed = 10;
    public float maxMotion = 10;
    public List<Material> matList = new();
    public int moveDir_hash;
    public int motionColor_hash;
    public int invMaxMotion_hash;
    public int alpha_hash;
    public Vector3 lastPos;

    protected override void OnStart()
    {
        targetShader ??= Shader.Find(Shader.MotionEffectName);
        moveDir_hash = Shader.PropertyToId("_MoveDir");
        motionColor_hash = Shader.PropertyToId("_MotionTintColor");
        invMaxMotion_hash = Shader.PropertyToId("_InvMaxMotion");
        alpha_hash = Shader.PropertyToId("_alpha");
        // World sprites first, then UI pictures; each driven one gets a material of its own.
        Collect<WorldSprite>();
        Collect<Image>();
        lastPos = Node.Position;
    }

    protected override void OnUpdate()
    {
        var p = Node.Position;
        var dir = Vector4.Zero;
        var strength = 0f;
        // Within this distance lastPos stays put, so slow drift adds up until it counts as
        // movement; dir and strength remain zero and clear the trail.
        if ((p - lastPos).Length() > StillDistance)
        {
            // Clamping stops a long frame from overshooting. With tweenSpeed 10, a 0.02 s frame
            // closes 0.2 of the gap: a gap of 10 shrinks to 8, giving strength 0.8 at maxMotion
            // 10.
            lastPos = Vector3.Lerp(lastPos, p, Math.Clamp(Engine.Time.DeltaTime * tweenSpeed, 0, 1));
            // Points from the object back to the trailing point, against the movement.
            var v = lastPos - p;
            var length = v.Length();
            var unit = length > 0 ? v / length : Vector3.Zero;
            dir = new Vector4(unit, length);
            strength = Math.Clamp(length / maxMotion, 0, 1);
        }

        foreach (var material in matList)
        {
            material.SetVector(moveDir_hash, dir);
            material.SetColor(motionColor_hash, motionColor);
            material.SetFloat(invMaxMotion_hash, 1 / maxMotion);
            material.SetFloat(alpha_hash, strength);
        }
    }

    private void Collect<T>()
        where T : Component, IMaterialDrawable
    {
        var found = new List<T>();
        Object.GetComponentsInChildren(found, includeInactive: true);
        foreach (var drawable in found)
        {
            if (drawable.Material is { } shared && targetShader != null && shared.Shader == targetShader)
            {
                // The copy keeps this object's values from showing on others that use the shared
                // material.
                var own = new Material(shared);
                drawable.Material = own;
                matList.Add(own);
            }
        }
    }
}
