using System.Buffers.Binary;

namespace SkyDash.Platform.Sound;

/// <summary>
/// Plays nothing but keeps time: a voice of a WAV or QOA clip lasts as long as the clip would (at
/// its pitch), so sounds end when they would have ended on a device. Used headless and when no
/// audio device exists.
/// </summary>
public sealed class SilentSoundBackend : ISoundBackend
{
    private sealed class Clip
    {
        public Clip(float seconds) => Seconds = seconds;

        public readonly float Seconds;
    }

    private sealed class Voice : ISoundVoice
    {
        public void Reset(Clip clip, bool loop, float volume, float pitch)
        {
            // A higher pitch plays the clip faster, as a device resampling it would.
            ClipSeconds = clip.Seconds / (pitch > 0f ? pitch : 1f);
            Loop = loop;
            Volume = volume;
            Elapsed = 0f;
            Stopped = false;
        }

        public float ClipSeconds;
        public bool Loop;
        public float Elapsed;
        public bool Stopped;

        public float Volume { get; set; }

        public bool IsPlaying => !Stopped && (Loop || Elapsed < ClipSeconds);

        public void Stop() => Stopped = true;
    }

    private readonly List<Voice> _voices = new();

    // Voices that ended are reused: the host drops its hold on a voice in the update that ends it.
    private readonly Stack<Voice> _free = new();

    public int PlayCount { get; private set; }

    public bool TryCreateClip(string assetPath, byte[] data, out object clip, out string error)
    {
        clip = new Clip(WavSeconds(data) is > 0f and float wav ? wav : QoaSeconds(data));
        error = "";
        return true;
    }

    public ISoundVoice Play(object clip, bool loop, float volume, float pitch, float panStereo)
    {
        Voice voice = _free.Count > 0 ? _free.Pop() : new Voice();
        voice.Reset((Clip)clip, loop, volume, pitch);
        _voices.Add(voice);
        PlayCount++;
        return voice;
    }

    public void Update(float realDeltaSeconds)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            Voice v = _voices[i];
            v.Elapsed += realDeltaSeconds;
            if (v.IsPlaying) continue;
            _voices.RemoveAt(i);
            _free.Push(v);
        }
    }

    /// <summary>The length of a QOA file from its header (samples per channel, then the first frame's rate); 0 when it is not one.</summary>
    public static float QoaSeconds(ReadOnlySpan<byte> data)
    {
        if (data.Length < 16 || !data[..4].SequenceEqual("qoaf"u8)) return 0f;
        uint samples = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        int rate = (data[9] << 16) | (data[10] << 8) | data[11];
        return rate > 0 ? (float)(samples / (double)rate) : 0f;
    }

    /// <summary>The length of a PCM WAV file from its "fmt " and "data" chunks; 0 when it is not one.</summary>
    public static float WavSeconds(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8)) return 0f;
        int byteRate = 0;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && size >= 12 && body + 12 <= data.Length)
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 8, 4));
            else if (id.SequenceEqual("data"u8))
                return byteRate > 0 ? (float)(Math.Min(size, (uint)(data.Length - body)) / (double)byteRate) : 0f;
            if (size > (uint)(data.Length - body)) break;
            pos = body + (int)size + (int)(size & 1);
        }
        return 0f;
    }
}
