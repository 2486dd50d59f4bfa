using System.Text.Json.Nodes;

namespace SkyDash.Tools.Templates;

/// <summary>
/// The four forms on the 750 x 1334 reference canvas (y up). Each root fills the screen with its
/// own drawing layer and alpha group; panels are anchored to the edge they belong to, so a wide
/// window keeps them in place. Only buttons and the input field are pointer targets: the play
/// form takes no touches and never swallows a steering drag.
/// </summary>
static partial class Forms
{
    /// <summary>Length of the play form's progress bar; progress 0..1 is multiplied by it.</summary>
    public const double BarLength = 325;

    /// <summary>Distance between success rows 2 to 6; row 1 sits 70 above row 2 and 60 further right.</summary>
    public const double RowStep = 72;

    /// <summary>The crown sprite beside the first place, made by the content tools.</summary>
    public const string CrownSprite = "Crown";

    private const string White = "#FFFFFF", Ink = "#1A1A33", Panel = "#1D3B78E6", OpaquePanel = "#1D3B78", Dim = "#0B1A3A80";
    private const string Orange = "#FF8A1F", OrangeDark = "#B85400", Green = "#3CC46B", GreenDark = "#1F7A40", Gold = "#FFD54A";

    public static IEnumerable<(string Name, Node Form)> All()
    {
        yield return ("HomeForm", Home());
        yield return ("PlayForm", Play());
        yield return ("SuccessForm", Success());
        yield return ("FailForm", Fail());
        yield return ("PauseForm", Pause());
        yield return ("SettingForm", Setting());
        yield return ("DialogForm", Dialog());
        yield return ("LevelForm", Levels());
    }

    /// <summary>
    /// The settings rows, top to bottom: name and whether the row steps a value (or toggles one). The
    /// panel shows them a page at a time, so a new row is one more entry here and one more command.
    /// </summary>
    public static readonly (string Name, bool Steps)[] SettingRows =
    {
        ("MusicVolume", true), ("MusicMuted", false), ("SoundVolume", true), ("SoundMuted", false),
        ("Language", true), ("Sensitivity", true), ("Controls", false),
        ("Fullscreen", false), ("VSync", false), ("FrameCap", true), ("Ghost", false),
        ("ReduceMotion", false), ("PointerSteer", false), ("InterfaceSize", true), ("RemoveGhosts", false),
        ("KeySteerLeft", false), ("KeySteerRight", false), ("KeyPress", false), ("KeyPause", false),
        ("KeyFullscreen", false), ("KeyScreenshot", false), ("KeyReplaySave", false), ("RestoreKeys", false),
    };

    private const string Blue = "#3D7BEA", BlueDark = "#1F4C9E", Grey = "#5A6C8F", GreyDark = "#33405C";

    private static Node Pause()
    {
        Node form = Root("PauseForm");
        form.Add(Ui("Dim", (0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0)).With(Image(Dim, 0, pointerTarget: true)));
        // Opaque, like every panel over the race or the home screen: nothing under it shows through.
        Node panel = form.Add(Ui("Panel", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (620, 930)).With(Image(OpaquePanel, 48)));
        panel.Add(Text("TextTitle", Ui("TextTitle", (0.5, 1), (0.5, 1), (0.5, 1), (0, -50), (580, 110)), 76, Gold));
        panel.Add(Button("BtnResume", "BtnResumeOnClick", "TextResume", Ui("BtnResume", (0.5, 1), (0.5, 1), (0.5, 1), (0, -200), (460, 130)),
            Green, GreenDark, 54));
        panel.Add(Button("BtnSettings", "BtnSettingsOnClick", "TextSettings", Ui("BtnSettings", (0.5, 1), (0.5, 1), (0.5, 1), (0, -370), (460, 130)),
            Blue, BlueDark, 50, isDefault: false));
        panel.Add(Button("BtnLevels", "BtnLevelsOnClick", "TextLevels", Ui("BtnLevels", (0.5, 1), (0.5, 1), (0.5, 1), (0, -540), (460, 130)),
            Blue, BlueDark, 50, isDefault: false));
        panel.Add(Button("BtnHome", "BtnHomeOnClick", "TextHome", Ui("BtnHome", (0.5, 1), (0.5, 1), (0.5, 1), (0, -710), (460, 130)),
            Orange, OrangeDark, 46, isDefault: false));
        return form;
    }

    private static Node Setting()
    {
        Node form = Root("SettingForm");
        form.Add(Ui("Dim", (0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0)).With(Image(Dim, 0, pointerTarget: true)));
        // Opaque: it often opens over the pause panel, whose texts must not show through.
        Node panel = form.Add(Ui("Panel", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (700, 1180)).With(Image(OpaquePanel, 48)));
        panel.Add(Text("TextTitle", Ui("TextTitle", (0.5, 1), (0.5, 1), (0.5, 1), (0, -40), (640, 100)), 66, Gold));
        // Every child of "Rows" is a row; the form places them page by page, these positions are the first page's.
        Node rows = panel.Add(Ui("Rows", (0.5, 1), (0.5, 1), (0.5, 1), (0, -164), (640, SettingForm.RowPitch * SettingForm.RowsPerPage)));
        for (int i = 0; i < SettingRows.Length; i++)
        {
            (string name, bool steps) = SettingRows[i];
            Node row = rows.Add(Ui("Row" + name, (0.5, 1), (0.5, 1), (0.5, 1), (0, -SettingForm.RowPitch * (i % SettingForm.RowsPerPage)), (640, 92))
                .With(Image("#FFFFFF1F", 24)));
            row.Active = i < SettingForm.RowsPerPage;
            // A key row's button names its keys and pad button, so it takes more of the row.
            bool keys = name.StartsWith("Key", StringComparison.Ordinal);
            row.Add(Text("Text" + name, Ui("Text" + name, (0, 0.5), (0, 0.5), (0, 0.5), (24, 0), (keys ? 220 : 300, 80)), keys ? 30 : 34, White, "MiddleLeft"));
            if (steps)
            {
                row.Add(Button("Btn" + name + "Down", "Btn" + name + "DownOnClick", "Text" + name + "Down",
                    Ui("Btn" + name + "Down", (1, 0.5), (1, 0.5), (1, 0.5), (-220, 0), (76, 76)), Grey, GreyDark, 44, isDefault: false));
                row.Add(Text("Text" + name + "Value", Ui("Text" + name + "Value", (1, 0.5), (1, 0.5), (1, 0.5), (-100, 0), (124, 80)), 32));
                row.Add(Button("Btn" + name + "Up", "Btn" + name + "UpOnClick", "Text" + name + "Up",
                    Ui("Btn" + name + "Up", (1, 0.5), (1, 0.5), (1, 0.5), (-16, 0), (76, 76)), Grey, GreyDark, 44, isDefault: false));
            }
            else
            {
                row.Add(Button("Btn" + name, "Btn" + name + "OnClick", "Text" + name + "Value",
                    Ui("Btn" + name, (1, 0.5), (1, 0.5), (1, 0.5), (-16, 0), (keys ? 370 : 200, 76)), Blue, BlueDark, keys ? 24 : 32, isDefault: false));
            }
        }
        Node pages = panel.Add(Ui("Pages", (0.5, 0), (0.5, 0), (0.5, 0), (0, 186), (640, 84)));
        pages.Add(Button("BtnPagePrevious", "BtnPagePreviousOnClick", "TextPagePrevious", Ui("BtnPagePrevious", (0, 0.5), (0, 0.5), (0, 0.5), (16, 0), (96, 76)),
            Grey, GreyDark, 44, isDefault: false));
        pages.Add(Text("TextPage", Ui("TextPage", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (300, 76)), 34));
        pages.Add(Button("BtnPageNext", "BtnPageNextOnClick", "TextPageNext", Ui("BtnPageNext", (1, 0.5), (1, 0.5), (1, 0.5), (-16, 0), (96, 76)),
            Grey, GreyDark, 44, isDefault: false));
        panel.Add(Button("BtnBack", "BtnBackOnClick", "TextBack", Ui("BtnBack", (0.5, 0), (0.5, 0), (0.5, 0), (0, 40), (400, 120)),
            Green, GreenDark, 50));
        return form;
    }

    private static Node Dialog()
    {
        Node form = Root("DialogForm");
        form.Add(Ui("Dim", (0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0)).With(Image(Dim, 0, pointerTarget: true)));
        Node panel = form.Add(Ui("Panel", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (640, 560)).With(Image(Panel, 48)));
        panel.Add(Text("TextTitle", Ui("TextTitle", (0.5, 1), (0.5, 1), (0.5, 1), (0, -50), (600, 100)), 56, Gold));
        panel.Add(Text("TextMessage", Ui("TextMessage", (0.5, 1), (0.5, 1), (0.5, 1), (0, -170), (600, 120)), 34));
        panel.Add(Button("BtnCancel", "BtnCancelOnClick", "TextCancel", Ui("BtnCancel", (0.5, 0), (0.5, 0), (1, 0), (-14, 50), (270, 120)),
            Green, GreenDark, 46));
        panel.Add(Button("BtnConfirm", "BtnConfirmOnClick", "TextConfirm", Ui("BtnConfirm", (0.5, 0), (0.5, 0), (0, 0), (14, 50), (270, 120)),
            Orange, OrangeDark, 46, isDefault: false));
        return form;
    }

    /// <summary>A small round gear in the corner; a ring of teeth around a hub, all plain images.</summary>
    private static Node Gear(Node rect)
    {
        Node gear = Button("BtnSettings", "BtnSettingsOnClick", "Gear", rect, "#1D3B78CC", "#0B1A3A99", 1, isDefault: false);
        Node face = gear.Children[1];
        // The label slot holds the drawing instead of text.
        face.Children.Clear();
        Node icon = face.Add(Ui("Gear", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (56, 56)));
        for (int k = 0; k < 8; k++)
        {
            double a = k * Math.PI / 4;
            icon.Add(Ui("Tooth" + k, (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (Math.Round(24 * Math.Cos(a), 2), Math.Round(24 * Math.Sin(a), 2)), (14, 14))
                .With(Image(White, 3)));
        }
        icon.Add(Ui("Ring", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (44, 44)).With(Image(White, 22)));
        icon.Add(Ui("Hub", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (18, 18)).With(Image("#1D3B78", 9)));
        return gear;
    }

    private static Node Home()
    {
        Node form = Root("HomeForm");
        // In the corner, clear of the level title and the name panel, so the home layout stays as it was.
        form.Add(Gear(Ui("BtnSettings", (1, 1), (1, 1), (1, 1), (-24, -24), (88, 88))));
        form.Add(LevelsIcon(Ui("BtnLevels", (1, 1), (1, 1), (1, 1), (-128, -24), (88, 88))));
        form.Add(Ui("Top", (0, 1), (1, 1), (0.5, 1), (0, -110), (0, 140)))
            .Add(Text("TextLevel", Ui("TextLevel", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (640, 110)), 76));

        // The name panel sits in the sky under the title, so the racers on the road below,
        // the local player among them, are clear of it.
        Node bottom = form.Add(Ui("Bottom", (0, 0), (1, 0), (0.5, 0), (0, 90), (0, 500)));
        Node name = form.Add(Ui("NickNamePanel", (0.5, 1), (0.5, 1), (0.5, 1), (0, -262), (600, 200)));
        name.Add(Text("TextInputTip", Ui("TextInputTip", (0.5, 1), (0.5, 1), (0.5, 1), (0, 0), (600, 56)), 32));
        Node field = name.Add(Ui("InputField", (0.5, 0), (0.5, 0), (0.5, 0), (0, 10), (480, 96))
            .With(Json.Component("Image", ("color", "#FFFFFFEB"), ("cornerRadius", 48), ("pointerTarget", true)))
            .With(Json.Component("InputField", ("characterLimit", 12), ("textLabel", "Text"))));
        field.Add(Ui("Text", (0, 0), (1, 1), (0.5, 0.5), (0, 0), (-48, 0))
            .With(Json.Component("Label", ("richText", false), ("fontSize", 40), ("color", Ink))));
        // How many characters of the limit are used, at the field's right end.
        field.Add(Ui("TextNameLength", (1, 0.5), (1, 0.5), (1, 0.5), (-24, 0), (80, 40))
            .With(Json.Component("Label", ("fontSize", 24), ("color", "#6B7A99"), ("alignment", "MiddleRight"))));

        bottom.Add(Button("BtnStart", "BtnStartOnClick", "TextPlay", Ui("BtnStart", (0.5, 0), (0.5, 0), (0.5, 0), (0, 0), (460, 150)),
            Orange, OrangeDark, 66));
        return form;
    }

    private static Node Play()
    {
        Node form = Root("PlayForm");
        Node top = form.Add(Ui("Top", (0, 1), (1, 1), (0.5, 1), (0, -36), (0, 360)));
        top.Add(Text("TextLevel", Ui("TextLevel", (0.5, 1), (0.5, 1), (0.5, 1), (0, 0), (500, 52)), 34));

        // The track's pivot is its left end: a marker's local x and the fill's width are progress x 325.
        Node track = top.Add(Ui("ProgressBar", (0.5, 1), (0.5, 1), (0, 0.5), (-BarLength / 2, -86), (BarLength, 24))
            .With(Image("#FFFFFF73", 12)));
        track.Add(Ui("ImgProgress", (0, 0), (0, 1), (0, 0.5), (0, 0), (0, 0)).With(Image(Gold, 12)));
        track.Add(Marker("ImgChampionProgress", 38, "#E8455A"));
        track.Add(Marker("ImgMyPlayerProgress", 46, "#FFB000"));

        // The place text's pivot is its bottom edge: the tip hangs 45 (or 70) below it.
        Node place = top.Add(Text("TextRanking", Ui("TextRanking", (0.5, 1), (0.5, 1), (0.5, 0), (0, -250), (380, 120)), 104));
        // Big enough to read mid-race in a small window (about 20 px at 540 x 960).
        place.Add(Text("TextTip", Ui("TextTip", (0.5, 0), (0.5, 0), (0.5, 0.5), (0, -45), (740, 62)), 42, "#36CE7E"));

        form.Add(Ui("ImgCountDown", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 80), (320, 320)).With(Image("#1E2A5A99", 160)))
            .Add(Text("TextTime", Fill("TextTime"), 220));

        // How to steer, low on the screen and clear of the countdown: a mouse swaying between two arrows.
        Node hint = form.Add(Ui("ControlsHint", (0.5, 0), (0.5, 0), (0.5, 0), (0, 28), (700, 200))
            .With(Image("#0B1A3A99", 36)).With(Json.Component("CanvasGroup")));
        hint.Add(Text("TextHintLeft", Ui("TextHintLeft", (0.5, 1), (0.5, 1), (0.5, 0.5), (-140, -50), (60, 60)), 52, Gold));
        hint.Add(Text("TextHintRight", Ui("TextHintRight", (0.5, 1), (0.5, 1), (0.5, 0.5), (140, -50), (60, 60)), 52, Gold));
        Node mouse = hint.Add(Ui("HintMouse", (0.5, 1), (0.5, 1), (0.5, 0.5), (0, -50), (40, 58)).With(Image(White, 20)));
        mouse.Add(Ui("HintMouseButton", (0.5, 1), (0.5, 1), (0.5, 1), (0, -8), (6, 14)).With(Image(Ink, 3)));
        hint.Add(Text("TextControlsHint", Ui("TextControlsHint", (0.5, 0), (0.5, 0), (0.5, 0), (0, 12), (660, 100)), 30));
        return form;
    }

    private static Node Success()
    {
        Node form = Root("SuccessForm");
        form.Add(Ui("Dim", (0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0)).With(Image(Dim, 0)));
        Node panel = form.Add(Ui("Panel", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 20), (660, 1000)).With(Image(Panel, 48)));
        panel.Add(Text("TextTitle", Ui("TextTitle", (0.5, 1), (0.5, 1), (0.5, 1), (0, -44), (620, 110)), 80, Gold));
        panel.Add(Text("TextLevel", Ui("TextLevel", (0.5, 1), (0.5, 1), (0.5, 1), (0, -156), (620, 56)), 38));

        // Rows and the tip share one parent whose pivot is the reference for their positions.
        // Left of the panel's middle by enough that the first place's tip ends 24 inside the panel's edge.
        Node list = panel.Add(Ui("Ranking", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (-64, 110), (620, 520)));
        // Wide enough to hold the first row's place and name although its centre sits further right.
        Node tip = list.Add(Ui("ImgTip", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), RowCentre(1), (540, 66)).With(Image("#FFB00080", 33)));
        tip.Add(Text("TextTip", Ui("TextTip", (1, 0.5), (1, 0.5), (1, 0.5), (-16, 0), (110, 50)), 30, Gold));
        for (int row = 1; row <= 6; row++)
        {
            bool first = row == 1;
            Node r = list.Add(Ui($"Row_{row}", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), RowCentre(row), (500, 66)));
            // The first row sits where the first place's tip goes (further right than the others):
            // its contents step back by the difference, so every place and name lines up.
            double back = RowCentre(row).X - RowCentre(2).X;
            if (first)
            {
                r.Add(Ui("Crown", (0, 0.5), (0, 0.5), (0.5, 0.5), (-8 - back, 4), (52, 52))
                    .With(Json.Component("Image", ("color", White), ("cornerRadius", 0), ("sprite", CrownSprite))));
            }
            r.Add(Text($"TextRanking_{row}", Ui($"TextRanking_{row}", (0, 0.5), (0, 0.5), (0, 0.5), (44 - back, 0), (110, 60)), first ? 44 : 38,
                first ? Gold : White, "MiddleLeft"));
            r.Add(Ui($"TextNickName_{row}", (0, 0.5), (0, 0.5), (0, 0.5), (160 - back, 0), (230, 60))
                .With(Json.Component("Label", ("richText", false), ("fontSize", first ? 40 : 36), ("color", White),
                    ("alignment", "MiddleLeft"), ("outline", true), ("outlineColor", Ink))));
        }

        // Beside the six rows, above the button: this level's best time, and a mark when it was just set.
        Node best = panel.Add(Ui("Best", (0.5, 0), (0.5, 0), (0.5, 0), (0, 236), (620, 60)));
        best.Add(Text("TextTime", Ui("TextTime", (0.5, 0.5), (0.5, 0.5), (1, 0.5), (-12, 0), (290, 60)), 44, White, "MiddleRight"));
        best.Add(Text("TextBest", Ui("TextBest", (0.5, 0.5), (0.5, 0.5), (0, 0.5), (12, 0), (300, 56)), 34, White, "MiddleLeft"));
        best.Add(Text("TextNewBest", Ui("TextNewBest", (0.5, 0.5), (0.5, 0.5), (0, 0.5), (12, 0), (300, 56)), 36, Gold, "MiddleLeft"));

        panel.Add(Button("BtnNext", "BtnNextOnClick", "TextNext", Ui("BtnNext", (0.5, 0), (0.5, 0), (0.5, 0), (0, 56), (420, 140)),
            Green, GreenDark, 60));
        return form;
    }

    private static Node Fail()
    {
        Node form = Root("FailForm");
        form.Add(Ui("Dim", (0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0)).With(Image(Dim, 0)));
        Node panel = form.Add(Ui("Panel", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 40), (680, 720)).With(Image(Panel, 48)));
        panel.Add(Text("TextTitle", Ui("TextTitle", (0.5, 1), (0.5, 1), (0.5, 1), (0, -70), (640, 90)), 38, "#FF8A7A"));
        panel.Add(Text("TextLevel", Ui("TextLevel", (0.5, 1), (0.5, 1), (0.5, 1), (0, -190), (640, 60)), 40));
        // How far this attempt got, and the best kept for the level.
        panel.Add(Text("TextProgress", Ui("TextProgress", (0.5, 1), (0.5, 1), (0.5, 1), (0, -268), (640, 84)), 32));
        panel.Add(Text("TextBest", Ui("TextBest", (0.5, 1), (0.5, 1), (0.5, 1), (0, -362), (640, 56)), 30, Gold));
        panel.Add(Button("BtnAgain", "BtnAgainOnClick", "TextAgain", Ui("BtnAgain", (0.5, 0), (0.5, 0), (0.5, 0), (0, 70), (460, 150)),
            Orange, OrangeDark, 56));
        return form;
    }

    /// <summary>Row 1 is the champion's row; rows 2 to 6 step down 72 from (40, 15).</summary>
    public static (double X, double Y) RowCentre(int row) => row == 1 ? (100, 85) : (40, 15 - RowStep * (row - 2));

    private static Node Root(string name) =>
        new Node(name)
            .With(Rect((0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0)))
            .With(Json.Component("Canvas", ("overrideSorting", true), ("sortingOrder", 0)))
            .With(Json.Component("CanvasGroup"))
            .With(Json.Component(name));

    /// <summary>A big rounded button with a drop shadow, bound to a form operation by command, and its bold label.</summary>
    private static Node Button(string name, string command, string label, Node rect, string colour, string shade, double fontSize, bool isDefault = true)
    {
        var holder = new Node(name + "Holder");
        JsonObject r = rect.Components[0];
        holder.Components.Add(r);
        double height = ((JsonArray)r["sizeDelta"]!)[1]!.GetValue<double>();
        holder.Add(Ui("Shadow", (0, 0), (1, 1), (0.5, 0.5), (0, -10), (0, 0)).With(Image(shade, height / 2)));
        Node button = holder.Add(Ui(name, (0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0))
            .With(Image(colour, height / 2, pointerTarget: true))
            .With(Json.Component("Button", ("hoverAlpha", 0.92), ("pressedAlpha", 0.75), ("isDefault", isDefault), ("onClick", Json.Strings(command)))));
        button.Add(Text(label, Fill(label), fontSize, White, outlineColour: shade));
        return holder;
    }

    private static Node Marker(string name, double size, string colour)
    {
        Node ring = Ui(name, (0, 0.5), (0, 0.5), (0.5, 0.5), (0, 0), (size, size)).With(Image(White, size / 2));
        ring.Add(Ui("Dot", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (size - 10, size - 10)).With(Image(colour, (size - 10) / 2)));
        return ring;
    }

    private static Node Text(string name, Node rect, double fontSize, string colour = White, string alignment = "MiddleCenter", string outlineColour = Ink)
    {
        if (rect.Name != name) throw new ArgumentException($"label '{name}' laid out as '{rect.Name}'");
        return rect.With(Json.Component("Label", ("fontSize", fontSize), ("color", colour), ("alignment", alignment), ("outline", true), ("outlineColor", outlineColour)));
    }

    private static Node Fill(string name) => Ui(name, (0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0));

    private static JsonObject Image(string colour, double radius, bool pointerTarget = false)
    {
        JsonObject image = Json.Component("Image", ("color", colour), ("cornerRadius", radius));
        if (pointerTarget) image["pointerTarget"] = true;
        return image;
    }

    private static Node Ui(string name, (double X, double Y) anchorMin, (double X, double Y) anchorMax, (double X, double Y) pivot,
        (double X, double Y) position, (double X, double Y) size) =>
        new Node(name).With(Rect(anchorMin, anchorMax, pivot, position, size));

    private static JsonObject Rect((double X, double Y) anchorMin, (double X, double Y) anchorMax, (double X, double Y) pivot,
        (double X, double Y) position, (double X, double Y) size) =>
        Json.Component("RectTransform",
            ("anchorMin", Json.Vec(anchorMin.X, anchorMin.Y)), ("anchorMax", Json.Vec(anchorMax.X, anchorMax.Y)),
            ("pivot", Json.Vec(pivot.X, pivot.Y)), ("anchoredPosition", Json.Vec(position.X, position.Y)),
            ("sizeDelta", Json.Vec(size.X, size.Y)));
}
