/*
 * Damages a valid scene or template thousands of times, then parses and instantiates the result.
 * Each round stacks one to three mutations from a seeded generator: Apply edits the raw text, and
 * MutateTree edits the parsed JSON so that the result stays well formed and gets past the parser.
 * A round ends as built or refused, and anything but a ContentException fails the test with the
 * text that caused it.
 */
using System.Text;
using System.Text.Json.Nodes;
using CsCheck;
using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Content;

/// <summary>Random damage to valid content must only ever produce content errors, never another exception.</summary>
public sealed class ContentFuzzTests
{
    private const int Mutations = 10_000;

    /// <summary>
    /// Inserted at any position in the raw text, so they mostly break the syntax; the lone
    /// surrogate and the byte order mark probe text decoding.
    /// </summary>
    private static readonly string[] s_tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "\\", "0", "-1", "1e39", "-0", "true", "null", "\"\\uD800\"",
        "\"name\"", "\"type\"", "\"Probe\"", "\"components\"", "\"children\"", "[1,2]", "{}", "[]", "\u00e9", "\uFEFF",
    ];

    /// <summary>
    /// Each entry must be valid JSON by itself, because MutateTree parses it outside any try block.
    /// They are well formed but often of the wrong type, out of range or nested where a plain value
    /// belongs.
    /// </summary>
    private static readonly string[] s_values =
    [
        "0", "-5", "32", "1.5", "1e39", "-1e39", "true", "false", "null", "\"\"", "\"x\"", "\"Nope\"", "\"Probe\"",
        "\"#FF00\"", "\"\\uDC00\"", "[]", "{}", "[1,2,3]", "[\"a\",1,2]", "[[1,2,3]]", "{\"name\":\"N\"}",
        "{\"type\":\"Probe\",\"target\":\"Marker\"}", "[{\"type\":\"Nope\"}]", "[{\"name\":\"C\",\"children\":[{}]}]",
    ];

    private enum Kind { DeleteText, InsertToken, ReplaceValue, RemoveKey, DuplicateElement }

    /// <summary>
    /// A picks the position or container, B the token, key or index, and C the length to delete or
    /// a shift in the value table. None is negative, so the remainders below are valid indexes.
    /// </summary>
    private static readonly Gen<(Kind Kind, int A, int B, int C)> s_mutation =
        Gen.Select(Gen.Enum<Kind>(), Gen.Int[0, int.MaxValue - 1], Gen.Int[0, int.MaxValue - 1], Gen.Int[1, 12]);

    [Theory]
    [InlineData(true, 20240611u)]
    [InlineData(false, 20240612u)]
    public void Random_mutations_of_valid_content_raise_only_content_errors(bool scene, uint seed)
    {
        string valid = scene ? SceneReaderTests.ValidScene : TemplateReaderTests.ValidTemplate;
        string path = scene ? "Assets/GameMain/Scenes/Fuzz.scene" : "Assets/GameMain/Entities/Fuzz.prefab";
        var engine = new Engine();
        var registry = new ComponentRegistry();
        Probe.Register(registry);
        // The generator is fixed by the seed, so a failing mutation number can be reproduced by
        // running the same case again.
        var pcg = new PCG(seed, 7);
        int built = 0, refused = 0;

        for (int i = 0; i < Mutations; i++)
        {
            string text = valid;
            // Cycles through 1, 2 and 3 steps; each step works on the text left by the one before.
            int steps = 1 + i % 3;
            for (int s = 0; s < steps; s++) text = Apply(text, s_mutation.Generate(pcg, null, out _));
            Scene target = engine.Scenes.Create("Fuzz");
            try
            {
                byte[] bytes = Encoding.UTF8.GetBytes(text);
                if (scene) SceneReader.Parse(path, bytes).Instantiate(target, registry);
                else TemplateReader.Parse(path, bytes).Instantiate(target, registry);
                built++;
            }
            catch (ContentException ex)
            {
                Assert.Equal(path, ex.AssetPath);
                refused++;
            }
            catch (Exception ex)
            {
                Assert.Fail($"mutation {i} threw {ex.GetType().Name}: {ex.Message}\n{text}");
            }
            finally
            {
                // Runs after either outcome, so objects from a successful build do not stay in the
                // engine for the next round.
                engine.Scenes.Unload(target);
            }
        }

        // Both outcomes must occur, or the mutations are not exercising the reader.
        Assert.True(built > 0 && refused > 0, $"built {built}, refused {refused}");
    }

    private static string Apply(string text, (Kind Kind, int A, int B, int C) m)
    {
        switch (m.Kind)
        {
            case Kind.DeleteText:
                {
                    // Empty text has no position to pick, and the remainder below would divide by
                    // zero.
                    if (text.Length == 0) return text;
                    int at = m.A % text.Length;
                    // Cuts the length at the end of the text: with 10 characters, a start at 8 and
                    // C at 12, only 2 are removed.
                    return text.Remove(at, Math.Min(m.C, text.Length - at));
                }
            case Kind.InsertToken:
                // The extra one allows insertion after the last character and keeps the divisor
                // above zero for empty text.
                return text.Insert(m.A % (text.Length + 1), s_tokens[m.B % s_tokens.Length]);
            default:
                return MutateTree(text, m);
        }
    }

    private static string MutateTree(string text, (Kind Kind, int A, int B, int C) m)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (System.Text.Json.JsonException)
        {
            // An earlier step may already have broken the syntax; a tree mutation then changes
            // nothing.
            return text;
        }
        if (root is null) return text;
        var containers = new List<JsonNode>();
        Collect(root, containers);
        JsonNode container = containers[m.A % containers.Count];
        // An empty object or array matches neither branch, so the tree is only written back
        // without its original spacing.
        if (container is JsonObject obj && obj.Count > 0)
        {
            string key = obj.ElementAt(m.B % obj.Count).Key;
            // A copy in an object needs a new name, hence the underscore, which also yields an
            // unfamiliar key. DeepClone is required because a JsonNode can have only one parent.
            // For a replacement, B = 20 and C = 3 give 20 / 7 + 3 = 5, the entry -1e39.
            if (m.Kind == Kind.RemoveKey) obj.Remove(key);
            else if (m.Kind == Kind.DuplicateElement) obj[key + "_"] = obj[key]?.DeepClone();
            else obj[key] = JsonNode.Parse(s_values[(m.B / 7 + m.C) % s_values.Length]);
        }
        else if (container is JsonArray arr && arr.Count > 0)
        {
            int index = m.B % arr.Count;
            if (m.Kind == Kind.RemoveKey) arr.RemoveAt(index);
            else if (m.Kind == Kind.DuplicateElement) arr.Add(arr[index]?.DeepClone());
            else arr[index] = JsonNode.Parse(s_values[(m.B / 3 + m.C) % s_values.Length]);
        }
        try
        {
            return root.ToJsonString();
        }
        catch (InvalidOperationException)
        {
            // The node writer itself refuses lone surrogates; keep the text as it was.
            return text;
        }
    }

    /// <summary>
    /// Lists the node itself before its descendants, so the root container can be picked as well.
    /// JSON null appears as a null reference and is skipped.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> containers)
    {
        if (node is JsonObject obj)
        {
            containers.Add(obj);
            foreach (KeyValuePair<string, JsonNode?> p in obj)
            {
                if (p.Value is not null) Collect(p.Value, containers);
            }
        }
        else if (node is JsonArray arr)
        {
            containers.Add(arr);
            foreach (JsonNode? item in arr)
            {
                if (item is not null) Collect(item, containers);
            }
        }
    }
}
