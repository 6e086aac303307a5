/*
 * Checks pixel orientation, PNG encoding and decoding, and how textures react to bad input. The
 * encoded bytes are read by PngReader as well as by the engine, so a flip made in both encoding
 * and decoding would still be noticed.
 */
using Torvane.Engine.Rendering;

namespace Torvane.Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public void PixelZeroZeroIsTheBottomLeftOfThePngAndSurvivesARoundTrip()
    {
        var t = new Texture2D(3, 2);
        t.Fill(Color.Black);
        t.SetPixel(0, 0, Color.Red);   // bottom left
        t.SetPixel(2, 1, Color.Blue);  // top right
        var png = t.EncodeToPng();

        var file = PngReader.Read(png);
        Assert.Equal((3, 2), (file.width, file.height));
        // Texture rows count from the bottom and file rows from the top, so y 0 of a texture 2
        // high is file row 1.
        Assert.Equal(((byte)255, (byte)0, (byte)0), PngReader.Pixel(file, 0, 1));
        Assert.Equal(((byte)0, (byte)0, (byte)255), PngReader.Pixel(file, 2, 0));

        // Starts at another size to show that loading takes over the size of the image.
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(t.GetPixels32(), back.GetPixels32());
    }

    /// <summary>
    /// Empty data, bytes without a signature, and a valid signature with no usable header after it
    /// each stop decoding at a different point.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 })]
    [InlineData(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 0 })]
    public void BytesThatAreNotAnImageLeaveTheTextureAsItWas(byte[] bytes)
    {
        var t = new Texture2D(2, 2);
        t.Fill(Color.Green);
        Assert.False(t.LoadImage(bytes));
        Assert.Equal((2, 2), (t.Width, t.Height));
        Assert.Equal(Color.Green, t.GetPixel(1, 1));
    }

    [Fact]
    public void LoadFromFileWarnsAndReturnsNullForAMissingOrBrokenFile()
    {
        var dir = Directory.CreateTempSubdirectory("torvane-tex");
        try
        {
            var broken = Path.Combine(dir.FullName, "broken.png");
            File.WriteAllText(broken, "not an image");
            // Capture starts before the two failing loads, each of which must add exactly one
            // warning.
            using var log = Log.Capture();
            Assert.Null(Texture2D.LoadFromFile(Path.Combine(dir.FullName, "missing.png")));
            Assert.Null(Texture2D.LoadFromFile(broken));
            Assert.Equal(2, log.Warnings.Count());
            var good = Path.Combine(dir.FullName, "good.png");
            File.WriteAllBytes(good, Texture2D.Solid(Color.Cyan).EncodeToPng());
            Assert.Equal(Color.Cyan, Texture2D.LoadFromFile(good)!.GetPixel(0, 0));
        }
        finally { dir.Delete(true); }
    }
}
