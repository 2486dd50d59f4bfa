/*
 * Computes closest points, overlaps, push-out directions and ray hits for segments, triangles,
 * spheres, capsules and boxes, with no state besides one tolerance. Larger queries are built from
 * smaller ones: the segment-triangle distance falls back on the point-triangle and segment-segment
 * ones, and the capsule ray on the point-segment distance and the sphere ray. Oriented boxes are
 * handled by moving the other shape into the box's own frame, where the box is centred on zero and
 * aligned to the axes. Ray casts against solids report a miss when the origin is inside or on the
 * surface, and each cast that misses leaves a distance of 0 and a default normal. The three bounds
 * tests give only yes or no, and a caller picks among them by the ray's inverse direction.
 */
using System.Numerics;

namespace SkyDash.Platform.Physics;

/// <summary>Closest points, overlaps and ray casts between the primitive shapes of the physics.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared mostly with squared lengths, so a segment shorter than about 0.0003 units counts as
    /// a point; the box tests compare it with single direction components instead.
    /// </summary>
    private const float Epsilon = 1e-7f;

    /// <summary>
    /// Projects p onto the line through a and b and clamps the fraction to the segment. With a =
    /// (0,0,0), b = (10,0,0) and p = (12,3,0) the fraction is 120 / 100 = 1.2, clamped to 1, so the
    /// answer is b.
    /// </summary>
    public static Vector3 ClosestPointOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        Vector3 ab = b - a;
        float len2 = ab.LengthSquared();
        // A segment with no length would divide by zero below; either end is then the answer.
        if (len2 < Epsilon) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1-q1 and p2-q2; returns the squared distance.</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        // The nearest points are p1 + d1 * s and p2 + d2 * t, with s and t both held in 0..1. The
        // branches deal with segments that have shrunk to a point, since their squared length is a
        // divisor further down.
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= Epsilon && e <= Epsilon)
        {
            c1 = p1;
            c2 = p2;
            return Vector3.DistanceSquared(c1, c2);
        }
        if (a <= Epsilon)
        {
            // The first segment is a point, so only its projection onto the second is left to
            // find.
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= Epsilon)
            {
                // The second segment is a point, so p2 is projected onto the first.
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                // This is a * e times the squared sine of the angle between the segments, so it
                // falls to zero when they are parallel. Any s is then as good a start, and 0 is
                // taken; t and the clamps below finish the job.
                float denom = a * e - b * b;
                s = denom > Epsilon ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // The best t for the chosen s, not yet clamped. If it falls outside 0..1 it is
                // pinned to that end, and s must be solved again for the end point. With p1 =
                // (0,0,0), q1 = (10,0,0), p2 = (4,3,0), q2 = (7,7,0), s starts at 0.175 and t at
                // -0.75; t becomes 0 and s moves to 0.4, right below p2.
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
        return Vector3.DistanceSquared(c1, c2);
    }

    /// <summary>The point of triangle abc nearest to p (Voronoi regions of the triangle).</summary>
    public static Vector3 ClosestPointOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        // Regions are tried in order: corners a and b, edge ab, corner c, edge ac, edge bc, then
        // the face. The order matters, because the later tests count on the earlier regions having
        // been ruled out.
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        Vector3 bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        // vc, vb and va are the unscaled weights of corners c, b and a for p's projection; a
        // weight of zero or less puts p on or beyond the opposite edge.
        float vc = d1 * d4 - d3 * d2;
        // d1 - d3 equals the squared length of ab, so the quotient is p's projected fraction along
        // that edge.
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        Vector3 cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        // Here d4 - d3 and d5 - d6 are p's projections onto bc measured from b and from c; their
        // sum is the squared length of bc.
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        // Dividing by the sum turns the weights into fractions that add up to 1, so a's share need
        // not be written out.
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>Closest points between segment p-q and triangle abc; returns the squared distance (0 when they cross).</summary>
    public static float ClosestSegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle) =>
        ClosestSegmentTriangle(p, q, a, b, c, out onSegment, out onTriangle, out _);

    /// <summary>As above; <paramref name="onFace"/> tells whether the nearest triangle point is inside the face rather than on an edge.</summary>
    public static float ClosestSegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle, out bool onFace)
    {
        // Tries a crossing of the face first, then an end lying above the face, and last the
        // edges. The first two return early with onFace still true.
        onFace = true;
        // n is not normalised, so dp and dq are plane distances multiplied by n's length. Signs
        // and ratios are unaffected; real distances need the division by len2 further down.
        Vector3 n = Vector3.Cross(b - a, c - a);
        float dp = Vector3.Dot(p - a, n), dq = Vector3.Dot(q - a, n);
        // The ends lie on opposite sides, or one lies on the plane. Requiring dp != dq leaves out
        // a segment lying in the plane and keeps the division below from being by zero.
        if ((dp <= 0f && dq >= 0f || dp >= 0f && dq <= 0f) && dp != dq)
        {
            // With dp = 3 and dq = -1 the crossing lies at 3 / 4 of the way from p to q.
            Vector3 x = p + (q - p) * (dp / (dp - dq));
            // The crossing is inside when it is on the inner side of all three edges; zero counts,
            // so a point on an edge is accepted.
            if (Vector3.Dot(Vector3.Cross(b - a, x - a), n) >= 0f
                && Vector3.Dot(Vector3.Cross(c - b, x - b), n) >= 0f
                && Vector3.Dot(Vector3.Cross(a - c, x - c), n) >= 0f)
            {
                onSegment = x;
                onTriangle = x;
                return 0f;
            }
        }

        // Both ends on one side: when the nearer end lies over the face, its foot is the answer;
        // otherwise the nearest points lie on an edge, and the edge tests below find them.
        bool edgesOnly = false;
        if (dp * dq > 0f)
        {
            float len2 = n.LengthSquared();
            // A triangle with almost no area has no usable normal, so it goes on to the end and
            // edge tests.
            if (len2 > 1e-20f)
            {
                bool pNearer = MathF.Abs(dp) <= MathF.Abs(dq);
                Vector3 end = pNearer ? p : q;
                float dist = pNearer ? dp : dq;
                // dist and n each carry one factor of n's length, and dividing by len2 removes
                // both, giving the perpendicular foot on the plane.
                Vector3 foot = end - n * (dist / len2);
                if (Vector3.Dot(Vector3.Cross(b - a, foot - a), n) >= 0f
                    && Vector3.Dot(Vector3.Cross(c - b, foot - b), n) >= 0f
                    && Vector3.Dot(Vector3.Cross(a - c, foot - c), n) >= 0f)
                {
                    onSegment = end;
                    onTriangle = foot;
                    return dist * dist / len2;
                }
                // The nearer end is not over the face. Even if the farther end is, the segment
                // comes closer to the plane until it passes over an edge, so the ends need no
                // separate test.
                edgesOnly = true;
            }
        }

        onFace = false;
        float best = float.MaxValue;
        onSegment = p;
        onTriangle = a;
        float d;
        // Still needed for a segment in the triangle's plane, which can lie wholly inside without
        // meeting an edge, for one crossing the plane outside the face, and for a triangle without
        // area.
        if (!edgesOnly)
        {
            onTriangle = ClosestPointOnTriangle(p, a, b, c);
            best = Vector3.DistanceSquared(p, onTriangle);
            Vector3 t = ClosestPointOnTriangle(q, a, b, c);
            d = Vector3.DistanceSquared(q, t);
            if (d < best) { best = d; onSegment = q; onTriangle = t; }
        }
        // The strict comparisons keep the earlier candidate when distances tie.
        d = ClosestSegmentSegment(p, q, a, b, out Vector3 s1, out Vector3 s2);
        if (d < best) { best = d; onSegment = s1; onTriangle = s2; }
        d = ClosestSegmentSegment(p, q, b, c, out s1, out s2);
        if (d < best) { best = d; onSegment = s1; onTriangle = s2; }
        d = ClosestSegmentSegment(p, q, c, a, out s1, out s2);
        if (d < best) { best = d; onSegment = s1; onTriangle = s2; }
        return best;
    }

    /// <summary>
    /// Closest points between segment p-q and a box; exact, by minimising the piecewise quadratic
    /// distance between the parameters where the segment crosses the box's slab planes.
    /// Returns the squared distance (0 when the segment touches the inside).
    /// </summary>
    public static float ClosestSegmentBox(Vector3 p, Vector3 q, in OrientedBox box, out Vector3 onSegment, out Vector3 onBox)
    {
        // The search runs in the box's frame and its squared distance is returned unchanged, so it
        // relies on ToLocal keeping lengths.
        Vector3 o = box.ToLocal(p);
        Vector3 d = box.ToLocalDirection(q - p);
        Vector3 e = box.Half;
        // Eight slots are enough: the two ends plus at most two plane crossings on each of three
        // axes.
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        ts[n++] = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float di = d[axis];
            // A segment parallel to this pair of faces never crosses them, and dividing by di
            // would blow up.
            if (MathF.Abs(di) < Epsilon) continue;
            float oi = o[axis], ei = e[axis];
            float t0 = (-ei - oi) / di, t1 = (ei - oi) / di;
            // The ends are already in the list, so only crossings strictly between them are added.
            // With oi = -3, di = 6 and ei = 1 they are 1/3 and 2/3.
            if (t0 > 0f && t0 < 1f) ts[n++] = t0;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
        }
        // Insertion sort, so that neighbouring entries bound the intervals examined next.
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }

        float bestT = 0f, best = float.MaxValue;
        for (int k = 0; k + 1 < n; k++)
        {
            float t0 = ts[k], t1 = ts[k + 1];
            // No face plane is crossed inside an interval, so its midpoint tells for all of it
            // whether each axis is below, within or above the box.
            float tm = (t0 + t1) * 0.5f;
            float num = 0f, den = 0f;
            for (int axis = 0; axis < 3; axis++)
            {
                float pi = o[axis] + d[axis] * tm, ei = e[axis];
                // Only axes outside the box add to the distance. num and den are the parts of its
                // derivative, which is zero at t = -num / den. For oi = -3, di = 6, ei = 1 on the
                // interval 0 to 1/3, num = -12 and den = 36, giving t = 1/3.
                if (pi < -ei) { num += d[axis] * (o[axis] + ei); den += d[axis] * d[axis]; }
                else if (pi > ei) { num += d[axis] * (o[axis] - ei); den += d[axis] * d[axis]; }
            }
            // When den is near zero the distance hardly changes over the interval, for instance
            // inside the box, so the midpoint serves.
            float t = den > Epsilon ? Math.Clamp(-num / den, t0, t1) : tm;
            float f = PointBoxDistanceSquared(o + d * t, e);
            if (f < best) { best = f; bestT = t; }
        }
        Vector3 local = o + d * bestT;
        onSegment = p + (q - p) * bestT;
        // Clamping gives the nearest box point; where the segment is inside the box, that is the
        // segment point itself.
        onBox = box.ToWorld(Vector3.Clamp(local, -e, e));
        return best;
    }

    /// <summary>
    /// Takes a point in the box's frame; clamping leaves an inside point where it is, so its
    /// distance is 0.
    /// </summary>
    private static float PointBoxDistanceSquared(Vector3 local, Vector3 e) =>
        Vector3.DistanceSquared(local, Vector3.Clamp(local, -e, e));

    /// <summary>The direction that pushes a point inside a box out through its nearest face, and how far.</summary>
    public static Vector3 BoxExitDirection(in OrientedBox box, Vector3 world, out float depth)
    {
        // Expects a point inside the box: outside it the smallest gap, and so depth, is negative.
        // With half sizes (2,1,3) and local point (1.5,0.2,0) the gaps are 0.5, 0.8 and 3, so the
        // exit is along +X with depth 0.5. Ties go to X, then Y.
        Vector3 l = box.ToLocal(world);
        Vector3 gap = box.Half - Vector3.Abs(l);
        // A coordinate of exactly zero picks the positive side, so the direction is never zero.
        if (gap.X <= gap.Y && gap.X <= gap.Z) { depth = gap.X; return box.AxisX * (l.X >= 0f ? 1f : -1f); }
        if (gap.Y <= gap.Z) { depth = gap.Y; return box.AxisY * (l.Y >= 0f ? 1f : -1f); }
        depth = gap.Z;
        return box.AxisZ * (l.Z >= 0f ? 1f : -1f);
    }

    /// <summary>
    /// Solves |m + dir * t| = radius with the squared term taken as 1, so dir must have unit
    /// length. There is no maximum distance; the caller has to compare t with its own limit.
    /// </summary>
    public static bool RaySphere(Vector3 origin, Vector3 dir, Vector3 center, float radius, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        Vector3 m = origin - center;
        float c = Vector3.Dot(m, m) - radius * radius;
        if (c <= 0f) return false; // starting inside does not count as a hit
        float b = Vector3.Dot(m, dir);
        // The origin is outside, so a ray heading away from the centre cannot hit.
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        // The smaller root is the entry point. From 5 units in front of the centre with radius 2,
        // b = -5, c = 21 and disc = 4, so t = 3.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        normal = Vector3.Normalize(origin + dir * t - center);
        return true;
    }

    /// <summary>
    /// Keeps the span of t in which the ray is between both faces of every axis visited so far; the
    /// latest entry is the hit and its axis gives the normal. As with the sphere, t has no upper
    /// limit.
    /// </summary>
    public static bool RayBox(Vector3 origin, Vector3 dir, in OrientedBox box, out float t, out Vector3 normal)
    {
        Vector3 o = box.ToLocal(origin);
        Vector3 d = box.ToLocalDirection(dir);
        Vector3 e = box.Half;
        t = 0f;
        normal = default;
        if (MathF.Abs(o.X) <= e.X && MathF.Abs(o.Y) <= e.Y && MathF.Abs(o.Z) <= e.Z) return false;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int hitAxis = -1;
        float hitSign = 0f;
        for (int axis = 0; axis < 3; axis++)
        {
            float oi = o[axis], di = d[axis], ei = e[axis];
            if (MathF.Abs(di) < Epsilon)
            {
                // A ray parallel to these faces misses if it starts outside them; otherwise this
                // axis sets no limit.
                if (oi < -ei || oi > ei) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-ei - oi) * inv, t2 = (ei - oi) * inv;
            // Entry is assumed to be through the negative face, whose normal is -1; if the ray
            // runs the other way the two distances are swapped and the normal is +1. From -5
            // towards +X at half size 1, t1 = 4, t2 = 6 and the normal is -X.
            float sign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); sign = 1f; }
            if (t1 > tMin) { tMin = t1; hitAxis = axis; hitSign = sign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        // A negative entry means the box is behind the origin.
        if (hitAxis < 0 || tMin < 0f) return false;
        t = tMin;
        Vector3 localNormal = Vector3.Zero;
        localNormal[hitAxis] = hitSign;
        normal = box.ToWorldDirection(localNormal);
        return true;
    }

    /// <summary>
    /// Takes the nearest of up to three hits: the cylinder's side and the spheres at a and b. dir
    /// must have unit length, as the sphere test needs it.
    /// </summary>
    public static bool RayCapsule(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, float radius, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (Vector3.DistanceSquared(origin, ClosestPointOnSegment(origin, a, b)) <= radius * radius) return false;
        float best = float.MaxValue;
        Vector3 bestNormal = default;
        Vector3 axis = b - a;
        float axisLen2 = axis.LengthSquared();
        // When a and b coincide there is no side to hit and the sphere tests alone decide.
        if (axisLen2 > Epsilon)
        {
            // Side of the cylinder: solve |(m + d t) x axis|^2 = r^2 |axis|^2 in the axis-perpendicular plane.
            Vector3 m = origin - a;
            Vector3 axisN = axis / MathF.Sqrt(axisLen2);
            // Removing the part along the axis from both vectors leaves a ray against a circle in
            // the plane across the capsule.
            Vector3 mp = m - axisN * Vector3.Dot(m, axisN);
            Vector3 dp = dir - axisN * Vector3.Dot(dir, axisN);
            float qa = Vector3.Dot(dp, dp), qb = Vector3.Dot(mp, dp), qc = Vector3.Dot(mp, mp) - radius * radius;
            // A ray along the axis cannot enter through the side, only through an end.
            if (qa > Epsilon)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f)
                    {
                        Vector3 hit = origin + dir * tc;
                        float along = Vector3.Dot(hit - a, axisN);
                        // The quadratic describes an endless cylinder, so a hit counts only
                        // between a and b; beyond them the spheres take over.
                        if (along >= 0f && along * along <= axisLen2)
                        {
                            best = tc;
                            bestNormal = Vector3.Normalize(hit - (a + axisN * along));
                        }
                    }
                }
            }
        }
        if (RaySphere(origin, dir, a, radius, out float ts, out Vector3 ns) && ts < best) { best = ts; bestNormal = ns; }
        if (RaySphere(origin, dir, b, radius, out ts, out ns) && ts < best) { best = ts; bestNormal = ns; }
        // No candidate replaced the starting value, so the ray missed.
        if (best == float.MaxValue) return false;
        t = best;
        normal = bestNormal;
        return true;
    }

    /// <summary>Two-sided ray-triangle test; the normal faces back toward the ray's origin.</summary>
    // Inlined into the tree's leaves, where a ray tests a few triangles in a row.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool RayTriangle(Vector3 origin, Vector3 dir, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t, out Vector3 normal)
    {
        // Solves origin + dir * t = a + e1 * u + e2 * v. t is in multiples of dir's length, so dir
        // need not be a unit vector for the hit itself.
        t = 0f;
        normal = default;
        Vector3 e1 = b - a, e2 = c - a;
        Vector3 pv = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, pv);
        // Near zero the ray runs along the triangle's plane or the triangle has no area. Only the
        // size is tested, not the sign, which is what lets both sides be hit.
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        Vector3 tv = origin - a;
        float u = Vector3.Dot(tv, pv) * inv;
        if (u < 0f || u > 1f) return false;
        Vector3 qv = Vector3.Cross(tv, e1);
        float v = Vector3.Dot(dir, qv) * inv;
        // u and v are the weights of b and c, so the point is inside only while both are at least
        // 0 and their sum is at most 1.
        if (v < 0f || u + v > 1f) return false;
        float tt = Vector3.Dot(e2, qv) * inv;
        if (tt < 0f || tt > maxT) return false;
        t = tt;
        Vector3 n = Vector3.Normalize(Vector3.Cross(e1, e2));
        normal = Vector3.Dot(n, dir) > 0f ? -n : n;
        return true;
    }

    /// <summary>Slab test of a ray against an axis-aligned box, within [0, maxT].</summary>
    // Called for every collider and every tree node a ray passes: inlined into those loops.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool RayHitsBounds(Vector3 origin, Vector3 invDir, Vector3 min, Vector3 max, float maxT)
    {
        // invDir holds 1 / direction per component. A zero component gives infinities: an origin
        // between the planes gets an unlimited span, one outside gets the same infinity twice and
        // so misses.
        Vector3 t1 = (min - origin) * invDir;
        Vector3 t2 = (max - origin) * invDir;
        Vector3 lo = Vector3.Min(t1, t2), hi = Vector3.Max(t1, t2);
        // A ray parallel to an axis that starts on one of the box's planes gives 0 × ∞ = NaN there;
        // it lies on the box's face, so that axis does not limit it.
        if (float.IsNaN(t1.X) || float.IsNaN(t2.X)) { lo.X = float.NegativeInfinity; hi.X = float.PositiveInfinity; }
        if (float.IsNaN(t1.Y) || float.IsNaN(t2.Y)) { lo.Y = float.NegativeInfinity; hi.Y = float.PositiveInfinity; }
        if (float.IsNaN(t1.Z) || float.IsNaN(t2.Z)) { lo.Z = float.NegativeInfinity; hi.Z = float.PositiveInfinity; }
        // Starting at 0 makes a box around the origin count as hit, unlike the solid-shape casts.
        // With planes at 2 and 4 and an inverse of 1, enter is 2 and exit is 4; a maxT of 1 lowers
        // exit to 1 and the box is missed.
        float enter = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        float exit = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        return enter <= exit;
    }

    /// <summary>
    /// <see cref="RayHitsBounds"/> for a ray along no axis plane (every inverse finite), with the same
    /// answer: no slab gives 0 × ∞ there, so none needs the NaN checks.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool SlantedRayHitsBounds(Vector3 origin, Vector3 invDir, Vector3 min, Vector3 max, float maxT)
    {
        Vector3 t1 = (min - origin) * invDir;
        Vector3 t2 = (max - origin) * invDir;
        // The native forms leave the handling of NaN to the processor, so the caller must have
        // checked the ray with IsSlanted first.
        Vector3 lo = Vector3.MinNative(t1, t2), hi = Vector3.MaxNative(t1, t2);
        float enter = float.MaxNative(float.MaxNative(lo.X, lo.Y), float.MaxNative(lo.Z, 0f));
        float exit = float.MinNative(float.MinNative(hi.X, hi.Y), float.MinNative(hi.Z, maxT));
        return enter <= exit;
    }

    /// <summary>True when <see cref="SlantedRayHitsBounds"/> may stand for <see cref="RayHitsBounds"/>.</summary>
    public static bool IsSlanted(Vector3 invDir) => float.IsFinite(invDir.X) && float.IsFinite(invDir.Y) && float.IsFinite(invDir.Z);

    /// <summary>True for a ray straight up or down: its x and z inverses are infinite.</summary>
    public static bool IsVertical(Vector3 invDir) => !float.IsFinite(invDir.X) && !float.IsFinite(invDir.Z);

    /// <summary>
    /// <see cref="RayHitsBounds"/> for a vertical ray, with the same answer: across it the box only
    /// has to hold the origin, and only the height bounds the hit. Most rays (ground, landing and
    /// glide checks) point down, so the road's tree is mostly walked with this one.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool VerticalRayHitsBounds(Vector3 origin, float invDirY, Vector3 min, Vector3 max, float maxT)
    {
        // The limits are inclusive, so a ray running down a side face still counts, as it does in
        // RayHitsBounds.
        if (!(min.X <= origin.X && origin.X <= max.X && min.Z <= origin.Z && origin.Z <= max.Z)) return false;
        // From height 10 straight down (invDirY = -1) to a box between 2 and 4, t1 = 8 and t2 = 6,
        // so the box is hit once maxT reaches 6.
        float t1 = (min.Y - origin.Y) * invDirY, t2 = (max.Y - origin.Y) * invDirY;
        return MathF.Max(MathF.Min(t1, t2), 0f) <= MathF.Min(MathF.Max(t1, t2), maxT);
    }

    /// <summary>Separating-axis test of two oriented boxes.</summary>
    public static bool BoxesOverlap(in OrientedBox a, in OrientedBox b)
    {
        // Two boxes are apart exactly when some axis separates their projections. Fifteen are
        // enough: three face normals from each box and the nine cross products of their edges.
        Span<Vector3> ua = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> ub = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                // r[i * 3 + j] is the cosine between a's axis i and b's axis j, which lets
                // everything below be computed in a's frame.
                r[i * 3 + j] = Vector3.Dot(ua[i], ub[j]);
                // For nearly parallel edges the cross product is almost zero and rounding could
                // fake a gap; the small addition prevents that by leaning towards overlap.
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + 1e-6f;
            }
        }
        Vector3 tw = b.Center - a.Center;
        Vector3 t = new(Vector3.Dot(tw, ua[0]), Vector3.Dot(tw, ua[1]), Vector3.Dot(tw, ua[2]));
        Vector3 ea = a.Half, eb = b.Half;
        for (int i = 0; i < 3; i++)
        {
            // On a's own axes its reach is its half size, while b's is the sum of its half sizes
            // weighted by how far each of its axes leans this way.
            float ra = ea[i];
            float rb = eb.X * absR[i * 3] + eb.Y * absR[i * 3 + 1] + eb.Z * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ra + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ea.X * absR[j] + ea.Y * absR[3 + j] + ea.Z * absR[6 + j];
            float rb = eb[j];
            // Projects the offset between the centres, held in a's frame, onto b's axis j.
            float tj = t.X * r[j] + t.Y * r[3 + j] + t.Z * r[6 + j];
            if (MathF.Abs(tj) > ra + rb) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                // The axis is a's axis i crossed with b's axis j, so each box reaches along it
                // only through its other two axes. It is not normalised, but both sides of the
                // comparison scale alike. For i = 0 and j = 0, tl is t.Z * r[3] - t.Y * r[6].
                float ra = ea[i1] * absR[i2 * 3 + j] + ea[i2] * absR[i1 * 3 + j];
                float rb = eb[j1] * absR[i * 3 + j2] + eb[j2] * absR[i * 3 + j1];
                float tl = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Separating-axis test of a triangle against an oriented box.</summary>
    public static bool TriangleOverlapsBox(Vector3 a, Vector3 b, Vector3 c, in OrientedBox box)
    {
        // In the box's frame thirteen axes decide: the three box axes, the triangle's normal, and
        // three edges crossed with three box axes. The cheapest come first to reject early.
        Vector3 v0 = box.ToLocal(a), v1 = box.ToLocal(b), v2 = box.ToLocal(c);
        Vector3 e = box.Half;
        Vector3 min = Vector3.Min(v0, Vector3.Min(v1, v2)), max = Vector3.Max(v0, Vector3.Max(v1, v2));
        // The triangle's bounds against the half sizes are the three box-axis tests in one go.
        if (min.X > e.X || max.X < -e.X || min.Y > e.Y || max.Y < -e.Y || min.Z > e.Z || max.Z < -e.Z) return false;
        Vector3 f0 = v1 - v0, f1 = v2 - v1, f2 = v0 - v2;
        Vector3 n = Vector3.Cross(f0, f1);
        if (!ProjectionsOverlap(n, v0, v1, v2, e)) return false;
        Span<Vector3> edges = stackalloc Vector3[3] { f0, f1, f2 };
        for (int i = 0; i < 3; i++)
        {
            Vector3 f = edges[i];
            // These three axes are the box's X, Y and Z each crossed with the edge, written out
            // without their zero terms.
            if (!ProjectionsOverlap(new Vector3(0f, -f.Z, f.Y), v0, v1, v2, e)) return false;
            if (!ProjectionsOverlap(new Vector3(f.Z, 0f, -f.X), v0, v1, v2, e)) return false;
            if (!ProjectionsOverlap(new Vector3(-f.Y, f.X, 0f), v0, v1, v2, e)) return false;
        }
        return true;
    }

    // A degenerate axis separates nothing.
    private static bool ProjectionsOverlap(Vector3 axis, Vector3 v0, Vector3 v1, Vector3 v2, Vector3 e)
    {
        // An edge parallel to a box axis gives a cross product of zero, whose projections would be
        // only rounding noise.
        if (axis.LengthSquared() < 1e-12f) return true;
        float p0 = Vector3.Dot(v0, axis), p1 = Vector3.Dot(v1, axis), p2 = Vector3.Dot(v2, axis);
        // The box is centred on zero, so it covers -r to r along the axis. With half sizes (1,2,3)
        // and axis (1,1,0), r = 3. Axis length does not matter, since the corners' projections
        // scale with it too.
        float r = e.X * MathF.Abs(axis.X) + e.Y * MathF.Abs(axis.Y) + e.Z * MathF.Abs(axis.Z);
        return !(MathF.Min(p0, MathF.Min(p1, p2)) > r || MathF.Max(p0, MathF.Max(p1, p2)) < -r);
    }
}
