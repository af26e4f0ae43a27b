using System.Buffers.Binary;
using System.IO.Compression;

namespace Lockhouse.Engine;

/// <summary>
/// Writes pictures as PNG: 8 bits a channel, RGB or RGBA, each row filtered
/// against the one above and deflated at the fastest level, so a 1280×720
/// photo encodes in a few tens of milliseconds.
/// </summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(Picture picture, bool withAlpha)
    {
        int w = picture.Width, h = picture.Height, channels = withAlpha ? 4 : 3, stride = w * channels;
        var output = new MemoryStream(w * h + 1024);
        output.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, w);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], h);
        header[8] = 8;                              // bits per channel
        header[9] = (byte)(withAlpha ? 6 : 2);      // colour type: RGBA or RGB
        header[10] = header[11] = header[12] = 0;   // deflate, adaptive filtering, no interlace
        Chunk(output, "IHDR"u8, header);

        var data = new MemoryStream(w * h + 1024);
        using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
        {
            var prev = new byte[stride];
            var row = new byte[stride];
            var line = new byte[stride + 1];
            var px = picture.Pixels;
            for (int y = 0; y < h; y++)
            {
                int src = y * w * 4;
                if (withAlpha) Buffer.BlockCopy(px, src, row, 0, stride);
                else
                    for (int x = 0, q = 0, p = src; x < w; x++, q += 3, p += 4)
                    {
                        row[q] = px[p];
                        row[q + 1] = px[p + 1];
                        row[q + 2] = px[p + 2];
                    }
                // Filter "up" (the byte minus the one above it); the first row is stored as it is.
                line[0] = (byte)(y == 0 ? 0 : 2);
                for (int i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - (y == 0 ? 0 : prev[i]));
                z.Write(line);
                (prev, row) = (row, prev);
            }
        }
        Chunk(output, "IDAT"u8, data.GetBuffer().AsSpan(0, (int)data.Length));
        Chunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> body)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, body.Length);
        s.Write(word);
        s.Write(type);
        s.Write(body);
        uint crc = Crc(Crc(0xFFFFFFFFu, type), body) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
