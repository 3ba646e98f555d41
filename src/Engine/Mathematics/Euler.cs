namespace Kavro.Engine;

/// <summary>
/// Euler angles in degrees. Euler(x, y, z) = Ry(y)·Rx(x)·Rz(z) acting on column vectors: roll about
/// z first, then pitch about x, then yaw about y. Read-back gives pitch in [-90, 90] and every angle
/// in [0, 360), computed in double and snapped to a multiple of 90 degrees within 1e-4; at pitch
/// ±90 the roll folds into the yaw.
/// </summary>
public static class Euler
{
    private const double Deg = Math.PI / 180.0;

    public static Quaternion ToQuaternion(Vector3 degrees) => ToQuaternion(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion ToQuaternion(float x, float y, float z)
    {
        var qx = Axis(1, 0, 0, x);
        var qy = Axis(0, 1, 0, y);
        var qz = Axis(0, 0, 1, z);
        // Hamilton products apply right to left: roll, then pitch, then yaw.
        return Quaternion.Normalize(qy * qx * qz);
    }

    private static Quaternion Axis(double ax, double ay, double az, double degrees)
    {
        var half = degrees * Deg / 2;
        var s = Math.Sin(half);
        return new Quaternion((float)(ax * s), (float)(ay * s), (float)(az * s), (float)Math.Cos(half));
    }

    public static Vector3 ToAngles(Quaternion q)
    {
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        var n = Math.Sqrt(x * x + y * y + z * z + w * w);
        if (n < 1e-12)
        {
            return Vector3.Zero;
        }

        x /= n;
        y /= n;
        z /= n;
        w /= n;

        // Rotation matrix (column-vector form) of the quaternion.
        var r00 = 1 - 2 * (y * y + z * z);
        var r01 = 2 * (x * y - z * w);
        var r02 = 2 * (x * z + y * w);
        var r10 = 2 * (x * y + z * w);
        var r11 = 1 - 2 * (x * x + z * z);
        var r12 = 2 * (y * z - x * w);
        var r22 = 1 - 2 * (x * x + y * y);

        var sinPitch = Math.Clamp(-r12, -1.0, 1.0);
        double pitch, yaw, roll;
        if (sinPitch > 1 - 1e-9)
        {
            pitch = 90;
            yaw = Math.Atan2(r01, r00) / Deg;
            roll = 0;
        }
        else if (sinPitch < -1 + 1e-9)
        {
            pitch = -90;
            yaw = Math.Atan2(-r01, r00) / Deg;
            roll = 0;
        }
        else
        {
            pitch = Math.Asin(sinPitch) / Deg;
            yaw = Math.Atan2(r02, r22) / Deg;
            roll = Math.Atan2(r10, r11) / Deg;
        }

        return new Vector3((float)Normalize(pitch), (float)Normalize(yaw), (float)Normalize(roll));
    }

    private static double Normalize(double degrees)
    {
        var a = degrees % 360.0;
        if (a < 0)
        {
            a += 360.0;
        }

        var quarter = Math.Round(a / 90.0) * 90.0;
        if (Math.Abs(a - quarter) < 1e-4)
        {
            a = quarter;
        }

        return a >= 360.0 ? 0.0 : a;
    }

    /// <summary>A rotation whose +z points along <paramref name="forward"/> and whose +y leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            r = Vector3.Cross(Math.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX, f);
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows are the images of the unit axes (row-vector convention).
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var dot = Math.Min(Math.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return (float)(2 * Math.Acos(dot) / Deg);
    }
}
