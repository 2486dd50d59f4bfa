/*
 * Opens each prefab named by the entity and form tables and reports whatever the game's lookups by
 * name would miss. CheckAll is the entry point: Load reads a template and checks its component
 * types, then the row's id picks Character, Effect, Wings or Form for the detailed rules. Those
 * lean on Descendant, Parameter and Path, which turn a missing object or JSON key into a reported
 * problem or a null. Findings go to the shared report and checking carries on, so one run can show
 * several faults in a template.
 */
using System.Text.Json;

namespace SkyDash.Tools.Validation;

/// <summary>
/// Checks the object templates the tables name against what the game finds in them by name and
/// drives by parameter: the characters, their wings, the pick-up effect and the forms' widgets
/// and button operations. Each problem names the template and the object.
/// </summary>
public sealed class TemplateChecker
{
    /// <summary>
    /// Ids taken from the game's own constants, so renumbering there moves these checks too. They
    /// are compared with the row ids of the entity table.
    /// </summary>
    public const int LocalPlayer = StageGame.MyPlayerTypeId, FirstOpponent = StageGame.FirstAIPlayerTypeId, WingsPickUpEffect = PlayerEntity.WingPickupEffectTypeId;
    /// <summary>
    /// Component types that count as colliders in Character; a type missing from this list would
    /// pass there unnoticed.
    /// </summary>
    private static readonly string[] ColliderTypes = { "CharacterController", "BoxCollider", "SphereCollider", "CapsuleCollider", "MeshCollider" };

    /// <summary>The widgets each form looks up (name, component) and the operations its buttons call, one button each.</summary>
    private static readonly Dictionary<int, (string[]? Commands, (string Name, string Type)[] Widgets)> Forms = new()
    {
        [101] = (new[] { HomeForm.StartCommand, HomeForm.SettingsCommand, HomeForm.LevelsCommand }, new[] { ("TextLevel", "Label"), ("TextInputTip", "Label"), ("TextPlay", "Label"), ("InputField", "InputField") }),
        [102] = (null, new[]
        {
            ("TextTime", "Label"), ("TextTip", "Label"), ("TextRanking", "Label"), ("TextLevel", "Label"),
            ("ImgCountDown", "Image"), ("ImgProgress", "Image"), ("ImgMyPlayerProgress", "Image"), ("ImgChampionProgress", "Image"),
        }),
        [103] = (new[] { "BtnNextOnClick" }, new[] { ("TextTitle", "Label"), ("TextLevel", "Label"), ("TextNext", "Label"), ("TextTip", "Label"), ("ImgTip", "Image"), ("TextBest", "Label"), ("TextNewBest", "Label") }
            .Concat(Enumerable.Range(1, 6).SelectMany(i => new[] { ($"TextRanking_{i}", "Label"), ($"TextNickName_{i}", "Label") })).ToArray()),
        [104] = (new[] { "BtnAgainOnClick" }, new[] { ("TextTitle", "Label"), ("TextLevel", "Label"), ("TextAgain", "Label") }),
        [(int)UIFormId.PauseForm] = (new[] { PauseForm.ResumeCommand, PauseForm.SettingsCommand, PauseForm.LevelsCommand, PauseForm.HomeCommand },
            new[] { ("TextTitle", "Label"), ("TextResume", "Label"), ("TextSettings", "Label"), ("TextLevels", "Label"), ("TextHome", "Label") }),
        [(int)UIFormId.LevelForm] = (LevelForm.Commands, new[] { ("TextTitle", "Label"), ("TextHint", "Label"), ("TextBack", "Label"), ("ScrollThumb", "Image") }
            .Concat(Enumerable.Range(0, LevelForm.TileCount).SelectMany(i => new[] { ($"TextNumber_{i}", "Label"), ($"ImgMap_{i}", "Image"), ($"TextBest_{i}", "Label") })).ToArray()),
        [(int)UIFormId.SettingForm] = (SettingForm.Commands, new[]
        {
            ("TextTitle", "Label"), ("TextBack", "Label"), ("TextMusicVolumeValue", "Label"), ("TextSoundVolumeValue", "Label"),
            ("TextLanguageValue", "Label"), ("TextMusicMutedValue", "Label"), ("TextSoundMutedValue", "Label"),
            ("TextFullscreenValue", "Label"), ("TextVSyncValue", "Label"), ("TextSensitivityValue", "Label"), ("TextControlsValue", "Label"),
            ("Rows", "RectTransform"), ("TextPage", "Label"),
        }),
        [(int)UIFormId.DialogForm] = (new[] { DialogForm.ConfirmCommand, DialogForm.CancelCommand }, new[] { ("TextTitle", "Label"), ("TextMessage", "Label"), ("TextConfirm", "Label"), ("TextCancel", "Label") }),
    };

    private readonly string _root;
    private readonly ValidationReport _report;

    public TemplateChecker(string assetsRoot, ValidationReport report)
    {
        _root = assetsRoot;
        _report = report;
    }

    /// <summary>
    /// Loads the template of every entity and form row, even when no detailed check fits its id, so
    /// missing files and unknown components are reported for them all. The player table supplies
    /// the wing ids and the sound table the rows an effect may name.
    /// </summary>
    public void CheckAll(TextTable entities, TextTable forms, TextTable players, TextTable sounds)
    {
        // Wings have no fixed id range; an entity counts as wings when some player row names it in
        // the cell at index 14. A cell that is not an integer counts as 0.
        var wings = players.Rows.Select(r => int.TryParse(r.Values[14], out int id) ? id : 0).ToHashSet();
        foreach (TextTable.Row row in entities.Rows)
        {
            string file = $"Entities/{row.Values[0]}.prefab";
            SceneEntry? template = Load(file, $"DataTables/Entity.txt line {row.Line}");
            if (template is null) continue;
            // The opponent range is half open: with a first id of 10 and a maximum of 5, ids 10 to
            // 14 are characters. The order of the branches matters, since an id that fits several
            // gets only the first check.
            if (row.Id == LocalPlayer || row.Id >= FirstOpponent && row.Id < FirstOpponent + AssetValidator.MaxOpponents) Character(file, template);
            else if (row.Id == WingsPickUpEffect) Effect(file, template, sounds);
            else if (wings.Contains(row.Id)) Wings(file, template);
        }
        foreach (TextTable.Row row in forms.Rows)
        {
            string file = $"UI/UIForms/{row.Values[0]}.prefab";
            SceneEntry? template = Load(file, $"DataTables/UIForm.txt line {row.Line}");
            // A form id without an entry in Forms is still loaded and checked for component types,
            // but has no widget or button rules.
            if (template is not null && Forms.TryGetValue(row.Id, out var expected)) Form(file, template, expected.Commands, expected.Widgets);
        }
    }

    /// <summary>
    /// True when the file exists and begins with the eight-byte PNG signature. The image itself is
    /// not decoded, so this catches a missing file or another format under a .png name.
    /// </summary>
    private static bool IsPng(string path)
    {
        if (!File.Exists(path)) return false;
        Span<byte> head = stackalloc byte[8];
        using FileStream f = File.OpenRead(path);
        return f.Read(head) == 8 && head.SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
    }

    private void Character(string file, SceneEntry root)
    {
        // Each missing component is a separate problem, and the checks below continue without it.
        foreach (string type in new[] { "CharacterController", "CharacterMovement", "Animator", "SpringBoneManager" })
        {
            if (root.Component(type) is null) _report.Problem(file, $"the root has no '{type}'");
        }
        foreach (SceneEntry e in root.SelfAndDescendants())
        {
            // The one exemption needs both conditions: a CharacterController on a child is
            // reported, and so is a BoxCollider on the root.
            foreach ((string type, _) in e.Components.Where(c => ColliderTypes.Contains(c.Type) && !(e == root && c.Type == "CharacterController")))
                _report.Problem(file, $"'{e.Path}' carries a {type}: the root's controller is the character's only collider (it receives the trigger entries)");
        }
        // These two calls are made for the problems they report; their results are not needed.
        Descendant(file, root, PlayerEntity.NickNameChildName, "TextMesh");
        Descendant(file, root, PlayerEntity.SpineBoneName, null);
        // A missing Animator was already reported by the loop above, so there is nothing to add
        // here.
        if (root.Component("Animator") is not JsonElement animator) return;
        // Null when the controller or its parameters are absent; Parameter then reports each
        // expected name as missing.
        JsonElement? parameters = Path(animator, "controller", "parameters");
        foreach (string flag in AnimatorParameter.CharacterBools) Parameter(file, root.Path, parameters, flag, "bool");
        Parameter(file, root.Path, parameters, AnimatorParameter.EndPose, "int");
        EndPoses(file, animator);
    }

    /// <summary>Every end pose plays once and reports a pose that some state plays, so the poses keep cycling.</summary>
    private void EndPoses(string file, JsonElement animator)
    {
        // Filled completely before any link is checked, because a pose may name a next pose whose
        // state comes later in the array. If two states share a pose number, the later one is
        // kept.
        var poses = new Dictionary<int, (bool Loop, string? Operation, int Next)>();
        if (Path(animator, "controller", "states") is { ValueKind: JsonValueKind.Array } states)
        {
            foreach (JsonElement s in states.EnumerateArray())
            {
                // States whose condition does not test the end pose as a number are not end poses
                // and are skipped.
                if (Path(s, "when", AnimatorParameter.EndPose) is not { ValueKind: JsonValueKind.Number } pose) continue;
                JsonElement? end = Path(s, "endEvent");
                // The defaults lean towards a report: a state without "loop" counts as looping,
                // and an end event without a whole-number argument gives next pose 0, which passes
                // only if a state plays pose 0.
                poses[pose.GetInt32()] = (Json.Bool(s, "loop", true), end is { } e ? Json.String(e, "operation") : null,
                    end is { } n && n.TryGetProperty("argument", out JsonElement a) && a.TryGetInt32(out int next) ? next : 0);
            }
        }
        if (!poses.ContainsKey(1)) _report.Problem(file, "no animator state plays end pose 1 (the first pose of every finisher)");
        foreach ((int pose, (bool loop, string? operation, int next)) in poses)
        {
            // The link is followed only for a pose that ends properly, so each pose yields at most
            // one problem. With poses 1 to 3 linked 1 to 2, 2 to 3 and 3 to 1 the cycle passes; if
            // 3 named 4, pose 3 would be reported.
            if (loop || operation != "PosePlayFinished")
                _report.Problem(file, $"end pose {pose} must play once and call 'PosePlayFinished' when it ends");
            else if (!poses.ContainsKey(next))
                _report.Problem(file, $"end pose {pose} reports next pose {next}, which no state plays");
        }
    }

    private void Wings(string file, SceneEntry root)
    {
        // Both halves go through the same rules, so left and right cannot drift apart in what is
        // checked.
        foreach ((string side, string trailName, string animatorName) in new[]
        {
            (WingsEntity.LeftWingName, WingsEntity.LeftTrailName, WingsEntity.LeftAnimatorName),
            (WingsEntity.RightWingName, WingsEntity.RightTrailName, WingsEntity.RightAnimatorName),
        })
        {
            // Only direct children are searched: a half nested deeper counts as missing, and its
            // trail, animator and bones are then not checked.
            SceneEntry? half = root.Children.FirstOrDefault(c => c.Name == side);
            if (half is null)
            {
                _report.Problem(file, $"no direct child '{side}' (the half the wearer scales)");
                continue;
            }
            // The trail is searched from the root, so one hanging on the wrong half is found and
            // reported as misplaced rather than missing. The added slash stops a half at "Root/A"
            // from accepting a trail under "Root/AB".
            if (Descendant(file, root, trailName, "ParticleSystem") is { } trail && !trail.Path.StartsWith(half.Path + "/", StringComparison.Ordinal))
                _report.Problem(file, $"'{trail.Path}' is not on the '{side}' half, so its trail would not follow the wing size");
            if (Descendant(file, root, animatorName, "Animator") is { } wing)
            {
                // The component is certain to exist here, since Descendant returns an object only
                // when it carries the requested type.
                JsonElement? parameters = Path(wing.Component("Animator")!.Value, "controller", "parameters");
                foreach (string flag in AnimatorParameter.WingsBools) Parameter(file, wing.Path, parameters, flag, "bool");
            }
            // Bones are numbered 2 to 4 on each side, and the name is built as "WingBone", the
            // side's name and the number.
            for (int n = 2; n <= 4; n++) Descendant(file, root, $"WingBone{side}{n}", "SpringBone");
        }
    }

    private void Effect(string file, SceneEntry root, TextTable sounds)
    {
        // The effect plays its root's system when it has no children, else one system per direct child.
        IEnumerable<SceneEntry> players = root.Children.Count == 0 ? new[] { root } : root.Children;
        foreach (SceneEntry e in players)
        {
            // A system without a "loop" key counts as one that plays once, so only an explicit
            // true is reported. Without a particle system there is no loop setting to look at.
            if (e.Component("ParticleSystem") is not JsonElement ps) _report.Problem(file, $"'{e.Path}' has no ParticleSystem");
            else if (Json.Bool(ps, "loop", false)) _report.Problem(file, $"'{e.Path}' loops: a one-shot burst must end by itself");
        }
        // The sound is optional, but once the component is present its id must be a number with a
        // row in the sound table. The fraction is dropped before the lookup, so 12.7 looks for row
        // 12.
        if (root.Component("EffectSound") is JsonElement chime && (Json.Float(chime, "soundId") is not float id || sounds.Find((int)id) is null))
            _report.Problem(file, "'EffectSound' names no row of DataTables/Sound.txt");
    }

    /// <summary>
    /// Checks three things in turn: that sprites exist as PNG files, that each widget is present
    /// with its component, and that buttons and operations match one to one. Null commands mean a
    /// form that must have no buttons.
    /// </summary>
    private void Form(string file, SceneEntry root, string[]? commands, (string Name, string Type)[] widgets)
    {
        foreach (SceneEntry e in root.SelfAndDescendants())
        {
            // An Image without a sprite name is allowed and has no file to check.
            if (e.Component("Image") is not JsonElement image || Json.String(image, "sprite") is not { Length: > 0 } sprite) continue;
            string png = $"UI/Sprites/{sprite}.png";
            if (!IsPng(System.IO.Path.Combine(_root, png))) _report.Problem(file, $"'{e.Path}' shows the sprite '{sprite}', but {png} is missing or not a PNG");
        }
        foreach ((string name, string type) in widgets)
        {
            // Duplicates are counted apart from the lookup below, because the lookup stops at one
            // object and cannot show that others share the name. The root is not counted.
            int count = root.SelfAndDescendants().Count(e => e.Name == name && e != root);
            if (count > 1) _report.Problem(file, $"{count} objects named '{name}': the form finds only the first");
            // Rich text is on unless the label says otherwise, so a nickname label that leaves the
            // key out is reported too. Every nickname widget in Forms is listed as a Label, which
            // is why the component can be read without a null check.
            if (Descendant(file, root, name, type) is { } w && name.StartsWith("TextNickName_", StringComparison.Ordinal) && Json.Bool(w.Component("Label")!.Value, "richText", true))
                _report.Problem(file, $"'{w.Path}' must be a plain label (\"richText\": false): nicknames are shown as typed");
        }
        var buttons = root.SelfAndDescendants().Where(e => e.Component("Button") is not null).ToList();
        if (commands is null)
        {
            foreach (SceneEntry b in buttons) _report.Problem(file, $"'{b.Path}' is a button on a form that takes no touches (it would swallow steering drags)");
            return;
        }
        // A wrong count is reported once here; the buttons that do exist are still checked below.
        if (buttons.Count != commands.Length) _report.Problem(file, $"{buttons.Count} buttons; the form has {commands.Length}, bound to {string.Join(", ", commands.Select(c => $"'{c}'"))}");
        var bound = new HashSet<string>(StringComparer.Ordinal);
        foreach (SceneEntry b in buttons)
        {
            JsonElement? onClick = Path(b.Component("Button")!.Value, "onClick");
            // The click list may hold other strings and values; the first string that is one of
            // this form's operations is taken as what the button sends.
            string? sent = onClick is { ValueKind: JsonValueKind.Array } list
                ? list.EnumerateArray().Where(c => c.ValueKind == JsonValueKind.String).Select(c => c.GetString()).FirstOrDefault(c => c is not null && commands.Contains(c))
                : null;
            if (sent is null) _report.Problem(file, $"'{b.Path}' does not send {(commands.Length == 1 ? $"'{commands[0]}'" : "any of the form's operations")} when clicked");
            else bound.Add(sent);
        }
        // Unbound operations are listed only when the counts agree, as a count mismatch has
        // already been reported. With three buttons for three operations and two sending the same
        // one, the third operation is named here.
        if (buttons.Count == commands.Length)
        {
            foreach (string c in commands.Where(c => !bound.Contains(c))) _report.Problem(file, $"no button sends '{c}'");
        }
    }

    /// <summary>
    /// Finds an object by name at any depth and, when component is not null, requires that
    /// component on it. A null result means exactly one problem was already reported, so callers
    /// need not report again; a returned object is sure to have the component.
    /// </summary>
    private SceneEntry? Descendant(string file, SceneEntry root, string name, string? component)
    {
        SceneEntry? found = root.FindDeep(name);
        if (found is null) _report.Problem(file, $"no descendant '{name}'");
        else if (component is not null && found.Component(component) is null) _report.Problem(file, $"'{found.Path}' has no {component}");
        else return found;
        return null;
    }

    /// <summary>
    /// The animator's parameters are an object of name to type, such as "int" or "bool". A missing
    /// object, a missing name and a different type all end in the same problem, because none of
    /// them equals the expected type.
    /// </summary>
    private void Parameter(string file, string path, JsonElement? parameters, string name, string type)
    {
        string? actual = parameters is { ValueKind: JsonValueKind.Object } p ? Json.String(p, name) : null;
        if (actual != type) _report.Problem(file, $"the animator of '{path}' has no {type} parameter '{name}'");
    }

    /// <summary>
    /// Follows keys through nested objects and gives null at the first step that is not an object
    /// or lacks the key. A JSON null at the end comes back as an element, not as null, so callers
    /// test ValueKind as well. Its name hides System.IO.Path in this class, hence the full name
    /// where files are combined.
    /// </summary>
    private static JsonElement? Path(JsonElement e, params string[] keys)
    {
        foreach (string key in keys)
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty(key, out e)) return null;
        }
        return e;
    }

    /// <summary>
    /// Reads one template and returns null when the file is missing or no root could be read. A
    /// missing file is reported against the table line that names it, while faults inside the file
    /// are reported against the file.
    /// </summary>
    private SceneEntry? Load(string file, string namedAt)
    {
        string path = System.IO.Path.Combine(_root, file);
        if (!File.Exists(path))
        {
            _report.Problem(namedAt, $"{file} does not exist");
            return null;
        }
        _report.CheckedFiles++;
        var errors = new List<string>();
        SceneEntry? root = SceneFile.ReadTemplate(File.ReadAllText(path), errors);
        // Read errors do not by themselves stop the checks: when a root came back as well, its
        // components are still examined and the caller goes on with it.
        foreach (string e in errors) _report.Problem(file, e);
        foreach (SceneEntry e in root?.SelfAndDescendants() ?? [])
            foreach ((string type, _) in e.Components)
                if (!KnownComponents.Contains(type)) _report.Problem(file, $"'{e.Path}': unknown component type '{type}'");
        return root;
    }
}
