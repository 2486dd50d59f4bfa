/*
 * Places the opponent relative to the local player, turns it to the returned target and sizes its
 * wings from the distance between the two. From then on each update hands over to UpdateGlide,
 * which shrinks the wings until they reach their minimum or the opponent touches down, and changes
 * state from there. Gravity is multiplied for this state only, so leaving has to put the plain
 * winged value back.
 */
using System.Numerics;
using SkyDash.Platform.StateMachines;

namespace SkyDash;

/// <summary>
/// Put back in the air above and behind the local player, gliding down to a road point 70 to 80
/// units ahead of it with wings sized to last about as long as the glide.
/// </summary>
public sealed class AIPlayerStatePursueFly : AIPlayerAirborneState
{
    public const float GravityBoost = 100f;

    protected override void OnEnter(Fsm<AIPlayerEntity> fsm)
    {
        base.OnEnter(fsm);
        m_entity.FlyWithWings();
        DRPlayer? row = m_entity.playerConfigData;
        if (row is not null && m_entity.characterMovement is not null)
            m_entity.characterMovement.Gravity = row.FlyGravityWithWings * GravityBoost;
        m_animator?.SetBool(AnimatorParameter.FlyWithWings, true);
        SetWingBool(m_entity.CachedTransform, AnimatorParameter.WingsFly, true);

        // Sideways range: half the road's width plus 3, so a road 10 wide gives -8 to 8.
        float h = AIPlayerEntity.RoadWidth * 0.5f + 3f;
        float x = GameEntry.Engine.Random.Range(-h, h);
        float z = -GameEntry.Engine.Random.Range(5f, 10f);
        float w = GameEntry.Engine.Random.Range(70f, 80f);
        StageGame? stage = AIPlayerEntity.Stage;
        if (stage is null || row is null) return;
        Vector3 target = stage.Ranking.PlaceAIToMyPlayer(m_entity, new Vector4(x, 0f, z, w));
        m_entity.RotateToTarget(target, 0f, 0f);
        m_entity.ComeInFaded();

        // Measured after the placement, since the glide starts from the new position.
        float d = Vector3.Distance(m_entity.CachedTransform.Position, target);
        float v = MathF.Sqrt(row.FlySpeedWithWings * row.FlySpeedWithWings + row.MaxFallSpeedWithWings * row.MaxFallSpeedWithWings);
        float r = GameEntry.Engine.Random.Range(0f, 0.2f);
        // Glide time times shrink rate, plus a margin of up to 0.2. With d = 80, v = 20 and a
        // shrink of 0.5 per second, the glide takes 4 s and s is 2 to 2.2.
        float s = d / v * row.WingsZoomOutValue + r;
        m_entity.wingsEntity?.Zoom(new Vector3(s, s, s), Vector3.Zero);
    }

    protected override void OnUpdate(Fsm<AIPlayerEntity> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        UpdateGlide(fsm, realElapseSeconds);
    }

    protected override void OnLeave(Fsm<AIPlayerEntity> fsm, bool isShutdown)
    {
        base.OnLeave(fsm, isShutdown);
        if (m_entity.playerConfigData is { } row && m_entity.characterMovement is not null)
            m_entity.characterMovement.Gravity = row.FlyGravityWithWings;
        m_animator?.SetBool(AnimatorParameter.FlyWithWings, false);
        SetWingBoolIfAvailable(AnimatorParameter.WingsFly, false);
    }
}
