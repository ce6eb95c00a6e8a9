/*
 * Ties the type names written in scene files to component classes through ComponentRegistry.
 * Register does it in one pass, and MotionEffectScript alone also gets field setters, which
 * convert scene values into what its fields hold.
 */
using System.Numerics;
using Quillbrook.Engine;
using Quillbrook.Engine.Materials;
using Quillbrook.Engine.SceneFiles;
using Quillbrook.Shell.Services;

namespace Quillbrook.Shell.Knife;

/// <summary>Registers the knife game's, the visual helpers' and the tool windows' component types for scene files.</summary>
public static class KnifeComponentTypes
{
    public static void Register()
    {
        ComponentRegistry.Register<AESTranslation>("AESTranslation");
        ComponentRegistry.Register<KnifeMain>("KnifeMain");
        ComponentRegistry.Register<KnifeBase>("KnifeBase");
        ComponentRegistry.Register<CircleBase>("CircleBase");
        ComponentRegistry.Register<NotUnload>("NotUnload");
        ComponentRegistry.Register<LoadAni>("LoadAni");
        // A null targetShader stays null here, which leaves MotionEffectScript.OnStart to find the
        // shader by name.
        ComponentRegistry.Register<MotionEffectScript>("MotionEffectScript")
            .Field("targetShader", (c, v) => c.targetShader = v.IsNull ? null : Shader.Register(v.AsString()))
            .Field("motionColor", (c, v) => c.motionColor = ToVector(v.AsColor()))
            .Field("tweenSpeed", (c, v) => c.tweenSpeed = v.AsFloat())
            .Field("maxMotion", (c, v) => c.maxMotion = v.AsFloat());
    }

    /// <summary>
    /// Scales byte channels to 0..1, so 51 becomes 0.2.
    /// </summary>
    private static Vector4 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}
