using System.Text;
using System.Text.Json.Nodes;

namespace SkyDash.Tools.Templates;

/// <summary>
/// Every object template under Assets/GameMain and its bytes: the characters (local player and
/// twenty opponents), the two wing sets, the pick-up burst, the forms and the interface's sprites. Deterministic: the
/// same code always makes the same bytes, so a re-run after an edit shows the change as a diff.
/// Characters face +z with y up and +x on their right; left-side parts sit at negative x.
/// </summary>
public static class TemplateSet
{
    public static IEnumerable<(string Path, Func<byte[]> Make)> Files()
    {
        yield return ("Entities/MyPlayer.prefab", () => Bytes(Characters.Build("MyPlayer", Characters.LocalLook)));
        for (int i = 0; i < Characters.OpponentCount; i++)
        {
            int index = i;
            yield return ($"Entities/AIPlayer_{i + 1}.prefab", () => Bytes(Characters.Build($"AIPlayer_{index + 1}", Characters.OpponentLook(index))));
        }
        yield return ("Entities/Wings_1.prefab", () => Bytes(Wings.Build("Wings_1", Wings.LocalSet)));
        yield return ("Entities/Wings_2.prefab", () => Bytes(Wings.Build("Wings_2", Wings.OpponentSet)));
        yield return ("Entities/FX_WingsGet.prefab", () => Bytes(Effects.WingsGet()));
        foreach ((string name, Node form) in Forms.All()) yield return ($"UI/UIForms/{name}.prefab", () => Bytes(form));
        foreach ((string path, Func<byte[]> make) in Sprites.Files()) yield return (path, make);
    }

    private static byte[] Bytes(Node root)
    {
        var doc = new JsonObject { ["format"] = "skydash-prefab/1", ["root"] = root.ToJson() };
        return new UTF8Encoding(false).GetBytes(Json.Pretty(doc) + "\n");
    }
}
