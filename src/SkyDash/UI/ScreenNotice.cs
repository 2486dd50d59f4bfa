using System.Numerics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// A short message across the top of the window, over every form, that fades after a few seconds
/// of real time (a paused race still counts down). A new message replaces the one showing. It is
/// no pointer target, so it never takes a click meant for a form below.
/// </summary>
public sealed class ScreenNotice : Component
{
    public const int SortingOrder = LoadingScreen.SortingOrder - 1;
    public const float ShownSeconds = 6f;
    private const float FadeSeconds = 0.5f;

    private Label? m_text;
    private Image? m_back;
    private float m_left;

    /// <summary>What the notice says while it shows ("" once it has gone).</summary>
    public string Text => SceneObject.ActiveSelf ? m_text?.Text ?? "" : "";

    public static ScreenNotice Create(Platform.Core.Engine engine)
    {
        var root = new SceneObject(engine, "Screen Notice", engine.Scenes.Persistent);
        root.AddComponent(new Canvas { SortingOrder = SortingOrder });
        // Left of the home screen's corner buttons, so they stay in sight while it shows.
        var back = new SceneObject("Background", root);
        back.AddComponent(new RectTransform { AnchorMin = new Vector2(0f, 1f), AnchorMax = new Vector2(1f, 1f), Pivot = new Vector2(0.5f, 1f), AnchoredPosition = new Vector2(-110f, -24f), SizeDelta = new Vector2(-260f, 150f) });
        var image = new Image { Color = new Color4(0.08f, 0.12f, 0.2f, 0.88f), CornerRadius = 18f };
        back.AddComponent(image);
        var text = new SceneObject("TextNotice", back);
        text.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-36f, -20f) });
        var label = new Label { RichText = false, FontSize = 26f, Color = Color4.White };
        text.AddComponent(label);
        var notice = new ScreenNotice { m_text = label, m_back = image };
        root.AddComponent(notice);
        engine.Services.Add(notice);
        root.SetActive(false);
        return notice;
    }

    /// <summary>Shows <paramref name="message"/> through the launched notice; only logs it where there is none.</summary>
    public static void Post(string message)
    {
        if (GameEntry.Engine?.Services.Find<ScreenNotice>() is { } notice) notice.Show(message);
    }

    public void Show(string message)
    {
        if (m_text is null) return;
        m_text.Text = message;
        m_left = ShownSeconds;
        SetAlpha(1f);
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        m_left -= Engine.Clock.RealDeltaTime;
        if (m_left <= 0f) SceneObject.SetActive(false);
        else if (m_left < FadeSeconds) SetAlpha(m_left / FadeSeconds);
    }

    private void SetAlpha(float alpha)
    {
        if (m_back is not null) m_back.Color = m_back.Color with { A = 0.88f * alpha };
        if (m_text is not null) m_text.Color = m_text.Color with { A = alpha };
    }
}
