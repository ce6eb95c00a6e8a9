namespace Quillbrook.Engine.Tweens;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,

    /// <summary>Starts slow (quadratic).</summary>
    InQuad,

    /// <summary>Ends slow (quadratic); the default.</summary>
    OutQuad,

    /// <summary>Slow at both ends (quadratic).</summary>
    InOutQuad,

    /// <summary>Starts slow (cubic).</summary>
    InCubic,

    /// <summary>Ends slow (cubic).</summary>
    OutCubic,

    /// <summary>Slow at both ends (cubic).</summary>
    InOutCubic,

    /// <summary>Starts slow (sine).</summary>
    InSine,

    /// <summary>Ends slow (sine).</summary>
    OutSine,

    /// <summary>Slow at both ends (sine).</summary>
    InOutSine,

    /// <summary>Pulls back before going.</summary>
    InBack,

    /// <summary>Overshoots, then settles.</summary>
    OutBack,

    /// <summary>Bounces at the end.</summary>
    OutBounce,
}
