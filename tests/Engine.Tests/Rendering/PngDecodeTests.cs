/*
 * Checks that PNG decoding refuses damaged, truncated or oversized data with a readable message,
 * and that files are read and written with care for what the path really is. The decode tests
 * start from one small valid picture and patch or cut its bytes, working out chunk positions from
 * the PNG layout. Where a test targets something past the checksum, it recomputes the CRC so that
 * the earlier check passes. The file tests use a temporary folder of their own and return early
 * when not on Linux, since they need pipes and device files.
 */
using System.Buffers.Binary;
using Lockhouse.Engine;

namespace Lockhouse.Engine.Tests;

/// <summary>The PNG reader's limits and messages: damaged, cut short, too large, or not a file at all.</summary>
public sealed class PngDecodeTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the random name gives every case its own
    /// folder, which Dispose deletes with its contents.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lockhouse-png-" + Guid.NewGuid().ToString("N"));

    public PngDecodeTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    private static byte[] Small()
    {
        var p = new Picture(4, 3);
        // A varied byte pattern, wrapping past 255, with a known value at each index; index 1
        // holds 7, which the decode test looks for.
        for (int i = 0; i < p.Pixels.Length; i++) p.Pixels[i] = (byte)(i * 7);
        return p.EncodePng(withAlpha: false);
    }

    /// <summary>A good PNG whose header claims another size (with its CRC made right again).</summary>
    internal static byte[] WithSize(byte[] png, uint width, uint height)
    {
        var b = (byte[])png.Clone();
        // The signature takes 8 bytes and the chunk's length and type 4 each, so width sits at 16
        // and height at 20. The header data is 13 bytes long, which puts its CRC at 29; that CRC
        // covers type and data, 17 bytes from offset 12.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(29), Picture.Crc32(b.AsSpan(12, 17)));
        return b;
    }

    /// <summary>
    /// A chunk starts with its 4-byte length, so its start lies 4 bytes before the type name.
    /// </summary>
    private static int IdatAt(byte[] png) => png.AsSpan().IndexOf("IDAT"u8) - 4;

    public static TheoryData<string, string> Damaged()
    {
        var good = Small();
        int idat = IdatAt(good);
        var flipped = (byte[])good.Clone();
        // Chunk data begins 8 bytes in, so this flips one bit in the second data byte and leaves
        // the stored CRC as it was.
        flipped[idat + 9] ^= 0x40;
        // 8000x8000 is 64 million pixels with both sides within the limit, while 20000x2 breaks
        // only the side limit. The IHDR chunk ends at byte 8 + 8 + 13 + 4 = 33, so a file cut at
        // 20 lacks 13 bytes, and one cut at 15 has 7 left after the signature.
        return new TheoryData<string, string>
        {
            { Convert.ToBase64String(WithSize(good, 8000, 8000)), "8000x8000 pixels is larger than the 33 million pixels (and 16384 a side) a picture may have" },
            { Convert.ToBase64String(WithSize(good, 20000, 2)), "20000x2 pixels is larger than" },
            { Convert.ToBase64String(WithSize(good, 0, 3)), "damaged: the header gives a size of 0x3" },
            { Convert.ToBase64String(good[..(idat + 14)]), $"truncated: chunk IDAT at byte {idat} holds " },
            { Convert.ToBase64String(good[..idat]), $"truncated: the file ends at byte {idat} before its IEND chunk" },
            { Convert.ToBase64String(good[..20]), "truncated: chunk IHDR at byte 8 holds 13 bytes; the file ends 13 bytes before the chunk does" },
            { Convert.ToBase64String(good[..15]), "truncated: 7 stray bytes at byte 8, where a chunk should start" },
            { Convert.ToBase64String(good[..5]), "truncated: 5 bytes, not even a PNG signature" },
            { Convert.ToBase64String(flipped), $"damaged: the CRC of chunk IDAT at byte {idat} does not match its data" },
            { Convert.ToBase64String("GIF89a and so on"u8.ToArray()), "not a PNG file" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_photo_that_would_not_decode_safely_is_refused_from_its_chunks_with_a_readable_message(string base64, string message)
    {
        var bytes = Convert.FromBase64String(base64);
        // Measured after the Base64 text is decoded, so the input array is not counted. The limit
        // is 1 MiB, while 8000x8000 pixels at four bytes each would need 256 million bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<InvalidDataException>(() => Picture.DecodePng(bytes));
        // Refused from the header: no pixel memory was taken for the claimed size.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
        Assert.StartsWith(message, ex.Message);
        // Raw bytes from a damaged file must not leak into the message as control characters.
        Assert.DoesNotContain(ex.Message, c => char.IsControl(c));
    }

    [Fact]
    public void Bytes_after_the_end_chunk_are_left_unread_and_a_good_photo_decodes()
    {
        var p = Picture.DecodePng([.. Small(), .. "trailing"u8]);
        Assert.Equal((4, 3), (p.Width, p.Height));
        Assert.Equal((byte)7, p.Pixels[1]);
    }

    [Fact]
    public void A_decoder_failure_reads_as_text()
    {
        // Chunks in order and with right CRCs, but the image data is not deflate data.
        var good = Small();
        int idat = IdatAt(good);
        int length = BinaryPrimitives.ReadInt32BigEndian(good.AsSpan(idat));
        var b = (byte[])good.Clone();
        // Overwrites the image data but keeps its length, so the chunk layout stays valid.
        b.AsSpan(idat + 8, length).Fill(0xFF);
        // The CRC covers the 4 type bytes and the data. With it made right, the failure has to
        // come from decompression and not from the checksum.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(idat + 8 + length), Picture.Crc32(b.AsSpan(idat + 4, 4 + length)));
        var ex = Assert.Throws<InvalidDataException>(() => Picture.DecodePng(b));
        Assert.StartsWith("the PNG data is damaged (", ex.Message);
        Assert.DoesNotContain(ex.Message, c => char.IsControl(c));
    }

    public enum Thing { Pipe, LinkToZero, Folder, Huge }

    [Theory]
    [InlineData(Thing.Pipe, "a pipe, not a file")]
    [InlineData(Thing.LinkToZero, "a device, not a file")]
    [InlineData(Thing.Folder, "a folder, not a file")]
    [InlineData(Thing.Huge, "209715200 bytes, more than the 167772160 allowed")]
    public void Only_a_regular_file_of_a_photos_size_is_read(Thing thing, string message)
    {
        if (!OperatingSystem.IsLinux()) return;
        var file = Path.Combine(dir, "IMG_0.png");
        switch (thing)
        {
            // Opening a pipe for reading normally blocks until a writer appears, so a reader that
            // opened it without checking would hang the test.
            case Thing.Pipe: PreferenceStoreTests.MakeFifo(file); break;
            case Thing.LinkToZero: File.CreateSymbolicLink(file, "/dev/zero"); break;
            case Thing.Folder: Directory.CreateDirectory(file); break;
            case Thing.Huge:
                // Sets the length without writing data: 200 * 1048576 = 209715200 bytes, above the
                // limit of 160 * 1048576 = 167772160.
                using (var fs = File.Create(file)) fs.SetLength(200L << 20);
                break;
        }
        var ex = Assert.Throws<IOException>(() => Picture.ReadPngFile(file));
        Assert.Equal(message, ex.Message);
    }

    [Fact]
    public void A_write_to_a_device_goes_to_the_device_and_a_failed_write_leaves_no_temporary_file()
    {
        if (!OperatingSystem.IsLinux()) return;
        Picture.WriteFileAtomic("/dev/null", Small());
        // Replacing the path with a finished temporary file would have turned the device into a
        // regular file.
        Assert.Equal(FileKind.CharacterDevice, DataFile.KindOf("/dev/null"));

        var target = Path.Combine(dir, "shot.png");
        File.WriteAllBytes(target, [1, 2, 3]);
        // On Linux, writes to /dev/full fail as if the disk had no space left.
        Assert.Throws<IOException>(() => Picture.WriteFileAtomic("/dev/full", Small()));
        var folder = Path.Combine(dir, "folder.png");
        Directory.CreateDirectory(folder);
        Assert.Throws<IOException>(() => Picture.WriteFileAtomic(folder, Small()));
        // The listing must hold just the two entries made above, so a leftover temporary file in
        // this folder would show up. Sorting is needed because the file system promises no order.
        Assert.Equal(["folder.png", "shot.png"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(target));
    }
}
