using Raylib_cs;

namespace Kordu.Desktop.Tests.Render;

/// <summary>Textures follow the asset store's sprites: made once on first use, freed after the store lets the sprite go.</summary>
public class TextureCacheTests
{
    private sealed class Gpu
    {
        public readonly List<string> Made = new();
        public readonly List<uint> Freed = new();
        private uint m_next = 1;

        public Texture2D Make(Sprite s)
        {
            Made.Add(s.Path);
            return new Texture2D { Id = m_next++, Width = s.Width, Height = s.Height };
        }

        public void Free(Texture2D t) => Freed.Add(t.Id);
    }

    private static TestEngine WithPictures(params string[] names)
    {
        var t = new TestEngine();
        foreach (string name in names)
            t.WriteContent($"Sprites/{name}.png", Kordu.Platform.Tests.Assets.PngFile.Encode(2, 2, new byte[16], 4));
        return t;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static uint Use(TestEngine t, TextureCache cache, string path) => cache.Get(t.Engine.Assets.Load<Sprite>(path)!).Id;

    [Fact]
    public void A_texture_is_made_once_per_sprite_and_freed_when_the_store_releases_the_sprite()
    {
        using TestEngine t = WithPictures("a", "b");
        var gpu = new Gpu();
        using var cache = new TextureCache(gpu.Make, gpu.Free);
        Sprite kept = t.Engine.Assets.Load<Sprite>("Sprites/a")!;
        uint a = cache.Get(kept).Id;
        Assert.Equal(a, cache.Get(kept).Id);
        uint b = Use(t, cache, "Sprites/b");
        Assert.Equal(["Sprites/a", "Sprites/b"], gpu.Made);
        Assert.Equal(2, cache.Count);
        Assert.Equal(32, cache.Bytes);

        // the cache alone does not keep "b" alive: the store's release drops it, and the drain frees its texture
        t.Engine.Assets.ReleaseUnused();
        t.Step();
        Assert.Equal(1, cache.Drain());
        Assert.Equal([b], gpu.Freed);
        Assert.Equal(1, cache.Count);
        Assert.Equal(16, cache.Bytes);
        Assert.Equal(0, cache.Drain());

        // a sprite loaded again is a new sprite with a new texture
        Assert.NotEqual(b, Use(t, cache, "Sprites/b"));
        GC.KeepAlive(kept);
        cache.Dispose();
        Assert.Equal(3, gpu.Freed.Count);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void A_texture_not_drawn_for_a_while_is_freed_and_made_again_from_its_sprite_when_drawn()
    {
        using TestEngine t = WithPictures("a", "b");
        var gpu = new Gpu();
        using var cache = new TextureCache(gpu.Make, gpu.Free);
        Sprite a = t.Engine.Assets.Load<Sprite>("Sprites/a")!, b = t.Engine.Assets.Load<Sprite>("Sprites/b")!;
        uint first = cache.Get(a).Id;
        cache.Get(b);
        for (int i = 0; i < TextureCache.IdleFrames; i++)
        {
            // "a" is drawn every frame, "b" is on screen only through a copy of the frame
            cache.Get(a);
            if (i < 10) cache.Touch(b);
            cache.Drain();
        }
        Assert.Empty(gpu.Freed);
        for (int i = 0; i < 11; i++)
        {
            cache.Get(a);
            cache.Drain();
        }
        Assert.Single(gpu.Freed);
        Assert.Equal(1, cache.Count);
        Assert.Equal(first, cache.Get(a).Id);
        // drawn again: a new upload of the same sprite, no decode
        Assert.NotEqual(0u, cache.Get(b).Id);
        Assert.Equal(["Sprites/a", "Sprites/b", "Sprites/b"], gpu.Made);
        Assert.Equal(2, cache.Count);
        GC.KeepAlive(a);
        GC.KeepAlive(b);
    }

    [Fact]
    public void A_sprite_decoded_again_at_a_new_scale_gets_a_texture_of_its_new_pixels_at_its_next_draw()
    {
        using var t = new TestEngine();
        var clear = new byte[4 * 4 * 4];
        var solid = new byte[4 * 4 * 4];
        Array.Fill(solid, (byte)255);
        t.WriteContent("Sprites/clear.png", Kordu.Platform.Tests.Assets.PngFile.Encode(4, 4, clear, 4));
        t.WriteContent("Sprites/solid.png", Kordu.Platform.Tests.Assets.PngFile.Encode(4, 4, solid, 4));
        var gpu = new Gpu();
        using var cache = new TextureCache(gpu.Make, gpu.Free);
        Sprite sprite = t.Engine.Assets.Load<Sprite>("Sprites/clear")!;
        Texture2D before = cache.Get(sprite);
        Assert.False(cache.Opaque(sprite));
        Assert.Equal(64, cache.Bytes);

        // the file now holds an opaque picture: the rescale reads it, and opacity is decided again
        t.WriteContent("Sprites/clear.png", Kordu.Platform.Tests.Assets.PngFile.Encode(4, 4, solid, 4));
        AsyncOperation rescale = t.Engine.Assets.SetPictureScale(0.5f);
        // the decode runs on a worker; frames take it in once it is done
        for (int frame = 0; !rescale.IsDone && frame < 1_000_000; frame++) t.Step();
        Assert.Equal(1, sprite.Version);
        Assert.Equal(0, cache.Drain()); // still alive: kept until it is drawn

        Texture2D after = cache.Get(sprite);
        Assert.Equal([before.Id], gpu.Freed);
        Assert.Equal((2, 2), (after.Width, after.Height));
        Assert.Equal(["Sprites/clear", "Sprites/clear"], gpu.Made);
        Assert.Equal(16, cache.Bytes);
        Assert.Equal(1, cache.Count);
        Assert.True(cache.Opaque(sprite));
        Assert.Equal(after.Id, cache.Get(sprite).Id);
    }

    [Fact]
    public void Draining_allocates_nothing()
    {
        using TestEngine t = WithPictures("a");
        var gpu = new Gpu();
        using var cache = new TextureCache(gpu.Make, gpu.Free);
        Sprite kept = t.Engine.Assets.Load<Sprite>("Sprites/a")!;
        cache.Get(kept);
        cache.Drain();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            cache.Drain();
            cache.Get(kept);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        GC.KeepAlive(kept);
    }
}
