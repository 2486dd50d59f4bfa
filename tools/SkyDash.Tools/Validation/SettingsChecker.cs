using SkyDash.Platform.Content;
using SkyDash.Platform.Core;
using SkyDash.Platform.DataTables;

namespace SkyDash.Tools.Validation;

/// <summary>
/// Reads every scene and object template with the game's own reader and hands each component's
/// settings to the game's factory, so a misspelled key, a number out of range or a broken
/// transform is refused here exactly as the game would refuse it when loading. The data tables
/// go through the game's row classes the same way, so their ranges are the game's too.
/// </summary>
public sealed class SettingsChecker
{
    private static readonly string[] Folders = { "Scenes", "Entities", "UI/UIForms" };

    private readonly string _root;
    private readonly ValidationReport _report;
    private readonly ComponentRegistry _registry = new();

    public SettingsChecker(string assetsRoot, ValidationReport report)
    {
        _root = assetsRoot;
        _report = report;
        GameComponents.RegisterAll(_registry);
    }

    public void CheckAll()
    {
        foreach (GameTable table in GameTables.All) CheckTable(table);
        foreach (string folder in Folders)
        {
            string dir = Path.Combine(_root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (string file in Directory.EnumerateFiles(dir).Where(f => f.EndsWith(".scene", StringComparison.Ordinal) || f.EndsWith(".prefab", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
                Check(file, Path.GetRelativePath(_root, file).Replace('\\', '/'));
        }
    }

    private void CheckTable(GameTable table)
    {
        string where = $"DataTables/{table.Name}.txt";
        string file = Path.Combine(_root, where);
        if (!File.Exists(file)) return;
        if (!table.CreateDetached().ParseText("Assets/GameMain/" + where, File.ReadAllText(file), null, out string error))
            _report.Problem(where, error.StartsWith("Assets/GameMain/" + where + " ", StringComparison.Ordinal) ? error[("Assets/GameMain/" + where + " ").Length..] : error);
    }

    private void Check(string file, string where)
    {
        string asset = "Assets/GameMain/" + where;
        IReadOnlyList<ObjectDescription> roots;
        try
        {
            byte[] bytes = File.ReadAllBytes(file);
            roots = where.EndsWith(".scene", StringComparison.Ordinal)
                ? SceneReader.Parse(asset, bytes).Objects
                : new[] { TemplateReader.Parse(asset, bytes).Root };
        }
        catch (ContentException ex)
        {
            _report.Problem(where, ex.Problem);
            return;
        }
        // Factories only: nothing is attached, so no deferred step or lifecycle hook runs.
        var context = new ContentContext(new Engine(), asset);
        foreach (ObjectDescription root in roots) Walk(root, root.Name, context, where);
    }

    private void Walk(ObjectDescription d, string path, ContentContext context, string where)
    {
        foreach (ComponentDescription c in d.Components)
        {
            // An unregistered type is already reported by the level and template checks.
            if (!_registry.IsRegistered(c.TypeName)) continue;
            context.ObjectPath = path;
            try
            {
                _registry.Create(c.TypeName, c.Settings, context);
            }
            catch (ContentException ex)
            {
                _report.Problem(where, ex.Problem);
            }
        }
        foreach (ObjectDescription child in d.Children) Walk(child, path + "/" + child.Name, context, where);
    }
}
