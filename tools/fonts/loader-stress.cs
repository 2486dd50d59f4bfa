#!/usr/bin/env dotnet
#:package Raylib-cs@7.0.2
#:project ../../src/SkyDash.Platform/SkyDash.Platform.csproj
#:property PublishAot=false
// Damages a font at random, keeps the copies the platform's font check lets through, and hands
// each to raylib's loader in one window, as the game does: a native crash here is a hole in the
// check. Needs a display (Xvfb). The last font tried is kept as loader-stress-last.ttf.
//
//   DISPLAY=:NN dotnet run tools/fonts/loader-stress.cs -- Assets/GameMain/Fonts/SkyDashSans.ttf SEED COUNT
using Raylib_cs;
using SkyDash.Platform.Resources;

byte[] valid = File.ReadAllBytes(args[0]);
int seed = int.Parse(args[1]), count = int.Parse(args[2]);
string last = Path.Combine(Path.GetTempPath(), "loader-stress-last.ttf");
var random = new Random(seed);
Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.InitWindow(100, 100, "loader stress");
int[] codepoints = Enumerable.Range(32, 95).Concat(new[] { 0x4E00, 0x4E8C, 0xAC00 }).ToArray();
int passed = 0, tried = 0;
while (passed < count)
{
    byte[] font = (byte[])valid.Clone();
    int changes = 1 + random.Next(16);
    for (int i = 0; i < changes; i++) font[random.Next(font.Length)] = (byte)random.Next(256);
    tried++;
    if (FontFileCheck.Problem(font) is not null) continue;
    passed++;
    File.WriteAllBytes(last, font);
    Font loaded = Raylib.LoadFontFromMemory(".ttf", font, 64, codepoints, codepoints.Length);
    Raylib.UnloadFont(loaded);
}
Raylib.CloseWindow();
Console.WriteLine($"raylib loaded {passed} damaged fonts that passed the check ({tried} damaged in all), seed {seed}, without a crash");
