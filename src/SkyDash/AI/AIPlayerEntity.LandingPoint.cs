using System.Numerics;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;

namespace SkyDash;

// The landing-point search: from a point 15 units of road ahead, is there road farther along that
// a glide off the road edge reaches before the wings run out?
public sealed partial class AIPlayerEntity
{
    /// <summary>Rays look for road pieces only.</summary>
    public const int RoadLayerMask = 1 << PlayerLayer.Road;
    public const float DropRayLength = 50f;

    /// <summary>Glide directions tried, in order, in degrees to the right of the road.</summary>
    internal static readonly float[] s_LandingAngles = { 30f, -30f, 35f, -35f, 40f, -40f, 45f, -45f, 50f, -50f, 55f, -55f, 60f, -60f };

    /// <summary>
    /// Searches the fourteen glide directions for the road point farthest along the road that a
    /// glide reaches; when one exists and the stage wants this opponent to glide, turns toward it
    /// and answers true. The marker is back at its previous progress whatever the answer.
    /// </summary>
    public bool FindLandingPoint(bool isFlying)
    {
        if (!TryGetMarker(out SplineRoad road, out SplineFollower marker) || m_physics is null) return false;
        DRPlayer? row = playerConfigData;
        if (row is null || wingsEntity is null) return false;
        if (!(row.WingsZoomOutValue > 0f))
        {
            GameEntry.Log.Warning("Player row '{0}' has a WingsZoomOutValue of {1}; the opponent cannot time a glide.", row.Id, row.WingsZoomOutValue);
            return false;
        }

        float saved = marker.Position;
        float ownTf = road.GetNearestProgress(CachedTransform.Position);
        PlaceMarkerAhead(road, marker, ownTf);

        // The glide ends when the wings reach their minimum, not zero: timing it to zero sends the
        // opponent at landing points a whole (MinWingsScale / WingsZoomOutValue) seconds too far.
        float t = MathF.Max(0f, wingsEntity.wingsScale.X - row.MinWingsScale) / row.WingsZoomOutValue;
        if (t > 0.1f) t -= 0.1f;
        float vy = isFlying && characterMovement is not null ? characterMovement.Velocity.Y : -0.9f * row.MaxFallSpeedWithWings;
        float speed = row.FlySpeedWithWings;
        float reach = t * MathF.Sqrt(vy * vy + speed * speed);
        float minHitDistance = reach * 0.5f;
        float width = RoadWidth;
        float height = RoadHeight;

        // IsOnRoad leaves the marker where this search stood it, so its frame holds for every angle.
        Transform m = marker.Transform;
        Vector3 position = m.Position;
        Vector3 forward = m.Forward;
        Vector3 up = m.Up;
        Vector3 right = m.Right;
        Vector3 glide = Vector3.Normalize(forward * speed + new Vector3(0f, vy, 0f));

        float bestTf = 0f;
        float[] angles = s_LandingAngles;
        // Drop rays already cast this search: with no reach left every angle of a side drops from
        // the same edge point, and the same hit again cannot beat what it gave the first time.
        Vector3 droppedRight = default, droppedLeft = default;
        bool anyRight = false, anyLeft = false;
        for (int n = 0; n < angles.Length; n++)
        {
            float a = angles[n];
            Vector3 g = Vector3.Transform(glide, Quaternion.CreateFromAxisAngle(up, a * Angles.Deg2Rad));
            Vector3 side = a >= 1f ? right : -right;
            Vector3 edge = position + side * ((width + 0.1f) / 2f) + forward;
            var origin = new Vector3(edge.X, position.Y + height * 0.5f, edge.Z);

            // A point must lie ahead of the racer: road winding back below the glide is in reach,
            // but landing there would lose the ground the glide was for.
            // A point no farther along than the best so far cannot win: it skips the edge check,
            // which moves the marker there and back.
            // With no reach left the glide ray has no length: it misses without being cast.
            if (reach > 0f && m_physics.Raycast(origin, g, reach, RoadLayerMask, out RaycastHit hit))
            {
                if (!(road.GetNearestProgress(hit.Point) > MathF.Max(bestTf, ownTf))) continue;
                float u = IsOnRoad(hit.Point, 0.5f);
                if (u != -1f && u > bestTf && u > ownTf && Vector3.Distance(origin, hit.Point) >= minHitDistance)
                {
                    bestPoint = hit.Point;
                    bestTf = u;
                }
            }
            else if (!(a >= 1f ? DroppedBefore(origin + g * reach, ref droppedRight, ref anyRight) : DroppedBefore(origin + g * reach, ref droppedLeft, ref anyLeft))
                && m_physics.Raycast(origin + g * reach, -Vector3.UnitY, DropRayLength, RoadLayerMask, out hit))
            {
                if (!(road.GetNearestProgress(hit.Point) > MathF.Max(bestTf, ownTf))) continue;
                float u = IsOnRoad(hit.Point, 1f);
                if (u != -1f && u > bestTf && u > ownTf)
                {
                    bestPoint = hit.Point;
                    bestTf = u;
                }
            }
        }

        bool found = false;
        if (bestTf != 0f && Stage is { } stage && stage.Ranking.IsNeedFindBestPoints(this))
        {
            RotateToTarget(bestPoint, 0f, 0f);
            found = true;
        }
        marker.Position = saved;
        marker.Refresh();
        return found;
    }

    // True when the last drop on this side started from these very bits; else remembers them.
    private static bool DroppedBefore(Vector3 from, ref Vector3 last, ref bool any)
    {
        if (any && BitConverter.SingleToInt32Bits(from.X) == BitConverter.SingleToInt32Bits(last.X)
            && BitConverter.SingleToInt32Bits(from.Y) == BitConverter.SingleToInt32Bits(last.Y)
            && BitConverter.SingleToInt32Bits(from.Z) == BitConverter.SingleToInt32Bits(last.Z)) return true;
        last = from;
        any = true;
        return false;
    }

    /// <summary>
    /// The road progress nearest to <paramref name="hitPoint"/> when the point lies at least
    /// <paramref name="offset"/> inside both road edges, else −1.
    /// </summary>
    public float IsOnRoad(Vector3 hitPoint, float offset)
    {
        if (!TryGetMarker(out SplineRoad road, out SplineFollower marker)) return -1f;
        float a = road.GetNearestProgress(hitPoint);
        // In the marker's frame at that progress; the marker itself stays where it stands.
        float x = marker.InverseTransformPointAt(a, hitPoint).X;
        return MathF.Abs(x) - RoadWidth * 0.5f <= -offset ? a : -1f;
    }
}
