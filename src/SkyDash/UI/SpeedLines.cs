using System.Numerics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// White streaks rushing down the screen's side edges while the local player glides on its wings,
/// fading in and out so a glide feels fast. A fixed set of thin images built once on the play
/// form; all hidden (and not drawn) when no glide is under way. No randomness: the streaks' lanes
/// and phases come from their index.
/// </summary>
public sealed class SpeedLines : Component
{
    public const int StreakCount = 10;
    public const float FadeSeconds = 0.25f;
    public const float ScrollSpeed = 2400f; // reference-canvas pixels per second
    public const float MaxAlpha = 0.7f;

    /// <summary>With reduced motion the streaks are fainter and slower: the glide still reads, nothing rushes.</summary>
    public const float ReducedAlpha = 0.3f;
    public const float ReducedSpeed = 0.35f;
    private const float StreakLength = 170f;
    private const float Travel = 1334f + StreakLength;

    private readonly RectTransform?[] m_streaks = new RectTransform?[StreakCount];
    private readonly Image?[] m_images = new Image?[StreakCount];
    private float m_scroll;
    private bool m_shown = true;

    /// <summary>0 when no streak shows, 1 at full strength.</summary>
    public float Intensity { get; private set; }

    protected override void Awake()
    {
        for (int i = 0; i < StreakCount; i++)
        {
            var streak = new SceneObject("SpeedLine" + i, SceneObject);
            bool left = i % 2 == 0;
            int lane = i / 2;
            var rect = (RectTransform)streak.AddComponent(new RectTransform
            {
                AnchorMin = new Vector2(left ? 0f : 1f, 1f),
                AnchorMax = new Vector2(left ? 0f : 1f, 1f),
                Pivot = new Vector2(0.5f, 1f),
                SizeDelta = new Vector2(lane % 2 == 0 ? 9f : 6f, StreakLength - lane * 12f),
            });
            m_images[i] = (Image)streak.AddComponent(new Image { Color = Color4.White.WithAlpha(0f), CornerRadius = 3f });
            m_streaks[i] = rect;
        }
        Show(false);
    }

    /// <summary>Back to nothing showing (a form opened again starts without streaks).</summary>
    public void ResetLines()
    {
        Intensity = 0f;
        m_scroll = 0f;
        Show(false);
    }

    protected override void Update()
    {
        bool gliding = (Game.Instance?.CurrentGame as StageGame)?.MyPlayerEntity?.fsm?.CurrentState is MyPlayerStateFlyWithWings;
        float dt = Engine.Clock.DeltaTime;
        Intensity = Math.Clamp(Intensity + (gliding ? dt : -dt) / FadeSeconds, 0f, 1f);
        if (Intensity <= 0f)
        {
            Show(false);
            return;
        }
        Show(true);
        bool reduced = ComfortSettings.ReduceMotion;
        m_scroll += ScrollSpeed * (reduced ? ReducedSpeed : 1f) * dt;
        float strength = (reduced ? ReducedAlpha : MaxAlpha) * Intensity;
        for (int i = 0; i < StreakCount; i++)
        {
            int lane = i / 2;
            bool left = i % 2 == 0;
            float phase = (m_scroll + i * 397f) % Travel;
            float inset = 18f + lane * 22f + (i * 7 % 5) * 4f;
            m_streaks[i]!.AnchoredPosition = new Vector2(left ? inset : -inset, -phase + StreakLength);
            // Inner lanes are fainter, so the streaks thicken toward the edges.
            m_images[i]!.Color = Color4.White.WithAlpha(strength * (1f - lane * 0.15f));
        }
    }

    private void Show(bool shown)
    {
        if (shown == m_shown) return;
        m_shown = shown;
        foreach (RectTransform? r in m_streaks) r?.SceneObject.SetActive(shown);
    }
}
