using System.Numerics;

namespace Quillbrook.Engine.Animation;

/// <summary>A value at a time (seconds from the state's start). Single values use x.</summary>
public readonly record struct Keyframe(float Time, Vector3 Value);
