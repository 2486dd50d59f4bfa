#!/usr/bin/env dotnet
#:property PublishAot=false
#:project ../SkyDash.Tools/SkyDash.Tools.csproj
// Writes the object templates under Assets/GameMain (the list is TemplateSet in this folder; the
// content tools build it too, as their "templates" command).
//
//   dotnet run tools/templates/MakeTemplates.cs [-- <Assets/GameMain folder>]
using SkyDash.Tools;

string assets = args.Length > 0 ? args[0] : Path.Combine("Assets", "GameMain");
if (!Directory.Exists(assets))
{
    Console.Error.WriteLine($"No folder '{assets}': run from the repository root or pass the Assets/GameMain folder.");
    return 2;
}
int written = GeneratedContent.Write(assets, GeneratedContent.Templates);
Console.WriteLine($"Wrote {written} templates under {assets}.");
return 0;
