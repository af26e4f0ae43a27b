/*
 * Turns wave bytes into an AudioClip of float samples, and float samples back into wave bytes; the
 * two directions are independent and share no state. Decode first walks the chunk list, only
 * noting the format fields and the sample bytes, then checks what it found, and only then converts
 * samples. Input it can't read ends in an InvalidDataException with a message saying what is
 * wrong. Encode16 writes one fixed header layout followed by the samples.
 */
using System.Buffers.Binary;

namespace Lockhouse.Engine;

/// <summary>RIFF wave files: decoding 8, 16, 24 and 32-bit PCM and 32-bit float, and writing 16-bit PCM.</summary>
public static class WavFile
{
    public static AudioClip Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a wave file (no RIFF/WAVE header)");
        int pos = 12;
        int format = -1, channels = 0, rate = 0, bits = 0;
        ReadOnlySpan<byte> pcm = default;
        bool haveData = false;
        // Fewer than 8 bytes can't hold a chunk header, so a short tail after the last chunk is
        // ignored.
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // Compared while still unsigned, so a size beyond the int range is refused here,
            // before the casts to int below.
            if (size > data.Length - body)
            {
                if (id.SequenceEqual("data"u8)) throw new InvalidDataException("the wave file is cut short (its data chunk is longer than the file)");
                throw new InvalidDataException("the wave file has a damaged chunk");
            }
            var chunk = data.Slice(body, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (chunk.Length < 16) throw new InvalidDataException("the wave file's format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // 0xFFFE marks the extensible layout, where the real encoding is the first two
                // bytes of the sub-format at offset 24; hence the 26-byte minimum.
                if (format == 0xFFFE)
                {
                    if (chunk.Length < 26) throw new InvalidDataException("the wave file's extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = chunk;
                haveData = true;
            }
            // Chunks are padded to an even length that their size leaves out: a 5-byte chunk moves
            // the position on by 6.
            pos = body + (int)size + (int)(size & 1);
        }
        // Checked after the walk, so the format and data chunks may come in either order; of
        // duplicates, the last one counts.
        if (format < 0) throw new InvalidDataException("the wave file has no format chunk");
        if (!haveData) throw new InvalidDataException("the wave file has no data chunk");
        if (channels < 1 || channels > 8) throw new InvalidDataException($"the wave file has {channels} channels (1 to 8 are read)");
        if (rate < 1 || rate > 384000) throw new InvalidDataException($"the wave file's sample rate {rate} is not usable");
        bool isFloat = format == 3;
        if (format != 1 && !isFloat) throw new InvalidDataException($"the wave file's encoding {format} is not read (PCM or 32-bit float only)");
        if (isFloat ? bits != 32 : bits is not (8 or 16 or 24 or 32))
            throw new InvalidDataException($"{bits}-bit {(isFloat ? "float" : "PCM")} wave files are not read");
        int bytes = bits / 8;
        // Integer division drops an incomplete last frame: 11 bytes of 16-bit stereo give 5
        // samples, then 2 frames, so 4 samples.
        int count = pcm.Length / bytes / channels * channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = pcm.Slice(i * bytes, bytes);
            // 8-bit samples are unsigned with silence at 128. The 24-bit case shifts up and back
            // down to extend the sign, so FF FF FF becomes -1. The float arm must stay ahead of
            // the last one, since both are 32 bits wide.
            samples[i] = bits switch
            {
                8 => (s[0] - 128) / 128f,
                16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ when isFloat => Clean(BinaryPrimitives.ReadSingleLittleEndian(s)),
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return new AudioClip(samples, channels, rate);
    }

    /// <summary>
    /// Clamp alone would let NaN through, so non-finite samples become silence first.
    /// </summary>
    private static float Clean(float f) => float.IsFinite(f) ? Math.Clamp(f, -1f, 1f) : 0f;

    /// <summary>16-bit PCM wave file bytes of interleaved samples.</summary>
    public static byte[] Encode16(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36 plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(b.AsSpan(8));
        "fmt "u8.CopyTo(b.AsSpan(12));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), (uint)sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(28), (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), (uint)dataBytes);
        // Clamping before the cast makes loud samples saturate rather than wrap: 1.5 rounds to
        // about 49150 and is stored as 32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767));
        return b;
    }
}
