/*
 * Describes colliders in world space as spheres, oriented boxes or capsules and answers geometric
 * queries about them: bounds, overlap, capsule push-out and ray hits. A WorldShape is built by one
 * of its factory methods and handed by reference to ShapeMath, which keeps no state and branches
 * on Kind. A sphere stores its centre in both segment ends, so it can run through the capsule code
 * as a segment of zero length. A box leaves A, B and Radius at zero, so box cases must be taken
 * before a segment or radius is read. Point, segment and ray tests against a box work in its local
 * frame and rotate the results back.
 */
using System.Runtime.CompilerServices;

namespace Tessera.Engine.Physics;

/// <summary>
/// The switches on this enum treat anything other than Sphere and Box as a capsule, so a new kind
/// would silently run the capsule code until each branch is extended.
/// </summary>
internal enum ShapeKind : byte
{
    Sphere,
    Box,
    Capsule,
}

/// <summary>A collider's shape in world space, recomputed when its transform or settings change.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;

    /// <summary>Sphere and box centre; the middle of a capsule's segment.</summary>
    public Vector3 Center;

    /// <summary>
    /// Must be of unit length, because the box tests use its conjugate as the inverse. Spheres and
    /// capsules carry the identity and their tests ignore it.
    /// </summary>
    public Quaternion Rotation;

    /// <summary>
    /// Measured along the box's own axes, before rotation; zero for the other kinds.
    /// </summary>
    public Vector3 HalfExtents;

    /// <summary>Capsule segment end points.</summary>
    public Vector3 A;

    public Vector3 B;

    public float Radius;

    public static WorldShape Sphere(Vector3 center, float radius)
        => new() { Kind = ShapeKind.Sphere, Center = center, Radius = radius, Rotation = Quaternion.Identity, A = center, B = center };

    public static WorldShape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation)
        => new() { Kind = ShapeKind.Box, Center = center, HalfExtents = halfExtents, Rotation = rotation };

    public static WorldShape Capsule(Vector3 a, Vector3 b, float radius)
        => new() { Kind = ShapeKind.Capsule, Center = (a + b) * 0.5f, A = a, B = b, Radius = radius, Rotation = Quaternion.Identity };

    /// <summary>
    /// The axis-aligned box that encloses the shape. For a capsule it merges the boxes of the two
    /// end spheres: A (0,0,0), B (0,2,0) and radius 0.5 give (-0.5,-0.5,-0.5) to (0.5,2.5,0.5).
    /// </summary>
    public readonly void GetBounds(out Vector3 min, out Vector3 max)
    {
        switch (Kind)
        {
            case ShapeKind.Sphere:
                min = Center - new Vector3(Radius);
                max = Center + new Vector3(Radius);
                break;
            case ShapeKind.Box:
                Vector3 e = ShapeMath.RotatedExtents(HalfExtents, Rotation);
                min = Center - e;
                max = Center + e;
                break;
            default:
                min = Vector3.Min(A, B) - new Vector3(Radius);
                max = Vector3.Max(A, B) + new Vector3(Radius);
                break;
        }
    }
}

/// <summary>Closest points, overlap, penetration and ray tests between the three shape kinds.</summary>
internal static class ShapeMath
{
    /// <summary>
    /// Compared with squared lengths, so a segment shorter than about 1e-6 counts as a point and
    /// its length is not used as a divisor.
    /// </summary>
    private const float Tiny = 1e-12f;

    /// <summary>Half-size of the axis-aligned box around a rotated box.</summary>
    public static Vector3 RotatedExtents(Vector3 half, Quaternion rotation)
    {
        // The matrix rows are the box's rotated axes, and each world extent adds up how far the
        // three half-edges reach along that world axis. Half-size (2,1,1) turned 45 degrees about
        // Z gives about (2.12, 2.12, 1).
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        return new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
    }

    /// <summary>
    /// Two boxes overlap only if their intervals overlap on all three axes; the comparisons are
    /// inclusive, so boxes that share just a face count.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool BoundsOverlap(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB)
        => minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    /// <summary>
    /// Projects p onto the line and clamps the position to the segment. With a (0,0,0), b (4,0,0)
    /// and p (6,1,0), t is 24/16 = 1.5, which clamps to 1 and returns b.
    /// </summary>
    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        if (len2 < Tiny) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Clamps the point to the half extents in the box's frame. A point already inside comes back
    /// as itself, apart from rounding, so its distance is zero.
    /// </summary>
    public static Vector3 ClosestOnBox(Vector3 p, in WorldShape box)
    {
        var inv = Quaternion.Conjugate(box.Rotation);
        Vector3 local = Vector3.Transform(p - box.Center, inv);
        local = Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents);
        return box.Center + Vector3.Transform(local, box.Rotation);
    }

    /// <summary>Closest points of two segments (p1-q1 and p2-q2).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // The closest points are p1 + d1*s and p2 + d2*t, with s and t kept in 0 to 1. The two
        // degenerate cases are split off first because the general solution divides by both
        // squared lengths.
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Tiny && e <= Tiny)
        {
            c1 = p1;
            c2 = p2;
            return;
        }
        if (a <= Tiny)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Tiny)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // Closest position on the first segment to the second one's infinite line.
                // Parallel segments make denom vanish; s = 0 is then as good a start as another,
                // and t follows from it.
                s = denom > Tiny ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // Best t for the chosen s. If it falls off the second segment, t is pinned to that
                // end and s must be solved again for the end point, or the pair would no longer be
                // closest. For (0,0,0)-(2,0,0) against (3,1,0)-(3,3,0), t comes out as -0.5,
                // becomes 0, and s is 1.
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

    /// <summary>
    /// Closest points of a segment and a box. Distance to a convex set is convex along the segment,
    /// so a golden-section search finds the minimum without special cases.
    /// </summary>
    public static float SegmentBoxDistanceSquared(Vector3 a, Vector3 b, in WorldShape box, out Vector3 onSegment, out Vector3 onBox)
    {
        // In the box's own frame the box is axis-aligned and centred on zero, so a distance needs
        // only a per-axis clamp.
        var inv = Quaternion.Conjugate(box.Rotation);
        Vector3 la = Vector3.Transform(a - box.Center, inv);
        Vector3 lb = Vector3.Transform(b - box.Center, inv);
        Vector3 h = box.HalfExtents;
        float lo = 0f, hi = 1f;
        const float Golden = 0.618034f;
        float x1 = hi - Golden * (hi - lo), x2 = lo + Golden * (hi - lo);
        float f1 = LocalBoxDist2(Vector3.Lerp(la, lb, x1), h), f2 = LocalBoxDist2(Vector3.Lerp(la, lb, x2), h);
        // Each step keeps about 0.618 of the interval, so 40 steps shrink it to roughly 4e-9,
        // finer than a float can resolve near 1.
        for (int i = 0; i < 40; i++)
        {
            // The minimum lies in the part next to the lower probe. The golden ratio places the
            // surviving probe exactly where the smaller interval needs one, so only one new
            // distance is computed per step.
            if (f1 <= f2)
            {
                hi = x2;
                x2 = x1;
                f2 = f1;
                x1 = hi - Golden * (hi - lo);
                f1 = LocalBoxDist2(Vector3.Lerp(la, lb, x1), h);
            }
            else
            {
                lo = x1;
                x1 = x2;
                f1 = f2;
                x2 = lo + Golden * (hi - lo);
                f2 = LocalBoxDist2(Vector3.Lerp(la, lb, x2), h);
            }
        }
        float t = (lo + hi) * 0.5f;
        // The ends are candidates too: the search interval never quite reaches them.
        float ft = LocalBoxDist2(Vector3.Lerp(la, lb, t), h);
        float f0 = LocalBoxDist2(la, h);
        if (f0 < ft)
        {
            t = 0f;
            ft = f0;
        }
        float fe = LocalBoxDist2(lb, h);
        if (fe < ft)
        {
            t = 1f;
            ft = fe;
        }
        Vector3 lp = Vector3.Lerp(la, lb, t);
        // If the segment point lies inside the box the clamp changes nothing: both outputs
        // coincide and the result is zero, which CapsulePenetration relies on to recognise deep
        // contact.
        Vector3 lq = Vector3.Clamp(lp, -h, h);
        onSegment = box.Center + Vector3.Transform(lp, box.Rotation);
        onBox = box.Center + Vector3.Transform(lq, box.Rotation);
        return ft;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float LocalBoxDist2(Vector3 p, Vector3 h)
    {
        // Only the overshoot past a face counts, so an inside point gives zero. With h (1,1,1) and
        // p (3,0.5,-2) the overshoot is (2,0,1) and the result 5.
        Vector3 d = Vector3.Max(Vector3.Abs(p) - h, Vector3.Zero);
        return d.LengthSquared();
    }

    /// <summary>Whether two shapes touch (boundaries included).</summary>
    public static bool Overlap(in WorldShape x, in WorldShape y)
    {
        // The arguments are swapped where needed so that RoundedVsBox receives the sphere or
        // capsule first.
        if (x.Kind == ShapeKind.Box && y.Kind == ShapeKind.Box) return BoxBox(x, y);
        if (x.Kind == ShapeKind.Box) return RoundedVsBox(y, x);
        if (y.Kind == ShapeKind.Box) return RoundedVsBox(x, y);
        float r = x.Radius + y.Radius;
        // A sphere against a sphere or capsule only needs the nearest point of one segment.
        if (x.Kind == ShapeKind.Sphere) return Vector3.DistanceSquared(ClosestOnSegment(x.Center, y.A, y.B), x.Center) <= r * r;
        if (y.Kind == ShapeKind.Sphere) return Vector3.DistanceSquared(ClosestOnSegment(y.Center, x.A, x.B), y.Center) <= r * r;
        // Spheres are capsules with a zero-length segment.
        ClosestSegmentSegment(x.A, x.B, y.A, y.B, out var c1, out var c2);
        return Vector3.DistanceSquared(c1, c2) <= r * r;
    }

    private static bool RoundedVsBox(in WorldShape rounded, in WorldShape box)
    {
        float r2 = rounded.Radius * rounded.Radius;
        if (rounded.Kind == ShapeKind.Sphere) return Vector3.DistanceSquared(ClosestOnBox(rounded.Center, box), rounded.Center) <= r2;
        // The slack absorbs rounding left by the iterative search, so a capsule that just touches
        // the box still counts.
        return SegmentBoxDistanceSquared(rounded.A, rounded.B, box, out _, out _) <= r2 + 1e-9f;
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    private static bool BoxBox(in WorldShape p, in WorldShape q)
    {
        var ma = Matrix4x4.CreateFromQuaternion(p.Rotation);
        var mb = Matrix4x4.CreateFromQuaternion(q.Rotation);
        Span<Vector3> a = stackalloc Vector3[3];
        Span<Vector3> b = stackalloc Vector3[3];
        // System.Numerics transforms row vectors, so the rows, not the columns, are the box's
        // local X, Y and Z axes in world space.
        a[0] = new Vector3(ma.M11, ma.M12, ma.M13);
        a[1] = new Vector3(ma.M21, ma.M22, ma.M23);
        a[2] = new Vector3(ma.M31, ma.M32, ma.M33);
        b[0] = new Vector3(mb.M11, mb.M12, mb.M13);
        b[1] = new Vector3(mb.M21, mb.M22, mb.M23);
        b[2] = new Vector3(mb.M31, mb.M32, mb.M33);
        Vector3 d = q.Center - p.Center;
        // Boxes are disjoint exactly when some axis separates their projections, and 15 candidates
        // suffice: three face normals of each box and nine edge cross products. The cheap face
        // normals go first, and one separating axis ends the test.
        for (int i = 0; i < 3; i++)
        {
            if (Separated(a[i], d, a, p.HalfExtents, b, q.HalfExtents)) return false;
            if (Separated(b[i], d, a, p.HalfExtents, b, q.HalfExtents)) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                Vector3 axis = Vector3.Cross(a[i], b[j]);
                // Parallel edges give no new axis; the face axes already cover them.
                if (axis.LengthSquared() < 1e-8f) continue;
                if (Separated(axis, d, a, p.HalfExtents, b, q.HalfExtents)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Compares the centre distance along the axis with the sum of both projected half-widths:
    /// boxes of half-size 1 with centres 3 apart on X are separated, since 3 &gt; 1 + 1. The axis
    /// need not be normalised, because both sides scale with its length; the slack is multiplied by
    /// that length for the same reason.
    /// </summary>
    private static bool Separated(Vector3 axis, Vector3 d, ReadOnlySpan<Vector3> a, Vector3 ha, ReadOnlySpan<Vector3> b, Vector3 hb)
    {
        float ra = ha.X * MathF.Abs(Vector3.Dot(a[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(a[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(a[2], axis));
        float rb = hb.X * MathF.Abs(Vector3.Dot(b[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(b[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(b[2], axis));
        // A hair of slack so boxes that exactly touch count as touching despite rounding.
        return MathF.Abs(Vector3.Dot(d, axis)) > ra + rb + 1e-5f * axis.Length();
    }

    /// <summary>
    /// How far a capsule (segment a-b, radius r) must move along <paramref name="normal"/> to stop overlapping a shape.
    /// False when they do not overlap.
    /// </summary>
    public static bool CapsulePenetration(Vector3 a, Vector3 b, float r, in WorldShape other, out Vector3 normal, out float depth)
    {
        normal = Vector3.UnitY;
        depth = 0f;
        if (other.Kind == ShapeKind.Box)
        {
            float d2 = SegmentBoxDistanceSquared(a, b, other, out var ps, out var pb);
            // Exact contact is not penetration here, whereas Overlap counts it as touching.
            if (d2 >= r * r) return false;
            if (d2 > 1e-10f)
            {
                // The segment itself is outside the box, so the push runs from the box point to
                // the segment point. A radius of 0.5 at distance 0.3 leaves a depth of 0.2. Below
                // the threshold the two points are too close to give a reliable direction.
                float dist = MathF.Sqrt(d2);
                normal = (ps - pb) / dist;
                depth = r - dist;
                return true;
            }
            // The segment reaches inside the box: leave through the nearest face.
            var inv = Quaternion.Conjugate(other.Rotation);
            Vector3 local = Vector3.Transform(ps - other.Center, inv);
            Vector3 h = other.HalfExtents;
            float bestGap = float.MaxValue;
            Vector3 axis = Vector3.UnitY;
            for (int i = 0; i < 3; i++)
            {
                float c = i == 0 ? local.X : i == 1 ? local.Y : local.Z;
                float he = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
                float gap = he - MathF.Abs(c);
                // The strict comparison lets the earlier axis win a tie, and a coordinate of
                // exactly zero picks the positive face, so the result is deterministic.
                if (gap < bestGap)
                {
                    bestGap = gap;
                    Vector3 unit = i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
                    axis = c >= 0f ? unit : -unit;
                }
            }
            normal = Vector3.Transform(axis, other.Rotation);
            // The segment point must first reach the face and then clear it by the radius. With
            // half extents of 1, local point (0.8,0.1,0) and r 0.5, the gap on X is 0.2 and the
            // depth 0.7.
            depth = r + bestGap;
            return true;
        }
        // Serves spheres as well as capsules, since a sphere's A and B are both its centre.
        ClosestSegmentSegment(a, b, other.A, other.B, out var c1, out var c2);
        float rr = r + other.Radius;
        Vector3 delta = c1 - c2;
        float dd = delta.LengthSquared();
        if (dd >= rr * rr) return false;
        float len = MathF.Sqrt(dd);
        // When the segments meet there is no direction to normalise, so the push goes straight up
        // instead of dividing by zero.
        normal = len > 1e-6f ? delta / len : Vector3.UnitY;
        depth = rr - len;
        return true;
    }

    /// <summary>Ray against a shape; a ray that starts inside the shape does not hit it.</summary>
    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        // The direction must be of unit length: RaySphere's quadratic leaves out its squared
        // length, and the returned distance counts in multiples of it.
        switch (s.Kind)
        {
            case ShapeKind.Sphere:
                return RaySphere(origin, dir, s.Center, s.Radius, maxDistance, out distance, out normal);
            case ShapeKind.Box:
                return RayBox(s, origin, dir, maxDistance, out distance, out normal);
            default:
                return RayCapsule(s, origin, dir, maxDistance, out distance, out normal);
        }
    }

    /// <summary>
    /// Solves t*t + 2*b*t + cc = 0 and takes the smaller root, the entry point. From (-5,0,0) along
    /// +X at a unit sphere on the origin, b is -5, cc is 24, and t is 5 - 1 = 4.
    /// </summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        Vector3 m = o - c;
        float cc = m.LengthSquared() - r * r;
        if (cc < 0f) return false;
        float b = Vector3.Dot(m, d);
        // The origin is not inside, so a ray heading away from the centre cannot enter the sphere.
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        // Rounding can push the root slightly below zero when the ray starts on the surface.
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        Vector3 p = o + d * t;
        // A sphere of zero radius has no surface direction, so the normal faces back along the
        // ray.
        normal = r > 0f ? (p - c) / r : -d;
        return true;
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var inv = Quaternion.Conjugate(s.Rotation);
        Vector3 lo = Vector3.Transform(o - s.Center, inv);
        Vector3 ld = Vector3.Transform(d, inv);
        Vector3 h = s.HalfExtents;
        // The comparison is strict, so a ray that starts on a face can still hit.
        if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z) return false;
        // tMin to tMax is the stretch of the ray inside the slabs handled so far. Starting it at 0
        // to maxDistance makes hits behind the origin or too far away fail the same emptiness
        // test.
        float tMin = 0f, tMax = maxDistance;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to this pair of faces either misses outright or is not limited by
            // them; dividing by di would blow up.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv1 = 1f / di;
            float t1 = (-hi - oi) * inv1, t2 = (hi - oi) * inv1;
            // A ray moving in the positive direction enters through the negative face, and the
            // swap below covers the reverse. With hi 1, oi 5 and di -1 the distances are 6 and 4;
            // swapped, entry is at 4 with normal sign +1.
            float entrySign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                entrySign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                axis = i;
                sign = entrySign;
            }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        t = tMin;
        // The axis is still -1 when no slab was entered after the origin, as for a ray starting on
        // a face; the normal then faces back along the ray.
        Vector3 ln = axis switch
        {
            0 => new Vector3(sign, 0f, 0f),
            1 => new Vector3(0f, sign, 0f),
            2 => new Vector3(0f, 0f, sign),
            _ => -ld,
        };
        normal = Vector3.Transform(ln, s.Rotation);
        return true;
    }

    private static bool RayCapsule(in WorldShape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        float r = s.Radius;
        if (Vector3.DistanceSquared(ClosestOnSegment(o, s.A, s.B), o) < r * r) return false;
        float best = float.MaxValue;
        Vector3 bestNormal = default;
        // The surface is two end spheres plus a cylinder side. From outside, the nearest hit on
        // these parts is the entry into the whole, so hits hidden inside another part lose to a
        // nearer one.
        if (RaySphere(o, d, s.A, r, maxDistance, out float ta, out var na) && ta < best)
        {
            best = ta;
            bestNormal = na;
        }
        if (RaySphere(o, d, s.B, r, maxDistance, out float tb, out var nb) && tb < best)
        {
            best = tb;
            bestNormal = nb;
        }
        Vector3 axis = s.B - s.A;
        float axisLen = axis.Length();
        if (axisLen > 1e-6f)
        {
            Vector3 u = axis / axisLen;
            // Solve for the infinite cylinder in the plane across the axis, then keep hits within the segment.
            Vector3 m = o - s.A;
            // Removing the parts along the axis leaves a ray against a circle. The remaining
            // direction is shorter than unit length, hence the full quadratic with qa.
            Vector3 dp = d - u * Vector3.Dot(d, u);
            Vector3 mp = m - u * Vector3.Dot(m, u);
            float qa = dp.LengthSquared();
            // A ray parallel to the axis cannot cross the side, so only the end spheres can be
            // hit.
            if (qa > 1e-12f)
            {
                float qb = 2f * Vector3.Dot(dp, mp);
                float qc = mp.LengthSquared() - r * r;
                float disc = qb * qb - 4f * qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                    if (tc >= 0f && tc <= maxDistance && tc < best)
                    {
                        Vector3 p = o + d * tc;
                        float along = Vector3.Dot(p - s.A, u);
                        // Beyond either end the infinite cylinder is not part of the capsule; the
                        // end spheres have already covered that region.
                        if (along >= 0f && along <= axisLen)
                        {
                            best = tc;
                            // Points outward from the spot on the axis level with the hit.
                            bestNormal = Vector3.Normalize(p - (s.A + u * along));
                        }
                    }
                }
            }
        }
        if (best == float.MaxValue) return false;
        t = best;
        normal = bestNormal;
        return true;
    }
}
