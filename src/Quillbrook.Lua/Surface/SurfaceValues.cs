using System.Numerics;
using Quillbrook.Engine;

namespace Quillbrook.Lua.Surface;

/// <summary>Conversions between script values and engine values used by the surface registrations.</summary>
internal static class SurfaceValues
{
    public static GameEngine CurrentEngine => GameEngine.Current;

    /// <summary>A script colour (0 to 1 per channel) as an engine colour.</summary>
    public static Color ToColor(Vector4 c) => new(Byte(c.X), Byte(c.Y), Byte(c.Z), Byte(c.W));

    /// <summary>An engine colour as a script colour.</summary>
    public static Vector4 FromColor(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);
}
