#!/usr/bin/env dotnet
#:package Raylib-cs@7.0.2
#:project ../SkyDash.Tools/SkyDash.Tools.csproj
#:property PublishAot=false
#:property AllowUnsafeBlocks=true
// Loads a font through raylib as the window does and prints each text's width at a size both as
// raylib lays it out and as the validator measures it, so the width check can be seen to match
// what is drawn. Needs a display (Xvfb).
//
//   DISPLAY=:NN dotnet run tools/fonts/advances.cs -- Assets/GameMain/Fonts/SkyDashSans.ttf 32 简体中文 第1名 "SkyDash를 종료할까요?"
using Raylib_cs;
using SkyDash.Tools.Validation;

byte[] data = File.ReadAllBytes(args[0]);
float size = float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture);
string[] texts = args[2..];
int[] codepoints = texts.SelectMany(t => t.EnumerateRunes().Select(r => r.Value)).Distinct().Order().ToArray();
Raylib.SetTraceLogLevel(TraceLogLevel.None);
Raylib.InitWindow(100, 100, "advances");
Font font = Raylib.LoadFontFromMemory(".ttf", data, FontFile.AtlasSize, codepoints, codepoints.Length);
FontFile measured = FontFile.Read(data);
int failures = 0;
foreach (string text in texts)
{
    float drawn = 0f;
    foreach (System.Text.Rune r in text.EnumerateRunes())
    {
        int i = Raylib.GetGlyphIndex(font, r.Value);
        unsafe { drawn += (font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width) * size / font.BaseSize; }
    }
    float check = measured.Measure(text, size);
    if (Math.Abs(drawn - check) > 0.01f) failures++;
    Console.WriteLine($"{text}: raylib {drawn:0.00}, validator {check:0.00} at size {size}");
}
Raylib.UnloadFont(font);
Raylib.CloseWindow();
return failures == 0 ? 0 : 1;
