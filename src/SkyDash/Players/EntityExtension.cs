using SkyDash.Platform.Entities;

namespace SkyDash;

/// <summary>Spawning: one show operation per entity kind, and the serial ids every entity takes.</summary>
public static class EntityExtension
{
    // Counts down from 0 and is never reset, so no id repeats for the life of the program.
    private static int s_SerialId;

    // Object names of the ids about to be handed out, made while a level loads so that effects
    // shown mid-race do not build strings.
    private const int NameCacheSize = 512;
    private static readonly string?[] s_Names = new string?[NameCacheSize];
    private static readonly int[] s_NameIds = new int[NameCacheSize];

    /// <summary>Registers the game's entity logic types with the host, so shows need no reflection.</summary>
    public static void RegisterEntityLogics(this EntityHost entityHost)
    {
        entityHost.RegisterLogic<MyPlayerEntity>();
        entityHost.RegisterLogic<AIPlayerEntity>();
        entityHost.RegisterLogic<WingsEntity>();
        entityHost.RegisterLogic<Particle>();
    }

    public static Entity? GetGameEntity(this EntityHost entityHost, int entityId) =>
        entityHost.GetEntity(entityId)?.Logic as Entity;

    public static void HideEntity(this EntityHost entityHost, Entity entity) => entityHost.HideEntity(entity.Id);

    public static void AttachEntity(this EntityHost entityHost, Entity entity, int ownerId, string parentTransformPath = "", object? userData = null) =>
        entityHost.AttachEntity(entity.Id, ownerId, parentTransformPath, userData);

    public static void ShowPlayer(this EntityHost entityHost, PlayerEntityData data) =>
        entityHost.ShowEntity(typeof(MyPlayerEntity), data.Name, Constant.AssetPriority.PlayerAsset, data);

    public static void ShowAIPlayer(this EntityHost entityHost, PlayerEntityData data) =>
        entityHost.ShowEntity(typeof(AIPlayerEntity), data.Name, Constant.AssetPriority.PlayerAsset, data);

    public static void ShowWings(this EntityHost entityHost, WingsEntityData data) =>
        entityHost.ShowEntity(typeof(WingsEntity), data.Name, Constant.AssetPriority.WingsAsset, data);

    public static void ShowParticle(this EntityHost entityHost, ParticleData data) =>
        entityHost.ShowEntity(typeof(Particle), data.Name, Constant.AssetPriority.ParticleAsset, data);

    /// <summary>-1, -2, -3, … shared by every entity kind; the host is not used.</summary>
    public static int GenerateSerialId(this EntityHost entityHost) => --s_SerialId;

    /// <summary>The id handed out last (0 before the first).</summary>
    internal static int LastSerialId => s_SerialId;

    /// <summary>"[Entity {id}]", the object name of a shown entity.</summary>
    public static string EntityName(int entityId)
    {
        int slot = (int)((uint)entityId % NameCacheSize);
        if (s_NameIds[slot] == entityId && s_Names[slot] is { } name) return name;
        return MakeEntityName(entityId);
    }

    /// <summary>Makes the names of the next ids ahead of time (a level load calls it).</summary>
    public static void PrepareEntityNames()
    {
        for (int i = 1; i <= NameCacheSize; i++)
        {
            int id = s_SerialId - i;
            int slot = (int)((uint)id % NameCacheSize);
            if (s_NameIds[slot] == id && s_Names[slot] is not null) continue;
            s_NameIds[slot] = id;
            s_Names[slot] = MakeEntityName(id);
        }
    }

    private static string MakeEntityName(int entityId) => "[Entity " + entityId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";

    private static void ShowEntity(this EntityHost entityHost, Type logicType, string entityGroup, int priority, EntityData? data)
    {
        if (data is null)
        {
            GameEntry.Log.Warning("Data is invalid.");
            return;
        }
        DREntity? row = GameEntry.DataTable.GetDataTable<DREntity>()?.GetDataRow(data.TypeId);
        if (row is null)
        {
            // The message as the game has always logged it; the file goes on a line of its own.
            LoadingScreen.FailStartUp("Can not load entity id '{0}' from data table.\n{1}", data.TypeId, AssetUtility.GetDataTableAsset("Entity", false));
            return;
        }
        entityHost.ShowEntity(data.Id, logicType, row.AssetPath, entityGroup, priority, data);
    }
}
