using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash;

/// <summary>
/// Plays a row of the Sound table each time its object is shown: the wing pick-up burst's chime.
/// The effect entity is activated once per show, so the chime follows the burst however often
/// the pooled object is reused. Shows that follow each other within <see cref="ChainSeconds"/>
/// climb a whole tone each, up to <see cref="MaxSteps"/>, so a run of pick-ups sounds like one.
/// </summary>
public sealed class EffectSound : Component
{
    public const float ChainSeconds = 1.5f;
    public const int MaxSteps = 6;

    /// <summary>A whole tone: two semitones.</summary>
    public static readonly float StepRatio = MathF.Pow(2f, 2f / 12f);

    public int SoundId { get; set; }

    protected override void OnEnable()
    {
        // Templates are also built where no game runs (content checks): nothing to play then.
        if (!GameEntry.IsFor(Engine)) return;
        // The chain is the engine's, not the pooled object's: each burst may be a different instance.
        Chain chain = Engine.Services.Find<Chain>() ?? AddChain();
        double now = Engine.Clock.Time;
        chain.Steps = now - chain.LastTime <= ChainSeconds ? Math.Min(chain.Steps + 1, MaxSteps) : 0;
        chain.LastTime = now;
        GameEntry.Sound.PlaySound(SoundId, null, null, 1f, PitchOf(chain.Steps));
    }

    /// <summary>The pitch of the chime after <paramref name="steps"/> quick pick-ups in a row.</summary>
    public static float PitchOf(int steps) => MathF.Pow(StepRatio, Math.Clamp(steps, 0, MaxSteps));

    private Chain AddChain()
    {
        var chain = new Chain();
        Engine.Services.Add(chain);
        return chain;
    }

    private sealed class Chain
    {
        public double LastTime = double.NegativeInfinity;
        public int Steps;
    }

    /// <summary>"EffectSound": { "soundId": 1 } (an id of the Sound table).</summary>
    public static void Register(ComponentRegistry registry) =>
        registry.Register("EffectSound", static (s, _) =>
        {
            int id = s.Int("soundId", 0);
            if (id <= 0) throw s.Error("'soundId' must be a Sound table id (1 or more)");
            return new EffectSound { SoundId = id };
        });
}
