/*
 * Decodes a PNG into a flat RGBA array so that tests can look at single pixels. Read walks the
 * chunks, takes the size and colour type from IHDR, joins the IDAT data, inflates it and undoes
 * the row filters from top to bottom. Formats it does not handle throw InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Kestrova.Desktop.Tests;

/// <summary>Reads the 8-bit RGB/RGBA PNGs raylib writes, enough to look at their pixels.</summary>
sealed class Png
{
    public readonly int width, height;
    /// <summary>
    /// Four bytes per pixel whatever the file held; RGB files get an alpha of 255.
    /// </summary>
    readonly byte[] rgba;

    Png(int w, int h, byte[] px) { width = w; height = h; rgba = px; }

    /// <summary>The pixel at x, y (y from the top) as 0xRRGGBB.</summary>
    public int Rgb(int x, int y)
    {
        int i = (y * width + x) * 4;
        return rgba[i] << 16 | rgba[i + 1] << 8 | rgba[i + 2];
    }

    public static Png Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 8 || bytes[1] != 'P' || bytes[2] != 'N' || bytes[3] != 'G') throw new InvalidDataException("not a PNG");
        int w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int p = 8; p + 8 <= bytes.Length;)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(p));
            string type = System.Text.Encoding.ASCII.GetString(bytes, p + 4, 4);
            var data = bytes.AsSpan(p + 8, len);
            if (type == "IHDR")
            {
                w = BinaryPrimitives.ReadInt32BigEndian(data);
                h = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                if (data[8] != 8 || data[12] != 0) throw new InvalidDataException("only 8-bit, non-interlaced PNGs");
                channels = data[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {data[9]}") };
            }
            else if (type == "IDAT") idat.Write(data);
            else if (type == "IEND") break;
            // A chunk is 4 bytes of length, 4 of type, the data and a 4-byte checksum: an IHDR of
            // 13 bytes moves p from 8 to 33.
            p += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        // Each row starts with its filter byte: 2 RGB pixels take 1 + 6 bytes.
        var raw = new byte[(stride + 1) * h];
        z.ReadExactly(raw);
        var px = new byte[w * h * 4];
        // The zeros stand for the row above the first. The two buffers swap after each row.
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            byte filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, cur, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // a is the byte one pixel to the left, already decoded, b the one above and c the
                // one above left. The cast below wraps: 250 + 10 gives 4.
                int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                cur[i] = (byte)(cur[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
            for (int x = 0; x < w; x++)
            {
                int o = (y * w + x) * 4;
                px[o] = cur[x * channels]; px[o + 1] = cur[x * channels + 1]; px[o + 2] = cur[x * channels + 2];
                px[o + 3] = channels == 4 ? cur[x * channels + 3] : (byte)255;
            }
            (prev, cur) = (cur, prev);
        }
        return new Png(w, h, px);
    }

    static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With 10, 20 and 15
        // the estimate is 15, so c is returned.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
