/*
 * Checks the replay file from recording to playback: what is written comes back exactly, damaged
 * files are refused with a precise reason, and the game itself replays or rejects a file.
 * ValidFile records the varied input of Frames into a sealed file, which most tests read back,
 * damage or convert. The byte helpers rely on the file's layout: 14 bytes of text, 2 of version, 4
 * of header length, the header, the packed frames and a 32-byte SHA-256 seal. A test that wants to
 * get past the checksum has to change the unsealed bytes first and call Reseal last.
 */
using System.Numerics;
using System.Security.Cryptography;
using SkyDash.Desktop.Input;
using SkyDash.Desktop.Replays;
using SkyDash.Desktop.Tests.Support;
using SkyDash.Platform.Resources;
using SkyDash.Platform.Tests.TestSupport;

namespace SkyDash.Desktop.Tests.Replays;

public sealed class ReplayFileTests : IDisposable
{
    /// <summary>
    /// The base that tests vary using with. It leaves out the frame count, attempts, level and
    /// language, which the recorder fills in when it makes the file. The negative seed and the
    /// settings text with line breaks and nested quotes are there to survive the round trip
    /// unchanged.
    /// </summary>
    private static readonly ReplayHeader s_header = new()
    {
        GameVersion = "0.1.0 (build 1)",
        ContentHash = new string('a', 64),
        Seed = -42,
        LevelOption = 100,
        LanguageOption = "Korean",
        Autoplay = true,
        TimeScale = 1.5f,
        DeviceInput = true,
        SystemLanguage = "ChineseTraditional",
        Settings = "{\n  \"SkyDashUserSetting\": \"{\\\"NickName\\\":\\\"Ada\\\"}\"\n}",
        Resources = ResourceMode.Package,
    };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "skydash-replay-file-" + Guid.NewGuid().ToString("N"));

    public ReplayFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Frames that change one thing at a time, and all at once, as a person's input does.</summary>
    private static IEnumerable<(InputSnapshot Input, float Dt, int Width, int Height)> Frames()
    {
        // Starts each frame from a new snapshot, so whatever a frame does not set is back at its
        // default, and frames already handed out are not touched.
        InputSnapshot Make(Action<InputSnapshot> set)
        {
            var s = new InputSnapshot();
            set(s);
            return s;
        }
        yield return (Make(_ => { }), 0f, 540, 960);
        // Repeats the frame before it exactly, the case in which nothing at all has changed.
        yield return (Make(_ => { }), 0f, 540, 960);
        yield return (Make(s => s.MousePosition = new Vector2(270.25f, -3f)), 1f / 60f, 540, 960);
        yield return (Make(s => { s.MousePosition = new Vector2(270.25f, -3f); s.MouseDown[0] = true; s.SteerRightHeld = true; }), 0.0171f, 540, 960);
        // The window size changes while the frame time stays, and the mouse goes back to its
        // default position with another button down.
        yield return (Make(s => { s.MouseDown[2] = true; s.EnterPressed = s.BackspacePressed = true; }), 0.0171f, 1280, 720);
        // Covers a negative touch id and typed code points beyond ASCII, one of which (0x1F600)
        // does not fit in 16 bits.
        yield return (Make(s => { s.Touches.Add((7, new Vector2(1, 2))); s.Touches.Add((-1, new Vector2(3.5f, 4))); s.Typed.AddRange(new[] { 'A', 0x1F600, 0xAC00 }); }), 0.25f, 1280, 720);
        yield return (Make(s => { s.CaretLeftPressed = s.CaretRightPressed = s.SpacePressed = true; s.SteerLeftHeld = true; s.MouseDown[1] = true; }), 0.25f, 1, 16384);
        yield return (Make(s => { s.PadConnected = s.PadRightHeld = true; s.PadStickX = -0.73f; s.BackPressed = s.FocusPreviousPressed = true; }), 0.25f, 1, 16384);
        // The stick keeps its value while the held direction and the pressed buttons change.
        yield return (Make(s => { s.PadConnected = s.PadLeftHeld = true; s.PadStickX = -0.73f; s.PadConfirmPressed = s.FocusNextPressed = true; }), 0.25f, 1, 16384);
        yield return (Make(s => s.MouseWheel = -2.5f), 0.25f, 1, 16384);
        yield return (Make(s => s.MouseWheel = InputSnapshot.MaxWheel), 0.25f, 1, 16384);
    }

    /// <summary>
    /// Gives a sealed file with one frame more than frameCount says: the eleven of Frames are
    /// counted, the closing frame without input is not. Readers therefore expect recorded + 1,
    /// which is 12.
    /// </summary>
    private static byte[] ValidFile(out int frameCount)
    {
        var recorder = new ReplayRecorder(s_header);
        frameCount = 0;
        foreach ((InputSnapshot input, float dt, int w, int h) in Frames())
        {
            // The host events count up with the frames from 0 to 10, which sets each of the four
            // lowest bits at least once.
            recorder.Record(input, dt, w, h, (ReplayFrames.HostEvents)(frameCount % 16));
            frameCount++;
        }
        // Marked before the last frame, so the file holds one finished attempt and a frame that
        // comes after it.
        recorder.MarkAttemptCompleted();
        recorder.Record(null, 1f / 60f, 540, 960);
        return recorder.WholeRun(2, 100, "Korean");
    }

    [Fact]
    public void Frames_and_header_come_back_exactly_as_recorded()
    {
        byte[] bytes = ValidFile(out int recorded);

        Assert.True(ReplayFile.TryRead(bytes, out Replay? replay, out string problem), problem);
        // The values on the right are those passed to WholeRun and counted by the recorder; all
        // others must equal the base header.
        Assert.Equal(s_header with { FrameCount = recorded + 1, FocusAttempt = 2, Attempts = 1, Level = 100, Language = "Korean" }, replay!.Header);
        var player = new ReplayPlayer(replay);
        // One snapshot is reused for all frames, so the player has to clear old state as well as
        // set new: the touches and typed text of one frame must be gone in the next.
        var got = new InputSnapshot();
        int index = 0;
        foreach ((InputSnapshot want, float dt, int w, int h) in Frames())
        {
            Assert.True(player.TryNext(got, out float gotDt, out int gotW, out int gotH, out ReplayFrames.HostEvents host));
            Assert.Equal((dt, w, h, (ReplayFrames.HostEvents)(index++ % 16)), (gotDt, gotW, gotH, host));
            Assert.Equal(Describe(want), Describe(got));
        }
        Assert.True(player.TryNext(got, out _, out _, out _));
        // A frame recorded with null input plays back as an empty snapshot.
        Assert.Equal(Describe(new InputSnapshot()), Describe(got));
        // Finished is already true once the last frame has been taken, before a further call to
        // TryNext returns false.
        Assert.True(player.Finished);
        Assert.False(player.TryNext(got, out _, out _, out _));
    }

    [Fact]
    public void A_file_of_the_first_format_still_reads_without_a_resource_mode()
    {
        byte[] bytes = AsFirstFormat(ValidFile(out int recorded));

        Assert.True(ReplayFile.TryRead(bytes, out Replay? replay, out string problem), problem);
        // Resources is null, not a default mode, because the first format has no byte for it.
        Assert.Equal(s_header with { FrameCount = recorded + 1, FocusAttempt = 2, Attempts = 1, Level = 100, Language = "Korean", Resources = null }, replay!.Header);
    }

    [Fact]
    public void The_part_up_to_the_last_finished_attempt_is_about_that_attempt()
    {
        var recorder = new ReplayRecorder(s_header);
        // With no finished attempt there is nothing to cut at, so the result is null.
        Assert.Null(recorder.UpToLastAttempt(100, ""));
        for (int i = 0; i < 5; i++) recorder.Record(null, 1f / 60f, 540, 960);
        recorder.MarkAttemptCompleted();
        for (int i = 0; i < 3; i++) recorder.Record(null, 1f / 60f, 540, 960);
        recorder.MarkAttemptCompleted();
        // Four frames of a third attempt that never finishes. They belong to the whole run but not
        // to the part up to the last attempt.
        for (int i = 0; i < 4; i++) recorder.Record(null, 1f / 30f, 540, 960);

        Assert.True(ReplayFile.TryRead(recorder.UpToLastAttempt(100, "")!, out Replay? last, out string problem), problem);
        Assert.True(ReplayFile.TryRead(recorder.WholeRun(3, 100, ""), out Replay? whole, out problem), problem);

        // 5 + 3 = 8 frames up to the second mark, and the focus is on attempt 2, the last one
        // finished.
        Assert.Equal((8, 2, 2), (last!.Header.FrameCount, last.Header.Attempts, last.Header.FocusAttempt));
        // All 12 frames, still with 2 finished attempts; the focus of 3 is the number given to
        // WholeRun.
        Assert.Equal((12, 2, 3), (whole!.Header.FrameCount, whole.Header.Attempts, whole.Header.FocusAttempt));
    }

    /// <summary>
    /// Each row pairs a kind of damage with the full message. Rows named "resealed" carry a correct
    /// checksum, so a later check has to find the fault.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "text", "it is not a SkyDash replay" },
        { "empty", "it is not a SkyDash replay" },
        { "newer", "it was written by a newer SkyDash (replay format 9; this one reads format 2)" },
        { "cut", "it is damaged (its checksum does not match)" },
        { "flipped", "it is damaged (its checksum does not match)" },
        { "resealed-frame-flags", "it is damaged (frame 1: unknown frame flags)" },
        { "resealed-wheel", "it is damaged (frame 1: wheel turn NaN is out of range)" },
        { "resealed-frame-count", "it is damaged (bytes after the last frame)" },
        { "resealed-hash", "it is damaged (content hash)" },
        { "resealed-language", "it is damaged (system language)" },
        { "resealed-packing", "it is damaged (the frames do not unpack)" },
        { "resealed-klingon", "its --language 'Klingon' is not a language this game has" },
        { "resealed-level", "its --level 101 is not a level from 1 to 100" },
        { "resealed-days", "it asks for 64000000 frames, more than the 2592000 (twelve hours) a replay may have" },
        { "resealed-frames-past-bytes", "it is damaged (it says 5 frames in 1 bytes)" },
        { "resealed-resource-mode", "it is damaged (resource mode)" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_refused_with_what_is_wrong(string damage, string expected)
    {
        byte[] valid = ValidFile(out _);
        // "newer" changes the version at byte 14 and keeps the old seal, so the version must be
        // judged before the checksum. "cut" takes off the 32-byte seal and 8 bytes more.
        // "resealed-packing" spoils a byte 8 from the end of the packed frames. "resealed-days"
        // asks for 64,000,000 frames, while the limit of 2,592,000 is twelve hours at 60 frames a
        // second.
        byte[] bytes = damage switch
        {
            "text" => "{\"seed\": 1}"u8.ToArray(),
            "empty" => [],
            "newer" => Patch(valid, 14, 9),
            "cut" => valid[..^40],
            "flipped" => Patch(valid, valid.Length / 2, (byte)(valid[valid.Length / 2] ^ 0x10)),
            "resealed-frame-flags" => Reseal(Write(s_header with { FrameCount = 1 }, [0x80, 0x08])),
            "resealed-wheel" => Reseal(Write(s_header with { FrameCount = 1 }, [0x83, 0x04, 0, 0, 0, 0, 10, 10, 0x00, 0x00, 0xC0, 0x7F])),
            "resealed-frame-count" => Reseal(Write(s_header with { FrameCount = 1 }, [0x03, 0, 0, 0, 0, 10, 10, 0])),
            "resealed-hash" => Reseal(Write(s_header with { ContentHash = "not a hash" }, [])),
            "resealed-language" => Reseal(Write(s_header with { SystemLanguage = "7" }, [])),
            "resealed-packing" => Reseal(Patch(valid[..^32], valid.Length - 40, 0xFF)),
            "resealed-klingon" => Reseal(Write(s_header with { LanguageOption = "Klingon" }, [])),
            "resealed-level" => Reseal(Write(s_header with { LevelOption = 101 }, [])),
            "resealed-days" => Reseal(Write(s_header with { FrameCount = 64_000_000 }, [0x00])),
            "resealed-frames-past-bytes" => Reseal(Write(s_header with { FrameCount = 5 }, [0x00])),
            "resealed-resource-mode" => Reseal(WithLastHeaderByte(Write(s_header, []), 7)),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };

        Assert.False(ReplayFile.TryRead(bytes, out Replay? replay, out string problem));
        // A refused file must not hand out a partly read replay.
        Assert.Null(replay);
        Assert.Equal(expected, problem);
    }

    [Fact]
    public void Damaged_files_never_throw_and_never_half_play()
    {
        byte[] valid = ValidFile(out _);
        // Behind a good seal, so the damage reaches the header, the unpacking and every frame.
        byte[] rest = valid[14..^32];
        // What is left starts at the header length, as the text, the version and the seal are off.
        // TryReadSealed takes it in this form, so changed bytes are not stopped by the checksum.
        Mutator.Run(rest[2..], 18, mutated =>
        {
            if (ReplayFile.TryReadSealed(mutated, out Replay? replay, out string problem))
            {
                var player = new ReplayPlayer(replay!);
                var input = new InputSnapshot();
                int frames = 0;
                while (player.TryNext(input, out _, out _, out _)) frames++;
                // A changed file may still be valid, but then it has to play exactly as many
                // frames as its header promises.
                Assert.Equal(replay!.Header.FrameCount, frames);
            }
            // Damage, or a field this game cannot play, named.
            else Assert.Matches(@"^(it is damaged \(|its (--)?(language|level) |it asks for \d+ frames)", problem);
        }, count: 5_000);
        // Here whole files go through the normal entry point, seal included. The result does not
        // matter; the test fails only if an exception gets out.
        Mutator.Run(valid, 19, mutated => ReplayFile.TryRead(mutated, out _, out _), count: 2_000);
    }

    // The repository's content has no manifest: it is read as loose files unless a replay says otherwise.
    public static TheoryData<string, string, ResourceMode, string> Elsewhere => new()
    {
        { "9.9.9 (build 7)", "", ResourceMode.Editor, "it was recorded with SkyDash 9.9.9 (build 7), this is SkyDash 0.1.0 (build 1)." },
        { "", new string('0', 64), ResourceMode.Editor, "it was recorded on other content (content 000000000000, this game has " },
        { "", "", ResourceMode.Package, "it was recorded reading packaged content, this run reads loose content files (--editor-resources)." },
    };

    [Theory]
    [MemberData(nameof(Elsewhere))]
    public void A_replay_from_another_version_or_other_content_is_refused_with_exit_2_naming_the_difference(string version, string contentHash, ResourceMode resources, string expected)
    {
        // Takes the identity of this very content, so a row can match it in all but one respect.
        // An empty string in a row means "the same as here".
        ContentIdentity here = ContentIdentity.Of(RepositoryRoot(), editorResources: false);
        string path = Path.Combine(_dir, "elsewhere.skyreplay");
        var header = s_header with
        {
            GameVersion = version.Length > 0 ? version : here.GameVersion,
            ContentHash = contentHash.Length > 0 ? contentHash : here.ContentHash,
            Resources = resources,
        };
        // No frames are recorded; the header alone has to be enough for the refusal.
        File.WriteAllBytes(path, new ReplayRecorder(header).WholeRun(1, 100, ""));

        DesktopProcess.Result r = DesktopProcess.Run(new[] { "--headless", "--replay", path, "--data-dir", Path.Combine(_dir, "data") });

        Assert.True(r.ExitCode == 2, r.ToString());
        Assert.Contains($"--replay: '{path}' cannot be played here: {expected}", r.Stderr);
    }

    [Fact]
    public void A_recorded_run_of_the_first_format_plays_the_same_race_and_warns_that_its_resource_mode_is_unknown()
    {
        string record = Path.Combine(_dir, "run.skyreplay"), old = Path.Combine(_dir, "old.skyreplay");
        string recorded = Path.Combine(_dir, "recorded.jsonl"), replayed = Path.Combine(_dir, "replayed.jsonl");
        DesktopProcess.Result r = DesktopProcess.Run(new[] { "--headless", "--autoplay", "--attempts", "1", "--seed", "1", "--record", record, "--report", recorded, "--data-dir", Path.Combine(_dir, "data") });
        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.True(ReplayFile.TryRead(File.ReadAllBytes(record), out Replay? current, out string problem), problem);
        // The repository's content has no manifest.
        Assert.Equal(ResourceMode.Editor, current!.Header.Resources);
        // Only the format differs from the recorded file, so any difference between the reports
        // would come from reading the old one.
        File.WriteAllBytes(old, AsFirstFormat(File.ReadAllBytes(record)));

        // No seed, attempts or autoplay are given this time, so the race has to be set up from the
        // replay.
        r = DesktopProcess.Run(new[] { "--headless", "--replay", old, "--report", replayed, "--data-dir", Path.Combine(_dir, "data") });

        Assert.True(r.ExitCode == 0, r.ToString());
        Assert.Equal(File.ReadAllText(recorded), File.ReadAllText(replayed));
        // The unknown mode is only a warning: the exit code above is still 0 and the race is
        // played.
        Assert.Contains($"--replay: '{old}' does not say whether it was recorded reading packaged content or loose content files (--editor-resources)", r.Stderr);
    }

    /// <summary>
    /// Snapshots are compared as text, with the lists written out item by item, so equal content
    /// counts as equal and a failure shows which input differs. An input left out here would go
    /// unchecked in the round trip.
    /// </summary>
    private static string Describe(InputSnapshot s) =>
        $"{s.MousePosition} {string.Join(",", s.MouseDown)} [{string.Join(",", s.Touches)}] L{s.SteerLeftHeld} R{s.SteerRightHeld} " +
        $"cl{s.CaretLeftPressed} cr{s.CaretRightPressed} e{s.EnterPressed} s{s.SpacePressed} b{s.BackspacePressed} [{string.Join(",", s.Typed)}] " +
        $"back{s.BackPressed} fn{s.FocusNextPressed} fp{s.FocusPreviousPressed} pad{s.PadConnected} {s.PadStickX} pl{s.PadLeftHeld} pr{s.PadRightHeld} pc{s.PadConfirmPressed} w{s.MouseWheel}";

    /// <summary>
    /// Returns the file without its 32-byte seal, so callers can change it further and must pass it
    /// to Reseal before reading it.
    /// </summary>
    private static byte[] Write(ReplayHeader header, byte[] frames) => ReplayFile.Write(header, frames)[..^32];

    // The header's last byte is its resource mode; after the text (14 bytes), the version (2) and the header's length (4).
    private static byte[] WithLastHeaderByte(byte[] unsealed, byte value) =>
        Patch(unsealed, 20 + (int)BitConverter.ToUInt32(unsealed, 16) - 1, value);

    /// <summary>The same run as a file of the first format, written before replays named their resource mode.</summary>
    internal static byte[] AsFirstFormat(byte[] file)
    {
        byte[] unsealed = file[..^32];
        int headLength = (int)BitConverter.ToUInt32(unsealed, 16);
        // Sets the version to 1, lowers the header length by one and drops the header's last byte;
        // the packed frames stay as they are. With a 300-byte header the length becomes 299, bytes
        // 20 to 318 are kept, 319 is dropped and the frames follow from 320.
        byte[] old = [.. unsealed[..14], 1, 0, .. BitConverter.GetBytes((uint)(headLength - 1)), .. unsealed[20..(20 + headLength - 1)], .. unsealed[(20 + headLength)..]];
        return Reseal(old);
    }

    /// <summary>
    /// The seal is the SHA-256 of everything before it, so this has to be the last step after any
    /// change.
    /// </summary>
    private static byte[] Reseal(byte[] unsealed) => [.. unsealed, .. SHA256.HashData(unsealed)];

    private static byte[] Patch(byte[] bytes, int at, byte value)
    {
        // Works on a copy, so the valid file it was given can still be used afterwards.
        byte[] copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder the tests run in until one holds the solution file, and throws
        // once there is no parent left.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "SkyDash.sln"))) return d.FullName;
        }
        throw new InvalidOperationException("No repository root above " + AppContext.BaseDirectory);
    }
}
