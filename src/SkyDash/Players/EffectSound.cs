using SkyDash.Platform.Content;
using SkyDash.Platform.Scenes;

namespace SkyDash;

/// <summary>
/// Plays a row of the Sound table each time its object is shown: the wing pick-up burst's chime.
/// The effect entity is activated once per show, so the chime follows the burst however often
/// the pooled object is reused.
/// </summary>
public sealed class EffectSound : Component
{
    public int SoundId { get; set; }

    protected override void OnEnable()
    {
        // Templates are also built where no game runs (content checks): nothing to play then.
        if (!GameEntry.IsFor(Engine)) return;
        GameEntry.Sound.PlaySound(SoundId);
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
