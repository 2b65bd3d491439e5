/*
 * Checks Texture.PackTextures, which copies a list of textures into one atlas and returns a
 * rectangle for each entry, in input order. Rectangles are fractions of the atlas size with y
 * running upwards, while pixel rows count from the top, so the tests must flip y when they look up
 * a pixel. Solid makes inputs that can be told apart by colour, and At reads the atlas at a point
 * inside a rectangle. The last tests cover refused arguments and the copying of a Material.
 */
namespace Kordu.Platform.Tests.Mesh;

public sealed class AtlasTests
{
    // a texture filled with one colour, its top-left pixel marked so that the orientation shows
    private static Texture Solid(int w, int h, byte r, byte g, byte b)
    {
        // Four bytes for each pixel, in the order red, green, blue, alpha, with rows from the top.
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = 255;
        }
        // Only the first pixel changes, and its alpha stays 255. Tests that compare colours read
        // pixels away from this corner.
        px[0] = px[1] = px[2] = 1;
        return new Texture(w, h, px) { Name = $"{r},{g},{b}" };
    }

    /// <summary>
    /// The values u and v run from 0 to 1 inside the rectangle, with v = 0 at the bottom. In an
    /// atlas of 128x64, a rectangle with X 0.5, Y 0, Width 0.5 and Height 1 read at (0.5, 0.5)
    /// gives column 0.75 * 128 = 96 and row 64 - 1 - 32 = 31.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) At(Texture atlas, AtlasRect r, float u, float v) =>
        atlas.GetPixel((int)((r.X + r.Width * u) * atlas.Width), atlas.Height - 1 - (int)((r.Y + r.Height * v) * atlas.Height));

    [Fact]
    public void Rectangles_come_back_in_input_order_hold_their_texture_s_pixels_and_do_not_overlap()
    {
        // Sizes and colours all differ, so a rectangle returned at the wrong index fails the size
        // or the colour check.
        Texture red = Solid(32, 16, 200, 0, 0), green = Solid(64, 64, 0, 200, 0), blue = Solid(16, 48, 0, 0, 200);
        var atlas = new Texture(1920, 1920);

        AtlasRect[] rects = atlas.PackTextures([red, green, blue], 2, 1920);

        Assert.Equal(3, rects.Length);
        Texture[] input = [red, green, blue];
        for (int i = 0; i < 3; i++)
        {
            // A fraction times the atlas size gives back the size in pixels, here to three
            // decimals, which also shows that nothing was scaled.
            Assert.Equal(input[i].Width, rects[i].Width * atlas.Width, 3);
            Assert.Equal(input[i].Height, rects[i].Height * atlas.Height, 3);
            Assert.Equal(input[i].GetPixel(5, 5), At(atlas, rects[i], 0.5f, 0.5f));
            // (0, 1) in texture coordinates is the top-left pixel
            Assert.Equal((byte)1, atlas.GetPixel((int)(rects[i].XMin * atlas.Width), atlas.Height - (int)Math.Round(rects[i].YMax * atlas.Height)).R);
            Assert.InRange(rects[i].XMin, 0f, 1f);
            Assert.InRange(rects[i].YMax, 0f, 1f);
            // Looks only at earlier rectangles, so each pair is compared once.
            for (int j = 0; j < i; j++)
            {
                // Two rectangles are apart when one ends before or exactly where the other begins,
                // on at least one axis.
                bool apart = rects[i].XMax <= rects[j].XMin || rects[j].XMax <= rects[i].XMin
                    || rects[i].YMax <= rects[j].YMin || rects[j].YMax <= rects[i].YMin;
                Assert.True(apart, $"{rects[i]} overlaps {rects[j]}");
            }
        }
        // the atlas takes the size the packing needs, not the size it was made with
        Assert.True(atlas.Width < 1920 && atlas.Height < 1920, $"{atlas}");
        Assert.Equal(atlas.Width * atlas.Height * 4, atlas.Pixels.Length);
    }

    [Fact]
    public void A_texture_given_many_times_is_packed_once_and_its_entries_share_one_rectangle()
    {
        Texture a = Solid(64, 64, 9, 9, 9), b = Solid(64, 64, 90, 90, 90);
        var atlas = new Texture(8, 8);
        var many = new List<Texture>();
        // Index 0 holds b and index 1 holds a; 1999 leaves 1 when divided by 3, so it holds a as
        // well and must equal entry 1.
        for (int i = 0; i < 2000; i++) many.Add(i % 3 == 0 ? b : a);

        AtlasRect[] rects = atlas.PackTextures(many, 0, 1920);

        Assert.Equal(2000, rects.Length);
        // Just the two distinct 64x64 textures take up room. The area is compared because they may
        // lie side by side or one above the other. Packed one by one, 2000 entries would need
        // 8,192,000 pixels, more than the 3,686,400 of a 1920x1920 atlas.
        Assert.Equal(128 * 64, atlas.Width * atlas.Height);
        Assert.Equal(rects[1], rects[1999]);
        Assert.NotEqual(rects[0], rects[1]);
        Assert.Equal(b.GetPixel(9, 9), At(atlas, rects[0], 0.5f, 0.5f));
    }

    [Fact]
    public void Padding_keeps_textures_apart_by_that_many_pixels()
    {
        var atlas = new Texture(4, 4);
        AtlasRect[] rects = atlas.PackTextures([Solid(10, 10, 1, 1, 1), Solid(10, 10, 2, 2, 2)], 4, 100);
        // The packer may choose either axis and either order, so both differences are tried on
        // both axes. Side by side at 0 to 10 and 14 to 24, X gives max(4, -24) = 4 and Y gives
        // -10, so the larger value is the gap.
        float gapX = MathF.Max(rects[1].XMin - rects[0].XMax, rects[0].XMin - rects[1].XMax) * atlas.Width;
        float gapY = MathF.Max(rects[1].YMin - rects[0].YMax, rects[0].YMin - rects[1].YMax) * atlas.Height;
        Assert.Equal(4f, MathF.Max(gapX, gapY), 3);
        // 10 + 4 + 10 = 24 pixels along one axis and 10 along the other: padding lies between
        // textures and adds nothing at the outer edge.
        Assert.Equal(24 * 10, atlas.Width * atlas.Height);
    }

    [Fact]
    public void Textures_too_large_together_for_the_maximum_are_scaled_down_until_they_fit()
    {
        var atlas = new Texture(1, 1);
        Texture big = Solid(256, 256, 50, 60, 70), other = Solid(256, 256, 10, 20, 30);

        AtlasRect[] rects = atlas.PackTextures([big, other], 0, 256);

        Assert.True(atlas.Width <= 256 && atlas.Height <= 256, $"{atlas}");
        // Two squares of 256 cannot share a 256x256 atlas, but at half size they need only
        // 256x128, so each rectangle is 128 pixels wide.
        Assert.Equal(128, rects[0].Width * atlas.Width, 3);
        Assert.Equal(other.GetPixel(100, 100), At(atlas, rects[1], 0.5f, 0.5f));
    }

    [Fact]
    public void Textures_that_cannot_fit_even_at_one_pixel_and_wrong_arguments_are_refused_by_name()
    {
        var textures = new List<Texture>();
        for (int i = 0; i < 5; i++) textures.Add(Solid(4, 4, (byte)i, 0, 0));
        var atlas = new Texture(1, 1);

        // Even at one pixel each, five textures need five places and a 2x2 atlas has four.
        Assert.Contains("5 textures do not fit in an atlas of 2x2", Assert.Throws<InvalidOperationException>(() => atlas.PackTextures(textures, 0, 2)).Message);
        // The message gives the index of the null entry, counted from 0.
        Assert.Contains("Texture 1", Assert.Throws<ArgumentException>(() => atlas.PackTextures([textures[0], null!], 0, 64)).Message);
        // An atlas cannot be one of its own sources.
        Assert.Throws<ArgumentException>(() => atlas.PackTextures([atlas], 0, 64));
        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.PackTextures(textures, -1, 64));
        Assert.Throws<ArgumentOutOfRangeException>(() => atlas.PackTextures(textures, 0, 0));
        // A 2x2 texture needs 2 * 2 * 4 = 16 bytes, so 15 are refused.
        Assert.Throws<ArgumentException>(() => new Texture(2, 2, new byte[15]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture(0, 2));
    }

    [Fact]
    public void A_material_copy_keeps_the_texture_and_colour_and_then_changes_on_its_own()
    {
        var texture = new Texture(2, 2);
        var first = new Material { Name = "M", MainTexture = texture, Color = new Rgba(1, 0, 0) };
        // The initializer runs after the copy constructor, so it replaces the texture on the copy
        // only; the first material must still hold its own.
        var copy = new Material(first) { MainTexture = new Texture(1, 1) };

        Assert.Same(texture, first.MainTexture);
        Assert.Equal(first.Color, copy.Color);
        Assert.NotSame(first.MainTexture, copy.MainTexture);
    }
}
