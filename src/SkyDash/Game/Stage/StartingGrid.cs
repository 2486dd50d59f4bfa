using System.Numerics;

namespace SkyDash;

/// <summary>
/// Where an attempt's racers start: the local player 5 to 15 units along the road, then each
/// opponent drawn 5 to 20 units along and across the road, apart from everyone placed before it,
/// with a nickname nobody else in the field has.
/// </summary>
public sealed class StartingGrid
{
    // Draws per opponent before the spacing rule is declared unsatisfiable for this level.
    internal const int MaxSpawnDraws = 1000;

    // How far along the road the local player is drawn.
    internal const float MyNearest = 5f;
    internal const float MyFurthest = 15f;

    private readonly StageGame m_stage;
    private readonly List<int> m_AINameId = new();

    internal StartingGrid(StageGame stage) => m_stage = stage;

    /// <summary>Every nickname id back in the draw, for a new attempt.</summary>
    internal void DealNames()
    {
        for (int i = 0; i < NameIdCount(); i++) m_AINameId.Add(StageGame.FirstAINameId + i);
    }

    internal void Clear() => m_AINameId.Clear();

    /// <summary>The shipped twenty nicknames, or more when the table holds further ids in a row (a larger field in a benchmark's content).</summary>
    private static int NameIdCount()
    {
        var names = GameEntry.DataTable.GetDataTable<DRAINames>();
        int count = StageGame.AINameIdCount;
        while (names?.GetDataRow(StageGame.FirstAINameId + count) is not null) count++;
        return count;
    }

    public void CreateMyPlayer()
    {
        if (m_stage.Spline is null) return;
        float d = GameEntry.Engine.Random.Range(MyNearest, MyFurthest);
        float tf = m_stage.Spline.DistanceToProgress(d);
        Vector3 p = m_stage.Spline.GetPosition(tf);
        float offset = GameEntry.Engine.Random.Range(-3f, 3f);

        var data = new PlayerEntityData(GameEntry.Entity.GenerateSerialId(), StageGame.MyPlayerTypeId)
        {
            Position = new Vector3(p.X + offset, p.Y + m_stage.roadInfo.height * 0.5f, p.Z),
            Name = "Player_" + StageGame.MyPlayerTypeId,
            NickName = SkyDashUserSetting.NickName,
        };
        GameEntry.Entity.ShowPlayer(data);
    }

    /// <summary>Where the local player stands when drawn in the middle of its range, on the road's centre line.</summary>
    internal Vector3 MyStartMiddle()
    {
        if (m_stage.Spline is null) return Vector3.Zero;
        Vector3 p = m_stage.Spline.GetPosition(m_stage.Spline.DistanceToProgress((MyNearest + MyFurthest) * 0.5f));
        return new Vector3(p.X, p.Y + m_stage.roadInfo.height * 0.5f, p.Z);
    }

    public void CreateAIPlayers()
    {
        if (m_stage.Spline is null) return;
        var positions = new List<Vector3>();
        float w = m_stage.roadInfo.width;
        float h = m_stage.roadInfo.height;
        float half = (w - 1f) / 2f;
        for (int i = 0; i < GameEntry.Config.GetInt(Constant.Config.AICount); i++)
        {
            if (m_AINameId.Count == 0)
            {
                GameEntry.Log.Warning("'{0}' asks for more opponents than there are nicknames ({1}).", Constant.Config.AICount, i);
                return;
            }

            Vector3 candidate = default;
            bool found = false;
            for (int draw = 0; draw < MaxSpawnDraws && !found; draw++)
            {
                float d = GameEntry.Engine.Random.Range(5f, 20f);
                float tf = m_stage.Spline.DistanceToProgress(d);
                Vector3 p = m_stage.Spline.GetPosition(tf);
                candidate = new Vector3(p.X + GameEntry.Engine.Random.Range(-half, half), p.Y + h * 0.5f, p.Z);
                found = IsAIBornPositionValid(candidate, positions);
            }
            if (!found)
            {
                GameEntry.Log.Warning("No spawn point {0} apart is left for opponent {1}; the race starts with {1} opponents.",
                    GameEntry.Config.GetFloat(Constant.Config.AIDistanceValid), i);
                return;
            }
            positions.Add(candidate);

            int k = GameEntry.Engine.Random.Range(0, m_AINameId.Count);
            int nameId = m_AINameId[k];
            m_AINameId.RemoveAt(k);

            int typeId = StageGame.FirstAIPlayerTypeId + i;
            var data = new PlayerEntityData(GameEntry.Entity.GenerateSerialId(), typeId)
            {
                Name = "AIPlayer_" + typeId,
                Position = candidate,
            };
            DRAINames? nameRow = GameEntry.DataTable.GetDataTable<DRAINames>()?.GetDataRow(nameId);
            if (nameRow is null)
                GameEntry.Log.Warning("Can not find AI name '{0}' in data table.", nameId);
            else
            {
                data.NickName = nameRow.NickName(GameEntry.Localization);
                data.NickNameId = nameId;
            }
            GameEntry.Entity.ShowAIPlayer(data);
        }
    }

    public bool IsAIBornPositionValid(Vector3 pos, List<Vector3> positions)
    {
        float valid = GameEntry.Config.GetFloat(Constant.Config.AIDistanceValid);
        foreach (Vector3 other in positions)
        {
            if (Vector3.Distance(pos, other) < valid) return false;
        }
        return m_stage.MyPlayerEntity is null || Vector3.Distance(pos, m_stage.MyPlayerEntity.CachedTransform.LocalPosition) >= valid;
    }
}
