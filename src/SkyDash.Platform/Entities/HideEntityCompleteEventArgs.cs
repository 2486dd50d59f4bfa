/*
 * Reports a finished hide through a pooled instance: Create fills it, EventHub.FireNow delivers it
 * by Id, and the hub's release then runs Clear, so a handler copies out the values it keeps.
 */
using SkyDash.Platform.Events;

namespace SkyDash.Platform.Entities;

/// <summary>A shown entity has been hidden and its object returned to its group's pool.</summary>
public sealed class HideEntityCompleteEventArgs : GameEventArgs
{
    /// <summary>
    /// Handlers subscribe under this number; being negative, it stays apart from the ids EventIds
    /// counts up from 1.
    /// </summary>
    public const int EventId = -2103;

    public override int Id => EventId;

    public int EntityId { get; private set; }
    public string EntityAssetName { get; private set; } = "";
    public EntityGroup? EntityGroup { get; private set; }
    public object? UserData { get; private set; }

    public static HideEntityCompleteEventArgs Create(ArgsPool pool, int entityId, string entityAssetName, EntityGroup entityGroup, object? userData)
    {
        var e = pool.Acquire<HideEntityCompleteEventArgs>();
        e.EntityId = entityId;
        e.EntityAssetName = entityAssetName;
        e.EntityGroup = entityGroup;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        EntityId = 0;
        EntityAssetName = "";
        EntityGroup = null;
        UserData = null;
    }
}
