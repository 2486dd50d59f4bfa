/*
 * Hands the shown entity's record to subscribers in pooled arguments, which Create fills and
 * EventHub.FireNow releases once the handlers have run.
 */
using SkyDash.Platform.Events;

namespace SkyDash.Platform.Entities;

/// <summary>An entity has been shown: its logic ran OnInit (first time) and OnShow.</summary>
public sealed class ShowEntitySuccessEventArgs : GameEventArgs
{
    public const int EventId = -2101;

    public override int Id => EventId;

    public Type? EntityLogicType { get; private set; }
    /// <summary>
    /// Null again after delivery. A handler may keep the record itself, but a later show can reuse
    /// it under another id.
    /// </summary>
    public HostedEntity? Entity { get; private set; }
    public float Duration { get; private set; }
    public object? UserData { get; private set; }

    public static ShowEntitySuccessEventArgs Create(ArgsPool pool, Type entityLogicType, HostedEntity entity, float duration, object? userData)
    {
        var e = pool.Acquire<ShowEntitySuccessEventArgs>();
        e.EntityLogicType = entityLogicType;
        e.Entity = entity;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    /// <summary>
    /// Dropping the entity and user data here stops the pool from keeping them reachable between
    /// events.
    /// </summary>
    public override void Clear()
    {
        EntityLogicType = null;
        Entity = null;
        Duration = 0f;
        UserData = null;
    }
}
