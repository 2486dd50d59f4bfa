/*
 * Records the sounds a headless game starts and checks them against the state the game was in.
 * Listening puts a Recorder in place of the sound backend and runs the game frame by frame; after
 * each frame it turns the new starts into Heard entries carrying the two latest Moments. Two whole
 * runs, a won race and a fall, are recorded once in lazy lists that many tests share, so those
 * lists must only be read. Tests that need another seed or a look at the running game launch their
 * own.
 */
using System.Numerics;
using SkyDash.Platform.Input;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.Sound;
using SkyDash.Platform.UI;
using SkyDash.Tests.TestSupport;

namespace SkyDash.Tests.Game;

/// <summary>
/// Which game moment plays which sound, heard through the sound host of a headless game: every
/// sound that starts is stamped with the game as it stood the frame before it was asked for and
/// the frame it was asked for (a request starts on the next frame).
/// </summary>
[Collection(GameCollection.Name)]
public sealed class RaceSoundTests
{
    /// <summary>
    /// A snapshot of the game after a frame. LocalState is the type name of the player's state, or
    /// null when there is no player or no state.
    /// </summary>
    private readonly record struct Moment(GameStatus Status, string? LocalState, bool LocalComplete, int LocalPlace, double Time);

    /// <summary>
    /// Before and Asked are the two snapshots that precede the frame in which the sound started; a
    /// change between them is what set the sound off.
    /// </summary>
    private sealed record Heard(string Asset, bool Loop, float Volume, float Pitch, Moment Before, Moment Asked);

    /// <summary>Records what starts; timing comes from the silent backend underneath.</summary>
    private sealed class Recorder : ISoundBackend
    {
        private readonly SilentSoundBackend _silent = new();
        /// <summary>
        /// Play receives only the clip object, so the path is remembered when the clip is created.
        /// </summary>
        private readonly Dictionary<object, string> _paths = new();

        /// <summary>
        /// Only ever appended to; Frame depends on that to find the new entries by their count.
        /// </summary>
        public readonly List<(string Asset, bool Loop, float Volume, float Pitch)> Started = new();

        public bool TryCreateClip(string assetPath, byte[] data, out object clip, out string error)
        {
            bool ok = _silent.TryCreateClip(assetPath, data, out clip, out error);
            if (ok) _paths[clip] = assetPath;
            return ok;
        }

        public ISoundVoice Play(object clip, bool loop, float volume, float pitch, float panStereo)
        {
            // The lookup throws for a clip this recorder did not create, so it has to be the
            // backend before the clips are loaded.
            Started.Add((_paths[clip], loop, volume, pitch));
            return _silent.Play(clip, loop, volume, pitch, panStereo);
        }

        public void Update(float realDeltaSeconds) => _silent.Update(realDeltaSeconds);
    }

    /// <summary>A launched game whose every frame is watched; runs until a condition holds.</summary>
    private sealed class Listening : IDisposable
    {
        private readonly Recorder _recorder = new();
        private Moment _twoAgo;
        private Moment _oneAgo;

        public Listening(int seed, bool autoplay, int level = 100)
        {
            Game = new LaunchedGame(seed: seed, level: level, autoplay: autoplay);
            // Swapped in right after the launch, before this class runs its first frame.
            Game.Engine.Services.Get<SoundHost>().Backend = _recorder;
            // Both snapshots start out the same, so a sound in the first frame shows no change of
            // the game.
            _oneAgo = _twoAgo = Now();
        }

        public LaunchedGame Game { get; }

        public List<Heard> Heard { get; } = new();

        public void RunUntil(string what, Func<bool> condition, double maxSeconds = 120)
        {
            // The limit is in game time. The condition is tested before each frame, so one that
            // already holds runs no frame at all.
            double until = Game.Engine.Clock.Time + maxSeconds;
            while (!condition())
            {
                if (Game.Engine.Clock.Time > until) throw new Xunit.Sdk.XunitException($"Not reached within {maxSeconds} s: {what} (status {Game.Status})");
                Frame();
            }
        }

        public void Frame()
        {
            // Entries from this index on were started by the frame about to run.
            int before = _recorder.Started.Count;
            Game.Host.RunFrame();
            // A sound asked for in frame 10 starts in frame 11. At that point _oneAgo holds the
            // state after frame 10, which becomes Asked, and _twoAgo the state after frame 9,
            // which becomes Before.
            foreach (var s in _recorder.Started.Skip(before)) Heard.Add(new Heard(s.Asset, s.Loop, s.Volume, s.Pitch, _twoAgo, _oneAgo));
            // The snapshots move on only after the new sounds are stamped; moving them first would
            // date each sound one frame late.
            _twoAgo = _oneAgo;
            _oneAgo = Now();
        }

        /// <summary>Presses and releases the left pointer button on the named widget, watching both frames.</summary>
        public void Click(UGuiForm form, string widgetName)
        {
            Transform t = form.Transform.FindDeep(widgetName)!;
            // Built before the rectangle is read, so the press hits the widget where it is laid
            // out now.
            Game.Ui.BuildDrawList();
            UiRect r = t.SceneObject.GetComponent<RectTransform>()!.ScreenRect;
            var at = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            Game.Ui.PointerDown(at, PointerEventData.LeftButton);
            // Goes through Frame and not straight to the host, so sounds started by the press are
            // stamped too.
            Frame();
            Game.Ui.PointerUp(at, PointerEventData.LeftButton);
            Frame();
        }

        private Moment Now()
        {
            StageGame? stage = global::SkyDash.Game.Instance?.CurrentGame as StageGame;
            MyPlayerEntity? me = stage?.MyPlayerEntity;
            // Without a stage or a player the fallbacks apply: None, null, false and place 0.
            return new Moment(stage?.Status ?? GameStatus.None, me?.fsm?.CurrentState?.GetType().Name, me?.IsComplete ?? false, me?.ranking ?? 0, Game.Engine.Clock.Time);
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// The first test that asks for it runs the race and the rest reuse the list, which outlives
    /// the disposed game.
    /// </summary>
    private static readonly Lazy<List<Heard>> s_wonRace = new(() =>
    {
        // The pilot on this seed finishes after pick-ups in quick succession.
        using var l = new Listening(seed: 5, autoplay: true);
        l.RunUntil("the success form opens", () => l.Game.Form<SuccessForm>(UIFormId.SuccessForm) is { Available: true }, 180);
        // A requested sound starts one frame later, so a few more frames are needed to catch those
        // asked for as the form opened.
        for (int i = 0; i < 10; i++) l.Frame();
        return l.Heard;
    });

    private static readonly Lazy<List<Heard>> s_fall = new(() =>
    {
        using var l = new Listening(seed: 3, autoplay: false, level: 1);
        HomeForm home = l.Game.WaitForForm<HomeForm>(UIFormId.HomeForm);
        l.RunUntil("the home camera move ends", () => l.Game.Status == GameStatus.CameraMoveEndAtStart);
        // Presses PLAY as a player would, because the click sound is one of the things checked.
        l.Click(home, "BtnStart");
        l.RunUntil("the race starts", () => l.Game.Status == GameStatus.Playing, 10);
        // Drag hard to one side: the runner leaves the road and glides into the sea.
        TouchInput touch = GameEntry.Touch!;
        var at = new Vector2(270, 800);
        touch.FingerDown(Finger.MouseIndex, at);
        l.Frame();
        // Moves the finger from X 270 to 630 and holds it there until the fall; letting go earlier
        // would end the steering.
        touch.FingerMove(Finger.MouseIndex, at + new Vector2(360, 0));
        l.RunUntil("the local player falls", () => l.Game.Status == GameStatus.Fail, 30);
        touch.FingerUp(Finger.MouseIndex, at);
        for (int i = 0; i < 10; i++) l.Frame();
        return l.Heard;
    });

    /// <summary>
    /// A null state is neither a fly state nor a road state, so a missing player never looks like a
    /// take-off or a landing.
    /// </summary>
    private static bool IsFlyState(string? state) => state is nameof(MyPlayerStateFlyWithWings) or nameof(MyPlayerStateFlyWithoutWings);

    /// <summary>
    /// The run to the end counts as road too, so a glide that comes down into it is still a
    /// landing.
    /// </summary>
    private static bool IsRoadState(string? state) => state is nameof(MyPlayerStateMoveOnRoad) or nameof(MyPlayerStateMoveToEnd);

    /// <summary>Each local sound and the change of the game that must come right before it; loudness is the row's own (not an opponent's).</summary>
    public static TheoryData<string, string, string> LocalMoments => new()
    {
        { "won", "Sounds/TakeOff.wav", "the local player leaves the road for a glide" },
        { "won", "Sounds/Land.wav", "the local player touches road again" },
        { "won", "finish", "the local player's place is fixed" },
        { "fall", "Sounds/Splash.wav", "the local player falls into the sea" },
        { "fall", "Sounds/FailSting.wav", "the local player falls into the sea" },
    };

    [Theory]
    [MemberData(nameof(LocalMoments))]
    public void A_local_sound_plays_at_its_moment_and_only_then(string race, string asset, string moment)
    {
        List<Heard> all = race == "won" ? s_wonRace.Value : s_fall.Value;
        if (asset == "finish")
        {
            // The podium gets the fanfare, the other places the shorter jingle.
            int place = all.Last().Asked.LocalPlace;
            asset = place <= RaceCues.PodiumPlaces ? "Sounds/Fanfare.wav" : "Sounds/FinishJingle.wav";
            // The piece for the other outcome must not be heard at all.
            Assert.DoesNotContain(all, h => h.Asset.EndsWith(place <= RaceCues.PodiumPlaces ? "/FinishJingle.wav" : "/Fanfare.wav", StringComparison.Ordinal));
        }
        // The loudness at which the local player's own sound plays. It separates these from the
        // opponents' fainter ones, so a change of a sound's volume has to be repeated here.
        float rowVolume = asset switch
        {
            "Sounds/TakeOff.wav" => 0.5f,
            "Sounds/Land.wav" => 0.6f,
            "Sounds/Splash.wav" => 0.8f,
            "Sounds/FailSting.wav" => 0.7f,
            "Sounds/FinishJingle.wav" => 0.7f,
            _ => 0.8f,
        };
        List<Heard> local = all.Where(h => h.Asset == "Assets/GameMain/" + asset && Math.Abs(h.Volume - rowVolume) < 1e-4f).ToList();
        // The texts must match those in LocalMoments letter for letter: any other text ends up in
        // the last case, the fall from Playing to Fail.
        Func<Heard, bool> atMoment = moment switch
        {
            "the local player leaves the road for a glide" => h => IsRoadState(h.Before.LocalState) && IsFlyState(h.Asked.LocalState),
            "the local player touches road again" => h => IsFlyState(h.Before.LocalState) && IsRoadState(h.Asked.LocalState),
            "the local player's place is fixed" => h => !h.Before.LocalComplete && h.Asked.LocalComplete,
            _ => h => h.Before.Status == GameStatus.Playing && h.Asked.Status == GameStatus.Fail,
        };

        // Assert.All passes on an empty list, so a sound that never played has to be caught here.
        Assert.NotEmpty(local);
        Assert.All(local, h => Assert.True(atMoment(h), $"{asset} played at {h.Asked.Time:0.00} s: {h.Before} -> {h.Asked}"));
    }

    [Fact]
    public void Opponents_are_heard_taking_off_and_landing_but_fainter_than_the_local_player()
    {
        List<Heard> all = s_wonRace.Value;

        List<Heard> faint = all.Where(h => h.Asset.EndsWith("/TakeOff.wav", StringComparison.Ordinal) || h.Asset.EndsWith("/Land.wav", StringComparison.Ordinal))
            .Where(h => h.Volume < (h.Asset.EndsWith("TakeOff.wav", StringComparison.Ordinal) ? 0.5f : 0.6f) * 0.81f).ToList();

        Assert.NotEmpty(faint);
        // An opponent too far away to be heard must not start a sound of zero volume.
        Assert.All(faint, h => Assert.True(h.Volume > 0f));
    }

    [Fact]
    public void A_pack_put_back_at_once_is_heard_one_take_off_and_one_landing_at_a_time()
    {
        // This seed's pilot leaves the pack far behind: several opponents are put back together.
        using var l = new Listening(seed: 4, autoplay: true);
        l.RunUntil("the race ends", () => l.Game.Status is GameStatus.Success or GameStatus.Fail, 180);

        // The two sounds are checked apart, so a landing may follow a take-off at once.
        foreach ((string asset, float row) in new[] { ("/TakeOff.wav", 0.5f), ("/Land.wav", 0.6f) })
        {
            List<double> times = l.Heard.Where(h => h.Asset.EndsWith(asset, StringComparison.Ordinal) && h.Volume < row * 0.81f).Select(h => h.Asked.Time).ToList();
            Assert.NotEmpty(times);
            for (int i = 1; i < times.Count; i++)
                Assert.True(times[i] - times[i - 1] >= RaceCues.FieldCueGap - 1e-3, $"{asset} twice within {times[i] - times[i - 1]:0.000} s at {times[i]:0.00} s");
        }
    }

    [Fact]
    public void Quick_pick_ups_raise_the_chime_a_tone_each_and_a_pause_brings_it_back_down()
    {
        List<Heard> chimes = s_wonRace.Value.Where(h => h.Asset.EndsWith("/WingsGet.wav", StringComparison.Ordinal)).ToList();

        // At least two chimes are needed for the loop below to compare anything.
        Assert.True(chimes.Count >= 2, $"{chimes.Count} pick-up(s) in the race");
        Assert.Equal(1f, chimes[0].Pitch, 3);
        for (int i = 1; i < chimes.Count; i++)
        {
            // Measured from the chime just before, not from the first, so a chain goes on as long
            // as each gap is short enough.
            bool quick = chimes[i].Asked.Time - chimes[i - 1].Asked.Time <= EffectSound.ChainSeconds;
            // A quick one is the previous pitch times StepRatio, held at the pitch of MaxSteps;
            // after a longer gap it is back at 1.
            float expected = quick ? MathF.Min(chimes[i - 1].Pitch * EffectSound.StepRatio, EffectSound.PitchOf(EffectSound.MaxSteps)) : 1f;
            Assert.Equal(expected, chimes[i].Pitch, 3);
        }
    }

    [Fact]
    public void The_home_loop_plays_on_the_home_and_result_screens_and_the_race_loop_from_the_countdown_all_looping_in_the_music_group()
    {
        // The pilot may fall (and start afresh) before it finishes: one race loop per attempt.
        List<Heard> all = s_wonRace.Value;

        List<Heard> home = all.Where(h => h.Asset.EndsWith("/Music/Home.qoa", StringComparison.Ordinal)).ToList();
        List<Heard> race = all.Where(h => h.Asset.EndsWith("/Music/Race.qoa", StringComparison.Ordinal)).ToList();

        Assert.NotEmpty(race);
        Assert.All(race, h => Assert.Equal(GameStatus.StartCutDown, h.Asked.Status));
        // One home loop per attempt and one more for the result. A fall before the win gives two
        // race loops, and so Home, Home, Success.
        Assert.Equal(Enumerable.Repeat(GameStatus.Home, race.Count).Append(GameStatus.Success), home.Select(h => h.Asked.Status));
        Assert.All(home.Concat(race), h => Assert.True(h.Loop));
        // Music fades in from silence; its group is "Music" at its stored 0.3.
        Assert.All(home.Concat(race), h => Assert.Equal(0f, h.Volume));
        Assert.Equal(0.3f, GameEntry.Sound.GetVolume("Music"), 3);
    }

    [Fact]
    public void Next_takes_the_home_loop_from_the_result_screen_home_without_a_break()
    {
        using var l = new Listening(seed: 5, autoplay: true);
        l.RunUntil("the success form opens", () => l.Game.Form<SuccessForm>(UIFormId.SuccessForm) is { Available: true }, 180);
        // The serial can be set before the music sounds, so both are awaited before the loop is
        // noted.
        l.RunUntil("the result's home loop plays", () => SoundExtension.MusicSerialId is int id && GameEntry.Sound.IsPlaying(id), 5);
        int loop = SoundExtension.MusicSerialId!.Value;
        int homeStarts = l.Heard.Count(h => h.Asset.EndsWith("/Music/Home.qoa", StringComparison.Ordinal));
        StageGame raced = l.Game.Stage;

        // The pilot presses NEXT; a fresh attempt comes home.
        l.RunUntil("the next attempt is home", () => l.Game.Stage != raced && l.Game.Status == GameStatus.CameraMoveEndAtStart, 30);

        // An equal count means that the loop was not started again; the same serial, still
        // playing, means that it was not replaced either.
        Assert.Equal(homeStarts, l.Heard.Count(h => h.Asset.EndsWith("/Music/Home.qoa", StringComparison.Ordinal)));
        Assert.Equal(loop, SoundExtension.MusicSerialId);
        Assert.True(GameEntry.Sound.IsPlaying(loop));
    }

    [Fact]
    public void The_press_of_play_clicks_and_the_countdown_beeps_three_times_a_second_apart_then_says_go_as_the_race_starts()
    {
        List<Heard> all = s_fall.Value;

        // Exactly one click in the whole run, the press of PLAY.
        Heard click = Assert.Single(all, h => h.Asset.EndsWith("/Click.wav", StringComparison.Ordinal));
        List<Heard> beeps = all.Where(h => h.Asset.EndsWith("/Beep.wav", StringComparison.Ordinal)).ToList();
        Heard go = Assert.Single(all, h => h.Asset.EndsWith("/Go.wav", StringComparison.Ordinal));

        // Before still shows the home status, so the click belongs to the press and not to the
        // countdown that follows.
        Assert.Equal(GameStatus.CameraMoveEndAtStart, click.Before.Status);
        Assert.Equal(3, beeps.Count);
        Assert.All(beeps, b => Assert.Equal(GameStatus.StartCutDown, b.Asked.Status));
        // Compared at one decimal, so the gap may be a frame or so off a full second.
        Assert.Equal(1.0, beeps[1].Asked.Time - beeps[0].Asked.Time, 1);
        Assert.Equal(1.0, beeps[2].Asked.Time - beeps[1].Asked.Time, 1);
        Assert.Equal(GameStatus.Playing, go.Asked.Status);
        // The go sound comes one more second after the third beep, when the status has already
        // changed to Playing.
        Assert.Equal(1.0, go.Asked.Time - beeps[2].Asked.Time, 1);
    }

    [Fact]
    public void A_fall_plays_nothing_of_the_finish()
    {
        List<Heard> all = s_fall.Value;

        // Looks for both endings, since the place reached decides which one a finish would play.
        Assert.DoesNotContain(all, h => h.Asset.EndsWith("/Fanfare.wav", StringComparison.Ordinal) || h.Asset.EndsWith("/FinishJingle.wav", StringComparison.Ordinal));
    }

    [Fact]
    public void The_home_loop_follows_the_music_groups_mute_and_volume_and_the_choice_is_stored()
    {
        using var g = new LaunchedGame(seed: 1, level: 100);
        g.RunUntil("the home loop plays", () => SoundExtension.MusicSerialId is int id && GameEntry.Sound.IsPlaying(id));
        int music = SoundExtension.MusicSerialId!.Value;

        GameEntry.Sound.Mute("Music", true);
        // Gives the music time to go down to exactly 0 after the mute.
        for (int i = 0; i < 90; i++) g.Host.RunFrame();
        Assert.Equal(0f, GameEntry.Sound.GetCurrentVolume(music));

        GameEntry.Sound.Mute("Music", false);
        GameEntry.Sound.SetVolume("Music", 0.5f);
        g.Host.RunFrame();
        // One frame is enough for the new volume to arrive, with no fade left in between.
        Assert.Equal(0.5f, GameEntry.Sound.GetCurrentVolume(music), 3);
        // Read while the game is still running, so the settings must have been written by now and
        // not only on shutdown.
        string settings = File.ReadAllText(Path.Combine(g.DataDir, "settings.json"));
        Assert.Contains("Setting.MusicVolume", settings);
        Assert.Contains("Setting.MusicMuted", settings);
    }

    /// <summary>
    /// The fall is steeper than a straight line: from 0.8 at no distance it is down to a quarter,
    /// 0.2, at 22.5. At 44 it only has to round to 0 at three decimals, and farther out it must not
    /// grow again.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.8f)]
    [InlineData(22.5f, 0.2f)]
    [InlineData(44f, 0f)]
    [InlineData(100f, 0f)]
    public void Opponents_fade_with_distance_to_silence_at_the_hearing_distance(float distance, float expected)
    {
        Assert.Equal(expected, RaceCues.Loudness(new Vector3(distance, 0, 0), Vector3.Zero), 3);
    }
}
