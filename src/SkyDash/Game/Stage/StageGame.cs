using System.Numerics;
using SkyDash.Platform.Cameras;
using SkyDash.Platform.Entities;
using SkyDash.Platform.Events;
using SkyDash.Platform.Localization;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Splines;

namespace SkyDash;

/// <summary>
/// The stage race: one attempt at the current level, from loading its scene to unloading it.
/// It shows the field and leads the attempt through its steps; pausing, the level chooser, the
/// camera and the ranking are its collaborators beside it.
/// </summary>
public sealed class StageGame : GameBase
{
    public const int FirstAINameId = 10001;
    public const int AINameIdCount = 20;
    public const int MyPlayerTypeId = 10001;
    public const int FirstAIPlayerTypeId = 30001;

    // Draws per opponent before the spacing rule is declared unsatisfiable for this level.
    internal const int MaxSpawnDraws = 1000;

    private DRScene? m_levelSceneData;
    private SplineRoad? m_spline;
    private VirtualCameraRig? m_virtualCamera;
    private MyPlayerEntity? m_myPlayerEntity;
    private readonly List<AIPlayerEntity> m_AIPlayerEntitys = new();
    private readonly List<int> m_AINameId = new();
    private int m_homeFormId;
    private int m_playFormId;

    public StageGame()
    {
        Pausing = new RacePause(this);
        Levels = new LevelChoice(this);
        Camera = new StageCamera(this);
        Ranking = new StageRanking(this);
    }

    public RacePause Pausing { get; }

    public LevelChoice Levels { get; }

    public StageCamera Camera { get; }

    public StageRanking Ranking { get; }

    public override GameMode GameMode => GameMode.Stage;

    public SplineRoad? Spline => m_spline;

    /// <summary>The local player while it races; none before it is shown and after Fail or Complete.</summary>
    public MyPlayerEntity? MyPlayerEntity => m_myPlayerEntity;

    /// <summary>The opponents in the order their shows finished.</summary>
    public IReadOnlyList<AIPlayerEntity> AIPlayerEntitys => m_AIPlayerEntitys;

    public VirtualCameraRig? VirtualCamera => m_virtualCamera;

    internal DRScene? LevelSceneData => m_levelSceneData;

    // A list, not a read-only view, so the ranking's loops over it every frame allocate nothing.
    internal List<AIPlayerEntity> Opponents => m_AIPlayerEntitys;

    private static string LevelSceneName => "Level_" + SkyDashUserSetting.CurRealLevel;

    private static string LevelLabel => "Level" + SkyDashUserSetting.CurLevel;

    public override void Initialize()
    {
        base.Initialize();
        Status = GameStatus.Preload;
        LoadScene(LevelSceneName);
        m_levelSceneData = GameEntry.DataTable.GetDataTable<DRScene>()?.GetDataRow(SkyDashUserSetting.CurRealLevel);
        if (m_levelSceneData is null)
            GameEntry.Log.Warning("Can not find scene row '{0}' in data table.", SkyDashUserSetting.CurRealLevel);
        for (int i = 0; i < NameIdCount(); i++) m_AINameId.Add(FirstAINameId + i);
    }

    /// <summary>The shipped twenty nicknames, or more when the table holds further ids in a row (a larger field in a benchmark's content).</summary>
    private static int NameIdCount()
    {
        var names = GameEntry.DataTable.GetDataTable<DRAINames>();
        int count = AINameIdCount;
        while (names?.GetDataRow(FirstAINameId + count) is not null) count++;
        return count;
    }

    public override void OnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
        base.OnLoadSceneSuccess(sender, e);
        Status = GameStatus.Home;
        m_homeFormId = UIExtension.OpenUIForm(GameEntry.UI, UIFormId.HomeForm) ?? 0;

        m_spline = GameEntry.Engine.Scenes.Find("Spline")?.GetComponent<SplineRoad>();
        m_virtualCamera = GameEntry.Engine.Scenes.Find("VirtualCamera")?.GetComponent<VirtualCameraRig>();
        if (m_spline is null) LoadingScreen.FailStartUp("The level '{0}' has no object 'Spline' with a road spline.", AssetUtility.GetSceneAsset(LevelSceneName));
        if (m_virtualCamera is null) LoadingScreen.FailStartUp("The level '{0}' has no object 'VirtualCamera' with a camera rig.", AssetUtility.GetSceneAsset(LevelSceneName));

        Camera.Change("home", null, null);
        EntityExtension.PrepareEntityNames();
        CreateMyPlayer();
    }

    public void CreateMyPlayer()
    {
        if (m_spline is null) return;
        float d = GameEntry.Engine.Random.Range(5f, 15f);
        float tf = m_spline.DistanceToProgress(d);
        Vector3 p = m_spline.GetPosition(tf);
        float offset = GameEntry.Engine.Random.Range(-3f, 3f);

        var data = new PlayerEntityData(GameEntry.Entity.GenerateSerialId(), MyPlayerTypeId)
        {
            Position = new Vector3(p.X + offset, p.Y + roadInfo.height * 0.5f, p.Z),
            Name = "Player_" + MyPlayerTypeId,
            NickName = SkyDashUserSetting.NickName,
        };
        GameEntry.Entity.ShowPlayer(data);
    }

    public override void OnShowEntitySuccess(object? sender, GameEventArgs e)
    {
        base.OnShowEntitySuccess(sender, e);
        var ne = (ShowEntitySuccessEventArgs)e;
        if (ne.EntityLogicType != typeof(MyPlayerEntity) && ne.EntityLogicType != typeof(AIPlayerEntity)) return;
        if (ne.Entity?.Logic is not PlayerEntity player) return;

        DRPlayer? row = player.playerConfigData;
        if (row is null)
        {
            GameEntry.Log.Warning("Player '{0}' has no player row; it gets no wings.", player.Name);
        }
        else
        {
            var wings = new WingsEntityData(GameEntry.Entity.GenerateSerialId(), row.WingsID)
            {
                Name = "Wings_" + row.WingsID,
                Position = Vector3.Zero,
                Owner = player,
            };
            GameEntry.Entity.ShowWings(wings);
        }

        if (player is MyPlayerEntity my)
        {
            m_myPlayerEntity = my;
            CreateAIPlayer();
        }
        else if (player is AIPlayerEntity ai)
        {
            m_AIPlayerEntitys.Add(ai);
        }
    }

    public void CreateAIPlayer()
    {
        if (m_spline is null) return;
        var positions = new List<Vector3>();
        float w = roadInfo.width;
        float h = roadInfo.height;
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
                float tf = m_spline.DistanceToProgress(d);
                Vector3 p = m_spline.GetPosition(tf);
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

            int typeId = FirstAIPlayerTypeId + i;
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
        return m_myPlayerEntity is null || Vector3.Distance(pos, m_myPlayerEntity.CachedTransform.LocalPosition) >= valid;
    }

    public override void Start()
    {
        base.Start();
        if (Status != GameStatus.CameraMoveEndAtStart) return;
        if (m_myPlayerEntity is null)
        {
            // The race needs someone to race: wait until the local player has been shown.
            GameEntry.Log.Warning("Start is ignored: the local player has not been shown.");
            return;
        }
        Status = GameStatus.StartCutDown;
        ReserveForTheRace();
        CloseForm(m_homeFormId);
        m_playFormId = UIExtension.OpenUIForm(GameEntry.UI, UIFormId.PlayForm) ?? 0;
        Camera.Change("Start", m_myPlayerEntity.CachedTransform, m_myPlayerEntity.CachedTransform);
        GameEntry.Analytics?.GameStarted(LevelLabel);
    }

    // The last attempt's end dropped the tween pool; refill it before the race, for the turns,
    // wing zooms and pose timers of every racer at once.
    private const int TweensPerRacer = 8;

    private void ReserveForTheRace()
    {
        int racers = m_AIPlayerEntitys.Count + 1;
        GameEntry.Tween.Reserve(racers * (TweensPerRacer + racers));
        // Each racer's end pose listens for the others' poses once it finishes.
        GameEntry.Event.Reserve(racers * 2);
        GameEventPool.ReserveForTheRace();
        PlayerEntity.ReserveRankingTargetNames(racers);
        m_successUserData = MakeSuccessData();
    }

    // The field is fixed once the race starts, so the success form's record is made before it.
    private object? m_successUserData;

    private SuccessData MakeSuccessData() => new SuccessData
    {
        myPlayerEntity = m_myPlayerEntity!,
        AIPlayerEntitys = m_AIPlayerEntitys.ToArray(),
    };

    private bool IsCurrentField(object? userData) =>
        userData is SuccessData d && d.myPlayerEntity == m_myPlayerEntity && d.AIPlayerEntitys.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(m_AIPlayerEntitys));

    public override void StartMove()
    {
        base.StartMove();
        Status = GameStatus.Playing;
        Ranking.MarkPlaying();
        Camera.Change("MoveOnRoad", null, null);
        List<PlayerEntity> players = m_bindingPlayers;
        players.Clear();
        if (m_myPlayerEntity is not null)
        {
            players.Add(m_myPlayerEntity);
            m_myPlayerEntity.data!.NickName = SkyDashUserSetting.NickName;
        }
        players.AddRange(m_AIPlayerEntitys);
        GameEntry.Event.FireNow(this, BindingNickNameEventArgs.Create(players));
        // Delivery is over: the list is reused, and holds no racer in between.
        players.Clear();
    }

    private readonly List<PlayerEntity> m_bindingPlayers = new(32);

    public override void Fail()
    {
        base.Fail();
        Status = GameStatus.Fail;
        Camera.Hold();
        if (m_myPlayerEntity is not null) Ranking.MarkFell(m_myPlayerEntity);
        CloseForm(m_playFormId);
        UIExtension.OpenUIForm(GameEntry.UI, UIFormId.FailForm);
        if (m_myPlayerEntity is not null && GameEntry.Entity.HasEntity(m_myPlayerEntity.Id))
            GameEntry.Entity.HideEntity(m_myPlayerEntity.Id);
        m_myPlayerEntity = null;
        foreach (AIPlayerEntity ai in m_AIPlayerEntitys)
        {
            if (!ai.IsComplete) ai.MyPlayerFail();
        }
    }

    public override void Success()
    {
        base.Success();
        Status = GameStatus.Success;
        object data = IsCurrentField(m_successUserData) ? m_successUserData! : MakeSuccessData();
        CloseForm(m_playFormId);
        UIExtension.OpenUIForm(GameEntry.UI, UIFormId.SuccessForm, data);
    }

    public override void Update(float elapseSeconds, float realElapseSeconds)
    {
        base.Update(elapseSeconds, realElapseSeconds);
        Ranking.RefreshRanking();
    }

    public override void Complete()
    {
        Pausing.Unpause();
        base.Complete();
        m_AIPlayerEntitys.Clear();
        m_AINameId.Clear();
        m_myPlayerEntity = null;
        UnloadScene(LevelSceneName);
        if (Status is GameStatus.Fail or GameStatus.Success)
            GameEntry.Analytics?.GameFinished(Status == GameStatus.Success, 0, LevelLabel);
    }

    public override void OnUnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
        base.OnUnLoadSceneSuccess(sender, e);
        Game game = Game.GetInstance();
        game.ShutdownGame();
        game.LoadGame();
    }

    public void RefreshMyPlayerNickName()
    {
        if (m_myPlayerEntity?.data is null) return;
        m_myPlayerEntity.data.NickName = SkyDashUserSetting.NickName;
        m_myPlayerEntity.RefreshNickName();
    }

    public MyPlayerState? GetMyPlayerCurrentState() => m_myPlayerEntity?.fsm?.CurrentState as MyPlayerState;

    // A form that never opened (its row or asset is missing) has serial id 0 here.
    internal static void CloseForm(int serialId)
    {
        if (serialId == 0) return;
        GameEntry.UI.CloseUIFormIfPresent(serialId);
    }
}
