using System.Numerics;
using SkyDash.Platform.Content;
using SkyDash.Platform.Rendering;
using SkyDash.Platform.Scenes;
using SkyDash.Platform.UI;

namespace SkyDash;

/// <summary>
/// The level chooser: every level as a tile (number, small course map, best place and time),
/// easiest first, in a grid of <see cref="Columns"/> × <see cref="VisibleRows"/> tiles that scrolls a
/// row at a time with the wheel, a drag, or the focus keys and pad stepping past either end.
/// Choosing a tile stores that level as the current one and starts the next attempt on it.
/// </summary>
public sealed class LevelForm : UGuiForm, IScrollHandler, IDragHandler
{
    protected override bool IsPanel => true;

    public const int Columns = 3;
    public const int VisibleRows = 4;
    public const int TileCount = Columns * VisibleRows;

    /// <summary>Canvas units a drag moves for one row (the tiles' vertical pitch).</summary>
    public const float RowPitch = 226f;

    /// <summary>Height of the scroll bar's track and of its thumb, in canvas units.</summary>
    public const float TrackHeight = 860f, ThumbHeight = 120f;

    public const string BackCommand = nameof(BtnBackOnClick);
    public const string TileCommand = nameof(BtnTileOnClick);

    /// <summary>Every operation the panel's buttons send, one entry per button.</summary>
    public static readonly string[] Commands = new[] { BackCommand }.Concat(Enumerable.Repeat(TileCommand, TileCount)).ToArray();

    private static readonly Color4 s_tileColor = Color4.FromBytes(0x2F, 0x5F, 0xB8);
    private static readonly Color4 s_currentColor = Color4.FromBytes(0xE0, 0xA0, 0x20);

    private readonly SceneObject?[] m_tiles = new SceneObject?[TileCount];
    private readonly Button?[] m_buttons = new Button?[TileCount];
    private readonly Image?[] m_tileImages = new Image?[TileCount];
    private readonly Label?[] m_numbers = new Label?[TileCount];
    private readonly Image?[] m_maps = new Image?[TileCount];
    private readonly Label?[] m_bests = new Label?[TileCount];
    private readonly SceneObject?[] m_ghostMarks = new SceneObject?[TileCount];
    private readonly Label?[] m_ghostTexts = new Label?[TileCount];
    private RectTransform? m_thumb;
    private int[] m_order = Array.Empty<int>();
    private int m_topRow;
    private float m_drag;
    private Button? m_lastFocus;

    /// <summary>The levels in the order the tiles show them, easiest first.</summary>
    public IReadOnlyList<int> Order => m_order;

    /// <summary>The first row shown.</summary>
    public int TopRow => m_topRow;

    public int RowCount => (m_order.Length + Columns - 1) / Columns;

    public int MaxTopRow => Math.Max(0, RowCount - VisibleRows);

    /// <summary>The level a tile slot shows now, or 0 for an empty slot.</summary>
    public int LevelAt(int slot)
    {
        int i = m_topRow * Columns + slot;
        return slot >= 0 && slot < TileCount && i < m_order.Length ? m_order[i] : 0;
    }

    /// <summary>The tile slot's button (after the form has opened).</summary>
    public Button? TileButton(int slot) => slot >= 0 && slot < TileCount ? m_buttons[slot] : null;

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        m_order = LevelOrder.Load();
        for (int i = 0; i < TileCount; i++)
        {
            m_buttons[i] = FindWidget<Button>("BtnTile_" + i);
            m_tiles[i] = m_buttons[i]?.SceneObject.Transform.Parent?.SceneObject;
            m_tileImages[i] = m_buttons[i]?.SceneObject.GetComponent<Image>();
            m_numbers[i] = FindWidget<Label>("TextNumber_" + i);
            m_maps[i] = FindWidget<Image>("ImgMap_" + i);
            m_bests[i] = FindWidget<Label>("TextBest_" + i);
            m_ghostMarks[i] = FindWidget<Image>("ImgGhost_" + i)?.SceneObject;
            m_ghostTexts[i] = FindWidget<Label>("TextGhost_" + i);
        }
        m_thumb = FindWidget<Image>("ScrollThumb")?.SceneObject.GetComponent<RectTransform>();
        m_drag = 0f;
        m_lastFocus = null;
        // Open on the row of the level being played, so the player sees where they are.
        int at = Array.IndexOf(m_order, SkyDashUserSetting.CurRealLevel);
        m_topRow = Math.Clamp(at < 0 ? 0 : at / Columns - 1, 0, MaxTopRow);
        RefreshTexts();
    }

    public override void RefreshTexts()
    {
        FindWidget<Label>("TextTitle").SetLocalText("LevelForm.Title");
        FindWidget<Label>("TextHint").SetLocalText("LevelForm.Hint");
        FindWidget<Label>("TextBack").SetLocalText("LevelForm.Back");
        Label? ghostFile = FindWidget<Label>("TextGhostFile");
        if (ghostFile is not null) ghostFile.Text = OwnGhostText();
        RefreshTiles();
    }

    /// <summary>Scrolls by whole rows, kept inside the list; false when it was already at that end.</summary>
    public bool ScrollRows(int rows)
    {
        int top = Math.Clamp(m_topRow + rows, 0, MaxTopRow);
        if (top == m_topRow) return false;
        m_topRow = top;
        RefreshTiles();
        return true;
    }

    public void OnScroll(float notches) => ScrollRows(notches > 0f ? -1 : 1);

    // Dragging the tiles up shows the rows below, as on a phone.
    public void OnDrag(Vector2 canvasDelta)
    {
        m_drag += canvasDelta.Y;
        while (m_drag >= RowPitch * 0.5f)
        {
            m_drag -= RowPitch;
            ScrollRows(1);
        }
        while (m_drag <= -RowPitch * 0.5f)
        {
            m_drag += RowPitch;
            ScrollRows(-1);
        }
    }

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(elapseSeconds, realElapseSeconds);
        FollowFocus();
    }

    // The focus steps through the buttons in drawing order: back, then the tiles. Stepping past the
    // last tile or before the first one wraps to the back button; while rows remain that way, it
    // scrolls a row instead and lands on the next level.
    private void FollowFocus()
    {
        UiSystem? ui = GameEntry.Engine.Services.Find<UiSystem>();
        if (ui is null) return;
        Button? now = ui.FocusedButton;
        Button? was = m_lastFocus;
        m_lastFocus = now;
        if (now is null || was is null || now == was || m_buttons.Length == 0) return;
        bool toBack = Array.IndexOf(m_buttons, now) < 0;
        int last = LastFilledSlot();
        if (toBack && was == m_buttons[TileCount - 1] && last == TileCount - 1 && ScrollRows(1))
            Focus(ui, TileCount - Columns);
        else if (toBack && was == m_buttons[0] && ScrollRows(-1))
            Focus(ui, Columns - 1);
    }

    private void Focus(UiSystem ui, int slot)
    {
        ui.Focus(m_buttons[slot]);
        m_lastFocus = m_buttons[slot];
    }

    private int LastFilledSlot()
    {
        for (int s = TileCount - 1; s >= 0; s--)
        {
            if (LevelAt(s) != 0) return s;
        }
        return -1;
    }

    /// <summary>True when the tile slot shows the mark of an imported ghost.</summary>
    public bool ShowsGhostMark(int slot) => m_ghostMarks[slot] is { ActiveSelf: true } && LevelAt(slot) != 0;

    private void RefreshTiles()
    {
        BestResultStore? store = BestResultStore.Current;
        int[] imported = GameEntry.Engine.Services.Find<GhostStore>()?.ImportedLevels() ?? Array.Empty<int>();
        for (int slot = 0; slot < TileCount; slot++)
        {
            int level = LevelAt(slot);
            m_tiles[slot]?.SetActive(level != 0);
            if (level == 0) continue;
            m_ghostMarks[slot]?.SetActive(Array.BinarySearch(imported, level) >= 0);
            m_ghostTexts[slot].SetLocalText("LevelForm.Ghost");
            if (m_numbers[slot] is Label number) number.Text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (m_maps[slot] is Image map) map.Sprite = MapSprite(level);
            if (m_tileImages[slot] is Image tile) tile.Color = level == SkyDashUserSetting.CurRealLevel ? s_currentColor : s_tileColor;
            Label? best = m_bests[slot];
            if (store?.Get(level) is BestResult b)
                best.SetLocalText("LevelForm.Best", GameEntry.Localization.GetString("SuccessForm.Ranking" + Math.Clamp(b.Place, 1, SuccessForm.RowCount)),
                    SuccessForm.FormatSeconds(b.Seconds));
            else best.SetLocalText("LevelForm.NoBest");
        }
        if (m_thumb is not null)
        {
            // The thumb's pivot is its top; it travels the track's height less its own.
            float travel = TrackHeight - ThumbHeight;
            float t = MaxTopRow == 0 ? 0f : m_topRow / (float)MaxTopRow;
            m_thumb.AnchoredPosition = new Vector2(m_thumb.AnchoredPosition.X, -travel * t);
        }
    }

    // The current level's own ghost when there is one, else the folder the ghosts go to.
    private static string OwnGhostText()
    {
        if (GameEntry.Engine.Services.Find<GhostStore>() is not { } ghosts) return "";
        string own = ghosts.PathOf(SkyDashUserSetting.CurRealLevel);
        return File.Exists(own)
            ? GameEntry.Localization.GetString("LevelForm.GhostFile", own)
            : GameEntry.Localization.GetString("LevelForm.GhostFolder", Path.GetDirectoryName(own));
    }

    /// <summary>The sprite that holds a level's course map.</summary>
    public static string MapSprite(int level) => "LevelMap_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void BtnBackOnClick()
    {
        if (!Available) return;
        Close(true);
    }

    public void BtnTileOnClick(int slot)
    {
        int level = LevelAt(slot);
        if (!Available || level == 0) return;
        if (Game.GetInstance().CurrentGame is not StageGame stage || !stage.Levels.CanChooseLevel) return;
        Close(true);
        stage.Levels.ChooseLevel(level);
    }

    public override void OnUiCommand(string command, Component source)
    {
        switch (command)
        {
            case BackCommand:
                BtnBackOnClick();
                break;
            case TileCommand:
                int slot = Array.IndexOf(m_buttons, source as Button);
                if (slot >= 0) BtnTileOnClick(slot);
                break;
        }
    }

    /// <summary>"LevelForm": {} on the form template's root.</summary>
    public static void Register(ComponentRegistry registry) => registry.Register("LevelForm", static (_, _) => new LevelForm());
}
