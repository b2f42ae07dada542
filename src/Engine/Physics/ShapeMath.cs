using System.Numerics;

namespace Battlegrid.Engine;

/// <summary>Exact ray, point and pair tests for balls, capsules and turned boxes.</summary>
internal static class ShapeMath
{
    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f)
        {
            return a;
        }
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Whether q is exactly the unit rotation (or its conjugate). Turning a finite vector by it
    /// gives the vector plus zero, bit for bit, so the unturned boxes (the ground, most walls)
    /// skip the quaternion arithmetic with the same results.
    /// </summary>
    private static bool Unturned(Quaternion q) =>
        BitConverter.SingleToUInt32Bits(q.X) == 0u && BitConverter.SingleToUInt32Bits(q.Y) == 0u
        && BitConverter.SingleToUInt32Bits(q.Z) == 0u && BitConverter.SingleToUInt32Bits(q.W) == 0x3f800000u;

    private static bool Finite(Vector3 v) => v - v == Vector3.Zero;

    public static Vector3 ClosestOnBox(in ShapePose box, Vector3 p) =>
        Unturned(box.Rotation) ? ClosestOnUnturnedBox(in box, p) : ClosestOnTurnedBox(in box, p);

    private static Vector3 ClosestOnUnturnedBox(in ShapePose box, Vector3 p)
    {
        Vector3 d = p - box.Center;
        if (Finite(d))
        {
            Vector3 clamped = Vector3.Clamp(d + Vector3.Zero, -box.Half, box.Half);
            if (Finite(clamped))
            {
                return box.Center + (clamped + Vector3.Zero);
            }
        }
        return ClosestOnTurnedBox(in box, p);
    }

    private static Vector3 ClosestOnTurnedBox(in ShapePose box, Vector3 p)
    {
        Quaternion inv = Quaternion.Conjugate(box.Rotation);
        Vector3 local = Vector3.Transform(p - box.Center, inv);
        local = Vector3.Clamp(local, -box.Half, box.Half);
        return box.Center + Vector3.Transform(local, box.Rotation);
    }

    /// <summary>The point of the shape nearest to p (p itself when inside).</summary>
    public static Vector3 ClosestPoint(in ShapePose s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box)
        {
            return ClosestOnBox(in s, p);
        }
        Vector3 core = ClosestOnSegment(s.A, s.B, p);
        Vector3 d = p - core;
        float len = d.Length();
        return len <= s.Radius ? p : core + d * (s.Radius / len);
    }

    /// <summary>Distance from p to the shape's surface, zero inside.</summary>
    public static float Distance(in ShapePose s, Vector3 p) => Vector3.Distance(ClosestPoint(in s, p), p);

    // ---- rays ----

    /// <summary>
    /// The first point along origin + dir·t (dir unit length, 0 ≤ t ≤ maxDistance) on the shape. A
    /// ray that starts inside hits at once, at its origin, with the normal facing back along it.
    /// </summary>
    public static bool Ray(in ShapePose s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        bool hit = s.Kind switch
        {
            ShapeKind.Box => RayBox(in s, origin, dir, out t, out normal),
            ShapeKind.Sphere => RaySphere(s.Center, s.Radius, origin, dir, out t, out normal),
            _ => RayCapsule(in s, origin, dir, out t, out normal),
        };
        return hit && t <= maxDistance;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        Vector3 m = o - c;
        float cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f)
        {
            t = 0f;
            normal = -d;
            return true;
        }
        float b = Vector3.Dot(m, d);
        float disc = b * b - cc;
        if (b > 0f || disc < 0f)
        {
            t = 0f;
            normal = default;
            return false;
        }
        t = -b - MathF.Sqrt(disc);
        normal = Vector3.Normalize(o + d * t - c);
        return true;
    }

    private static bool RayCapsule(in ShapePose s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        float r = s.Radius;
        Vector3 a = s.A;
        Vector3 ab = s.B - a;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f)
        {
            return RaySphere(a, r, o, d, out t, out normal);
        }
        if (Vector3.DistanceSquared(ClosestOnSegment(a, s.B, o), o) <= r * r)
        {
            t = 0f;
            normal = -d;
            return true;
        }
        float best = float.PositiveInfinity;
        Vector3 bestNormal = default;
        // The side: solve |(o + d t - a) x axis|² = r² for the infinite cylinder, then keep hits between the caps.
        float len = MathF.Sqrt(len2);
        Vector3 axis = ab / len;
        Vector3 m = o - a;
        Vector3 dPerp = d - axis * Vector3.Dot(d, axis);
        Vector3 mPerp = m - axis * Vector3.Dot(m, axis);
        float qa = dPerp.LengthSquared();
        if (qa > 1e-12f)
        {
            float qb = Vector3.Dot(dPerp, mPerp);
            float qc = mPerp.LengthSquared() - r * r;
            float disc = qb * qb - qa * qc;
            if (disc >= 0f)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / qa;
                if (tc >= 0f)
                {
                    float along = Vector3.Dot(m + d * tc, axis);
                    if (along >= 0f && along <= len)
                    {
                        best = tc;
                        bestNormal = Vector3.Normalize(mPerp + dPerp * tc);
                    }
                }
            }
        }
        if (RaySphere(a, r, o, d, out float ta, out Vector3 na) && ta < best)
        {
            best = ta;
            bestNormal = na;
        }
        if (RaySphere(s.B, r, o, d, out float tb, out Vector3 nb) && tb < best)
        {
            best = tb;
            bestNormal = nb;
        }
        t = best;
        normal = bestNormal;
        return best < float.PositiveInfinity;
    }

    private static bool RayBox(in ShapePose s, Vector3 o, Vector3 d, out float t, out Vector3 normal)
    {
        bool unturned = Unturned(s.Rotation) && Finite(o - s.Center) && Finite(d);
        Quaternion inv = Quaternion.Conjugate(s.Rotation);
        Vector3 lo = unturned ? (o - s.Center) + Vector3.Zero : Vector3.Transform(o - s.Center, inv);
        Vector3 ld = unturned ? d + Vector3.Zero : Vector3.Transform(d, inv);
        float tMin = 0f;
        float tMax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = Get(lo, i);
            float di = Get(ld, i);
            float hi = Get(s.Half, i);
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi)
                {
                    t = 0f;
                    normal = default;
                    return false;
                }
                continue;
            }
            float inv_d = 1f / di;
            float t1 = (-hi - oi) * inv_d;
            float t2 = (hi - oi) * inv_d;
            float enterSign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                enterSign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = enterSign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                t = 0f;
                normal = default;
                return false;
            }
        }
        t = tMin;
        if (axis < 0)
        {
            normal = -d;
            return true;
        }
        Vector3 ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = unturned ? ln + Vector3.Zero : Vector3.Transform(ln, s.Rotation);
        return true;
    }

    private static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    // ---- pairs ----

    /// <summary>
    /// Whether two shapes touch or come within margin of each other; the normal points from b
    /// towards a and the point lies between their surfaces.
    /// </summary>
    public static bool Touch(in ShapePose a, in ShapePose b, float margin, out Vector3 point, out Vector3 normal)
    {
        if (a.Kind != ShapeKind.Box && b.Kind != ShapeKind.Box)
        {
            SegmentSegment(a.A, a.B, b.A, b.B, out Vector3 pa, out Vector3 pb);
            return Rounded(pa, a.Radius, pb, b.Radius, margin, a.Center - b.Center, out point, out normal);
        }
        if (a.Kind != ShapeKind.Box)
        {
            Vector3 pa = ClosestOnSegmentToBox(a.A, a.B, in b);
            Vector3 pb = ClosestOnBox(in b, pa);
            if (pa == pb)
            {
                // The core is inside the box: push out along the box's nearest face.
                normal = FaceNormal(in b, pa);
                point = pa;
                return true;
            }
            return Rounded(pa, a.Radius, pb, 0f, margin, a.Center - b.Center, out point, out normal);
        }
        if (b.Kind != ShapeKind.Box)
        {
            bool touching = Touch(in b, in a, margin, out point, out normal);
            normal = -normal;
            return touching;
        }
        return BoxBox(in a, in b, margin, out point, out normal);
    }

    private static bool Rounded(Vector3 pa, float ra, Vector3 pb, float rb, float margin, Vector3 fallback, out Vector3 point, out Vector3 normal)
    {
        Vector3 d = pa - pb;
        float dist = d.Length();
        float reach = ra + rb + margin;
        if (dist > reach)
        {
            point = default;
            normal = default;
            return false;
        }
        normal = dist > 1e-6f ? d / dist : (fallback.LengthSquared() > 1e-12f ? Vector3.Normalize(fallback) : Vector3.UnitY);
        point = pb + normal * (rb + (dist - ra - rb) * 0.5f);
        return true;
    }

    private static Vector3 FaceNormal(in ShapePose box, Vector3 p)
    {
        Vector3 local = Vector3.Transform(p - box.Center, Quaternion.Conjugate(box.Rotation));
        Vector3 gap = box.Half - Vector3.Abs(local);
        Vector3 n = gap.X <= gap.Y && gap.X <= gap.Z ? new Vector3(MathF.Sign(local.X) is 0 ? 1 : MathF.Sign(local.X), 0, 0)
            : gap.Y <= gap.Z ? new Vector3(0, MathF.Sign(local.Y) is 0 ? 1 : MathF.Sign(local.Y), 0)
            : new Vector3(0, 0, MathF.Sign(local.Z) is 0 ? 1 : MathF.Sign(local.Z));
        return Vector3.Transform(n, box.Rotation);
    }

    /// <summary>The point of segment a–b nearest to the box (the distance along the segment is convex, so a narrowing search finds it).</summary>
    private static Vector3 ClosestOnSegmentToBox(Vector3 a, Vector3 b, in ShapePose box)
    {
        if (Vector3.DistanceSquared(a, b) < 1e-12f)
        {
            return a;
        }
        // Asked once: the answer holds for every step of the narrowing search below.
        bool unturned = Unturned(box.Rotation);
        float lo = 0f;
        float hi = 1f;
        for (int i = 0; i < 24; i++)
        {
            float m1 = lo + (hi - lo) / 3f;
            float m2 = hi - (hi - lo) / 3f;
            Vector3 p1 = Vector3.Lerp(a, b, m1);
            Vector3 p2 = Vector3.Lerp(a, b, m2);
            Vector3 c1 = unturned ? ClosestOnUnturnedBox(in box, p1) : ClosestOnBox(in box, p1);
            Vector3 c2 = unturned ? ClosestOnUnturnedBox(in box, p2) : ClosestOnBox(in box, p2);
            if (Vector3.DistanceSquared(c1, p1) <= Vector3.DistanceSquared(c2, p2))
            {
                hi = m2;
            }
            else
            {
                lo = m1;
            }
        }
        return Vector3.Lerp(a, b, (lo + hi) * 0.5f);
    }

    public static void SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        Vector3 d1 = q1 - p1;
        Vector3 d2 = q2 - p2;
        Vector3 r = p1 - p2;
        float a = d1.LengthSquared();
        float e = d2.LengthSquared();
        float f = Vector3.Dot(d2, r);
        float s;
        float t;
        if (a <= 1e-12f && e <= 1e-12f)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f)
                {
                    t = 0f;
                    s = Math.Clamp(-c / a, 0f, 1f);
                }
                else if (t > 1f)
                {
                    t = 1f;
                    s = Math.Clamp((b - c) / a, 0f, 1f);
                }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    private static bool BoxBox(in ShapePose a, in ShapePose b, float margin, out Vector3 point, out Vector3 normal)
    {
        Span<Vector3> axes = stackalloc Vector3[15];
        Matrix4x4 ma = Matrix4x4.CreateFromQuaternion(a.Rotation);
        Matrix4x4 mb = Matrix4x4.CreateFromQuaternion(b.Rotation);
        Vector3 a0 = new(ma.M11, ma.M12, ma.M13), a1 = new(ma.M21, ma.M22, ma.M23), a2 = new(ma.M31, ma.M32, ma.M33);
        Vector3 b0 = new(mb.M11, mb.M12, mb.M13), b1 = new(mb.M21, mb.M22, mb.M23), b2 = new(mb.M31, mb.M32, mb.M33);
        axes[0] = a0; axes[1] = a1; axes[2] = a2; axes[3] = b0; axes[4] = b1; axes[5] = b2;
        int n = 6;
        Span<Vector3> aa = [a0, a1, a2];
        Span<Vector3> bb = [b0, b1, b2];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 c = Vector3.Cross(aa[i], bb[j]);
                if (c.LengthSquared() > 1e-8f)
                {
                    axes[n++] = Vector3.Normalize(c);
                }
            }
        }
        Vector3 between = a.Center - b.Center;
        float bestOverlap = float.PositiveInfinity;
        Vector3 bestAxis = Vector3.UnitY;
        for (int k = 0; k < n; k++)
        {
            Vector3 axis = axes[k];
            float ra = a.Half.X * MathF.Abs(Vector3.Dot(a0, axis)) + a.Half.Y * MathF.Abs(Vector3.Dot(a1, axis)) + a.Half.Z * MathF.Abs(Vector3.Dot(a2, axis));
            float rb = b.Half.X * MathF.Abs(Vector3.Dot(b0, axis)) + b.Half.Y * MathF.Abs(Vector3.Dot(b1, axis)) + b.Half.Z * MathF.Abs(Vector3.Dot(b2, axis));
            float dist = Vector3.Dot(between, axis);
            float overlap = ra + rb + margin - MathF.Abs(dist);
            if (overlap < 0f)
            {
                point = default;
                normal = default;
                return false;
            }
            if (overlap < bestOverlap)
            {
                bestOverlap = overlap;
                bestAxis = dist < 0f ? -axis : axis;
            }
        }
        normal = bestAxis;
        point = (ClosestOnBox(in b, a.Center) + ClosestOnBox(in a, b.Center)) * 0.5f;
        return true;
    }
}
