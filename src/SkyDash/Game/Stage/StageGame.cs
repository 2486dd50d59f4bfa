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
/// camera, the ranking and the starting grid are its collaborators beside it.
/// </summary>
public sealed class StageGame : GameBase
{
    public const int FirstAINameId = 10001;
    public const int AINameIdCount = 20;
    public const int MyPlayerTypeId = 10001;
    public const int FirstAIPlayerTypeId = 30001;

    private DRScene? m_levelSceneData;
    private SplineRoad? m_spline;
    private VirtualCameraRig? m_virtualCamera;
    private MyPlayerEntity? m_myPlayerEntity;
    private readonly List<AIPlayerEntity> m_AIPlayerEntitys = new();
    private int m_homeFormId;
    private int m_playFormId;

    public StageGame()
    {
        Pausing = new RacePause(this);
        Levels = new LevelChoice(this);
        Camera = new StageCamera(this);
        Ranking = new StageRanking(this);
        Grid = new StartingGrid(this);
    }

    public RacePause Pausing { get; }

    public LevelChoice Levels { get; }

    public StageCamera Camera { get; }

    public StageRanking Ranking { get; }

    public StartingGrid Grid { get; }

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

    /// <summary>
    /// Rebuilt from the setting on each read, so Complete names the scene that Initialize loaded
    /// only while CurRealLevel stays the same in between.
    /// </summary>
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
        Grid.DealNames();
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
        Grid.CreateMyPlayer();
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
            if (Status is GameStatus.Home or GameStatus.CameraMoveEndAtStart) Camera.FrameHomeOn(my.CachedTransform);
            Grid.CreateAIPlayers();
        }
        else if (player is AIPlayerEntity ai)
        {
            m_AIPlayerEntitys.Add(ai);
        }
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

    /// <summary>
    /// ToArray copies the list, so clearing m_AIPlayerEntitys in Complete doesn't empty a record
    /// already given to the form.
    /// </summary>
    private SuccessData MakeSuccessData() => new SuccessData
    {
        myPlayerEntity = m_myPlayerEntity!,
        AIPlayerEntitys = m_AIPlayerEntitys.ToArray(),
    };

    /// <summary>
    /// True when the prepared record has the same local player and the same opponents in the same
    /// order. An opponent whose show finishes after Start makes it false, and Success then builds a
    /// new record.
    /// </summary>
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
        // The window may change size while the player waits at home.
        if (Status is GameStatus.Home or GameStatus.CameraMoveEndAtStart) Camera.FrameHomeForWindow(GameEntry.UI.GetUIForm(m_homeFormId) as HomeForm);
        Ranking.RefreshRanking();
    }

    public override void Complete()
    {
        Pausing.Unpause();
        base.Complete();
        m_AIPlayerEntitys.Clear();
        Grid.Clear();
        m_myPlayerEntity = null;
        UnloadScene(LevelSceneName);
        if (Status is GameStatus.Fail or GameStatus.Success)
            GameEntry.Analytics?.GameFinished(Status == GameStatus.Success, 0, LevelLabel);
    }

    /// <summary>
    /// The restart waits for this callback so that the old level is gone before the next load
    /// begins.
    /// </summary>
    public override void OnUnLoadSceneSuccess(object? sender, GameEventArgs e)
    {
        base.OnUnLoadSceneSuccess(sender, e);
        Game game = Game.GetInstance();
        game.ShutdownGame();
        game.LoadGame();
    }

    public void RefreshMyPlayerNickName()
    {
        // Without a shown player nothing is lost, as CreateMyPlayer and StartMove read the same
        // setting themselves.
        if (m_myPlayerEntity?.data is null) return;
        m_myPlayerEntity.data.NickName = SkyDashUserSetting.NickName;
        m_myPlayerEntity.RefreshNickName();
    }

    /// <summary>
    /// Null without a player or state machine, or when the state is of another kind;
    /// IsMyPlayerMovingOnRoad takes null as not on the road.
    /// </summary>
    public MyPlayerState? GetMyPlayerCurrentState() => m_myPlayerEntity?.fsm?.CurrentState as MyPlayerState;

    // A form that never opened (its row or asset is missing) has serial id 0 here.
    internal static void CloseForm(int serialId)
    {
        if (serialId == 0) return;
        GameEntry.UI.CloseUIFormIfPresent(serialId);
    }
}
