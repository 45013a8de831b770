using System.Numerics;

namespace Corvane.Engine;

/// <summary>Degrees around X, Y and Z, applied Z first, then X, then Y.</summary>
public static class EulerAngles
{
    private const float DegreesPerRadian = 180f / MathF.PI;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y / DegreesPerRadian, degrees.X / DegreesPerRadian, degrees.Z / DegreesPerRadian);

    /// <summary>Angles in [0, 360); at the poles (X = ±90) all of the turn around the vertical goes to Y.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        // Rotation matrix entries of R = Ry * Rx * Rz, for column vectors.
        var m02 = 2 * (q.X * q.Z + q.W * q.Y);
        var m10 = 2 * (q.X * q.Y + q.W * q.Z);
        var m11 = 1 - 2 * (q.X * q.X + q.Z * q.Z);
        var m12 = 2 * (q.Y * q.Z - q.W * q.X);
        var m22 = 1 - 2 * (q.X * q.X + q.Y * q.Y);
        var sinX = Math.Clamp(-m12, -1f, 1f);
        float x = MathF.Asin(sinX), y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(m02, m22);
            z = MathF.Atan2(m10, m11);
        }
        else
        {
            var m00 = 1 - 2 * (q.Y * q.Y + q.Z * q.Z);
            var m20 = 2 * (q.X * q.Z - q.W * q.Y);
            y = MathF.Atan2(-m20, m00);
            z = 0;
        }
        return new Vector3(Wrap(x * DegreesPerRadian), Wrap(y * DegreesPerRadian), Wrap(z * DegreesPerRadian));
    }

    private static float Wrap(float degrees)
    {
        var wrapped = degrees % 360f;
        if (wrapped < 0) wrapped += 360f;
        return wrapped >= 359.9995f ? 0 : wrapped;
    }
}
