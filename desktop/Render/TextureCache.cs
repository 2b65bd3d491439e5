using System.Runtime.CompilerServices;
using Kordu.Platform;
using Raylib_cs;

namespace Kordu.Desktop;

/// <summary>
/// The GPU copies of sprites. The asset store owns a sprite; the cache makes its texture on the main
/// thread the first time it is drawn and frees it once the store has let the sprite go, which it sees
/// through a weak reference when it is drained after <see cref="Engine.Step"/>. The cache itself never
/// keeps a sprite alive: its table holds sprites weakly.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private sealed class Entry(Sprite sprite, Texture2D texture, long bytes)
    {
        public readonly WeakReference<Sprite> Sprite = new(sprite);
        public Texture2D Texture = texture;
        public readonly long Bytes = bytes;
        public readonly bool Opaque = IsOpaque(sprite);
    }

    private readonly ConditionalWeakTable<Sprite, Entry> m_table = new();
    private readonly List<Entry> m_entries = new(32);
    private readonly Func<Sprite, Texture2D> m_create;
    private readonly Action<Texture2D> m_release;

    /// <summary>A cache that uploads to the window's GPU context.</summary>
    public TextureCache() : this(Upload, Raylib.UnloadTexture) { }

    /// <summary>A cache with its own upload and release (tests count them).</summary>
    internal TextureCache(Func<Sprite, Texture2D> create, Action<Texture2D> release)
    {
        m_create = create;
        m_release = release;
    }

    /// <summary>How many textures are alive.</summary>
    public int Count => m_entries.Count;

    /// <summary>The bytes of pixels the textures hold.</summary>
    public long Bytes { get; private set; }

    /// <summary>The texture of a sprite, made now if it has none.</summary>
    public Texture2D Get(Sprite sprite)
    {
        if (m_table.TryGetValue(sprite, out Entry? entry)) return entry.Texture;
        entry = new Entry(sprite, m_create(sprite), 4L * sprite.Width * sprite.Height);
        m_table.Add(sprite, entry);
        m_entries.Add(entry);
        Bytes += entry.Bytes;
        return entry.Texture;
    }

    /// <summary>True when every pixel of the sprite is fully opaque, so a picture of it hides what lies below (made on first use).</summary>
    public bool Opaque(Sprite sprite)
    {
        if (!m_table.TryGetValue(sprite, out Entry? entry))
        {
            Get(sprite);
            m_table.TryGetValue(sprite, out entry);
        }
        return entry!.Opaque;
    }

    private static bool IsOpaque(Sprite sprite)
    {
        byte[] p = sprite.Pixels;
        for (int i = 3; i < p.Length; i += 4)
            if (p[i] != 255) return false;
        return p.Length > 0;
    }

    /// <summary>Frees the textures whose sprites the asset store has released; the number freed. Allocates nothing.</summary>
    public int Drain()
    {
        int freed = 0;
        // backwards, so that moving the last entry into a freed place skips nothing
        for (int i = m_entries.Count - 1; i >= 0; i--)
        {
            Entry e = m_entries[i];
            if (e.Sprite.TryGetTarget(out _)) continue;
            m_release(e.Texture);
            Bytes -= e.Bytes;
            m_entries[i] = m_entries[^1];
            m_entries.RemoveAt(m_entries.Count - 1);
            freed++;
        }
        return freed;
    }

    /// <summary>Frees every texture (the window is closing).</summary>
    public void Dispose()
    {
        foreach (Entry e in m_entries)
        {
            m_release(e.Texture);
            if (e.Sprite.TryGetTarget(out Sprite? s)) m_table.Remove(s);
        }
        m_entries.Clear();
        Bytes = 0;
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
