/*
 * Turns wave bytes into an AudioClip of interleaved float samples, and a clip back into 16-bit
 * wave bytes. Reading walks the chunk list first, remembering the format fields and the data span,
 * and only then decodes, so the two chunks may come in either order. Input it cannot decode ends
 * in an InvalidDataException that names the source. Writing lays out a fixed 44-byte header and
 * passes each sample through ToPcm16.
 */
using System.Buffers.Binary;
using System.Text;

namespace Sluice.Engine.Audio;

/// <summary>Reads and writes RIFF wave files: 8/16/24/32-bit PCM and 32-bit float in, 16-bit PCM out.</summary>
public static class WavFile
{
    public static AudioClip Read(string path, string? name = null) =>
        Read(File.ReadAllBytes(path), name ?? Path.GetFileNameWithoutExtension(path), path);

    /// <summary>Decodes wave bytes; <paramref name="source"/> names them in errors.</summary>
    public static AudioClip Read(byte[] data, string name, string source = "wave data")
    {
        var span = data.AsSpan();
        if (span.Length < 12 || Encoding.ASCII.GetString(span[..4]) != "RIFF" || Encoding.ASCII.GetString(span.Slice(8, 4)) != "WAVE")
            throw new InvalidDataException($"{source}: not a RIFF/WAVE file");

        int format = 0, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        // Eight bytes are a chunk's id and size; fewer left over cannot hold another header, so
        // the walk ends.
        while (pos + 8 <= span.Length)
        {
            var id = Encoding.ASCII.GetString(span.Slice(pos, 4));
            int size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size < 0 || body + size > span.Length) size = span.Length - body; // tolerate a truncated last chunk
            if (id == "fmt ")
            {
                // The fields read below reach up to offset 16 of the body, so a shorter chunk
                // would give bytes belonging to something else.
                if (size < 16) throw new InvalidDataException($"{source}: format chunk too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                // 0xFFFE marks the extensible format, whose real code is the first two bytes of
                // the sub-format at offset 24; hence at least 26 bytes are needed.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
                haveFormat = true;
            }
            else if (id == "data")
            {
                pcm = span.Slice(body, size);
                haveData = true;
            }
            // Chunks are padded to an even length and the pad byte is not in the size: a body of 5
            // bytes advances by 6. Without this, every later header would be read one byte off.
            pos = body + size + (size & 1);
        }
        if (!haveFormat || !haveData) throw new InvalidDataException($"{source}: missing {(haveFormat ? "data" : "format")} chunk");
        if (channels is < 1 or > 8 || rate <= 0) throw new InvalidDataException($"{source}: {channels} channels at {rate} Hz is not playable");

        float[] samples;
        if (format == 1 && bits == 8)
        {
            samples = new float[pcm.Length];
            // 8-bit wave samples are unsigned with silence at 128: 0 becomes -1, 128 becomes 0 and
            // 255 becomes about 0.992.
            for (int i = 0; i < samples.Length; i++) samples[i] = (pcm[i] - 128) / 128f;
        }
        else if (format == 1 && bits == 16)
        {
            samples = new float[pcm.Length / 2];
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2)) / 32768f;
        }
        else if (format == 1 && bits == 24)
        {
            samples = new float[pcm.Length / 3];
            for (int i = 0; i < samples.Length; i++)
            {
                // Only the top byte is cast to sbyte, so it alone carries the sign: bytes 00 00 80
                // give -128 << 16 = -8388608, which scales to -1.
                int v = pcm[i * 3] | pcm[i * 3 + 1] << 8 | (sbyte)pcm[i * 3 + 2] << 16;
                samples[i] = v / 8388608f;
            }
        }
        else if (format == 1 && bits == 32)
        {
            samples = new float[pcm.Length / 4];
            for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt32LittleEndian(pcm.Slice(i * 4, 4)) / 2147483648f;
        }
        else if (format == 3 && bits == 32)
        {
            samples = new float[pcm.Length / 4];
            for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(BinaryPrimitives.ReadSingleLittleEndian(pcm.Slice(i * 4, 4)), -1f, 1f);
        }
        else throw new InvalidDataException($"{source}: wave format {format} with {bits} bits is not supported (PCM 8/16/24/32 or float 32)");

        int frames = samples.Length / channels;
        // Drops a trailing partial frame, so the length is a multiple of the channel count: 7
        // stereo samples become 3 frames, 6 samples.
        if (frames * channels != samples.Length) Array.Resize(ref samples, frames * channels);
        return new AudioClip(name, samples, rate, channels);
    }

    /// <summary>Writes a clip as 16-bit PCM.</summary>
    public static void Write(string path, AudioClip clip)
    {
        var dir = Path.GetDirectoryName(path);
        // A bare file name has an empty directory part, and there is then nothing to create.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(clip));
    }

    public static byte[] Encode(AudioClip clip)
    {
        int channels = Math.Max(1, clip.Channels);
        int dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF").CopyTo(s);
        // The RIFF size leaves out its own 8-byte header: 44 + dataBytes - 8.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Bytes per second, at two bytes a sample: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data").CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        var pcm = s[44..];
        for (int i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(pcm[(i * 2)..], ToPcm16(clip.Samples[i]));
        return bytes;
    }

    /// <summary>A sample in −1..1 as a 16-bit value, clamped.</summary>
    public static short ToPcm16(float v)
    {
        // NaN fails both comparisons below, so it must be caught before the cast.
        if (float.IsNaN(v)) return 0;
        if (v <= -1f) return -32767;
        if (v >= 1f) return 32767;
        // Scaling by 32767 keeps both ends symmetric, and -32768 is not produced. Reading divides
        // by 32768, so a written 1 comes back as about 0.99997.
        return (short)MathF.Round(v * 32767f);
    }
}
