using System.Numerics;

namespace SkyDash.Tools.Levels;

/// <summary>Everything one level file declares, in world coordinates.</summary>
public sealed class LevelDesign
{
    public required int Level { get; init; }
    public required RoadPath Path { get; init; }
    public List<RoadPiece> Pieces { get; } = new();
    public List<Island> Islands { get; } = new();
    public List<PickupSpot> Pickups { get; } = new();
    public List<GlideCut> Cuts { get; } = new();
    public required float EndRoadFrom { get; init; }
    public required float EndRoadWidth { get; init; }
    public required Vector3 CameraFollowOffset { get; init; }
    public required float HomeViewDistance { get; init; }
    public required float MarkerDistance { get; init; }
    public float StartTop => Path.PositionAt(0).Y + Tuning.RoadHeight * 0.5f;
}

/// <summary>
/// A pick-up: where it hangs, the layer its trigger is on (which tells the racers' reaction what
/// it is) and the two tints of its ring. A position alone is a golden wing pick-up.
/// </summary>
public readonly record struct PickupSpot(Vector3 At, int Layer = PlayerLayer.WingPickup, string Tint = Palette.Coin, string RimTint = Palette.CoinRim)
{
    public static implicit operator PickupSpot(Vector3 at) => new(at);
}

/// <summary>A main-line road strip over a range of progress.</summary>
public readonly record struct RoadPiece(float From, float To, int ColorIndex);

/// <summary>A short road slab off the main line, on its own straight spline.</summary>
public readonly record struct Island(Vector3 Start, Vector3 End, float Width);

/// <summary>
/// A glide straight across the water between two stretches of road: from the edge it leaves to
/// the near edge of the road it lands on, which is <see cref="LandingWidth"/> wide across the line.
/// </summary>
public readonly record struct GlideCut(Vector3 TakeoffEdge, Vector3 LandingEdge, float TakeoffTop, float LandingTop, float LandingWidth);
