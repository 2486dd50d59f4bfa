using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace SkyDash;

/// <summary>
/// A finished run on one level: who ran it, the finish time, the game and content it was raced on,
/// and its path sampled every <see cref="SampleSeconds"/> of race time (position and heading). The
/// file is the text "SkyDashGhost" and a newline, a format version (uint16), the fields, and the
/// SHA-256 of everything before it; anything else is refused. Format 1, written before ghosts were
/// shared, has no game version or content hash; it still reads, with both empty.
/// </summary>
public sealed class GhostRun
{
    public const float SampleSeconds = 0.1f;
    public const ushort FormatVersion = 2;
    private const ushort FirstFormat = 1;

    // An hour of race: far beyond any level, small enough that a damaged count cannot ask for much.
    public const int MaxSamples = 36_000;

    private static readonly byte[] s_magic = "SkyDashGhost\n"u8.ToArray();
    private const int SealLength = 32;

    public GhostRun(int level, string nickName, float finishSeconds, Vector4[] samples, string gameVersion = "", string contentHash = "")
    {
        Level = level;
        NickName = nickName;
        FinishSeconds = finishSeconds;
        Samples = samples;
        GameVersion = gameVersion;
        ContentHash = contentHash;
    }

    public int Level { get; }
    public string NickName { get; }

    /// <summary>The game's version the run was raced on ("" in a format-1 file).</summary>
    public string GameVersion { get; }

    /// <summary>SHA-256 (hex) of the content the run was raced on ("" in a format-1 file).</summary>
    public string ContentHash { get; }

    /// <summary>Race seconds from the start to the moment the place was fixed on the end road.</summary>
    public float FinishSeconds { get; }

    /// <summary>x, y, z and the heading in degrees, one every <see cref="SampleSeconds"/> from the start.</summary>
    public Vector4[] Samples { get; }

    /// <summary>How long the path runs.</summary>
    public float Duration => Math.Max(0, Samples.Length - 1) * SampleSeconds;

    /// <summary>Position and heading <paramref name="seconds"/> into the run, between samples by straight blend.</summary>
    public void PoseAt(float seconds, out Vector3 position, out float yaw)
    {
        float at = Math.Clamp(seconds / SampleSeconds, 0f, Samples.Length - 1);
        int i = Math.Min((int)at, Math.Max(0, Samples.Length - 2));
        Vector4 a = Samples[i];
        Vector4 b = Samples[Math.Min(i + 1, Samples.Length - 1)];
        float t = at - i;
        position = Vector3.Lerp(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z), t);
        float turn = ((b.W - a.W) % 360f + 540f) % 360f - 180f;
        yaw = a.W + turn * t;
    }

    public byte[] ToBytes()
    {
        var output = new MemoryStream();
        using (var w = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(s_magic);
            w.Write(FormatVersion);
            w.Write7BitEncodedInt(Level);
            w.Write(NickName);
            w.Write(FinishSeconds);
            w.Write(GameVersion);
            w.Write(ContentHash);
            w.Write7BitEncodedInt(Samples.Length);
            foreach (Vector4 s in Samples)
            {
                w.Write(s.X);
                w.Write(s.Y);
                w.Write(s.Z);
                w.Write(s.W);
            }
        }
        output.Write(SHA256.HashData(output.GetBuffer().AsSpan(0, (int)output.Length)));
        return output.ToArray();
    }

    /// <summary>Reads a ghost file; null with a reason when it is not a whole, valid one.</summary>
    public static GhostRun? Parse(ReadOnlySpan<byte> bytes, out string problem)
    {
        problem = "";
        if (bytes.Length < s_magic.Length + 2 + SealLength || !bytes[..s_magic.Length].SequenceEqual(s_magic)) return Refuse("it is not a ghost file", out problem);
        if (!SHA256.HashData(bytes[..^SealLength]).AsSpan().SequenceEqual(bytes[^SealLength..])) return Refuse("its checksum does not match", out problem);
        try
        {
            using var r = new BinaryReader(new MemoryStream(bytes[s_magic.Length..^SealLength].ToArray(), writable: false), new UTF8Encoding(false, throwOnInvalidBytes: true));
            ushort version = r.ReadUInt16();
            if (version is not (FirstFormat or FormatVersion))
                return Refuse(version > FormatVersion ? $"it was written by a newer SkyDash (ghost format {version})" : $"its format {version} is unknown", out problem);
            int level = r.Read7BitEncodedInt();
            string nick = r.ReadString();
            float finish = r.ReadSingle();
            string gameVersion = version == FirstFormat ? "" : r.ReadString();
            string contentHash = version == FirstFormat ? "" : r.ReadString();
            int count = r.Read7BitEncodedInt();
            if (level < 1 || !(finish > 0f && finish < MaxSamples * SampleSeconds) || count is < 1 or > MaxSamples || nick.Length > 256
                || gameVersion.Length > 64 || contentHash.Length is not (0 or 64) || !contentHash.All(char.IsAsciiHexDigitLower))
                return Refuse("its values are out of range", out problem);
            if (r.BaseStream.Length - r.BaseStream.Position != count * 16L) return Refuse("its length does not match its samples", out problem);
            var samples = new Vector4[count];
            for (int i = 0; i < count; i++)
            {
                var s = new Vector4(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
                if (!float.IsFinite(s.X) || !float.IsFinite(s.Y) || !float.IsFinite(s.Z) || !float.IsFinite(s.W)) return Refuse("a sample is not a number", out problem);
                samples[i] = s;
            }
            return new GhostRun(level, nick, finish, samples, gameVersion, contentHash);
        }
        catch (Exception ex) when (ex is EndOfStreamException or FormatException or DecoderFallbackException)
        {
            return Refuse("it is cut short", out problem);
        }
    }

    private static GhostRun? Refuse(string reason, out string problem)
    {
        problem = reason;
        return null;
    }
}
