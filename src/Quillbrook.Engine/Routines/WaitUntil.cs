namespace Quillbrook.Engine.Routines;

/// <summary>Wait until a condition holds; checked once per frame in the routine pass. Reusable.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    /// <summary>True once the routine may resume.</summary>
    public bool IsSatisfied() => condition();
}
