/*
 * Round-trips generated pictures through EncodePng and DecodePng, then walks the encoded bytes
 * chunk by chunk and checks each checksum against one computed here, independently of the engine.
 * Pattern supplies the pixels for both tests.
 */
using Lockhouse.Engine;

namespace Lockhouse.Engine.Tests.Rendering;

public class PngWriterTests
{
    private static Picture Pattern(int w, int h)
    {
        var p = new Picture(w, h);
        // The seed depends on the size alone (3 by 2 gives 95), so a failing case fails again with
        // the same bytes.
        var rng = new Random(w * 31 + h);
        rng.NextBytes(p.Pixels);
        // Smooth areas as well as noise, so the "up" filter meets both rising and falling bytes.
        for (int i = 0; i < p.Pixels.Length / 2; i++) p.Pixels[i] = (byte)(i / 7);
        return p;
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 1, true)]
    [InlineData(3, 2, false)]
    [InlineData(257, 5, true)]
    [InlineData(1280, 720, false)]
    public void A_written_picture_reads_back_pixel_for_pixel(int w, int h, bool alpha)
    {
        var p = Pattern(w, h);
        var png = p.EncodePng(withAlpha: alpha);
        // Byte 25 is the colour type: 8 signature bytes, 8 for the IHDR length and type, 8 for
        // width and height and 1 for bit depth come before it. 6 is RGBA, 2 is RGB.
        Assert.Equal((byte)(alpha ? 6 : 2), png[25]);
        var back = Picture.DecodePng(png);
        Assert.Equal((w, h), (back.Width, back.Height));
        // A file without alpha loses every fourth byte, and the reader fills in 255.
        if (!alpha)
            for (int i = 3; i < p.Pixels.Length; i += 4) p.Pixels[i] = 255;
        Assert.Equal(p.Pixels, back.Pixels);
    }

    [Fact]
    public void Every_chunk_carries_the_checksum_other_readers_verify()
    {
        var png = Pattern(16, 9).EncodePng(withAlpha: false);
        int at = 8;
        var types = new List<string>();
        while (at < png.Length)
        {
            int len = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            types.Add(System.Text.Encoding.ASCII.GetString(png, at + 4, 4));
            uint stored = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + len));
            Assert.Equal(Crc32(png.AsSpan(at + 4, len + 4)), stored);
            // Length, type and checksum take 4 bytes each around the data.
            at += 12 + len;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
    }

    // Bit by bit, as the format's description gives it.
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            c ^= b;
            // Negating the low bit gives a mask of all ones or zero, so the polynomial is applied
            // only when a 1 is shifted out.
            for (int k = 0; k < 8; k++) c = (c >> 1) ^ (0xEDB88320u & (uint)-(int)(c & 1));
        }
        return ~c;
    }
}
