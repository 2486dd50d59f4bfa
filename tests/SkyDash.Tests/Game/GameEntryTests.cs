using SkyDash.Platform.Config;
using SkyDash.Platform.DataTables;
using SkyDash.Platform.Events;
using SkyDash.Platform.Localization;
using SkyDash.Platform.Procedures;
using SkyDash.Platform.Settings;
using SkyDash.Platform.Sound;
using SkyDash.Platform.StateMachines;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

[Collection(GameCollection.Name)]
public sealed class GameEntryTests
{
    [Fact]
    public void Starting_fills_every_facility_of_the_engine()
    {
        using var h = new GameHarness();
        Assert.Same(h.Engine, GameEntry.Engine);
        Assert.Same(h.Engine.Log, GameEntry.Log);
        Assert.Same(h.Engine.Services.Get<ConfigStore>(), GameEntry.Config);
        Assert.Same(h.Engine.Services.Get<TableStore>(), GameEntry.DataTable);
        Assert.Same(h.Engine.Services.Get<EventHub>(), GameEntry.Event);
        Assert.Same(h.Engine.Services.Get<StateMachineHost>(), GameEntry.Fsm);
        Assert.Same(h.Engine.Services.Get<TextCatalog>(), GameEntry.Localization);
        Assert.Same(h.Engine.Services.Get<ProcedureMachine>(), GameEntry.Procedure);
        Assert.Same(h.Engine.Services.Get<SettingStore>(), GameEntry.Setting);
        Assert.Same(h.Engine.Services.Get<SoundHost>(), GameEntry.Sound);
        Assert.Same(h.Engine.Services.Get<Platform.Entities.EntityHost>(), GameEntry.Entity);
        Assert.Same(h.Engine.Services.Get<Platform.SceneLoading.SceneLoader>(), GameEntry.Scene);
        Assert.Same(h.Engine.Services.Get<Platform.Forms.FormHost>(), GameEntry.UI);
        Assert.Same(h.Engine.Services.Get<Platform.Tweening.TweenEngine>(), GameEntry.Tween);
        Assert.DoesNotContain(h.Log.Entries, e => e.Level == Platform.Logging.LogLevel.Error);
    }
}
