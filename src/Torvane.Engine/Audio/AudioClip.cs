/*
 * Holds decoded sound as one interleaved float array and converts it to and from WAV bytes.
 * Loading runs from the file path through TryLoadWav to WavReader.TryRead, which walks the chunks,
 * checks the format and hands scaled samples to the AudioClip constructor. Expected failures come
 * back as false with a reason, which LoadWav logs. Write16 goes the other way and always emits
 * 16-bit PCM.
 */
namespace Torvane.Engine.Audio;

/// <summary>
/// Sound data in memory: float samples in -1..1, channels interleaved. Made from generated samples or read from a WAV
/// file; needs no audio device.
/// </summary>
public sealed class AudioClip
{
    /// <summary>
    /// Its length is fixed and a multiple of Channels, which the frame arithmetic below relies on.
    /// </summary>
    private readonly float[] _data;

    /// <summary>
    /// The clip keeps the given array without copying it, so later changes by the caller alter the
    /// clip, and SetData writes into the caller's array.
    /// </summary>
    public AudioClip(string name, float[] samples, int frequency, int channels = 1)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip needs a positive sample rate");
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "a clip has one or two channels");
        if (samples.Length % channels != 0) throw new ArgumentException("the sample count is not a whole number of frames", nameof(samples));
        Name = name;
        _data = samples;
        Frequency = frequency;
        Channels = channels;
    }

    public string Name { get; set; }
    public int Frequency { get; }
    public int Channels { get; }
    /// <summary>Frames (samples per channel).</summary>
    public int Samples => _data.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>Read-only view of the interleaved samples.</summary>
    public ReadOnlySpan<float> Data => _data;

    public void GetData(Span<float> into, int offsetFrames)
    {
        // The offset is clamped in frames before scaling, so the copy starts on a frame boundary:
        // frame 3 of a stereo clip is index 6. An offset at or past the end copies nothing, and
        // any part of the destination left over keeps its old contents.
        int start = Math.Clamp(offsetFrames, 0, Samples) * Channels;
        _data.AsSpan(start, Math.Min(into.Length, _data.Length - start)).CopyTo(into);
    }

    public void SetData(ReadOnlySpan<float> samples, int offsetFrames)
    {
        // Samples that would run past the end are dropped; the clip does not grow.
        int start = Math.Clamp(offsetFrames, 0, Samples) * Channels;
        samples[..Math.Min(samples.Length, _data.Length - start)].CopyTo(_data.AsSpan(start));
    }

    /// <summary>Read a WAV file (PCM 8, 16, 24 or 32 bit, or 32-bit float; mono or stereo); null with the reason logged.</summary>
    public static AudioClip? LoadWav(string path)
    {
        if (TryLoadWav(path, out var clip, out var error)) return clip;
        Log.Error("[AudioClip] " + error);
        return null;
    }

    public static bool TryLoadWav(string path, out AudioClip? clip, out string error)
    {
        clip = null;
        byte[] bytes;
        // Only I/O and access failures become an error message; other exceptions, such as the one
        // for an empty path, reach the caller.
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read '{path}': {ex.Message}";
            return false;
        }
        if (!WavReader.TryRead(bytes, Path.GetFileNameWithoutExtension(path), out clip, out var why))
        {
            error = $"'{path}' is not a usable WAV file: {why}";
            return false;
        }
        error = "";
        return true;
    }

    public static bool TryFromWavBytes(byte[] bytes, string name, out AudioClip? clip, out string error) =>
        WavReader.TryRead(bytes, name, out clip, out error);

    public override string ToString() => $"AudioClip({Name}, {Length:0.###} s, {Frequency} Hz, {Channels} ch)";
}

internal static class WavReader
{
    public static bool TryRead(byte[] b, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        if (b.Length < 12 || !Tag(b, 0, "RIFF") || !Tag(b, 8, "WAVE")) { error = "no RIFF/WAVE header"; return false; }
        int format = 0, channels = 0, rate = 0, bits = 0;
        int dataAt = -1, dataLen = 0;
        int p = 12;
        while (p + 8 <= b.Length)
        {
            int len = BitConverter.ToInt32(b, p + 4);
            // Sizes are read as signed, so one of 2 GB or more turns negative and ends the walk,
            // keeping the chunks found so far.
            if (len < 0) break;
            int body = p + 8;
            if (Tag(b, p, "fmt ") && len >= 16 && body + 16 <= b.Length)
            {
                format = BitConverter.ToUInt16(b, body);
                channels = BitConverter.ToUInt16(b, body + 2);
                rate = BitConverter.ToInt32(b, body + 4);
                bits = BitConverter.ToUInt16(b, body + 14);
                // Extensible format: the real format code is the first two bytes of the sub-format.
                if (format == 0xFFFE && len >= 26 && body + 26 <= b.Length) format = BitConverter.ToUInt16(b, body + 24);
            }
            else if (Tag(b, p, "data"))
            {
                dataAt = body;
                // A truncated file still loads: a chunk that declares 1000 bytes with 400 left
                // yields 400.
                dataLen = Math.Min(len, b.Length - body);
            }
            // Chunks are padded to an even size and the pad byte is not counted in len: a body at
            // 20 with length 5 puts the next header at 26.
            p = body + len + (len & 1);
        }
        if (channels == 0) { error = "no fmt chunk"; return false; }
        if (dataAt < 0) { error = "no data chunk"; return false; }
        if (channels is < 1 or > 2) { error = $"{channels} channels (only mono and stereo are played)"; return false; }
        if (rate <= 0) { error = "sample rate is zero"; return false; }
        bool pcm = format == 1, flt = format == 3;
        if (!(pcm && bits is 8 or 16 or 24 or 32) && !(flt && bits == 32)) { error = $"sample format {format} with {bits} bits is not supported"; return false; }
        int bytesPer = bits / 8;
        int count = dataLen / bytesPer;
        // Drops an incomplete last frame, which the AudioClip constructor would reject: 5 stereo
        // samples become 4.
        count -= count % channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            int at = dataAt + i * bytesPer;
            // 8-bit samples are unsigned with silence at 128, so 0 gives -1. For 24 bits the sbyte
            // cast on the top byte carries the sign, so FF FF FF gives -1 before scaling.
            samples[i] = flt ? BitConverter.ToSingle(b, at) : bits switch
            {
                8 => (b[at] - 128) / 128f,
                16 => BitConverter.ToInt16(b, at) / 32768f,
                24 => ((b[at] | (b[at + 1] << 8) | ((sbyte)b[at + 2] << 16))) / 8388608f,
                _ => BitConverter.ToInt32(b, at) / 2147483648f,
            };
        }
        clip = new AudioClip(name, samples, rate, channels);
        error = "";
        return true;
    }

    private static bool Tag(byte[] b, int at, string tag) =>
        at + 4 <= b.Length && b[at] == tag[0] && b[at + 1] == tag[1] && b[at + 2] == tag[2] && b[at + 3] == tag[3];

    /// <summary>A 16-bit PCM WAV of a clip (tests, exporting generated sounds).</summary>
    public static byte[] Write16(AudioClip clip)
    {
        var data = clip.Data;
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size counts everything after itself: 4 for WAVE, 24 for the fmt chunk and 8 for
        // the data header make 36, plus two bytes per sample.
        w.Write("RIFF"u8); w.Write(36 + data.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)clip.Channels); w.Write(clip.Frequency);
        w.Write(clip.Frequency * clip.Channels * 2); w.Write((short)(clip.Channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length * 2);
        // Clamping keeps samples outside -1..1 from wrapping round in the cast to short.
        foreach (var s in data) w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768, 32767));
        w.Flush();
        return ms.ToArray();
    }
}
