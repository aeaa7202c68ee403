/*
 * Decodes a PNG into plain RGB bytes so that tests can look at pixels. Decode walks the chunks,
 * joins the compressed data, inflates it and undoes each row's filter; the indexer and Count then
 * read the result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Warpline.Server.Tests.Support;

/// <summary>Just enough PNG reading for screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Three bytes per pixel, row by row from the top, without padding.
    /// </summary>
    private readonly byte[] rgb;

    private PngImage(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public (int r, int g, int b) this[int x, int y]
    {
        get
        {
            // With a width of 10, pixel (2, 1) starts at (1 * 10 + 2) * 3 = 36.
            int i = (y * Width + x) * 3;
            return (rgb[i], rgb[i + 1], rgb[i + 2]);
        }
    }

    public static PngImage Decode(byte[] png)
    {
        // Starts after the 8-byte PNG signature, which is not checked.
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            ReadOnlySpan<byte> data = png.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new NotSupportedException("only 8-bit, non-interlaced PNG");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new NotSupportedException("only RGB or RGBA PNG") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // A chunk is 4 bytes of length, 4 of type, the data and a 4-byte CRC: the 13-byte IHDR
            // at 8 puts the next chunk at 33.
            pos += 12 + len;
        }
        // The IDAT chunks together form one zlib stream, so they are joined before inflating.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row has one extra byte in front, its filter type.
        byte[] raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        byte[] prev = new byte[stride], cur = new byte[stride];
        byte[] outRgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            int f = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, b the one above, c above left; outside the
                // image they count as 0. All are already unfiltered, so rows and bytes must go in
                // order.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256, as PNG filters need: 250 + 10 gives 4.
                cur[i] = (byte)(cur[i] + f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    _ => Paeth(a, b, c),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 3;
                // Copies three channels and drops alpha, if there is one.
                outRgb[o] = cur[x * channels];
                outRgb[o + 1] = cur[x * channels + 1];
                outRgb[o + 2] = cur[x * channels + 2];
            }
            (prev, cur) = (cur, prev);
        }
        return new PngImage(width, height, outRgb);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b: for 10, 20, 12
        // the target is 18, so b wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Pixels of the rectangle that <paramref name="test"/> accepts.</summary>
    public int Count(int x0, int y0, int w, int h, Func<int, int, int, bool> test)
    {
        // The loops clip the rectangle to the image, so one lying fully outside counts 0.
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x0 + w); x++)
            {
                (int r, int g, int b) = this[x, y];
                if (test(r, g, b)) n++;
            }
        return n;
    }
}
