using System.Numerics;

namespace Quillbrook.Engine.Scenes;

/// <summary>Euler angles (degrees; z, then x, then y) to and from quaternions.</summary>
public static class RotationMath
{
    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>The rotation that turns about z, then x, then y by the given degrees.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * DegToRad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * DegToRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * DegToRad);
        return Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy);
    }

    /// <summary>Euler angles in degrees, each in [0, 360), of a rotation.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // Column-vector matrix of q = Ry * Rx * Rz: m12 = -sin x, m10/m11 give z, m02/m22 give y.
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        var m12 = 2 * ((y * z) - (x * w));
        var sinX = Math.Clamp(-m12, -1f, 1f);
        var ax = MathF.Asin(sinX);
        float ay, az;
        if (MathF.Abs(sinX) < 0.9999f)
        {
            ay = MathF.Atan2(2 * ((x * z) + (y * w)), 1 - (2 * ((x * x) + (y * y))));
            az = MathF.Atan2(2 * ((x * y) + (z * w)), 1 - (2 * ((x * x) + (z * z))));
        }
        else
        {
            // Gimbal lock: fold the turn into y.
            ay = MathF.Atan2(-2 * ((x * z) - (y * w)), 1 - (2 * ((y * y) + (z * z))));
            az = 0;
        }

        return new Vector3(Wrap(ax * RadToDeg), Wrap(ay * RadToDeg), Wrap(az * RadToDeg));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0)
        {
            d += 360f;
        }

        return d >= 359.9995f ? 0f : d;
    }
}
