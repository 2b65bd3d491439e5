/*
 * Checks the shrinking of decoded pictures and the picture scale that the asset store applies to
 * them. The first half compares PictureShrink with a slow reference in doubles on seeded noise,
 * and with small cases worked out by hand. The second half writes PNG files from PngFile into a
 * test engine, loads them, and looks at size, pixels, Scale and Version. Decoding happens on a
 * worker, but a Sprite changes only when Step runs on the test's thread, so these tests wait for
 * the worker and then step before they assert. Where timing matters, the WorkerDecodeStarting hook
 * holds the worker on an event.
 */
using Kordu.Platform.Tests.Support;

namespace Kordu.Platform.Tests.Assets;

/// <summary>Pictures decoded smaller than their files: the shrink's arithmetic, and the store's scale and its changes.</summary>
public sealed class PictureScaleTests
{
    // ---- the shrink

    /// <summary>The area average worked out in doubles, pixel by pixel, colours weighted by alpha.</summary>
    private static byte[] Reference(byte[] rgba, int w, int h, int tw, int th)
    {
        var result = new byte[tw * th * 4];
        // Source pixels per result pixel on each side, rarely whole: 3 into 2 gives 1.5, so result
        // pixel 0 spans 0 to 1.5 and takes all of source pixel 0 and half of pixel 1.
        double sx = (double)w / tw, sy = (double)h / th;
        for (int ty = 0; ty < th; ty++)
            for (int tx = 0; tx < tw; tx++)
            {
                // Colour sums carry alpha times cover and the alpha sum carries cover alone, so
                // colour is later divided by a and alpha by area.
                double r = 0, g = 0, b = 0, a = 0, area = 0;
                // Starts at the source pixel that holds the span's left or top edge and stops at
                // the edge of the picture, because rounding in the doubles could carry the last
                // span slightly past it.
                for (int y = (int)(ty * sy); y < h && y < (ty + 1) * sy; y++)
                    for (int x = (int)(tx * sx); x < w && x < (tx + 1) * sx; x++)
                    {
                        // Width times height of the overlap between source pixel and span. For 3
                        // into 2, source pixel 1 overlaps result pixel 0 from 1 to 1.5, a cover of
                        // 0.5 on that side.
                        double cover = (Math.Min(x + 1, (tx + 1) * sx) - Math.Max(x, tx * sx)) * (Math.Min(y + 1, (ty + 1) * sy) - Math.Max(y, ty * sy));
                        if (cover <= 0) continue;
                        int i = (y * w + x) * 4;
                        double alpha = rgba[i + 3];
                        r += rgba[i] * alpha * cover;
                        g += rgba[i + 1] * alpha * cover;
                        b += rgba[i + 2] * alpha * cover;
                        a += alpha * cover;
                        area += cover;
                    }
                int o = (ty * tw + tx) * 4;
                double meanAlpha = a / area;
                // Such an alpha would round to 0, so the pixel stays all zero. This also keeps a
                // wholly transparent span, where a is 0, away from the divisions by a below.
                if (meanAlpha < 0.5) continue;
                result[o] = (byte)Math.Round(r / a);
                result[o + 1] = (byte)Math.Round(g / a);
                result[o + 2] = (byte)Math.Round(b / a);
                result[o + 3] = (byte)Math.Round(meanAlpha);
            }
        return result;
    }

    /// <summary>
    /// Random colours from a fixed seed, so the same arguments give the same bytes again; tests
    /// rely on this to rebuild the expected pixels instead of keeping them.
    /// </summary>
    private static byte[] Noise(int w, int h, int seed, bool sparseAlpha)
    {
        var random = new Random(seed);
        var p = new byte[w * h * 4];
        random.NextBytes(p);
        // Alpha is every fourth byte. With sparse alpha about a third of the pixels are fully
        // clear, a third fully opaque and the rest anything from 0 to 255; otherwise all are
        // opaque.
        for (int i = 3; i < p.Length; i += 4)
            p[i] = sparseAlpha ? (byte)(random.Next(3) switch { 0 => 0, 1 => 255, _ => random.Next(256) }) : (byte)255;
        return p;
    }

    public static TheoryData<int, int, int, int, bool> Shrinks => new()
    {
        { 1920, 12, 1280, 8, false },  // the window's two thirds
        { 37, 23, 24, 15, true },      // sizes with no common factor, and holes in the alpha
        { 10, 10, 5, 5, true },        // exact halves
        { 9, 7, 9, 3, false },         // one side kept
        { 13, 11, 1, 1, true },        // down to one pixel
        { 600, 9, 400, 6, true },      // a portrait's width
    };

    [Theory]
    [MemberData(nameof(Shrinks))]
    public void A_shrunk_picture_is_the_alpha_weighted_area_average_of_what_each_pixel_covers(int w, int h, int tw, int th, bool holes)
    {
        // The seed comes from the size, so a failing case fails the same way on each run; 10 by 10
        // gives 320.
        byte[] source = Noise(w, h, w * 31 + h, holes);

        byte[] shrunk = PictureShrink.Whole(source, w, h, tw, th);

        byte[] expected = Reference(source, w, h, tw, th);
        Assert.Equal(expected.Length, shrunk.Length);
        // One step of difference is allowed for each byte, as the two calculations may round a
        // value near a half differently.
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Math.Abs(expected[i] - shrunk[i]) <= 1, $"byte {i}: {shrunk[i]}, expected {expected[i]}");
    }

    /// <summary>
    /// Sides of 7 into 4 and 5 into 3 give fractional covers, yet a flat colour must come back with
    /// no tolerance at all. In the red and clear pair the mean alpha is 127.5, expected as 128,
    /// while the clear pixel has no weight in the colour.
    /// </summary>
    [Fact]
    public void Shrinking_keeps_a_flat_colour_exact_and_lends_no_colour_from_transparent_pixels()
    {
        var flat = new byte[7 * 5 * 4];
        for (int i = 0; i < flat.Length; i += 4) (flat[i], flat[i + 1], flat[i + 2], flat[i + 3]) = (200, 30, 90, 255);
        byte[] shrunk = PictureShrink.Whole(flat, 7, 5, 4, 3);
        for (int i = 0; i < shrunk.Length; i += 4) Assert.Equal([200, 30, 90, 255], shrunk[i..(i + 4)]);

        // an opaque red pixel beside a transparent black one: half as opaque, and still red, not dark red
        Assert.Equal([255, 0, 0, 128], PictureShrink.Whole([255, 0, 0, 255, 0, 0, 0, 0], 2, 1, 1, 1));

        // three greys into two: each result pixel takes two thirds of its outer source and a third of the middle
        Assert.Equal([30, 30, 30, 255, 150, 150, 150, 255],
            PictureShrink.Whole([0, 0, 0, 255, 90, 90, 90, 255, 180, 180, 180, 255], 3, 1, 2, 1));
    }

    public static TheoryData<int, int, float, int, int> Sizes => new()
    {
        { 1920, 1080, 2f / 3f, 1280, 720 },
        { 600, 900, 2f / 3f, 400, 600 },
        { 1920, 1080, 1f, 1920, 1080 },
        { 3, 1, 0.1f, 1, 1 },          // never below one pixel
        { 5, 5, 0.999f, 5, 5 },        // rounds to its own size
    };

    /// <summary>
    /// Each side is scaled and rounded by itself: 3 at 0.1 is 0.3, which rounds to 0 and is raised
    /// to 1, and 5 at 0.999 is 4.995, which rounds back to 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_size_at_a_scale_rounds_each_side_and_keeps_at_least_one_pixel(int w, int h, float scale, int tw, int th)
    {
        Assert.Equal((tw, th), PictureShrink.SizeAt(w, h, scale));
    }

    // ---- the store

    private static byte[] Rgba(int w, int h, int seed) => Noise(w, h, seed, sparseAlpha: true);

    /// <summary>
    /// Copies the first channels of each four-byte pixel and drops the rest, so with one channel
    /// the red value becomes the grey. With three, the pixel at byte 8 moves to byte 6.
    /// </summary>
    private static byte[] Strip(byte[] rgba, int channels)
    {
        var p = new byte[rgba.Length / 4 * channels];
        for (int i = 0, o = 0; i < rgba.Length; i += 4, o += channels)
            for (int c = 0; c < channels; c++) p[o + c] = rgba[i + c];
        return p;
    }

    // the row-by-row decoder (RGB, RGBA, filtered) and the general one (grey, interlaced) must shrink alike
    public static TheoryData<string> Layouts => new() { "rgba", "rgb", "filtered", "grey", "interlaced" };

    /// <summary>
    /// The filtered layout picks filter y % 5, so any five rows in a row go through all the PNG
    /// filter types, 0 to 4.
    /// </summary>
    private static byte[] FileOf(string layout, byte[] rgba, int w, int h) => layout switch
    {
        "rgba" => PngFile.Encode(w, h, rgba, 4),
        "rgb" => PngFile.Encode(w, h, Strip(rgba, 3), 3),
        "filtered" => PngFile.EncodeFiltered(w, h, rgba, 4, y => (byte)(y % 5)),
        "grey" => PngFile.Encode(w, h, Strip(rgba, 1), 1),
        "interlaced" => PngFile.EncodeInterlaced(w, h, rgba, 4),
        _ => throw new ArgumentException(layout),
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_store_at_a_picture_scale_decodes_each_layout_to_the_shrink_of_its_full_decode(string layout)
    {
        // At two thirds, 30 by 18 becomes 20 by 12.
        byte[] file = FileOf(layout, Rgba(30, 18, 5), 30, 18);
        using TestEngine full = Content.NewEngine(), small = Content.NewEngine();
        full.WriteContent("Sprites/p.png", file);
        small.WriteContent("Sprites/p.png", file);
        small.Engine.Assets.SetPictureScale(2f / 3f);

        Sprite whole = full.Engine.Assets.Load<Sprite>("Sprites/p")!;
        Sprite now = small.Engine.Assets.Load<Sprite>("Sprites/p")!;
        // The same file under a second path, since "p" is already held and the asynchronous load
        // has to run a decode of its own.
        small.WriteContent("Sprites/q.png", file);
        AssetRequest<Sprite> onWorker = small.Engine.Assets.LoadAsync<Sprite>("Sprites/q");
        onWorker.WaitForWorker();
        small.Step();

        Assert.Equal((30, 18, 1f), (whole.Width, whole.Height, whole.Scale));
        // Taken from the full decode and not from the source bytes, because the rgb and grey
        // layouts lose channels on the way into the file. The match must be exact here.
        byte[] expected = PictureShrink.Whole(whole.Pixels, 30, 18, 20, 12);
        foreach (Sprite s in new[] { now, onWorker.Asset! })
        {
            Assert.Equal((20, 12, 2f / 3f), (s.Width, s.Height, s.Scale));
            Assert.Equal(expected, s.Pixels);
        }
    }

    [Fact]
    public void A_new_scale_decodes_the_held_pictures_again_in_place_and_a_picture_in_use_keeps_its_pixels_until_then()
    {
        using TestEngine t = Content.NewEngine();
        // Two shapes with their sides swapped, so a mix-up of width and height or of the two
        // pictures would show in the sizes.
        t.WriteContent("Sprites/a.png", PngFile.Encode(12, 6, Rgba(12, 6, 1), 4));
        t.WriteContent("Sprites/b.png", PngFile.Encode(6, 12, Rgba(6, 12, 2), 4));
        AssetStore store = t.Engine.Assets;
        Sprite a = store.Load<Sprite>("Sprites/a")!;
        Sprite b = store.Load<Sprite>("Sprites/b")!;
        Assert.True(store.LetGo<Sprite>("Sprites/b")); // let go of, but still on screen

        var rescale = (PictureRescale)store.SetPictureScale(0.5f);
        Assert.Equal(0.5f, store.PictureScale);
        Assert.Equal((12, 6, 0), (a.Width, a.Height, a.Version)); // not before the main thread takes the new pixels
        // The wait ends the decoding and the step hands the pixels over; without the step the
        // sprites would still show 12 by 6 and version 0.
        rescale.WaitForWorker();
        t.Step();

        Assert.True(rescale.IsDone);
        // Version goes up by one each time new pixels land in the same Sprite: 0 after loading, 1
        // here, 2 after the way back.
        Assert.Equal((6, 3, 0.5f, 1), (a.Width, a.Height, a.Scale, a.Version));
        Assert.Equal((3, 6, 0.5f, 1), (b.Width, b.Height, b.Scale, b.Version));
        Assert.Equal(6 * 3 * 4, a.Pixels.Length);
        // Anything holding a sprite sees the new pixels without loading again, and "b" is still
        // found as the same object after it was let go of.
        Assert.Same(a, store.Load<Sprite>("Sprites/a"));
        Assert.Same(b, store.Load<Sprite>("Sprites/b"));

        // back to the full size: the file's own pixels again
        var back = (PictureRescale)store.SetPictureScale(1f);
        back.WaitForWorker();
        t.Step();
        Assert.Equal((12, 6, 2), (a.Width, a.Height, a.Version));
        // The seed rebuilds the source bytes, and an exact match proves that the file was read
        // again, since the 6 by 3 pixels could not yield them.
        Assert.Equal(Rgba(12, 6, 1), a.Pixels);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Pictures_decoded_again_are_taken_in_one_by_one_as_their_decodes_end()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/a.png", PngFile.Encode(8, 8, Rgba(8, 8, 7), 4));
        t.WriteContent("Sprites/b.png", PngFile.Encode(8, 8, Rgba(8, 8, 8), 4));
        Sprite a = t.Engine.Assets.Load<Sprite>("Sprites/a")!, b = t.Engine.Assets.Load<Sprite>("Sprites/b")!;
        // The first event tells the test that the decode of "b" is about to begin; the second
        // holds that decode until the test has looked at the state in between.
        using var first = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        // Set only after both pictures are loaded, so that the wait inside it can hold up nothing
        // but the rescale.
        t.Engine.Assets.WorkerDecodeStarting = path =>
        {
            if (path != "Sprites/b") return;
            first.Set(); // "a" is queued by now
            release.Wait();
        };

        var rescale = (PictureRescale)t.Engine.Assets.SetPictureScale(0.5f);
        first.Wait();
        t.Step();
        Assert.Equal((4, 8), (a.Width, b.Width)); // the first in, the second still decoding
        Assert.False(rescale.IsDone);
        // Must come before the wait for the worker, which could otherwise never end, as the worker
        // is itself waiting for this event.
        release.Set();
        rescale.WaitForWorker();
        t.Step();
        Assert.True(rescale.IsDone);
        Assert.Equal((4, 4), (a.Width, b.Width));
    }

    [Fact]
    public void A_scale_changed_again_before_a_rescale_lands_leaves_the_pictures_at_the_last_scale()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/a.png", PngFile.Encode(16, 16, Rgba(16, 16, 3), 4));
        Sprite a = t.Engine.Assets.Load<Sprite>("Sprites/a")!;

        var half = (PictureRescale)t.Engine.Assets.SetPictureScale(0.5f);
        var quarter = (PictureRescale)t.Engine.Assets.SetPictureScale(0.25f);
        // Both decodes have ended before the single step, so that step meets the outdated result
        // and the current one together.
        half.WaitForWorker();
        quarter.WaitForWorker();
        t.Step();

        Assert.True(half.IsDone && quarter.IsDone);
        // Version 1 and not 2: the result at a half was dropped, not shown first and then
        // replaced. Its rescale still counts as done.
        Assert.Equal((4, 4, 0.25f, 1), (a.Width, a.Height, a.Scale, a.Version));
    }

    [Fact]
    public void A_decode_started_before_the_scale_changed_is_decoded_again_at_the_new_scale()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/a.png", PngFile.Encode(16, 8, Rgba(16, 8, 4), 4));
        using var release = new ManualResetEventSlim();
        // The hook blocks only on other threads. If a decode ran on this one, it would wait for a
        // release that this thread has yet to give.
        int main = Environment.CurrentManagedThreadId;
        t.Engine.Assets.WorkerDecodeStarting = _ =>
        {
            if (Environment.CurrentManagedThreadId != main) release.Wait();
        };
        AssetRequest<Sprite> request = t.Engine.Assets.LoadAsync<Sprite>("Sprites/a");
        t.Engine.Assets.SetPictureScale(0.5f); // nothing held yet: nothing to decode again
        release.Set();
        request.WaitForWorker();
        t.Step();

        Sprite a = request.Asset!;
        // The first step delivers the full-size picture and starts a rescale for it, found through
        // LastRescale because no call here returned it. A second wait and step bring the 8 by 4
        // pixels in.
        Assert.Equal(1f, a.Scale); // decoded at the scale it started with, and decoded again now
        var again = Assert.IsType<PictureRescale>(t.Engine.Assets.LastRescale);
        again.WaitForWorker();
        t.Step();
        Assert.Equal((8, 4, 0.5f), (a.Width, a.Height, a.Scale));
    }

    [Fact]
    public void A_picture_whose_file_broke_or_went_since_it_was_loaded_keeps_its_pixels_through_a_rescale()
    {
        using TestEngine t = Content.NewEngine();
        t.WriteContent("Sprites/broken.png", PngFile.Encode(8, 8, Rgba(8, 8, 5), 4));
        t.WriteContent("Sprites/gone.png", PngFile.Encode(8, 8, Rgba(8, 8, 6), 4));
        Sprite broken = t.Engine.Assets.Load<Sprite>("Sprites/broken")!;
        Sprite gone = t.Engine.Assets.Load<Sprite>("Sprites/gone")!;
        // The file begins like a PNG and then breaks off, so reading works but decoding fails; the
        // deleted file fails at reading.
        t.WriteContent("Sprites/broken.png", [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        File.Delete(Path.Combine(t.Engine.Assets.Root, "Sprites/gone.png"));

        var rescale = (PictureRescale)t.Engine.Assets.SetPictureScale(0.5f);
        rescale.WaitForWorker();
        t.Step();

        // A picture that cannot be decoded again still lets the rescale finish, and it leaves no
        // error in the engine's list.
        Assert.True(rescale.IsDone);
        Assert.Equal((8, 8, 0), (broken.Width, broken.Height, broken.Version));
        Assert.Equal(Rgba(8, 8, 5), broken.Pixels);
        Assert.Equal((8, 8, 0), (gone.Width, gone.Height, gone.Version));
        Assert.Empty(t.Errors);
    }

    /// <summary>
    /// NaN is worth its own case because every ordered comparison with it is false, so a check for
    /// "0 or less, or above 1" would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(1.01f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_picture_scale_outside_the_range_above_0_to_1_is_refused_and_changes_nothing(float scale)
    {
        using TestEngine t = Content.NewEngine();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => t.Engine.Assets.SetPictureScale(scale));
        Assert.Contains("above 0 and at most 1", e.Message);
        // 1 is the scale a new store starts with, so the refused value was not kept.
        Assert.Equal(1f, t.Engine.Assets.PictureScale);
    }
}
