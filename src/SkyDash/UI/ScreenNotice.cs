using System.Numerics;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// A short message near the top of the window, over every form, that fades after a few seconds
/// of real time (a paused race still counts down). A new message replaces the one showing. It is
/// no pointer target, so it never takes a click meant for a form below, and it moves down past
/// any button or text it would hide (see <see cref="NoticeSpot"/>).
/// </summary>
public sealed class ScreenNotice : Component
{
    public const int SortingOrder = LoadingScreen.SortingOrder - 1;
    public const float ShownSeconds = 6f;
    private const float FadeSeconds = 0.5f;
    private const float MostWidth = 700f;
    private const float FontSize = 26f;
    private const float SmallestFontSize = 18f;
    private const float Padding = 12f;

    private Label? m_text;
    private Image? m_back;
    private RectTransform? m_rect;
    private UiSystem? m_ui;
    private float m_left;
    private float m_height = FontSize * 1.3f + 2f * Padding;
    private float m_compactSize = FontSize;
    private float m_compactHeight = FontSize * 1.3f + 2f * Padding;

    /// <summary>What the notice says while it shows ("" once it has gone).</summary>
    public string Text => SceneObject.ActiveSelf ? m_text?.Text ?? "" : "";

    public static ScreenNotice Create(Platform.Core.Engine engine)
    {
        var root = new SceneObject(engine, "Screen Notice", engine.Scenes.Persistent);
        root.AddComponent(new Canvas { SortingOrder = SortingOrder });
        var back = new SceneObject("Background", root);
        var rect = new RectTransform { AnchorMin = new Vector2(0.5f, 1f), AnchorMax = new Vector2(0.5f, 1f), Pivot = new Vector2(0.5f, 1f), AnchoredPosition = new Vector2(0f, -16f), SizeDelta = new Vector2(MostWidth, 80f) };
        back.AddComponent(rect);
        var image = new Image { Color = new Color4(0.08f, 0.12f, 0.2f, 0.88f), CornerRadius = 18f };
        back.AddComponent(image);
        var text = new SceneObject("TextNotice", back);
        text.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(-36f, -2f * Padding) });
        var label = new Label { RichText = false, FontSize = FontSize, Color = Color4.White };
        text.AddComponent(label);
        var notice = new ScreenNotice { m_text = label, m_back = image, m_rect = rect };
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
        // As tall as its lines; a smaller one-line form fits the narrow bands a full panel leaves.
        m_ui ??= Engine.Services.Find<UiSystem>();
        float room = Width() - 36f;
        float used = (m_ui?.MeasureText(message, FontSize) ?? 0f) * 1.1f;
        m_height = HeightOf(used, room, FontSize);
        m_compactSize = Math.Clamp(FontSize * room / MathF.Max(used, 1f), SmallestFontSize, FontSize);
        m_compactHeight = HeightOf(used * m_compactSize / FontSize, room, m_compactSize);
        SetAlpha(1f);
        SceneObject.SetActive(true);
        Place();
    }

    protected override void Update()
    {
        m_left -= Engine.Clock.RealDeltaTime;
        if (m_left <= 0f) SceneObject.SetActive(false);
        else if (m_left < FadeSeconds) SetAlpha(m_left / FadeSeconds);
        if (m_left > 0f) Place();
    }

    private static float HeightOf(float used, float room, float size) => Math.Clamp(MathF.Ceiling(used / room), 1f, 3f) * size * 1.3f + 2f * Padding;

    private float Width() => MathF.Min(MostWidth, (m_ui?.CanvasSize.X ?? MostWidth + 40f) - 40f);

    // Forms open and close under it while it shows, so it finds its place again every frame.
    private void Place()
    {
        if (m_ui is null || m_rect is null) return;
        float k = m_ui.Scale, width = Width(), height = m_height, size = FontSize;
        IReadOnlyList<UiDrawItem> items = m_ui.BuildDrawList();
        if (!NoticeSpot.TryTop(items, m_ui.ScreenWidth, m_ui.ScreenHeight, width * k, height * k, 16f * k, fromTop: true, SceneObject, out float top))
        {
            height = m_compactHeight;
            size = m_compactSize;
            top = NoticeSpot.Top(items, m_ui.ScreenWidth, m_ui.ScreenHeight, width * k, height * k, 16f * k, fromTop: true, SceneObject);
        }
        m_rect.AnchoredPosition = new Vector2(0f, -top / k);
        m_rect.SizeDelta = new Vector2(width, height);
        if (m_text is not null) m_text.FontSize = size;
    }

    /// <summary>Where the notice's box is on the screen, in pixels, as last laid out.</summary>
    public UiRect ScreenRect => m_rect?.ScreenRect ?? default;

    private void SetAlpha(float alpha)
    {
        if (m_back is not null) m_back.Color = m_back.Color with { A = 0.88f * alpha };
        if (m_text is not null) m_text.Color = m_text.Color with { A = alpha };
    }
}
