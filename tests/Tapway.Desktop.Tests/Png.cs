/*
 * Decodes a PNG file into one flat RGBA array, so that tests can judge a screenshot by counting
 * the pixels that pass a colour test. Load walks the file's chunks, joins and inflates the
 * compressed data, then undoes each row's filter with Unfilter and Paeth before widening the row
 * to four channels. Count reads the result through the indexer, and CountAround goes through
 * Count. Nothing here changes the pixels once the object is built.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tapway.Desktop.Tests;

/// <summary>Reads the 8-bit RGB or RGBA PNGs the game writes, enough to check their pixels.</summary>
public sealed class Png
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// Four bytes a pixel, row by row from the top, Width * Height * 4 in all.
    /// </summary>
    private readonly byte[] _rgba;

    private Png(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    /// <summary>
    /// Needs x from 0 to Width - 1 and y from 0 to Height - 1. In a picture 720 wide, (360, 640)
    /// starts at byte (640 * 720 + 360) * 4 = 1844640.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            var i = (y * Width + x) * 4;
            return (_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
        }
    }

    /// <summary>How bright a pixel looks (0 to 255).</summary>
    public static float Luma((byte R, byte G, byte B, byte A) p) => 0.299f * p.R + 0.587f * p.G + 0.114f * p.B;

    /// <summary>How many pixels of the rectangle from (x0, y0) up to, not including, (x1, y1) pass the test.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(byte R, byte G, byte B, byte A), bool> test)
    {
        // The far edges are excluded, so an empty rectangle gives 0. CountAround adds one to its
        // far edges to keep its square centred: a half of 6 tests 13 x 13 = 169 pixels.
        var n = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(this[x, y])) n++;
        return n;
    }

    /// <summary>How many pixels of the square reaching <paramref name="half"/> pixels around a point pass the test.</summary>
    public int CountAround(int x, int y, int half, Func<(byte R, byte G, byte B, byte A), bool> test) =>
        Count(x - half, y - half, x + half + 1, y + half + 1, test);

    /// <summary>A picture from 8-bit RGBA pixels, row by row.</summary>
    public static Png FromRgba(int width, int height, byte[] rgba) => new(width, height, rgba);

    public static Png Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (!bytes.AsSpan(0, 8).SequenceEqual(signature)) throw new InvalidDataException($"{path} is not a PNG");

        int width = 0, height = 0, channels = 0;
        using var compressed = new MemoryStream();
        // Starts after the 8-byte signature. Each chunk is a 4-byte length, a 4-byte type, the
        // data and a 4-byte checksum, hence the step of 12 + length; a 13-byte IHDR takes it from
        // 8 to 33. Checksums are not compared, and other chunk types are skipped.
        for (var at = 8; at < bytes.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(at));
            var type = Encoding.ASCII.GetString(bytes, at + 4, 4);
            var data = bytes.AsSpan(at + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    var depth = data[8];
                    // Colour type 2 is RGB and 6 is RGBA; 0 marks any other type for the refusal
                    // below.
                    channels = data[9] switch { 2 => 3, 6 => 4, _ => 0 };
                    if (depth != 8 || channels == 0 || data[12] != 0)
                        throw new NotSupportedException($"PNG depth {depth}, colour type {data[9]}, interlace {data[12]}");
                    break;
                // One zlib stream may be split over several IDAT chunks, so they are joined before
                // inflating.
                case "IDAT":
                    compressed.Write(data);
                    break;
            }
            at += 12 + length;
            if (type == "IEND") break;
        }

        compressed.Position = 0;
        var stride = width * channels;
        // Every row carries one filter byte before its pixels, hence stride + 1.
        var raw = new byte[(stride + 1) * height];
        using (var z = new ZLibStream(compressed, CompressionMode.Decompress)) z.ReadExactly(raw);

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the format takes as the row above the first. The two
        // buffers swap after each row, so this one always holds the decoded row above.
        var previous = new byte[stride];
        var row = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, row, 0, stride);
            Unfilter(filter, row, previous, channels);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                rgba[o] = row[x * channels];
                rgba[o + 1] = row[x * channels + 1];
                rgba[o + 2] = row[x * channels + 2];
                rgba[o + 3] = channels == 4 ? row[x * channels + 3] : (byte)255;
            }
            (previous, row) = (row, previous);
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Decodes in place from left to right, because a must be the already decoded byte one pixel
    /// back. The cast keeps the sum modulo 256, as the format requires: 250 + 10 gives 4.
    /// </summary>
    private static void Unfilter(byte filter, byte[] row, byte[] above, int bpp)
    {
        for (var i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0, b = above[i], c = i >= bpp ? above[i - bpp] : 0;
            row[i] = (byte)(row[i] + filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) / 2,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"PNG filter {filter}"),
            });
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the estimate is 18, the distances are 8, 2 and 6, and b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
