#!/usr/bin/env dotnet
#:property PublishAot=false
#:include TemplateJson.cs
#:include Characters.cs
#:include Wings.cs
#:include Effects.cs
#:include Forms.cs
// Writes the object templates under Assets/GameMain: the characters (local player and twenty
// opponents), the two wing sets, the pick-up burst and the four forms. Deterministic: the same
// script always writes the same bytes, so re-running it after an edit shows the change as a diff.
//
//   dotnet run tools/templates/MakeTemplates.cs [-- <Assets/GameMain folder>]
//
// Characters face +z with y up and +x on their right; left-side parts sit at negative x.
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

string assets = args.Length > 0 ? args[0] : Path.Combine("Assets", "GameMain");
if (!Directory.Exists(assets))
{
    Console.Error.WriteLine($"No folder '{assets}': run from the repository root or pass the Assets/GameMain folder.");
    return 2;
}

var written = new List<string>();
void Save(string relative, Node root)
{
    string path = Path.Combine(assets, relative);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    var doc = new JsonObject { ["format"] = "skydash-prefab/1", ["root"] = root.ToJson() };
    File.WriteAllText(path, Json.Pretty(doc) + "\n", new UTF8Encoding(false));
    written.Add(relative);
}

Save("Entities/MyPlayer.prefab", Characters.Build("MyPlayer", Characters.LocalLook));
for (int i = 0; i < Characters.OpponentCount; i++)
    Save($"Entities/AIPlayer_{i + 1}.prefab", Characters.Build($"AIPlayer_{i + 1}", Characters.OpponentLook(i)));
Save("Entities/Wings_1.prefab", Wings.Build("Wings_1", Wings.LocalSet));
Save("Entities/Wings_2.prefab", Wings.Build("Wings_2", Wings.OpponentSet));
Save("Entities/FX_WingsGet.prefab", Effects.WingsGet());
foreach ((string name, Node form) in Forms.All()) Save($"UI/UIForms/{name}.prefab", form);

Console.WriteLine($"Wrote {written.Count} templates under {assets}.");
return 0;
