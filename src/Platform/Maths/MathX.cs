using System.Numerics;

namespace Platform.Maths;

/// <summary>Spatial maths in the game's conventions: y up, z forward, x right, angles in degrees,
/// yaw about y. Euler angles apply roll about z, then pitch about x, then yaw about y.</summary>
public static class MathX
{
    public const float Deg2Rad = 0.017453292f;
    public const float Rad2Deg = 57.29578f;
    public const float VectorEpsilon = 1e-5f;

    /// <summary>The rotation of Euler angles (yaw about y, pitch about x, roll about z), in degrees.</summary>
    public static Quaternion ToQ(float yaw, float pitch, float roll)
    {
        double hy = yaw * 0.5 * 0.017453292, hp = pitch * 0.5 * 0.017453292, hr = roll * 0.5 * 0.017453292;
        double sy = Math.Sin(hy), cy = Math.Cos(hy), sp = Math.Sin(hp), cp = Math.Cos(hp), sr = Math.Sin(hr), cr = Math.Cos(hr);
        return new Quaternion(
            (float)(sp * cy * cr + cp * sy * sr),
            (float)(cp * sy * cr - sp * cy * sr),
            (float)(cp * cy * sr - sp * sy * cr),
            (float)(cp * cy * cr + sp * sy * sr));
    }

    /// <summary>Euler degrees as (x pitch, y yaw, z roll).</summary>
    public static Quaternion Euler(Vector3 degrees) => ToQ(degrees.Y, degrees.X, degrees.Z);
    public static Quaternion Euler(float x, float y, float z) => ToQ(y, x, z);

    /// <summary>Euler degrees (x pitch, y yaw, z roll) of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries of q = qy * qx * qz.
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double m12 = 2 * (y * z - w * x); // -sin(pitch)
        double sinP = -m12;
        double pitch, yaw, roll;
        if (Math.Abs(sinP) > 0.99999)
        {
            pitch = Math.CopySign(Math.PI / 2, sinP);
            roll = 0;
            // At the pole only yaw ± roll is defined; fold it all into yaw.
            yaw = Math.Atan2(2 * (w * y - x * z), 1 - 2 * (y * y + z * z));
        }
        else
        {
            pitch = Math.Asin(sinP);
            yaw = Math.Atan2(2 * (x * z + w * y), 1 - 2 * (x * x + y * y));
            roll = Math.Atan2(2 * (x * y + w * z), 1 - 2 * (x * x + z * z));
        }
        return new Vector3(Wrap360((float)(pitch * Rad2Deg)), Wrap360((float)(yaw * Rad2Deg)), Wrap360((float)(roll * Rad2Deg)));
    }

    public static float Wrap360(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        return deg >= 360f ? 0f : deg;
    }

    /// <summary>Signed angle difference wrapped into (-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        float d = Wrap360(target - current);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>The rotation whose forward (+z) points along forward, with up as close to up as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: pick any right that is perpendicular.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Normalised linear interpolation, along the shorter arc.</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        if (Quaternion.Dot(a, b) < 0) b = Quaternion.Negate(b);
        return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
    }

    /// <summary>The unsigned angle between two vectors in degrees; 0 when either is zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    /// <summary>The angle from a to b about axis, in degrees, in [-180, 180].</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        float sign = MathF.Sign(Vector3.Dot(axis, Vector3.Cross(from, to)));
        return sign < 0 ? -angle : angle;
    }

    /// <summary>The angle of the rotation that takes a to b, in degrees.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    /// <summary>Vector equality within 1e-5.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < VectorEpsilon * VectorEpsilon;

    public static bool Approximately(float a, float b) => MathF.Abs(a - b) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), 1.1920929e-7f * 8);

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    /// <summary>Rotates from one rotation toward another by at most maxDegrees.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        return sq < 1e-15f ? v : v - normal * (Vector3.Dot(v, normal) / sq);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float len = v.Length();
        return len < 1e-9f ? Vector3.Zero : v / len;
    }
}

/// <summary>Plane helpers over System.Numerics.Plane (normal · p + d = 0).</summary>
public static class Planes
{
    /// <summary>The plane through a point with the given normal.</summary>
    public static Plane FromNormalAndPoint(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    public static Plane FromPoints(Vector3 a, Vector3 b, Vector3 c) => Plane.CreateFromVertices(a, b, c);

    public static float GetDistanceToPoint(this Plane p, Vector3 point) => Vector3.Dot(p.Normal, point) + p.D;

    /// <summary>True when the point is on the side the normal points to.</summary>
    public static bool GetSide(this Plane p, Vector3 point) => p.GetDistanceToPoint(point) > 0f;

    public static bool SameSide(this Plane p, Vector3 a, Vector3 b)
    {
        float da = p.GetDistanceToPoint(a), db = p.GetDistanceToPoint(b);
        return (da > 0f && db > 0f) || (da <= 0f && db <= 0f);
    }

    public static Vector3 ClosestPointOnPlane(this Plane p, Vector3 point) => point - p.Normal * p.GetDistanceToPoint(point);

    /// <summary>Where a ray meets the plane; false when it runs parallel or points away.</summary>
    public static bool Raycast(this Plane p, Vector3 origin, Vector3 direction, out float enter)
    {
        float denom = Vector3.Dot(p.Normal, direction);
        float dist = -p.GetDistanceToPoint(origin);
        if (MathF.Abs(denom) < 1e-9f) { enter = 0f; return false; }
        enter = dist / denom;
        return enter > 0f;
    }

    public static Plane Flipped(this Plane p) => new(-p.Normal, -p.D);
}
