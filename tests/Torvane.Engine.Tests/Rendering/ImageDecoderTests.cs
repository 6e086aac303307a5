/*
 * Checks reading an image's kind and size from its header, decoding to a wanted size, and resizing
 * raw pixels. The inputs are built in memory: Png encodes a real texture, Bmp writes a whole file
 * byte by byte, and JpegHead stops after the frame header, so its size can be read but no picture
 * decoded. Pixel arrays run from the bottom row up.
 */
namespace Torvane.Engine.Tests.Rendering;

/// <summary>CPU image work: sizes read from headers without decoding, decoding to a wanted size, resizing.</summary>
public class ImageDecoderTests
{
    private static byte[] Png(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t.EncodeToPng();
    }

    /// <summary>A 24-bit BMP whose bottom row is red and the rest blue.</summary>
    private static byte[] Bmp(int w, int h)
    {
        // BMP rows are padded to a multiple of four bytes: a width of 7 needs 21 and takes 24.
        int row = (w * 3 + 3) & ~3;
        var b = new byte[54 + row * h];
        void I32(int at, int v) => BitConverter.GetBytes(v).CopyTo(b, at);
        (b[0], b[1]) = ((byte)'B', (byte)'M');
        I32(2, b.Length);
        // Pixels start after the 14-byte file header and the 40-byte info header.
        I32(10, 54);
        I32(14, 40);
        I32(18, w);
        // A positive height means that rows are stored bottom first, so y == 0 below is the bottom
        // row. Each pixel is stored blue, green, red.
        I32(22, h);
        (b[26], b[28]) = (1, 24);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int at = 54 + y * row + x * 3;
                (b[at], b[at + 1], b[at + 2]) = y == 0 ? ((byte)0, (byte)0, (byte)255) : ((byte)255, (byte)0, (byte)0);
            }
        return b;
    }

    /// <summary>The start of a JPEG: SOI, an APP0 segment, a quantisation table segment, then a baseline frame header.</summary>
    private static byte[] JpegHead(int w, int h) =>
    [
        0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x04, 0x4A, 0x46, 0xFF, 0xDB, 0x00, 0x03, 0x00,
        0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03,
    ];

    /// <summary>
    /// The cuts fall at chosen places: 12 bytes end the JPEG inside its table segment, before the
    /// frame header, and 20 bytes leave the PNG its width but not its height.
    /// </summary>
    public static TheoryData<string, byte[], bool, string, int, int> Headers => new()
    {
        { "png", Png(40, 20, Color.Red), true, ".png", 40, 20 },
        { "bmp", Bmp(7, 3), true, ".bmp", 7, 3 },
        { "jpeg", JpegHead(4000, 3000), true, ".jpg", 4000, 3000 },
        { "jpeg cut before its frame", JpegHead(4000, 3000)[..12], false, "", 0, 0 },
        { "png cut in its header", Png(40, 20, Color.Red)[..20], false, "", 0, 0 },
        { "text", "hello there, not a picture"u8.ToArray(), false, "", 0, 0 },
        { "empty", [], false, "", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_header_gives_kind_and_size_without_decoding(string _, byte[] data, bool ok, string ext, int w, int h)
    {
        Assert.Equal(ok, ImageDecoder.TryReadInfo(data, out var info));
        if (ok) Assert.Equal((ext, w, h), (info.Extension, info.Width, info.Height));
    }

    [Fact]
    public void Decoding_gives_the_wanted_size_bottom_row_first_and_refuses_what_does_not_decode()
    {
        var bmp = ImageDecoder.Decode(Bmp(20, 10), 20, 10)!;
        Assert.Equal(new Color32(255, 0, 0, 255), bmp.Pixels[0]);
        // Index 9 * 20 is the first pixel of the tenth and top row, which is blue.
        Assert.Equal(new Color32(0, 0, 255, 255), bmp.Pixels[9 * 20]);
        var small = ImageDecoder.Decode(Png(400, 200, Color.Green), 100, 50)!;
        Assert.Equal((100, 50, 5000), (small.Width, small.Height, small.Pixels.Length));
        // Index 2525 is row 25, column 25, well inside the 100 by 50 picture.
        Assert.Equal(new Color32(0, 255, 0, 255), small.Pixels[2525]);
        var png = Png(64, 64, Color.Red);
        // Both inputs still hold a complete size header, so null here comes from the missing
        // picture data.
        Assert.Null(ImageDecoder.Decode(png[..60], 64, 64));
        Assert.Null(ImageDecoder.Decode(JpegHead(8, 8), 8, 8));
        var texture = small.ToTexture("t");
        Assert.Equal((100, 50), (texture.Width, texture.Height));
    }

    [Fact]
    public void Resizing_keeps_a_flat_colour_and_gives_the_new_size()
    {
        var pixels = Enumerable.Repeat(new Color32(10, 200, 30, 255), 30 * 20).ToArray();
        var resized = ImageDecoder.Resize(pixels, 30, 20, 9, 6);
        Assert.Equal(54, resized.Length);
        Assert.All(resized, p => Assert.Equal(new Color32(10, 200, 30, 255), p));
        // 30 by 21 needs 630 pixels and the array holds 600.
        Assert.Throws<ArgumentException>(() => ImageDecoder.Resize(pixels, 30, 21, 9, 6));
    }
}
