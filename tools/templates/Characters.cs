using System.Text.Json.Nodes;

namespace SkyDash.Tools.Templates;

/// <summary>How one racer looks: its hue and the head piece that tells the shared body apart.</summary>
sealed record Look(double Hue, double Saturation, double Value, HeadPiece Piece, double MinLight = 0, bool Marked = false)
{
    public string Body => Colour.Hsv(Hue, Saturation, Value);
    public string Head => Colour.Hsv(Hue, Saturation * 0.88, Math.Min(1, Value * 1.06));
    public string Limb => Colour.Hsv(Hue, Saturation, Value * 0.8);
    public string Ends => Colour.Hsv(Hue, Math.Min(1, Saturation * 1.05), Value * 0.62);
    public string Pale => Colour.Hsv(Hue, Saturation * 0.22, 1);
}

enum HeadPiece { Goggles, Ears, Cap, Antenna, Tuft, Band }

/// <summary>
/// The racers: a capsule body, a big round head and stubby limbs on a small bone tree, with the
/// controller, movement, animator and spring-bone manager on the root (the entity logic lands
/// there too, so the animator's end operations reach it).
/// </summary>
static class Characters
{
    public const int OpponentCount = 20;
    public const string Pelvis = "Bip001 Pelvis", Spine = "Bip001 Spine", Spine1 = "Bip001 Spine1", Neck = "Bip001 Neck", Head = "Bip001 Head";
    public const string UpperArmL = "Bip001 L UpperArm", ForearmL = "Bip001 L Forearm", UpperArmR = "Bip001 R UpperArm", ForearmR = "Bip001 R Forearm";
    public const string ThighL = "Bip001 L Thigh", CalfL = "Bip001 L Calf", ThighR = "Bip001 R Thigh", CalfR = "Bip001 R Calf";
    private const string Eye = "#23233A", Shine = "#FFFFFF", Cheek = "#FF8FA3";

    /// <summary>
    /// The local player: orange-yellow, fully saturated and the brightest of the field. Its side
    /// away from the sun gets most of the sun's light too, so the colour holds on every heading
    /// (the end run often faces the sun, with the camera on the shaded side).
    /// </summary>
    public static readonly Look LocalLook = new(40, 0.95, 1.0, HeadPiece.Goggles, MinLight: 0.8, Marked: true);

    /// <summary>How many opponents race at once (the config's AI count): they are the first opponents of the list.</summary>
    public const int FieldSize = 5;

    private const int HueStep = 56;

    /// <summary>
    /// Hues kept off the local player's orange-yellow (from 90 round to 353). A race always
    /// brings the first five opponents, so those five sit 56 degrees apart and alternate bright and
    /// deep; each later group of five repeats the spread a few degrees on, so any five
    /// consecutive opponents still differ at a glance. The first of each five, the yellow-green that
    /// a red-weak eye sees nearest the player's orange, is deep as well as darker, so it differs in
    /// lightness where the hues merge.
    /// </summary>
    public static Look OpponentLook(int index)
    {
        int group = index / FieldSize, member = index % FieldSize;
        int step = member * 2 % FieldSize;
        double hue = 90 + step * HueStep + group * 13 % HueStep;
        bool bright = member % 2 == 0;
        var pieces = new[] { HeadPiece.Ears, HeadPiece.Cap, HeadPiece.Antenna, HeadPiece.Tuft, HeadPiece.Band };
        (double saturation, double value) = member == 0 ? (0.85, 0.55) : bright ? (0.72, 0.88) : (0.8, 0.76);
        return new Look(hue, saturation, value, pieces[index % pieces.Length]);
    }

    public static Node Build(string name, Look look)
    {
        var root = new Node(name)
            .With(Json.Component("CharacterController", ("center", new[] { 0, 0.9, 0 }), ("radius", 0.4), ("height", 1.8), ("speed", 0)))
            .With(Json.Component("CharacterMovement", ("gravity", new[] { 0, -25.0, 0 }), ("maxFallSpeed", 20)))
            .With(Json.Component("Animator", ("controller", Controller())))
            .With(Json.Component("SpringBoneManager"))
            // A racer between the camera and the one it frames fades out of the way.
            .With(Json.Component("CameraFade", ("radius", 0.9), ("height", 1.0), ("minAlpha", 0.3), ("fadeSeconds", 0.2)));

        Node pelvis = root.Add(new Node("Bip001")).Add(new Node(Pelvis).At(0, 0.5, 0));
        Node spine = pelvis.Add(new Node(Spine).At(0, 0.08, 0));
        spine.Add(new Node("Body").With(Mesh.Capsule(0.38, 0.9, look.Body, new[] { 0, 0.28, 0 })));
        spine.Add(new Node("Belly").At(0, 0.22, 0.26).Scaled(1, 1.15, 0.55).With(Mesh.Sphere(0.27, look.Pale)));

        // The chest bone sits on the upper back, where the wings attach.
        Node chest = spine.Add(new Node(Spine1).At(0, 0.4, -0.28));
        Node neck = chest.Add(new Node(Neck).At(0, 0.22, 0.28));
        Node head = neck.Add(new Node(Head).At(0, 0.05, 0));
        Face(head, look);
        HeadPieceOn(head, neck, look);

        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "L" : "R";
            Node arm = chest.Add(new Node(side < 0 ? UpperArmL : UpperArmR).At(side * 0.43, 0.1, 0.28));
            arm.Add(new Node("Arm" + s).With(Mesh.Capsule(0.12, 0.44, look.Limb, new[] { 0, -0.16, 0 })));
            arm.Add(new Node(side < 0 ? ForearmL : ForearmR).At(0, -0.34, 0))
                .Add(new Node("Hand" + s).With(Mesh.Sphere(0.13, look.Ends, new[] { 0, -0.04, 0 })));

            Node thigh = pelvis.Add(new Node(side < 0 ? ThighL : ThighR).At(side * 0.18, 0, 0));
            thigh.Add(new Node("Leg" + s).With(Mesh.Capsule(0.14, 0.36, look.Limb, new[] { 0, -0.14, 0 })));
            thigh.Add(new Node(side < 0 ? CalfL : CalfR).At(0, -0.3, 0))
                .Add(new Node("Foot" + s).At(0, -0.09, 0.05).Scaled(1, 0.7, 1.35).With(Mesh.Sphere(0.15, look.Ends)));
        }

        root.Add(new Node("NickName").At(0, 2.3, 0)
            .With(Json.Component("TextMesh", ("text", ""), ("size", 0.34), ("color", "#FFFFFF"), ("outline", true), ("outlineColor", "#1A1A26"))));
        if (look.Marked) root.Add(Mark());
        if (look.MinLight > 0) LightAllSides(root, look.MinLight);
        return root;
    }

    /// <summary>
    /// A white diamond edged in ink over the player's head, where the opponents carry their names:
    /// the player is told apart by a shape, not by colour alone. Unlit, so it reads in shade too.
    /// </summary>
    private static Node Mark()
    {
        static JsonObject Unlit(JsonObject renderer)
        {
            renderer["unlit"] = true;
            return renderer;
        }
        Node mark = new Node(SkyDash.PlayerEntity.MarkChildName).At(0, 2.45, 0).Turned(0, 0, 45);
        mark.Add(new Node("Edge").With(Unlit(Mesh.Box(0.3, 0.3, 0.04, "#1A1A26"))));
        mark.Add(new Node("Face").With(Unlit(Mesh.Box(0.21, 0.21, 0.07, "#FFFFFF"))));
        return mark;
    }

    private static void LightAllSides(Node node, double minLight)
    {
        foreach (JsonObject c in node.Components)
        {
            if ((string?)c["type"] == "MeshRenderer") c["minLight"] = minLight;
        }
        foreach (Node child in node.Children) LightAllSides(child, minLight);
    }

    private static void Face(Node head, Look look)
    {
        head.Add(new Node("Head").With(Mesh.Sphere(0.4, look.Head, new[] { 0, 0.3, 0 })));
        head.Add(new Node("Muzzle").At(0, 0.2, 0.33).Scaled(1.3, 0.85, 0.8).With(Mesh.Sphere(0.13, look.Pale)));
        head.Add(new Node("Nose").At(0, 0.24, 0.43).With(Mesh.Sphere(0.04, Eye)));
        foreach (int side in new[] { -1, 1 })
        {
            string s = side < 0 ? "L" : "R";
            head.Add(new Node("Eye" + s).At(side * 0.14, 0.36, 0.34).With(Mesh.Sphere(0.075, Eye)))
                .Add(new Node("Shine" + s).At(0.02, 0.025, 0.06).With(Mesh.Sphere(0.025, Shine)));
            head.Add(new Node("Cheek" + s).At(side * 0.25, 0.2, 0.27).With(Mesh.Sphere(0.06, Cheek)));
        }
    }

    private static void HeadPieceOn(Node head, Node neck, Look look)
    {
        switch (look.Piece)
        {
            case HeadPiece.Goggles:
                head.Add(new Node("GoggleStrap").At(0, 0.5, 0).With(Mesh.Cylinder(0.37, 0.09, "#6B3F1D")));
                foreach (int side in new[] { -1, 1 })
                {
                    head.Add(new Node(side < 0 ? "GoggleL" : "GoggleR").At(side * 0.13, 0.53, 0.3).Turned(90, 0, 0)
                        .With(Mesh.Cylinder(0.1, 0.08, "#6B3F1D")))
                        .Add(new Node("Lens").At(0, 0.03, 0).With(Mesh.Cylinder(0.075, 0.04, "#9FE8FF")));
                }
                neck.Add(new Node("Scarf").At(0, -0.02, 0).With(Mesh.Cylinder(0.3, 0.12, "#FFFFFF")))
                    .Add(new Node("ScarfTail").At(0.12, -0.14, -0.3).Turned(-25, 0, 15).With(Mesh.Box(0.14, 0.34, 0.05, "#FFFFFF")));
                break;
            case HeadPiece.Ears:
                foreach (int side in new[] { -1, 1 })
                {
                    head.Add(new Node(side < 0 ? "EarL" : "EarR").At(side * 0.28, 0.6, 0).With(Mesh.Sphere(0.13, look.Limb)))
                        .Add(new Node("Inner").At(0, 0, 0.07).Scaled(1, 1, 0.5).With(Mesh.Sphere(0.08, look.Pale)));
                }
                break;
            case HeadPiece.Cap:
                head.Add(new Node("Cap").At(0, 0.64, 0).With(Mesh.Cylinder(0.33, 0.16, look.Ends)));
                head.Add(new Node("Visor").At(0, 0.58, 0.36).Turned(-10, 0, 0).With(Mesh.Box(0.42, 0.04, 0.26, look.Ends)));
                break;
            case HeadPiece.Antenna:
                head.Add(new Node("Antenna").At(0, 0.82, 0).With(Mesh.Cylinder(0.025, 0.3, look.Ends)))
                    .Add(new Node("Bulb").At(0, 0.16, 0).With(Mesh.Sphere(0.08, look.Pale)));
                break;
            case HeadPiece.Tuft:
                head.Add(new Node("Tuft").At(0, 0.72, 0.05).With(Mesh.Sphere(0.1, look.Limb)));
                head.Add(new Node("TuftBack").At(-0.08, 0.69, -0.07).With(Mesh.Sphere(0.08, look.Limb)));
                head.Add(new Node("TuftSide").At(0.09, 0.69, -0.04).With(Mesh.Sphere(0.07, look.Limb)));
                break;
            case HeadPiece.Band:
                head.Add(new Node("Band").At(0, 0.5, 0).With(Mesh.Cylinder(0.37, 0.09, look.Ends)));
                head.Add(new Node("Knot").At(0, 0.5, -0.37).With(Mesh.Sphere(0.07, look.Ends)));
                break;
        }
    }

    /// <summary>
    /// States in priority order. The race flags come first so a character always runs or glides
    /// when told to; the end poses hand over to each other by calling PosePlayFinished with the
    /// next number (1 cheer, 2 spin, 3 wave, then cheer again).
    /// </summary>
    public static JsonObject Controller()
    {
        var clips = new JsonObject
        {
            ["Idle"] = Clip(2,
                Osc(Spine, "x", 2, 0.5),
                Osc(Pelvis, "y", 0.015, 1, move: true),
                Osc(UpperArmL, "z", 3, 0.5, offset: -6),
                Osc(UpperArmR, "z", 3, 0.5, phase: 180, offset: 6),
                Osc(Head, "z", 3, 0.25)),
            ["Run"] = Clip(0.5,
                Osc(ThighL, "x", 45, 2),
                Osc(ThighR, "x", 45, 2, phase: 180),
                Osc(CalfL, "x", 25, 2, phase: 90, offset: 25),
                Osc(CalfR, "x", 25, 2, phase: 270, offset: 25),
                Osc(UpperArmL, "x", 50, 2, phase: 180),
                Osc(UpperArmR, "x", 50, 2),
                Osc(UpperArmL, "z", 0, 1, offset: -10),
                Osc(UpperArmR, "z", 0, 1, offset: 10),
                Osc(ForearmL, "x", 10, 2, phase: 180, offset: -30),
                Osc(ForearmR, "x", 10, 2, offset: -30),
                Osc(Pelvis, "y", 0.06, 4, move: true, offset: 0.03),
                Osc(Spine, "x", 0, 1, offset: 10),
                Osc(Spine, "y", 6, 2),
                Osc(Head, "x", 0, 1, offset: -6)),
            ["Glide"] = Clip(2,
                Osc(UpperArmL, "z", 4, 0.5, offset: -85),
                Osc(UpperArmR, "z", 4, 0.5, offset: 85),
                Osc(ForearmL, "z", 0, 1, offset: -5),
                Osc(ForearmR, "z", 0, 1, offset: 5),
                Osc(Spine, "x", 0, 1, offset: 20),
                Osc(Pelvis, "z", 7, 0.5),
                Osc(ThighL, "x", 5, 1, offset: 30),
                Osc(ThighR, "x", 5, 1, phase: 180, offset: 30),
                Osc(CalfL, "x", 0, 1, offset: 25),
                Osc(CalfR, "x", 0, 1, offset: 25),
                Osc(Head, "x", 0, 1, offset: -15)),
            ["Flail"] = Clip(0.5,
                Osc(UpperArmL, "z", 50, 4, offset: -130),
                Osc(UpperArmR, "z", 50, 4, phase: 180, offset: 130),
                Osc(UpperArmL, "x", 30, 3),
                Osc(UpperArmR, "x", 30, 3, phase: 90),
                Osc(ThighL, "x", 50, 5),
                Osc(ThighR, "x", 50, 5, phase: 180),
                Osc(CalfL, "x", 30, 5, phase: 90, offset: 30),
                Osc(CalfR, "x", 30, 5, phase: 270, offset: 30),
                Osc(Spine, "x", 5, 4, offset: -10),
                Osc(Head, "z", 12, 3)),
            ["Cheer"] = Clip(1.6,
                FaceCamera(),
                Keys(UpperArmL, "z", (0, -10), (0.25, -160), (0.5, -140), (0.75, -165), (1, -140), (1.25, -165), (1.6, -150)),
                Keys(UpperArmR, "z", (0, 10), (0.25, 160), (0.5, 140), (0.75, 165), (1, 140), (1.25, 165), (1.6, 150)),
                Keys(Pelvis, "y", move: true, (0, 0), (0.2, 0.35), (0.4, 0), (0.6, 0.35), (0.8, 0), (1, 0.35), (1.2, 0), (1.6, 0)),
                Keys(ThighL, "x", (0, 0), (0.2, -25), (0.4, 0), (0.6, -25), (0.8, 0), (1, -25), (1.2, 0)),
                Keys(ThighR, "x", (0, 0), (0.2, -25), (0.4, 0), (0.6, -25), (0.8, 0), (1, -25), (1.2, 0)),
                Keys(Head, "x", (0, 0), (0.3, -12), (1.6, -8))),
            // Ends in the pose the wave starts from (a full turn is the rest pose), so the wave
            // can take over without a blend that would unwind the turn.
            ["Spin"] = Clip(1.2,
                FaceCamera(),
                Keys(Pelvis, "y", (0, 0), (1, 360), (1.2, 360)),
                Keys(Pelvis, "y", move: true, (0, 0), (0.5, 0.25), (1, 0), (1.2, 0)),
                Keys(UpperArmL, "z", (0, -150), (0.2, -75), (1, -75), (1.2, -10)),
                Keys(UpperArmR, "z", (0, 150), (0.2, 75), (1, 75), (1.2, 10)),
                Keys(ThighL, "x", (0, 0), (0.2, -40), (1, -40), (1.2, 0)),
                Keys(CalfL, "x", (0, 0), (0.2, 60), (1, 60), (1.2, 0))),
            ["Wave"] = Clip(1.8,
                FaceCamera(),
                Keys(UpperArmR, "z", (0, 10), (0.3, 150), (1.5, 150), (1.8, 10)),
                Keys(ForearmR, "z", (0, 0), (0.3, 0), (0.5, 30), (0.7, -20), (0.9, 30), (1.1, -20), (1.3, 30), (1.5, 0)),
                Keys(UpperArmL, "z", (0, -10), (0.3, -25), (1.5, -25), (1.8, -10)),
                Keys(Head, "z", (0, 0), (0.4, 10), (1.4, 10), (1.8, 0)),
                Keys(Pelvis, "y", move: true, (0, 0), (0.45, 0.05), (0.9, 0), (1.35, 0.05), (1.8, 0))),
            ["Celebrate"] = Clip(1,
                FaceCamera(),
                Osc(Pelvis, "y", 0.1, 2, move: true, offset: 0.1),
                Osc(UpperArmL, "z", 10, 2, offset: -150),
                Osc(UpperArmR, "z", 10, 2, phase: 180, offset: 150)),
        };
        var states = new JsonArray(
            State("Flail", "Flail", (AnimatorParameter.FlyWithoutWings, true), blend: 0.15),
            State("Glide", "Glide", (AnimatorParameter.FlyWithWings, true), blend: 0.35),
            State("Run", "Run", (AnimatorParameter.Move, true), blend: 0.2),
            EndPose(1, "Cheer", next: 2, blend: TurnToCameraSeconds),
            EndPose(2, "Spin", next: 3, blend: 0.2),
            EndPose(3, "Wave", next: 1, blend: 0),
            State("Complete", "Celebrate", (AnimatorParameter.Complete, true), blend: 0.2),
            State("Idle", "Idle", null, blend: 0.25));
        return new JsonObject
        {
            ["parameters"] = Parameters(AnimatorParameter.CharacterBools, AnimatorParameter.EndPose),
            ["clips"] = clips,
            ["states"] = states,
        };
    }

    /// <summary>
    /// A finisher arrives facing along its ranking target with the end camera behind it, and the
    /// camera follows in its frame, so turning the racer itself would only swing the camera round.
    /// The end poses turn the body under the root instead: the face comes round to the camera
    /// while the root, and the camera framed on it, keep their heading.
    /// </summary>
    public const string TurnBone = "Bip001";

    /// <summary>How long the turn to the camera takes: the blend from the run into the first pose.</summary>
    public const double TurnToCameraSeconds = 0.45;

    private static JsonObject FaceCamera() => Osc(TurnBone, "y", 0, 1, offset: 180);

    /// <summary>The animator's parameters: the given bools, then the integer if any.</summary>
    public static JsonObject Parameters(IEnumerable<string> bools, string? integer = null)
    {
        var parameters = new JsonObject();
        foreach (string name in bools) parameters[name] = "bool";
        if (integer is not null) parameters[integer] = "int";
        return parameters;
    }

    private static JsonObject EndPose(int pose, string clip, int next, double blend)
    {
        JsonObject state = State("EndPose" + pose, clip, (AnimatorParameter.EndPose, pose), blend);
        state["loop"] = false;
        state["endEvent"] = new JsonObject { ["operation"] = "PosePlayFinished", ["argument"] = next };
        return state;
    }

    public static JsonObject State(string name, string clip, (string Parameter, object Value)? when, double blend)
    {
        var o = new JsonObject { ["name"] = name, ["clip"] = clip };
        if (when is { } w) o["when"] = new JsonObject { [w.Parameter] = Json.Node(w.Value) };
        o["blend"] = blend;
        return o;
    }

    public static JsonObject Clip(double length, params JsonObject[] channels) =>
        new() { ["length"] = length, ["channels"] = new JsonArray(channels.Select(c => (JsonNode)c).ToArray()) };

    public static JsonObject Osc(string bone, string axis, double amplitude, double frequency, double phase = 0, double offset = 0, bool move = false)
    {
        var o = new JsonObject { ["bone"] = bone, [move ? "move" : "rotate"] = axis };
        if (amplitude != 0) { o["amplitude"] = amplitude; o["frequency"] = frequency; }
        if (phase != 0) o["phase"] = phase;
        if (offset != 0) o["offset"] = offset;
        return o;
    }

    public static JsonObject Keys(string bone, string axis, params (double Time, double Value)[] keys) => Keys(bone, axis, false, keys);

    public static JsonObject Keys(string bone, string axis, bool move, params (double Time, double Value)[] keys) =>
        new()
        {
            ["bone"] = bone,
            [move ? "move" : "rotate"] = axis,
            ["keys"] = new JsonArray(keys.Select(k => (JsonNode)Json.Vec(k.Time, k.Value)).ToArray()),
        };
}
