namespace Tapway;

/// <summary>
/// A texture's smaller copies, made on the processor and uploaded with it. Asking the graphics
/// driver for them instead costs little on a graphics card, but the software renderer builds
/// code for each new texture's mipmap pass: 70-120 ms at a time on the window's thread, at the
/// first picture and in the loading bar's frames. Each level halves the one above (rounding
/// down, at least 1), each pixel the plain mean of the 2 x 2 above it, as the driver does.
/// </summary>
public static class MipChain
{
    /// <summary>Levels down to 1 x 1, the first being the picture itself.</summary>
    public static int Levels(int width, int height)
    {
        var levels = 1;
        while (width > 1 || height > 1)
        {
            (width, height) = (Half(width), Half(height));
            levels++;
        }
        return levels;
    }

    /// <summary>Bytes of all levels, one after another, for pixels of <paramref name="channels"/> bytes.</summary>
    public static int Bytes(int width, int height, int channels)
    {
        var total = width * height * channels;
        while (width > 1 || height > 1)
        {
            (width, height) = (Half(width), Half(height));
            total += width * height * channels;
        }
        return total;
    }

    /// <summary>
    /// Fills the levels below the first, which <paramref name="chain"/> already starts with
    /// (at least <see cref="Bytes"/> long), in the order the upload reads them.
    /// </summary>
    public static void Build(Span<byte> chain, int width, int height, int channels)
    {
        var from = 0;
        while (width > 1 || height > 1)
        {
            var size = width * height * channels;
            int w = Half(width), h = Half(height);
            Halve(chain.Slice(from, size), width, height, chain.Slice(from + size, w * h * channels), channels);
            from += size;
            (width, height) = (w, h);
        }
    }

    private static int Half(int n) => Math.Max(1, n / 2);

    private static void Halve(ReadOnlySpan<byte> source, int width, int height, Span<byte> target, int channels)
    {
        int w = Half(width), h = Half(height);
        var stride = width * channels;
        for (var y = 0; y < h; y++)
        {
            // A side already 1 wide or high averages its one row or column with itself.
            var top = source.Slice(Math.Min(2 * y, height - 1) * stride, stride);
            var bottom = source.Slice(Math.Min(2 * y + 1, height - 1) * stride, stride);
            var row = target.Slice(y * w * channels, w * channels);
            for (var x = 0; x < w; x++)
            {
                var left = Math.Min(2 * x, width - 1) * channels;
                var right = Math.Min(2 * x + 1, width - 1) * channels;
                for (var c = 0; c < channels; c++)
                    row[x * channels + c] = (byte)((top[left + c] + top[right + c] + bottom[left + c] + bottom[right + c] + 2) >> 2);
            }
        }
    }
}
