using SkyDash;

namespace SkyDash.Tools.Templates;

/// <summary>The level chooser and the home form's button that opens it.</summary>
static partial class Forms
{
    private const double TileWidth = 196, TileHeight = 212, TilePitchX = 212;

    /// <summary>A grid of small squares, the chooser's sign, on a round button like the gear beside it.</summary>
    private static Node LevelsIcon(Node rect)
    {
        Node button = Button("BtnLevels", "BtnLevelsOnClick", "Grid", rect, "#1D3B78CC", "#0B1A3A99", 1, isDefault: false);
        Node face = button.Children[1];
        face.Children.Clear();
        Node icon = face.Add(Ui("Grid", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (48, 48)));
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                icon.Add(Ui($"Cell{row}{col}", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), ((col - 1) * 17, (1 - row) * 17), (13, 13)).With(Image(White, 3)));
        return button;
    }

    private static Node Levels()
    {
        Node form = Root("LevelForm");
        // The dim layer and the whole panel take the wheel and drags; the form itself scrolls.
        form.Add(Ui("Dim", (0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0)).With(Image(Dim, 0, pointerTarget: true)));
        Node panel = form.Add(Ui("Panel", (0.5, 0.5), (0.5, 0.5), (0.5, 0.5), (0, 0), (720, 1260)).With(Image(OpaquePanel, 48, pointerTarget: true)));
        panel.Add(Text("TextTitle", Ui("TextTitle", (0.5, 1), (0.5, 1), (0.5, 1), (0, -28), (640, 90)), 64, Gold));
        panel.Add(Text("TextHint", Ui("TextHint", (0.5, 1), (0.5, 1), (0.5, 1), (0, -112), (640, 44)), 28));
        // Back comes first, so the focus keys reach it before the tiles and after the last one.
        panel.Add(Button("BtnBack", "BtnBackOnClick", "TextBack", Ui("BtnBack", (0.5, 0), (0.5, 0), (0.5, 0), (0, 36), (380, 110)),
            Green, GreenDark, 48));

        // Where the player's own ghost of the current level is, to give to a friend.
        panel.Add(Text("TextGhostFile", Ui("TextGhostFile", (0.5, 0), (0.5, 0), (0.5, 0), (0, 150), (660, 34)), 19));
        Node grid = panel.Add(Ui("Grid", (0.5, 1), (0.5, 1), (0.5, 1), (-14, -170), (TilePitchX * LevelForm.Columns, LevelForm.RowPitch * LevelForm.VisibleRows)));
        for (int slot = 0; slot < LevelForm.TileCount; slot++)
        {
            int col = slot % LevelForm.Columns, row = slot / LevelForm.Columns;
            double x = (col - (LevelForm.Columns - 1) / 2.0) * TilePitchX;
            double y = -TileHeight / 2 - 6 - row * LevelForm.RowPitch;
            grid.Add(Tile(slot, Ui($"Tile_{slot}", (0.5, 1), (0.5, 1), (0.5, 0.5), (x, y), (TileWidth, TileHeight))));
        }

        Node track = panel.Add(Ui("ScrollTrack", (1, 1), (1, 1), (0.5, 1), (-26, -176), (10, LevelForm.TrackHeight)).With(Image("#FFFFFF33", 5)));
        track.Add(Ui("ScrollThumb", (0.5, 1), (0.5, 1), (0.5, 1), (0, 0), (10, LevelForm.ThumbHeight)).With(Image(Gold, 5)));
        return form;
    }

    // A tile: its number, the course seen from above, and the best place and time. The whole tile is the button.
    private static Node Tile(int slot, Node holder)
    {
        holder.Add(Ui("Shadow", (0, 0), (1, 1), (0.5, 0.5), (0, -8), (0, 0)).With(Image("#0B1A3A99", 24)));
        Node button = holder.Add(Ui($"BtnTile_{slot}", (0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0))
            .With(Image("#2F5FB8", 24, pointerTarget: true))
            .With(Json.Component("Button", ("hoverAlpha", 0.92), ("pressedAlpha", 0.75), ("isDefault", false), ("onClick", Json.Strings(LevelForm.TileCommand)))));
        // Number on its own line above the map, so it never hides the start or the finish.
        button.Add(Text($"TextNumber_{slot}", Ui($"TextNumber_{slot}", (0.5, 1), (0.5, 1), (0.5, 1), (0, -4), (176, 46)), 36, White));
        button.Add(Ui("MapBack", (0.5, 1), (0.5, 1), (0.5, 1), (0, -52), (176, 100)).With(Image("#28AABE", 14)));
        button.Add(Ui($"ImgMap_{slot}", (0.5, 1), (0.5, 1), (0.5, 1), (0, -52), (176, 100)).With(Image(White, 0)));
        button.Add(Text($"TextBest_{slot}", Ui($"TextBest_{slot}", (0.5, 0), (0.5, 0), (0.5, 0), (0, 8), (190, 52)), 25));
        // A warm tag in the corner, the friend's ghost's own colour, when an imported ghost waits on the level.
        Node ghost = button.Add(Ui($"ImgGhost_{slot}", (1, 1), (1, 1), (1, 1), (-6, -8), (58, 30)).With(Image("#FFC880", 15)));
        ghost.Add(Text($"TextGhost_{slot}", Ui($"TextGhost_{slot}", (0, 0), (1, 1), (0.5, 0.5), (0, 0), (0, 0)), 17, "#3A2410", outlineColour: "#FFE4BC"));
        return holder;
    }
}
