using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using SkyDash.Desktop.Input;
using SkyDash.Platform.Resources;

namespace SkyDash.Desktop.Replays;

/// <summary>
/// A replay file: the text "SkyDashReplay" and a newline, the format version (uint16), the header
/// (uint32 length, then its fields), the frames (uint32 raw length, uint32 packed length, then the
/// <see cref="ReplayFrames"/> stream deflated), and the SHA-256 of everything before it. Reading
/// checks all of it, every frame included, before a replay is played, so a damaged file is refused
/// up front with a reason and never half plays.
/// </summary>
internal static class ReplayFile
{
    public const ushort FormatVersion = 2;

    // The first format, without the resource mode; still read.
    private const ushort FirstFormat = 1;
    public const string Extension = ".skyreplay";

    // Far above any real run (a frame is a few bytes: hours of play), low enough that a damaged length cannot ask for gigabytes.
    public const int MaxFrameBytes = 64 << 20;
    /// <summary>
    /// Covers the whole serialized header, including the settings text it carries.
    /// </summary>
    public const int MaxHeaderBytes = 1 << 20;

    // Twelve hours of window frames; a header that asks for more would play for days.
    public const int MaxFrames = 12 * 3600 * 60;

    /// <summary>The largest file <see cref="TryRead"/> can accept; a larger one is refused before it is read.</summary>
    public const long MaxFileBytes = MaxHeaderBytes + MaxFrameBytes + 64;

    /// <summary>
    /// 14 bytes with the newline, so the version sits at offsets 14 and 15 and the header length
    /// starts at 16.
    /// </summary>
    private static readonly byte[] s_magic = "SkyDashReplay\n"u8.ToArray();
    private const int SealLength = 32;

    public static byte[] Write(ReplayHeader header, ReadOnlySpan<byte> frames)
    {
        var output = new MemoryStream();
        // Disposing the writer flushes it before the hash is taken; leaveOpen keeps the stream
        // usable for appending the seal.
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(s_magic);
            w.Write(FormatVersion);
            // Built in memory first because its length has to precede it.
            byte[] head = WriteHeader(header);
            w.Write((uint)head.Length);
            w.Write(head);
            byte[] packed = Pack(frames);
            w.Write((uint)frames.Length);
            w.Write((uint)packed.Length);
            w.Write(packed);
        }
        // GetBuffer exposes spare capacity too, so the span is cut to the written length.
        byte[] seal = SHA256.HashData(output.GetBuffer().AsSpan(0, (int)output.Length));
        output.Write(seal);
        return output.ToArray();
    }

    /// <summary>The bytes <see cref="TryReadStart"/> looks at: the text and the format version.</summary>
    public static int StartLength => s_magic.Length + 2;

    /// <summary>False with a reason when a file's first bytes are not those of a replay this game reads.</summary>
    public static bool TryReadStart(ReadOnlySpan<byte> bytes, out string problem)
    {
        if (bytes.Length < s_magic.Length + 2 || !bytes[..s_magic.Length].SequenceEqual(s_magic)) return Fail("it is not a SkyDash replay", out problem);
        ushort version = BitConverter.ToUInt16(bytes[s_magic.Length..]);
        if (version is not (FirstFormat or FormatVersion))
        {
            return Fail(version > FormatVersion
                ? $"it was written by a newer SkyDash (replay format {version}; this one reads format {FormatVersion})"
                : $"its replay format {version} is unknown", out problem);
        }
        problem = "";
        return true;
    }

    /// <summary>Reads and checks a whole replay; false with a reason (no file name) when it cannot be played.</summary>
    public static bool TryRead(ReadOnlySpan<byte> bytes, out Replay? replay, out string problem)
    {
        replay = null;
        if (!TryReadStart(bytes, out problem)) return false;
        if (bytes.Length < s_magic.Length + 2 + SealLength) return Fail("it is damaged (cut short)", out problem);
        ReadOnlySpan<byte> sealedPart = bytes[..^SealLength];
        if (!SHA256.HashData(sealedPart).AsSpan().SequenceEqual(bytes[^SealLength..])) return Fail("it is damaged (its checksum does not match)", out problem);
        ushort version = BitConverter.ToUInt16(bytes[s_magic.Length..]);
        return TryReadSealed(sealedPart[(s_magic.Length + 2)..].ToArray(), out replay, out problem, version);
    }

    // Everything after the version, its seal already checked. Kept apart so the fuzz tests reach the parser behind the seal.
    internal static bool TryReadSealed(byte[] rest, out Replay? replay, out string problem, ushort version = FormatVersion)
    {
        replay = null;
        try
        {
            using var r = new BinaryReader(new MemoryStream(rest, writable: false), Encoding.UTF8);
            uint headLength = r.ReadUInt32();
            if (headLength > MaxHeaderBytes || headLength > rest.Length - 4) return Fail("it is damaged (header length)", out problem);
            byte[] head = r.ReadBytes((int)headLength);
            if (!TryReadHeader(head, version, out ReplayHeader? header, out problem)) return false;
            uint rawLength = r.ReadUInt32();
            uint packedLength = r.ReadUInt32();
            if (rawLength > MaxFrameBytes || packedLength > rest.Length) return Fail("it is damaged (frame lengths)", out problem);
            // Every frame takes at least a byte.
            if (header!.FrameCount > rawLength) return Fail($"it is damaged (it says {header.FrameCount} frames in {rawLength} bytes)", out problem);
            byte[] packed = r.ReadBytes((int)packedLength);
            if (packed.Length != packedLength || r.BaseStream.Position != r.BaseStream.Length) return Fail("it is damaged (frame lengths)", out problem);
            byte[]? frames = Unpack(packed, (int)rawLength);
            if (frames is null) return Fail("it is damaged (the frames do not unpack)", out problem);
            if (!CheckFrames(frames, header!.FrameCount, out problem)) return Fail($"it is damaged ({problem})", out problem);
            replay = new Replay(header, frames);
            return true;
        }
        catch (Exception ex) when (ex is EndOfStreamException or IOException or FormatException or DecoderFallbackException)
        {
            return Fail("it is damaged (cut short)", out problem);
        }
    }

    private static byte[] WriteHeader(ReplayHeader h)
    {
        var buffer = new MemoryStream();
        using (var w = new BinaryWriter(buffer, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(h.GameVersion);
            w.Write(h.ContentHash);
            w.Write(h.Seed);
            w.Write7BitEncodedInt(h.LevelOption);
            w.Write(h.LanguageOption);
            w.Write(h.Autoplay);
            w.Write(h.TimeScale);
            w.Write(h.DeviceInput);
            w.Write7BitEncodedInt(h.ScreenWidth);
            w.Write7BitEncodedInt(h.ScreenHeight);
            w.Write(h.SystemLanguage);
            w.Write(h.Settings);
            w.Write7BitEncodedInt(h.Level);
            w.Write(h.Language);
            w.Write7BitEncodedInt(h.FocusAttempt);
            w.Write7BitEncodedInt(h.Attempts);
            w.Write7BitEncodedInt(h.FrameCount);
            w.Write(h.Resources switch { ResourceMode.Editor => (byte)1, ResourceMode.Package => (byte)2, _ => (byte)0 });
        }
        return buffer.ToArray();
    }

    private static bool TryReadHeader(byte[] head, ushort version, out ReplayHeader? header, out string problem)
    {
        header = null;
        var encoding = new UTF8Encoding(false, throwOnInvalidBytes: true);
        using var r = new BinaryReader(new MemoryStream(head, writable: false), encoding);
        var h = new ReplayHeader
        {
            GameVersion = r.ReadString(),
            ContentHash = r.ReadString(),
            Seed = r.ReadInt32(),
            LevelOption = r.Read7BitEncodedInt(),
            LanguageOption = r.ReadString(),
            Autoplay = ReadBool(r),
            TimeScale = r.ReadSingle(),
            DeviceInput = ReadBool(r),
            ScreenWidth = r.Read7BitEncodedInt(),
            ScreenHeight = r.Read7BitEncodedInt(),
            SystemLanguage = r.ReadString(),
            Settings = r.ReadString(),
            Level = r.Read7BitEncodedInt(),
            Language = r.ReadString(),
            FocusAttempt = r.Read7BitEncodedInt(),
            Attempts = r.Read7BitEncodedInt(),
            FrameCount = r.Read7BitEncodedInt(),
        };
        int resources = version == FirstFormat ? 0 : r.ReadByte();
        h = h with { Resources = resources switch { 1 => ResourceMode.Editor, 2 => ResourceMode.Package, _ => null } };
        string? bad =
            r.BaseStream.Position != r.BaseStream.Length ? "header length" :
            resources > 2 ? "resource mode" :
            h.ContentHash.Length != 64 || !h.ContentHash.All(char.IsAsciiHexDigitLower) ? "content hash" :
            h.LevelOption < 0 ? "level" :
            !Enum.TryParse(h.SystemLanguage, ignoreCase: false, out Platform.Localization.Language _) || int.TryParse(h.SystemLanguage, out _) ? "system language" :
            !(h.TimeScale > 0f && h.TimeScale <= 1000f) ? "time scale" :
            h.ScreenWidth is < 1 or > ReplayFrames.MaxScreenSide || h.ScreenHeight is < 1 or > ReplayFrames.MaxScreenSide ? "screen size" :
            h.FrameCount < 0 ? "frame count" :
            h.Attempts < 0 || h.FocusAttempt < 1 || h.FocusAttempt > h.Attempts + 1 ? "attempt numbers" :
            null;
        if (bad is not null) return Fail($"it is damaged ({bad})", out problem);
        // Fields this game could not play, though the file is whole: named, so a hand-made header says what it asked for.
        string? unplayable =
            !IsLanguage(h.LanguageOption) ? $"its --language '{h.LanguageOption}' is not a language this game has" :
            !IsLanguage(h.Language) ? $"its language '{h.Language}' is not a language this game has" :
            h.LevelOption > SkyDashUserSetting.MaxLevel ? $"its --level {h.LevelOption} is not a level from 1 to {SkyDashUserSetting.MaxLevel}" :
            h.Level is < 0 or > SkyDashUserSetting.MaxLevel ? $"its level {h.Level} is not a level from 1 to {SkyDashUserSetting.MaxLevel}" :
            h.FrameCount > MaxFrames ? $"it asks for {h.FrameCount} frames, more than the {MaxFrames} (twelve hours) a replay may have" :
            null;
        if (unplayable is not null) return Fail(unplayable, out problem);
        header = h;
        problem = "";
        return true;
    }

    private static bool IsLanguage(string name) => name.Length == 0 || Hosting.Options.CommandLine.MatchLanguage(name) == name;

    /// <summary>
    /// Stricter than ReadBoolean, which takes any nonzero byte as true.
    /// </summary>
    private static bool ReadBool(BinaryReader r) => r.ReadByte() switch
    {
        0 => false,
        1 => true,
        _ => throw new FormatException("not a flag"),
    };

    /// <summary>
    /// Decodes with a fresh State, just as ReplayPlayer does, so each frame is judged against the
    /// same carried-over values as in playback. A count of 0 passes only with an empty stream.
    /// </summary>
    private static bool CheckFrames(byte[] frames, int count, out string problem)
    {
        using var r = new BinaryReader(new MemoryStream(frames, writable: false));
        var state = new ReplayFrames.State();
        var scratch = new InputSnapshot();
        for (int i = 0; i < count; i++)
        {
            if (!ReplayFrames.TryRead(r, state, scratch, out _, out _, out _, out _, out problem))
            {
                problem = $"frame {i + 1}: {problem}";
                return false;
            }
        }
        problem = r.BaseStream.Position == frames.Length ? "" : "bytes after the last frame";
        return problem.Length == 0;
    }

    private static byte[] Pack(ReadOnlySpan<byte> raw)
    {
        var packed = new MemoryStream();
        // The deflater must be disposed before ToArray, since closing it writes the final
        // compressed data.
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(raw);
        return packed.ToArray();
    }

    private static byte[]? Unpack(byte[] packed, int rawLength)
    {
        var raw = new byte[rawLength];
        try
        {
            using var deflate = new DeflateStream(new MemoryStream(packed, writable: false), CompressionMode.Decompress);
            int read = 0;
            // One Read may return less than asked, so it repeats until the buffer is full. If 100
            // bytes were promised and the data ends at 80, the next Read gives 0 and the result is
            // null.
            while (read < rawLength)
            {
                int n = deflate.Read(raw, read, rawLength - read);
                if (n == 0) return null;
                read += n;
            }
            // More data than the header promised is damage too.
            return deflate.ReadByte() == -1 ? raw : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static bool Fail(string reason, out string problem)
    {
        problem = reason;
        return false;
    }
}
