using Raylib_cs;
using SkyDash.Desktop.Diagnostics;
using SkyDash.Platform.Logging;

namespace SkyDash.Desktop.Hosting.Window;

/// <summary>
/// A small window saying why the game does not start, for a player who opened it a second time on
/// the same data folder and would never see stderr. It closes on a click, Enter, Esc, its close
/// button or after a while; with --screenshot it saves itself and closes.
/// </summary>
internal static class BusyNotice
{
    private const int Width = 540, Height = 220;
    private const double ShownSeconds = 20;

    public static void Show(string folder, string? screenshot)
    {
        using (DisplayCheck display = DisplayCheck.Run())
        {
            if (display.Problem is not null) return;
            var log = new Log();
            log.AddSink(new ConsoleLogSink());
            RaylibBridge.Install(log);
            Raylib.InitWindow(Width, Height, "SkyDash");
        }
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetTargetFPS(30);
            string[] lines = [.. Wrap("SkyDash is already running with this data folder; close that one first.", 42), "", .. Wrap(folder, 42)];
            double until = Raylib.GetTime() + ShownSeconds;
            int frame = 0;
            while (!Raylib.WindowShouldClose() && Raylib.GetTime() < until)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(28, 60, 96, 255));
                for (int i = 0; i < lines.Length; i++) Raylib.DrawText(lines[i], 24, 28 + i * 26, 20, Color.RayWhite);
                Raylib.DrawText("Click or press Enter to close.", 24, Height - 40, 18, new Color(200, 215, 230, 255));
                bool shot = screenshot is not null && ++frame == 3 && Screenshots.Save(screenshot, new Log());
                Raylib.EndDrawing();
                if (shot || (screenshot is not null && frame >= 3)) break;
                if (Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.Escape)) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static string[] Wrap(string text, int width)
    {
        var lines = new List<string>();
        string line = "";
        foreach (string word in text.Split(' '))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > width)
            {
                lines.Add(line);
                line = "";
            }
            line = line.Length == 0 ? word : line + " " + word;
        }
        if (line.Length > 0) lines.Add(line);
        return lines.ToArray();
    }
}
