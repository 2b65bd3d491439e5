/*
 * Checks how the asset store turns PNG bytes into a Sprite, and how it refuses bytes it must not
 * decode. PngFile builds the pictures in memory; a test writes them as content of its own
 * TestEngine and reads them back through Assets.Load. Refusals go through LoadFails, which also
 * pins the file name in the exception, and the tables of sizes, broken files, layouts and filters
 * feed one theory apiece.
 */
using System.Buffers.Binary;
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

public sealed class SpriteFileTests
{
    /// <summary>
    /// The content path has the extension and the name passed to Load does not, so the store must
    /// add .png and report the full name. Throws wants exactly ContentFormatException: a decoder or
    /// stream exception that leaks out fails the test.
    /// </summary>
    private static ContentFormatException LoadFails(byte[] file)
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/x.png", file);
        var e = Assert.Throws<ContentFormatException>(() => t.Engine.Assets.Load<Sprite>("Sprites/x"));
        Assert.Equal("Sprites/x.png", e.File);
        Assert.StartsWith("Sprites/x.png: ", e.Message);
        return e;
    }

    /// <summary>A header claiming the size, with one row's worth of data: the claim alone must be refused.</summary>
    private static byte[] Claiming(int width, int height) => PngFile.Build(width, height, 8, 6, 0, new byte[1 + 4 * Math.Min(width, 64)]);

    /// <summary>
    /// int.MaxValue × 1 tests the arithmetic too, since four bytes a pixel would overflow a 32-bit
    /// int. 4097 × 4096 is 16,781,312 pixels, one row of 4096 more than 4096 × 4096.
    /// </summary>
    public static TheoryData<int, int> OverTheLimits => new()
    {
        { 16384, 16384 },
        { Sprite.MaxSide + 1, 1 },
        { 1, Sprite.MaxSide + 1 },
        { 4097, 4096 },          // each side fits, the pixels in all do not
        { Sprite.MaxSide, 2049 },
        { int.MaxValue, 1 },
    };

    [Theory]
    [MemberData(nameof(OverTheLimits))]
    public void A_picture_over_the_size_limits_is_refused_from_its_header_naming_the_size(int width, int height)
    {
        ContentFormatException e = LoadFails(Claiming(width, height));

        Assert.Contains($"{width} × {height} pixels", e.Message);
        Assert.Contains($"{Sprite.MaxSide} pixels a side", e.Message);
    }

    [Fact]
    public void A_picture_at_the_side_limit_loads()
    {
        using TestEngine t = Content.NewEngine();
        // The widest picture allowed, so a limit check written with >= instead of > would fail
        // here.
        t.WriteContent("Sprites/wide.png", PngFile.Encode(Sprite.MaxSide, 2, new byte[Sprite.MaxSide * 2], 1));

        Sprite? sprite = t.Engine.Assets.Load<Sprite>("Sprites/wide");

        Assert.Equal((Sprite.MaxSide, 2), (sprite?.Width, sprite?.Height));
    }

    public static TheoryData<string, byte[], string> BrokenFiles
    {
        get
        {
            byte[] good = PngFile.Encode(2, 2, new byte[16], 4);
            byte[] zeroWide = (byte[])good.Clone();
            // Byte 16 is where the width starts: 8 bytes of signature, 4 of chunk length, 4 of the
            // IHDR type. The chunk's checksum is left as it was, so the refusal has to name the
            // width and not the checksum.
            BinaryPrimitives.WriteInt32BigEndian(zeroWide.AsSpan(16), 0);
            // a 24-bit BMP of one pixel: a format the image decoder knows, in a file named .png
            byte[] bmp =
            [
                (byte)'B', (byte)'M', 58, 0, 0, 0, 0, 0, 0, 0, 54, 0, 0, 0,
                40, 0, 0, 0, 1, 0, 0, 0, 1, 0, 0, 0, 1, 0, 24, 0, 0, 0, 0, 0, 4, 0, 0, 0,
                0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
                255, 0, 0, 0,
            ];
            // The sizes expected follow height × (1 + width × channels), the 1 being a row's
            // filter byte: 4 × 4 RGBA needs 4 × 17 = 68, RGB 4 × 13 = 52, and one RGBA pixel 5.
            // The cuts follow the chunk layout: the signature ends at 8, IHDR at 33, where the
            // next chunk's length sits, and that chunk's data starts at 41; the last 12 bytes are
            // the empty IEND chunk. In the last case 5 opens the second row, one past the defined
            // filter types 0 to 4.
            return new()
            {
                // a 1 × 1 picture whose data inflates to 20 MB: the decoder would inflate all of it
                { "inflates past its size", PngFile.Build(1, 1, 8, 6, 0, new byte[20_000_000]), "inflates to more than the 5 bytes" },
                { "too little data", PngFile.Build(4, 4, 8, 6, 0, new byte[17]), "where 4 × 4 pixels need 68" },
                { "another format", bmp, "not a PNG file" },
                { "empty", [], "not a PNG file" },
                { "no header first", [.. good[..8], 0, 0, 0, 0, (byte)'I', (byte)'D', (byte)'A', (byte)'T'], "IHDR" },
                { "a side of 0", zeroWide, "0 × 2 pixels" },
                { "cut short", good[..^12], "ends before its IEND" },
                { "a chunk longer than the file", [.. good[..33], 0x7F, 0xFF, 0xFF, 0xFF, .. good[37..]], "runs past the end" },
                { "16-bit palette", PngFile.Build(1, 1, 16, 3, 0, new byte[3]), "colour type 3 with bit depth 16" },
                { "data that is not compressed", [.. good[..41], 0xDE, 0xAD, 0xBE, 0xEF, .. good[45..]], "not valid compressed data" },
                { "RGB inflating past its size", PngFile.Build(1, 1, 8, 2, 0, new byte[100]), "inflates to more than the 4 bytes" },
                { "RGB with too little data", PngFile.Build(4, 4, 8, 2, 0, new byte[20]), "where 4 × 4 pixels need 52" },
                { "an unknown row filter", PngFile.Build(1, 2, 8, 6, 0, [0, 1, 2, 3, 4, 5, 1, 2, 3, 4]), "row 1 of the image data has filter type 5" },
            };
        }
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_png_is_refused_naming_the_file_and_the_fault(string name, byte[] file, string fault)
    {
        ContentFormatException e = LoadFails(file);
        Assert.True(e.Message.Contains(fault), $"{name}: {e.Message}");
    }

    public static TheoryData<string, byte[], int, int, byte[]> Layouts
    {
        get
        {
            // 5 × 3 RGBA with every pixel different, so a pass that lands in the wrong place shows
            var rgba = new byte[5 * 3 * 4];
            // 7 is odd, so i * 7 + 1 cut to a byte repeats only after 256 steps, and the 60 bytes
            // all differ. At 5 × 3 the third of the seven interlace passes is empty, as it starts
            // at row 4, so a decoder must skip a pass without rows.
            for (int i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 7 + 1);
            // 3 × 2 palette indices at 2 bits, rows not filling their last byte
            byte[] palette = [10, 20, 30, 40, 50, 60, 70, 80, 90, 100, 110, 120];
            byte[] indices = [0, 1, 2, 3, 2, 1];
            var expandedPalette = new byte[indices.Length * 4];
            for (int i = 0; i < indices.Length; i++)
            {
                // For i = 3 the index is 3, so palette bytes 9 to 11 (100, 110, 120) go to bytes
                // 12 to 14, and byte 15 becomes the opaque alpha the palette does not hold.
                palette.AsSpan(indices[i] * 3, 3).CopyTo(expandedPalette.AsSpan(i * 4));
                expandedPalette[i * 4 + 3] = 255;
            }
            // 2 × 1 grey at 16 bits: the high byte is what is kept
            byte[] grey16 = PngFile.Build(2, 1, 16, 0, 0, [0, 0x12, 0x34, 0xAB, 0xCD]);
            return new()
            {
                { "interlaced", PngFile.EncodeInterlaced(5, 3, rgba, 4), 5, 3, rgba },
                { "interlaced, one pixel", PngFile.EncodeInterlaced(1, 1, [1, 2, 3, 4], 4), 1, 1, [1, 2, 3, 4] },
                { "palette at 2 bits", PngFile.EncodePalette(3, 2, indices, 2, palette), 3, 2, expandedPalette },
                { "grey at 16 bits", grey16, 2, 1, [0x12, 0x12, 0x12, 255, 0xAB, 0xAB, 0xAB, 255] },
            };
        }
    }

    public static TheoryData<int, byte> FilteredRows => new()
    {
        { 3, 0 }, { 3, 1 }, { 3, 2 }, { 3, 3 }, { 3, 4 }, { 3, 255 },
        { 4, 0 }, { 4, 1 }, { 4, 2 }, { 4, 3 }, { 4, 4 }, { 4, 255 },
    };

    /// <summary>
    /// 8-bit RGB and RGBA pictures are unfiltered by the store itself, row by row: each filter type (255: a
    /// different one on every row) gives the pixels back, and the same pixels as the general decoder gives.
    /// </summary>
    [Theory]
    [MemberData(nameof(FilteredRows))]
    public void Rows_of_every_filter_type_decode_to_the_pixels_the_general_decoder_gives(int channels, byte filter)
    {
        // Five rows let the mixed case, y % 5, use filter types 0 to 4 once each.
        const int width = 7, height = 5;
        var random = new Random(channels * 31 + filter);
        var pixels = new byte[width * height * channels];
        random.NextBytes(pixels);
        byte[] file = PngFile.EncodeFiltered(width, height, pixels, channels, y => filter == 255 ? (byte)(y % 5) : filter);
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/x.png", file);

        Sprite? sprite = t.Engine.Assets.Load<Sprite>("Sprites/x");

        Assert.NotNull(sprite);
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            pixels.AsSpan(i * channels, channels).CopyTo(rgba.AsSpan(i * 4));
            // RGB has no alpha to copy, so it is filled in; for RGBA the alpha is random data and
            // must survive.
            if (channels == 3) rgba[i * 4 + 3] = 255;
        }
        Assert.Equal(rgba, sprite.Pixels);
        // Were PngFile and the store wrong in the same way, the check above would pass and this
        // one would not.
        Assert.Equal(StbImageSharp.ImageResult.FromMemory(file, StbImageSharp.ColorComponents.RedGreenBlueAlpha).Data, sprite.Pixels);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Pngs_of_every_layout_pass_the_checks_and_decode(string name, byte[] file, int width, int height, byte[] rgba)
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/x.png", file);

        Sprite? sprite = t.Engine.Assets.Load<Sprite>("Sprites/x");

        Assert.True(sprite is not null, name);
        Assert.Equal((width, height), (sprite.Width, sprite.Height));
        Assert.Equal(rgba, sprite.Pixels);
    }
}
