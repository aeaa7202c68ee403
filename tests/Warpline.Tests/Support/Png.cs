/*
 * Decodes a PNG file into a top-down RGBA byte array that tests can query by pixel or by
 * brightness. Read is the way in, as the constructor is private: it walks the chunks, inflates the
 * joined image data, undoes each row's filter and widens every pixel to four bytes. The indexer
 * reads that array, Brightness goes through the indexer, and CountBrighterThan asks Brightness for
 * each pixel.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Warpline.Tests.Support;

/// <summary>Just enough of a PNG reader to check screenshots: 8-bit RGB or RGBA, not interlaced.</summary>
public sealed class Png
{
    private Png(int width, int height, byte[] rgba)
    {
        this.width = width;
        this.height = height;
        this.rgba = rgba;
    }

    public int width { get; }

    public int height { get; }

    private readonly byte[] rgba;

    /// <summary>Pixel at (x, y) with y counted from the top row, as the file stores it.</summary>
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get
        {
            // Four bytes per pixel, row after row: in an image 10 wide, (2, 1) starts at (10 + 2)
            // * 4 = 48. Keep x below width, or the index lands in a later row.
            int i = (y * width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>Brightness 0..255 of a pixel (the largest channel).</summary>
    public int Brightness(int x, int y)
    {
        var (r, g, b, _) = this[x, y];
        return Math.Max(r, Math.Max(g, b));
    }

    /// <summary>How many pixels are brighter than <paramref name="threshold"/>.</summary>
    public int CountBrighterThan(int threshold)
    {
        int n = 0;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                if (Brightness(x, y) > threshold) n++;
        return n;
    }

    public static Png Read(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        if (file.Length < 8 || file[0] != 0x89 || file[1] != (byte)'P') throw new InvalidDataException("not a PNG");
        int pos = 8, width = 0, height = 0, colorType = 0;
        // Several IDAT chunks may carry pieces of one zlib stream, so they are joined here before
        // inflating.
        using var idat = new MemoryStream();
        while (pos + 8 <= file.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            ReadOnlySpan<byte> data = file.AsSpan(pos + 8, len);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                colorType = data[9];
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // The 12 covers the 4-byte length, the 4-byte type and the 4-byte CRC, which is
            // skipped unread; len counts the data alone.
            pos += 12 + len;
        }
        // Samples per pixel for RGB, RGBA, grey, and grey with alpha; palette images (type 3)
        // throw.
        int channels = colorType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException("colour type " + colorType) };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        byte[] src = raw.ToArray();
        int stride = width * channels;
        var cur = new byte[stride];
        var prev = new byte[stride];
        var rgba = new byte[width * height * 4];
        int p = 0;
        for (int y = 0; y < height; y++)
        {
            byte filter = src[p++];
            Array.Copy(src, p, cur, 0, stride);
            p += stride;
            for (int i = 0; i < stride; i++)
            {
                // The restored bytes one pixel to the left (a), above (b) and above left (c);
                // outside the image they count as 0, so prev must start zeroed.
                int a = i >= channels ? cur[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                int v = filter switch
                {
                    1 => cur[i] + a,
                    2 => cur[i] + b,
                    3 => cur[i] + ((a + b) >> 1),
                    4 => cur[i] + Paeth(a, b, c),
                    _ => cur[i],
                };
                // PNG filters work modulo 256, so the cast drops the carry: 200 + 100 gives 44.
                // Storing into cur lets the next pixel use it as a.
                cur[i] = (byte)v;
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                int s = x * channels;
                if (channels >= 3)
                {
                    rgba[o] = cur[s];
                    rgba[o + 1] = cur[s + 1];
                    rgba[o + 2] = cur[s + 2];
                    rgba[o + 3] = channels == 4 ? cur[s + 3] : (byte)255;
                }
                else
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = cur[s];
                    rgba[o + 3] = channels == 2 ? cur[s + 1] : (byte)255;
                }
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, ties going to a, then b: for 10, 20, 15 the
    /// distances are 5, 5, 0, giving 15.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
