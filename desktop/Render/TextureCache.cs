using System.Runtime.CompilerServices;
using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// The GPU copies of sprites. The asset store owns a sprite; the cache makes its texture on the main
/// thread the first time it is drawn and frees it once the store has let the sprite go, which it sees
/// through a weak reference when it is drained after <see cref="Engine.Step"/>. The cache itself never
/// keeps a sprite alive: its table holds sprites weakly. A texture that has not been drawn for
/// <see cref="IdleFrames"/> frames is freed too, while its sprite lives on in the store, and made again
/// from the sprite (an upload, not a decode) if it is drawn again: the GPU holds the pictures in use, not
/// every picture shown since the start. A sprite whose pixels the store replaced (decoded again at a new
/// picture scale) gets a new texture the next time it is drawn.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Frames without a draw after which a texture is freed (about five seconds).</summary>
    public const int IdleFrames = 300;

    private sealed class Entry(Sprite sprite)
    {
        public readonly WeakReference<Sprite> Sprite = new(sprite);
        public Texture2D Texture;
        public bool Made;
        public long LastUsed;
        public long Bytes = BytesOf(sprite);
        public bool Opaque = IsOpaque(sprite);
        public int Version = sprite.Version;
        // 0 not yet measured, 1 light, 2 dark
        public byte Lightness;
    }

    private readonly ConditionalWeakTable<Sprite, Entry> m_table = new();
    private readonly List<Entry> m_entries = new(32);
    private readonly Func<Sprite, Texture2D> m_create;
    private readonly Action<Texture2D> m_release;
    private long m_frame;

    /// <summary>A cache that uploads to the window's GPU context.</summary>
    public TextureCache() : this(Upload, Raylib.UnloadTexture) { }

    /// <summary>A cache with its own upload and release (tests count them).</summary>
    internal TextureCache(Func<Sprite, Texture2D> create, Action<Texture2D> release)
    {
        m_create = create;
        m_release = release;
    }

    /// <summary>How many textures are alive.</summary>
    public int Count { get; private set; }

    /// <summary>The bytes of pixels the textures hold.</summary>
    public long Bytes { get; private set; }

    /// <summary>The texture of a sprite, made now if it has none; the sprite counts as drawn this frame.</summary>
    public Texture2D Get(Sprite sprite)
    {
        Entry entry = EntryOf(sprite);
        entry.LastUsed = m_frame;
        if (!entry.Made)
        {
            entry.Texture = m_create(sprite);
            entry.Made = true;
            Count++;
            Bytes += entry.Bytes;
        }
        return entry.Texture;
    }

    /// <summary>Counts a sprite as drawn this frame without drawing it (it is on screen through a copy of the frame).</summary>
    public void Touch(Sprite sprite)
    {
        if (m_table.TryGetValue(sprite, out Entry? entry)) entry.LastUsed = m_frame;
    }

    /// <summary>True when every pixel of the sprite is fully opaque, so a picture of it hides what lies below.</summary>
    public bool Opaque(Sprite sprite) => EntryOf(sprite).Opaque;

    /// <summary>True when the sprite's visible pixels are light on average (a light button's picture); measured once.</summary>
    public bool Light(Sprite sprite)
    {
        Entry entry = EntryOf(sprite);
        if (entry.Lightness == 0) entry.Lightness = IsLight(sprite) ? (byte)1 : (byte)2;
        return entry.Lightness == 1;
    }

    private Entry EntryOf(Sprite sprite)
    {
        if (m_table.TryGetValue(sprite, out Entry? entry))
        {
            if (entry.Version != sprite.Version) Renew(entry, sprite);
            return entry;
        }
        entry = new Entry(sprite) { LastUsed = m_frame };
        m_table.Add(sprite, entry);
        m_entries.Add(entry);
        return entry;
    }

    /// <summary>
    /// Ends a frame: frees the textures whose sprites the asset store has released, and those not drawn for
    /// <see cref="IdleFrames"/> frames; the number freed. Allocates nothing.
    /// </summary>
    public int Drain()
    {
        m_frame++;
        int freed = 0;
        // backwards, so that moving the last entry into a freed place skips nothing
        for (int i = m_entries.Count - 1; i >= 0; i--)
        {
            Entry e = m_entries[i];
            bool alive = e.Sprite.TryGetTarget(out _);
            if (alive && (!e.Made || m_frame - e.LastUsed <= IdleFrames)) continue;
            if (e.Made)
            {
                Free(e);
                freed++;
            }
            if (alive) continue;
            m_entries[i] = m_entries[^1];
            m_entries.RemoveAt(m_entries.Count - 1);
        }
        return freed;
    }

    /// <summary>Frees every texture (the window is closing).</summary>
    public void Dispose()
    {
        foreach (Entry e in m_entries)
        {
            if (e.Made) Free(e);
            if (e.Sprite.TryGetTarget(out Sprite? s)) m_table.Remove(s);
        }
        m_entries.Clear();
    }

    private void Free(Entry e)
    {
        m_release(e.Texture);
        e.Texture = default;
        e.Made = false;
        Count--;
        Bytes -= e.Bytes;
    }

    // the store replaced the sprite's pixels: the old texture goes, the next draw uploads the new ones
    private void Renew(Entry entry, Sprite sprite)
    {
        if (entry.Made) Free(entry);
        entry.Version = sprite.Version;
        entry.Bytes = BytesOf(sprite);
        entry.Opaque = IsOpaque(sprite);
        entry.Lightness = 0;
    }

    // the luminance of the pixels, weighted by their alpha, against the middle grey
    private static bool IsLight(Sprite sprite)
    {
        byte[] p = sprite.Pixels;
        double sum = 0, weight = 0;
        for (int i = 0; i + 3 < p.Length; i += 4)
        {
            double a = p[i + 3];
            sum += a * (0.299 * p[i] + 0.587 * p[i + 1] + 0.114 * p[i + 2]);
            weight += a;
        }
        return weight > 0 && sum / weight > 0.5 * 255;
    }

    private static long BytesOf(Sprite sprite) => 4L * sprite.Width * sprite.Height;

    private static bool IsOpaque(Sprite sprite)
    {
        byte[] p = sprite.Pixels;
        for (int i = 3; i < p.Length; i += 4)
            if (p[i] != 255) return false;
        return p.Length > 0;
    }

    private static unsafe Texture2D Upload(Sprite sprite)
    {
        fixed (byte* pixels = sprite.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = sprite.Width,
                Height = sprite.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            Texture2D texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id != 0) Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            return texture;
        }
    }
}
