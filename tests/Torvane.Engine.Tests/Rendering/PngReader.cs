/*
 * Decodes 8-bit PNG data into rows of plain channel bytes for the tests to inspect. Read walks the
 * chunks, joins the image data, inflates it and undoes each row's filter; Pixel then picks a
 * colour out of the tuple Read returns.
 */
using System.IO.Compression;

namespace Torvane.Engine.Tests.Rendering;

/// <summary>A small PNG decoder independent of the engine, so tests see what a file really holds (rows top first).</summary>
internal static class PngReader
{
    public static (int width, int height, byte[][] rows, int bpp) Read(byte[] data)
    {
        Assert.True(data.AsSpan(0, 8).SequenceEqual(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }), "not a PNG");
        int pos = 8, w = 0, h = 0, colorType = 0;
        // Image data may be spread over several IDAT chunks that form one zlib stream, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        while (pos < data.Length)
        {
            int n = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
            string kind = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            if (kind == "IHDR")
            {
                w = (data[pos + 8] << 24) | (data[pos + 9] << 16) | (data[pos + 10] << 8) | data[pos + 11];
                h = (data[pos + 12] << 24) | (data[pos + 13] << 16) | (data[pos + 14] << 8) | data[pos + 15];
                Assert.Equal(8, data[pos + 16]);
                colorType = data[pos + 17];
            }
            else if (kind == "IDAT") idat.Write(data, pos + 8, n);
            // Besides its n data bytes a chunk has 4 of length, 4 of type and 4 of checksum.
            pos += 12 + n;
        }
        int bpp = colorType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => throw new InvalidDataException("colour type " + colorType) };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = w * bpp;
        var rows = new byte[h][];
        // The row above the first counts as all zeros.
        var prev = new byte[stride];
        for (int y = 0; y < h; y++)
        {
            // One filter byte precedes each row, hence stride + 1: with 3 RGB pixels a row takes
            // 10 bytes.
            int f = bytes[y * (stride + 1)];
            var line = bytes.AsSpan(y * (stride + 1) + 1, stride).ToArray();
            for (int i = 0; i < stride; i++)
            {
                int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                // Filters work on already decoded neighbours: a to the left, b above, c above
                // left. The sum wraps at 256, so 250 + 10 gives 4.
                line[i] = (byte)(line[i] + f switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => 0,
                });
            }
            rows[y] = line;
            prev = line;
        }
        return (w, h, rows, bpp);
    }

    public static (byte r, byte g, byte b) Pixel((int width, int height, byte[][] rows, int bpp) png, int x, int yFromTop)
    {
        var row = png.rows[yFromTop];
        int i = x * png.bpp;
        // Grey images repeat their one value in all three channels; alpha is dropped.
        return png.bpp >= 3 ? (row[i], row[i + 1], row[i + 2]) : (row[i], row[i], row[i]);
    }
}
