/*
 * Runs the Animator on a small bone tree and checks which state plays, how the bones are posed and
 * when end events fire. The constructor builds the character from one JSON controller and steps it
 * with a headless host at 0.05 s a frame, so frame counts in the tests translate directly into
 * clip and blend times. Tests set parameters, run frames, then read the current state, the arm's
 * roll or the calls recorded by the listener. Others cover undrawn frames, reactivation, refused
 * controller JSON and controllers shared between characters.
 */
using System.Numerics;
using SkyDash.Platform.Animation;
using SkyDash.Platform.Core;
using SkyDash.Platform.Logging;
using SkyDash.Platform.Mathematics;
using SkyDash.Platform.Scenes;

namespace SkyDash.Platform.Tests.Animation;

public sealed class AnimatorTests
{
    // A small character: run, glide, flail and two end poses that hand over to each other.
    private const string Controller = """
    { "controller": {
        "parameters": { "Move": "bool", "FlyWithWings": "bool", "FlyWithoutWings": "bool", "Complete": "bool", "EndPose": "int" },
        "clips": {
          "Idle":  { "length": 2, "channels": [ { "bone": "Spine", "rotate": "x", "amplitude": 2, "frequency": 0.5 } ] },
          "Run":   { "length": 0.5, "channels": [
                     { "bone": "LegL", "rotate": "x", "amplitude": 40, "frequency": 2 },
                     { "bone": "LegR", "rotate": "x", "amplitude": 40, "frequency": 2, "phase": 180 },
                     { "bone": "Spine", "move": "y", "amplitude": 0.05, "frequency": 4 } ] },
          "Glide": { "length": 1, "channels": [ { "bone": "ArmL", "rotate": "z", "offset": 80 } ] },
          "Flail": { "length": 0.25, "channels": [ { "bone": "ArmL", "rotate": "z", "amplitude": 60, "frequency": 4 } ] },
          "Cheer": { "channels": [ { "bone": "ArmL", "rotate": "z", "keys": [[0, 0], [0.5, 150], [1, 150]] } ] },
          "Spin":  { "length": 0.8, "channels": [ { "bone": "Spine", "rotate": "y", "keys": [[0, 0], [0.8, 360]] } ] }
        },
        "states": [
          { "name": "EndPose1", "clip": "Cheer", "when": { "EndPose": 1 }, "loop": false, "blend": 0,
            "endEvent": { "operation": "PosePlayFinished", "argument": 2 } },
          { "name": "EndPose2", "clip": "Spin", "when": { "EndPose": 2 }, "loop": false, "blend": 0,
            "endEvent": { "operation": "PosePlayFinished", "argument": 1 } },
          { "name": "Glide", "clip": "Glide", "when": { "FlyWithWings": true }, "blend": 0.5 },
          { "name": "Flail", "clip": "Flail", "when": { "FlyWithoutWings": true } },
          { "name": "Run", "clip": "Run", "when": { "Move": true } },
          { "name": "Idle", "clip": "Idle" }
        ] } }
    """;

    /// <summary>
    /// Stands in for game code on the animated object. It only records calls and never changes
    /// EndPose, so the tests move from one pose to the next themselves.
    /// </summary>
    private sealed class PoseListener : Component, IAnimationEventReceiver
    {
        /// <summary>
        /// Operation and argument are kept as one string in call order, so a single comparison
        /// checks name, argument, order and number of calls.
        /// </summary>
        public readonly List<string> Calls = new();
        public void OnAnimationEvent(string operation, int argument) => Calls.Add($"{operation}({argument})");
    }

    private readonly Engine _engine = new();
    private readonly HeadlessHost _host;
    private readonly SceneObject _body;
    private readonly Animator _animator;
    private readonly PoseListener _listener;
    private readonly Transform _armL;

    /// <summary>
    /// xUnit creates a new instance for each test case, so engine, parameters and recorded calls
    /// start fresh. The object names must match the bone names in the controller, because the
    /// channels refer to bones by name.
    /// </summary>
    public AnimatorTests()
    {
        _host = new HeadlessHost(_engine, 0.05f);
        _body = new SceneObject(_engine, "Player");
        var spine = new SceneObject("Spine", _body);
        _armL = new SceneObject("ArmL", spine).Transform;
        // A position other than zero lets a test tell a bone kept at its rest position from one
        // reset to the origin.
        _armL.LocalPosition = new Vector3(0.3f, 0, 0);
        _ = new SceneObject("LegL", _body);
        _ = new SceneObject("LegR", _body);
        _animator = ContentHelper.Create<Animator>(_engine, Animator.Register, "Animator", Controller, _body);
        _listener = _body.AddComponent<PoseListener>();
    }

    /// <summary>
    /// Brings the roll into the half turn either side of zero, so it compares directly with clip
    /// values such as 80 and 150 however the Euler angles are read back.
    /// </summary>
    private float ArmRoll => Angles.Normalize180(_armL.LocalEulerAngles.Z);

    /// <summary>
    /// The first argument is a space-separated list: a bare name sets that bool to true, and
    /// EndPose=n sets the integer. Complete is declared but no state asks for it, so Idle, which
    /// has no conditions, still plays.
    /// </summary>
    [Theory]
    [InlineData("", "Idle")]
    [InlineData("Move", "Run")]
    [InlineData("Move FlyWithWings", "Glide")]           // earlier states win
    [InlineData("FlyWithoutWings", "Flail")]
    [InlineData("Move EndPose=2", "EndPose2")]
    [InlineData("Complete", "Idle")]
    public void The_first_state_whose_conditions_hold_plays(string parameters, string expected)
    {
        foreach (string p in parameters.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (p.StartsWith("EndPose=")) _animator.SetInteger("EndPose", int.Parse(p[8..]));
            else _animator.SetBool(p, true);
        }
        _host.RunFrame();
        Assert.Equal(expected, _animator.CurrentState?.Name);
    }

    [Fact]
    public void Changing_a_parameter_switches_state_and_cross_fades_the_bones()
    {
        // Idle has to be playing first, so that the change below is a blend from one state to
        // another.
        _host.RunFrame();
        Assert.Equal(0f, ArmRoll, 3);
        _animator.SetBool("FlyWithWings", true);
        _host.RunFrames(5);                                  // half of the 0.5 s blend
        Assert.True(_animator.IsBlending);
        // Glide holds the arm at a constant 80 degrees and Idle leaves it at 0, so the roll shows
        // the blend weight directly: 5 frames × 0.05 s = 0.25 s of 0.5 s, and half of 80 is 40.
        Assert.Equal(40f, ArmRoll, 1);
        _host.RunFrames(5);
        Assert.False(_animator.IsBlending);
        Assert.Equal(80f, ArmRoll, 1);
        Assert.Equal(new Vector3(0.3f, 0, 0), _armL.LocalPosition);   // only rotation animated: rest position kept

        // Idle has no channel for ArmL. The arm must therefore fade to its rest rotation and not
        // stay where Glide left it.
        _animator.SetBool("FlyWithWings", false);
        _host.RunFrames(10);                                 // back to idle: the arm returns to rest
        Assert.Equal(0f, ArmRoll, 1);
    }

    [Fact]
    public void An_end_pose_calls_its_operation_with_the_next_pose_once_when_its_clip_ends()
    {
        // Cheer declares no length; its last key lies at 1 s, and that is where the test expects
        // the end. 19 frames stop just short of it and two more reach 1.05 s.
        _animator.SetInteger("EndPose", 1);
        _host.RunFrames(19);                                 // 0.95 s of a 1 s clip
        Assert.Empty(_listener.Calls);
        _host.RunFrames(2);
        Assert.Equal(new[] { "PosePlayFinished(2)" }, _listener.Calls);
        _host.RunFrames(20);                                 // holds the last pose, no repeat
        Assert.Equal(150f, ArmRoll, 1);
        Assert.Single(_listener.Calls);

        // The clip and its end event belong to the new state, so the finished first pose must not
        // keep the second from reporting its own end.
        _animator.SetInteger("EndPose", 2);
        _host.RunFrames(17);                                 // 0.85 s of the 0.8 s spin
        Assert.Equal(new[] { "PosePlayFinished(2)", "PosePlayFinished(1)" }, _listener.Calls);

        _animator.SetInteger("EndPose", 1);                  // re-entering starts the pose again
        _host.RunFrames(21);
        Assert.Equal("PosePlayFinished(2)", _listener.Calls[^1]);
        Assert.Equal(3, _listener.Calls.Count);
    }

    // A headless run draws nothing: the bones stay put, but states, blends and end events run as
    // drawn, and the first drawn frame shows the pose a drawn run has at that moment.
    [Fact]
    public void Undrawn_frames_leave_the_bones_but_play_the_states_and_their_ends()
    {
        // A second character in its own engine is drawn throughout and serves as the reference.
        // Both are stepped by the same number of frames with the same parameter changes, so they
        // can be compared at the end.
        var drawnEngine = new Engine();
        var drawnHost = new HeadlessHost(drawnEngine, 0.05f);
        var drawnBody = new SceneObject(drawnEngine, "Player");
        Transform drawnArm = new SceneObject("ArmL", new SceneObject("Spine", drawnBody)).Transform;
        drawnArm.LocalPosition = new Vector3(0.3f, 0, 0);
        var drawn = ContentHelper.Create<Animator>(drawnEngine, Animator.Register, "Animator", Controller, drawnBody);
        Quaternion rest = _armL.LocalRotation;
        // Set before the first frame, so the rest rotation read above is what the arm must keep
        // until drawing is switched on.
        _engine.FramesAreDrawn = false;
        _host.RunFrame();
        drawnHost.RunFrame();

        foreach (Animator a in new[] { _animator, drawn }) a.SetBool("FlyWithWings", true);
        _host.RunFrames(5);
        drawnHost.RunFrames(5);
        Assert.Equal(rest, _armL.LocalRotation);
        Assert.True(_animator.IsBlending);
        foreach (Animator a in new[] { _animator, drawn }) a.SetInteger("EndPose", 1);
        // 21 frames make 1.05 s, past the end of the 1 s Cheer clip, so the end event must have
        // fired although no pose was written.
        _host.RunFrames(21);
        drawnHost.RunFrames(21);
        Assert.Equal(rest, _armL.LocalRotation);
        Assert.Equal(new[] { "PosePlayFinished(2)" }, _listener.Calls);

        // A single drawn frame must bring the bones up to date. Time and rotation are compared
        // without a tolerance, which works because both animators have taken the same 28 steps of
        // 0.05 s.
        _engine.FramesAreDrawn = true;
        _host.RunFrame();
        drawnHost.RunFrame();
        Assert.Equal(drawn.StateTime, _animator.StateTime);
        Assert.Equal(drawnArm.LocalRotation, _armL.LocalRotation);
        Assert.Equal(150f, ArmRoll, 1);
    }

    [Fact]
    public void Parameters_keep_their_values_and_unknown_names_warn_once()
    {
        // Added after the animator was built, so the count below covers only warnings from the
        // setter calls.
        var capture = new CaptureLogSink();
        _engine.Log.AddSink(capture);
        _animator.SetInteger("EndPose", 3);
        _animator.SetBool("Jump", true);
        _animator.SetBool("Jump", false);
        _animator.SetBool("EndPose", true);                  // wrong type: ignored

        Assert.Equal(3, _animator.GetInteger("EndPose"));
        Assert.False(_animator.GetBool("Move"));
        // One warning for Jump, although it is set twice, and one for using EndPose as a bool. A
        // warning per call would make three.
        Assert.Equal(2, capture.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.Contains(capture.Entries, e => e.Message == "Animator on 'Player': parameter 'Jump' does not exist.");
    }

    [Fact]
    public void A_deactivated_character_starts_over_from_idle_when_shown_again()
    {
        // Two parameters are changed and the end pose is confirmed to be playing, so that the
        // reset below has something to undo.
        _animator.SetBool("Complete", true);
        _animator.SetInteger("EndPose", 2);
        _host.RunFrames(2);
        Assert.Equal("EndPose2", _animator.CurrentState!.Name);

        // No frame runs between hiding and showing, so the reset must not depend on a frame
        // passing while the object is inactive.
        _body.SetActive(false);
        _body.SetActive(true);
        _host.RunFrames(1);

        Assert.Equal(0, _animator.GetInteger("EndPose"));
        Assert.False(_animator.GetBool("Complete"));
        Assert.Equal("Idle", _animator.CurrentState!.Name);
    }

    /// <summary>
    /// The parameter, axis and key-order cases have no states either, so those faults must be
    /// reported even though the states are missing as well.
    /// </summary>
    [Theory]
    [InlineData("""{ "controller": { "states": [] } }""", "at least one state")]
    [InlineData("""{ "controller": { "clips": { "A": {} }, "states": [ { "name": "S", "clip": "B" } ] } }""", "unknown clip 'B'")]
    [InlineData("""{ "controller": { "clips": { "A": {} }, "states": [ { "name": "S", "clip": "A", "when": { "Move": true } } ] } }""", "undeclared parameter 'Move'")]
    [InlineData("""{ "controller": { "parameters": { "N": "float" } } }""", "\"bool\" or \"int\"")]
    [InlineData("""{ "controller": { "clips": { "A": { "channels": [ { "bone": "B", "rotate": "w" } ] } } } }""", "axis must be")]
    [InlineData("""{ "controller": { "clips": { "A": { "channels": [ { "bone": "B", "rotate": "x", "keys": [[1, 0], [0, 1]] } ] } } } }""", "must not decrease")]
    [InlineData("""{ "controller": { "parameters": { "N": "int" }, "clips": { "A": {} }, "states": [ { "name": "S", "clip": "A", "when": { "N": ">x" } } ] } }""", "condition on 'N'")]
    public void Bad_controllers_are_refused_naming_the_file_and_the_problem(string json, string problem)
    {
        var ex = ContentHelper.Fails(Animator.Register, "Animator", json);
        // The prefix names the file and the component, and the text after it the fault, so content
        // authors can find the entry to correct.
        Assert.StartsWith("Entities/Test.prefab: component 'Animator':", ex.Message);
        Assert.Contains(problem, ex.Message);
    }

    [Fact]
    public void Characters_built_from_the_same_controller_share_it_and_still_pose_on_their_own()
    {
        var other = new SceneObject(_engine, "Other");
        var otherArm = new SceneObject("ArmL", new SceneObject("Spine", other)).Transform;
        Animator second = ContentHelper.Create<Animator>(_engine, Animator.Register, "Animator", Controller, other);
        // Differs from the shared text in one number, which is enough to require a controller of
        // its own.
        Animator different = ContentHelper.Create<Animator>(_engine, Animator.Register, "Animator", Controller.Replace("\"offset\": 80", "\"offset\": 70"), new SceneObject(_engine, "Third"));

        Assert.Same(_animator.Controller, second.Controller);
        Assert.NotSame(_animator.Controller, different.Controller);

        second.SetBool("FlyWithWings", true);
        // 40 frames are 2 s, well past the 0.5 s blend into Glide. Parameters, state and bones
        // must belong to each animator even though the controller object is shared.
        _host.RunFrames(40);
        Assert.Equal("Idle", _animator.CurrentState!.Name);
        Assert.Equal("Glide", second.CurrentState!.Name);
        Assert.Equal(80f, Angles.Normalize180(otherArm.LocalEulerAngles.Z), 2);
        Assert.Equal(0f, ArmRoll, 1);
    }

    [Fact]
    public void A_shared_controller_with_a_misspelt_key_is_refused_every_time_it_is_read()
    {
        string json = Controller.Replace("\"blend\": 0.5", "\"blnd\": 0.5");
        // The second pass matters because controllers are shared between characters: a refused one
        // must not be kept and then accepted on the next read. The index in states[2] counts from
        // zero and names Glide.
        for (int i = 0; i < 2; i++)
        {
            var ex = ContentHelper.Fails(Animator.Register, "Animator", json);
            Assert.Contains("unknown setting 'controller.states[2].blnd'", ex.Message);
        }
    }
}
