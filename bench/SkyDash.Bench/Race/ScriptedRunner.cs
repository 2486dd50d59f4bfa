using System.Numerics;
using SkyDash.Platform.Input;
using SkyDash.Platform.Physics;
using SkyDash.Platform.Splines;
using SkyDash.Tests.Harness;

namespace SkyDash.Bench.Race;

public enum RunnerStyle
{
    /// <summary>Follows the road's centre line and never leaves it on purpose.</summary>
    RoadOnly,

    /// <summary>Follows the road, and cuts across a bend on its wings whenever the far road is within a glide.</summary>
    GlideCuts,
}

/// <summary>
/// A scripted local player. It only holds the mouse down and drags it sideways, as a person does;
/// call <see cref="BeforeFrame"/> before every frame. It allocates nothing once the race runs.
/// </summary>
public sealed class ScriptedRunner
{
    public const float LookAhead = 9f;
    public const float MaxPixelsPerFrame = 36f;
    private const float MinCutRoad = 24f;
    private const float MaxCutRoad = 140f;
    private const float CutStep = 2f;
    private const float CutCooldownSeconds = 1.5f;
    private const int RoadMask = (1 << PlayerLayer.Road) | (1 << PlayerLayer.EndRoad);

    private readonly RaceHarness _h;
    private bool _down;
    private Vector2 _finger;
    private float _cutDistance = -1f;
    private Vector3 _cutTarget;
    private double _cutUntil;
    private double _nextCutAllowed;
    private bool _flewThisCut;

    public ScriptedRunner(RaceHarness harness, RunnerStyle style)
    {
        _h = harness;
        Style = style;
    }

    public RunnerStyle Style { get; }

    /// <summary>Glides started toward a far stretch of road.</summary>
    public int CutsTried { get; private set; }

    /// <summary>Of those, the ones that ended on the road again.</summary>
    public int CutsLanded { get; private set; }

    public void Reset()
    {
        _down = false;
        _cutDistance = -1f;
        _flewThisCut = false;
        _nextCutAllowed = 0;
    }

    public void BeforeFrame()
    {
        StageGame stage = _h.Stage;
        MyPlayerEntity? me = stage.MyPlayerEntity;
        SplineRoad? road = stage.Spline;
        if (stage.Status != GameStatus.Playing || me is null || road is null || me.IsComplete)
        {
            Release();
            return;
        }
        if (!_down)
        {
            _finger = new Vector2(400f, 600f);
            _h.Touch.FingerDown(Finger.MouseIndex, _finger);
            _down = true;
            return;
        }

        Vector3 p = me.CachedTransform.Position;
        SplineNearest near = road.FindNearest(p);
        double now = _h.Engine.Clock.Time;
        bool onRoad = me.fsm?.CurrentState is MyPlayerStateMoveOnRoad;
        UpdateCut(me, road, p, near, onRoad, now);

        Vector3 target;
        if (_cutDistance >= 0f && !OverRoad(near, p, road))
        {
            target = _cutTarget;
        }
        else
        {
            target = road.GetPositionAtDistance(MathF.Min(near.Distance + LookAhead, road.Length));
        }
        Steer(me, p, target);
    }

    private void UpdateCut(MyPlayerEntity me, SplineRoad road, Vector3 p, SplineNearest near, bool onRoad, double now)
    {
        if (_cutDistance >= 0f)
        {
            if (!onRoad) _flewThisCut = true;
            bool landed = onRoad && _flewThisCut;
            if (landed || now > _cutUntil)
            {
                if (landed && near.Distance >= _cutDistance - 20f) CutsLanded++;
                _cutDistance = -1f;
                _nextCutAllowed = now + CutCooldownSeconds;
            }
            return;
        }
        if (Style != RunnerStyle.GlideCuts || !onRoad || now < _nextCutAllowed) return;
        PlanCut(me, road, p, near, now);
    }

    /// <summary>The farthest stretch of road ahead that a glide straight across the water reaches, well short of running there.</summary>
    private void PlanCut(MyPlayerEntity me, SplineRoad road, Vector3 p, SplineNearest near, double now)
    {
        DRPlayer? row = me.playerConfigData;
        WingsEntity? wings = me.wingsEntity;
        if (row is null || wings is null || row.WingsZoomOutValue <= 0f || row.FlySpeedWithWings <= 0f) return;
        float glideSeconds = (wings.wingsScale.X - row.MinWingsScale) / row.WingsZoomOutValue;
        float halfWidth = _h.Stage.roadInfo.width * 0.5f;
        float topOffset = _h.Stage.roadInfo.height * 0.5f;
        float best = -1f;
        Vector3 bestPoint = default;
        for (float d = near.Distance + MinCutRoad; d <= near.Distance + MaxCutRoad && d < road.Length - 1f; d += CutStep)
        {
            Vector3 c = road.GetPositionAtDistance(d);
            float straight = Horizontal(p, c);
            if (straight > (d - near.Distance) * 0.6f) continue;
            // Off our edge, onto the far road two units past its near edge.
            float flight = straight - halfWidth + 2f;
            float seconds = flight / row.FlySpeedWithWings;
            if (seconds > glideSeconds * 0.9f) continue;
            float drop = Drop(seconds, -row.FlyGravityWithWings.Y, row.MaxFallSpeedWithWings);
            if (p.Y - (c.Y + topOffset) < drop + 0.4f) continue;
            if (!_h.Physics.Raycast(c + new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, RoadMask, out _)) continue;
            best = d;
            bestPoint = c;
        }
        if (best < 0f) return;
        _cutDistance = best;
        _cutTarget = bestPoint;
        _cutUntil = now + Horizontal(p, bestPoint) / row.FlySpeedWithWings + 3.0;
        _flewThisCut = false;
        CutsTried++;
    }

    /// <summary>True once a glide is above road it can settle on: from then on it follows that road down.</summary>
    private bool OverRoad(SplineNearest near, Vector3 p, SplineRoad road) =>
        _flewThisCut && near.Distance >= _cutDistance - 25f && Horizontal(p, near.Position) < _h.Stage.roadInfo.width * 0.5f - 1f;

    private void Steer(MyPlayerEntity me, Vector3 p, Vector3 target)
    {
        float desired = MathF.Atan2(target.X - p.X, target.Z - p.Z) * (180f / MathF.PI);
        float diff = Wrap(desired - me.rotateY);
        float pixels = Math.Clamp(diff / MyPlayerEntity.DragDegreesPerPixel, -MaxPixelsPerFrame, MaxPixelsPerFrame);
        _finger.X += pixels;
        _h.Touch.FingerMove(Finger.MouseIndex, _finger);
    }

    private void Release()
    {
        _cutDistance = -1f;
        if (!_down) return;
        _h.Touch.FingerUp(Finger.MouseIndex, _finger);
        _down = false;
    }

    private static float Drop(float seconds, float gravity, float cap)
    {
        if (gravity <= 0f) return 0f;
        float tCap = cap / gravity;
        return seconds <= tCap ? 0.5f * gravity * seconds * seconds : 0.5f * gravity * tCap * tCap + cap * (seconds - tCap);
    }

    private static float Horizontal(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
