using StbImageSharp;

namespace Lockhouse.Engine;

/// <summary>
/// A picture in memory: width × height pixels of 8-bit RGBA, rows from the top.
/// Photos, screenshots and generated textures are pictures; PNG encoding and
/// decoding are managed code, so they work headless as well as in the window.
/// </summary>
public sealed class Picture
{
    public Picture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public Picture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    /// <summary>PNG bytes; with <paramref name="withAlpha"/> false the file is 24-bit RGB.</summary>
    public byte[] EncodePng(bool withAlpha = true) => PngWriter.Encode(this, withAlpha);

    /// <summary>The most pixels a decoded picture may have: an 8K screen (7680 × 4320), 133 MB of RGBA.</summary>
    public const long MaxPixels = 7680L * 4320;

    /// <summary>The longest side a decoded picture may have.</summary>
    public const int MaxSide = 16384;

    /// <summary>The largest PNG file read (a photo of the largest size, stored with no compression at all, is under this).</summary>
    public const long MaxFileBytes = 160L << 20;

    /// <summary>
    /// Decodes a PNG file. Its chunks are checked first: the header's size
    /// against <see cref="MaxPixels"/> and <see cref="MaxSide"/> (before any
    /// pixel memory is taken), every chunk's CRC, and a chunk cut short.
    /// Throws InvalidDataException with a message that says what is wrong and
    /// at which byte.
    /// </summary>
    public static Picture DecodePng(byte[] data)
    {
        var (width, height) = CheckPng(data);
        try
        {
            var img = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (img.Width != width || img.Height != height) throw new InvalidDataException($"the decoded size {img.Width}x{img.Height} is not the header's {width}x{height}");
            return new Picture(img.Width, img.Height, img.Data);
        }
        catch (OutOfMemoryException)
        {
            throw new InvalidDataException($"there was not enough memory to decode its {width}x{height} pixels (the file may well be good)");
        }
        catch (Exception ex) when (ex is not InvalidDataException)
        {
            throw new InvalidDataException($"the PNG data is damaged ({Readable(ex.Message)})", ex);
        }
    }

    /// <summary>Reads and decodes a PNG file: only a regular file of at most <see cref="MaxFileBytes"/> bytes is read (a pipe or a device is refused, IOException).</summary>
    public static Picture ReadPngFile(string path) => DecodePng(DataFile.ReadAll(path, MaxFileBytes));

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Walks the chunks of a PNG file and returns its size; throws InvalidDataException for what would not decode safely.</summary>
    public static (int Width, int Height) CheckPng(ReadOnlySpan<byte> data)
    {
        if (data.Length < 4 || data[0] != 0x89 || data[1] != (byte)'P' || data[2] != (byte)'N' || data[3] != (byte)'G')
            throw new InvalidDataException("not a PNG file");
        if (data.Length < Signature.Length || !data[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException(data.Length < Signature.Length ? $"truncated: {data.Length} bytes, not even a PNG signature" : "the PNG signature is damaged (a transfer that changed line ends?)");
        int width = 0, height = 0;
        int at = Signature.Length;
        bool first = true;
        while (at < data.Length)
        {
            if (data.Length - at < 12)
                throw new InvalidDataException($"truncated: {data.Length - at} stray bytes at byte {at}, where a chunk should start");
            uint length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            var type = data.Slice(at + 4, 4);
            string name = ChunkName(type);
            if (length > int.MaxValue || length > data.Length - at - 12)
                throw new InvalidDataException($"truncated: chunk {name} at byte {at} holds {length} bytes; the file ends {at + 12L + length - data.Length} bytes before the chunk does");
            var body = data.Slice(at + 8, (int)length);
            uint stored = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + (int)length)..]);
            if (Crc32(data.Slice(at + 4, 4 + (int)length)) != stored)
                throw new InvalidDataException($"damaged: the CRC of chunk {name} at byte {at} does not match its data");
            if (first)
            {
                if (name != "IHDR" || length != 13) throw new InvalidDataException($"damaged: the first chunk is {name}, not the IHDR header");
                uint w = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(body);
                uint h = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
                if (w == 0 || h == 0) throw new InvalidDataException($"damaged: the header gives a size of {w}x{h}");
                if (w > MaxSide || h > MaxSide || (long)w * h > MaxPixels)
                    throw new InvalidDataException($"{w}x{h} pixels is larger than the {MaxPixels / 1_000_000} million pixels (and {MaxSide} a side) a picture may have");
                width = (int)w;
                height = (int)h;
                first = false;
            }
            at += 12 + (int)length;
            if (name == "IEND") return (width, height);
        }
        throw new InvalidDataException(first ? "truncated: no IHDR header after the signature" : $"truncated: the file ends at byte {data.Length} before its IEND chunk");
    }

    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = type[i] is >= (byte)'A' and <= (byte)'z' ? (char)type[i] : '?';
        return new string(c);
    }

    /// <summary>A decoder's message made printable (one decoder throws messages of NUL characters).</summary>
    private static string Readable(string message)
    {
        var clean = new string(message.Where(ch => !char.IsControl(ch)).ToArray()).Trim();
        return clean.Length == 0 ? "the image data does not decode" : clean;
    }

    /// <summary>The CRC-32 of PNG chunks (and zip).</summary>
    public static uint Crc32(ReadOnlySpan<byte> bytes) => System.IO.Hashing.Crc32.HashToUInt32(bytes);

    /// <summary>Writes a PNG file atomically: to a temporary file, flushed, then renamed into place (a device at the path is written to as it is).</summary>
    public static void WriteFileAtomic(string path, byte[] data) => DataFile.WriteAtomic(path, data);
}
