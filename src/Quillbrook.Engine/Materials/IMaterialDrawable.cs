namespace Quillbrook.Engine.Materials;

/// <summary>A drawable whose drawing a material can change (what motion-trail helpers look for).</summary>
public interface IMaterialDrawable
{
    /// <summary>The material, or null to draw plainly.</summary>
    Material? Material { get; set; }
}
