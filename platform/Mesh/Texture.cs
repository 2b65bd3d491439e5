namespace Kordu.Platform;

/// <summary>
/// A 2D texture: a picture held as RGBA bytes, 4 a pixel, row-major with the top row first (as sprites are), and always
/// readable. <see cref="PackTextures"/> makes it a texture atlas of other textures.
/// </summary>
public sealed class Texture
{
    /// <summary>The widest and tallest texture, in pixels.</summary>
    public const int MaxSide = Sprite.MaxSide;

    // made on first use: an atlas made at its largest size is resized by packing before any pixel is read
    private byte[]? m_pixels;

    /// <summary>A texture of transparent black pixels.</summary>
    public Texture(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
    }

    /// <summary>A texture of the given RGBA bytes (copied).</summary>
    public Texture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"A texture of {width}x{height} pixels takes {width * height * 4} bytes of RGBA, not {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        m_pixels = rgba.ToArray();
    }

    /// <summary>A texture with the pixels of a sprite, named by the sprite's path.</summary>
    public static Texture FromSprite(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        return new Texture(sprite.Width, sprite.Height, sprite.Pixels) { Name = sprite.Path };
    }

    public string Name { get; set; } = "";

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The RGBA bytes, top row first.</summary>
    public ReadOnlySpan<byte> Pixels => PixelBytes;

    private byte[] PixelBytes => m_pixels ??= new byte[Width * Height * 4];

    /// <summary>The pixel at column <paramref name="x"/> and row <paramref name="y"/> (row 0 is the top), as R, G, B, A.</summary>
    public (byte R, byte G, byte B, byte A) GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside the texture '{Name}' of {Width}x{Height} pixels.");
        int i = (y * Width + x) * 4;
        byte[] px = PixelBytes;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>
    /// Makes this texture an atlas of <paramref name="textures"/> and returns, in their order, the rectangle of
    /// each in normalised atlas coordinates (0 to 1, y upward as texture coordinates run). The same texture
    /// given more than once is packed once, and its entries share a rectangle. Textures stand
    /// <paramref name="padding"/> pixels apart. The atlas takes the size the packing needs, at most
    /// <paramref name="maximumAtlasSize"/> a side; when they do not fit at full size, all are scaled down by
    /// halves until they do. The atlas stays readable.
    /// </summary>
    public AtlasRect[] PackTextures(IReadOnlyList<Texture> textures, int padding, int maximumAtlasSize)
    {
        ArgumentNullException.ThrowIfNull(textures);
        ArgumentOutOfRangeException.ThrowIfNegative(padding);
        if (maximumAtlasSize < 1 || maximumAtlasSize > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(maximumAtlasSize), $"An atlas is from 1 to {MaxSide} pixels a side, not {maximumAtlasSize}.");
        var distinct = new List<Texture>();
        var slotOf = new int[textures.Count];
        var seen = new Dictionary<Texture, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < textures.Count; i++)
        {
            Texture t = textures[i] ?? throw new ArgumentException($"Texture {i} of the atlas '{Name}' is missing.", nameof(textures));
            if (ReferenceEquals(t, this)) throw new ArgumentException($"The atlas '{Name}' cannot hold itself (texture {i}).", nameof(textures));
            if (!seen.TryGetValue(t, out int slot))
            {
                seen.Add(t, slot = distinct.Count);
                distinct.Add(t);
            }
            slotOf[i] = slot;
        }
        if (distinct.Count == 0)
        {
            Resize(1, 1);
            return [];
        }

        AtlasLayout layout = AtlasLayout.Find(distinct, padding, maximumAtlasSize)
            ?? throw new InvalidOperationException($"{distinct.Count} textures do not fit in an atlas of {maximumAtlasSize}x{maximumAtlasSize} pixels even at one pixel each.");
        Resize(layout.Width, layout.Height);
        var rects = new AtlasRect[distinct.Count];
        for (int k = 0; k < distinct.Count; k++)
        {
            (int x, int y, int w, int h) = layout.Places[k];
            Blit(distinct[k], x, y, w, h);
            // rows run downward in pixels and upward in texture coordinates
            rects[k] = new AtlasRect(x / (float)Width, (Height - y - h) / (float)Height, w / (float)Width, h / (float)Height);
        }
        var result = new AtlasRect[textures.Count];
        for (int i = 0; i < result.Length; i++) result[i] = rects[slotOf[i]];
        return result;
    }

    private void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        m_pixels = null;
    }

    // a box filter: each pixel of the place is the mean of the source pixels it covers
    private void Blit(Texture source, int x0, int y0, int w, int h)
    {
        byte[] src = source.PixelBytes, dst = PixelBytes;
        if (w == source.Width && h == source.Height)
        {
            for (int row = 0; row < h; row++)
                Array.Copy(src, row * w * 4, dst, ((y0 + row) * Width + x0) * 4, w * 4);
            return;
        }
        for (int row = 0; row < h; row++)
        {
            int sy0 = row * source.Height / h, sy1 = Math.Max(sy0 + 1, (row + 1) * source.Height / h);
            for (int col = 0; col < w; col++)
            {
                int sx0 = col * source.Width / w, sx1 = Math.Max(sx0 + 1, (col + 1) * source.Width / w);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int i = (sy * source.Width + sx) * 4;
                        r += src[i]; g += src[i + 1]; b += src[i + 2]; a += src[i + 3]; n++;
                    }
                int o = ((y0 + row) * Width + x0 + col) * 4;
                dst[o] = (byte)(r / n);
                dst[o + 1] = (byte)(g / n);
                dst[o + 2] = (byte)(b / n);
                dst[o + 3] = (byte)(a / n);
            }
        }
    }

    private static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture is from 1 to {MaxSide} pixels a side, not {width}x{height}.");
    }

    public override string ToString() => $"Texture '{Name}' {Width}x{Height}";

    /// <summary>Where each texture goes in an atlas: shelves of textures sorted by height, tallest first.</summary>
    private sealed class AtlasLayout
    {
        public int Width, Height;
        public (int X, int Y, int W, int H)[] Places = [];

        public static AtlasLayout? Find(List<Texture> textures, int padding, int max)
        {
            var sizes = new (int W, int H)[textures.Count];
            for (int divisor = 1; ; divisor *= 2)
            {
                bool allOne = true;
                long area = 0;
                int widest = 0;
                for (int i = 0; i < sizes.Length; i++)
                {
                    int w = Math.Max(1, textures[i].Width / divisor), h = Math.Max(1, textures[i].Height / divisor);
                    sizes[i] = (w, h);
                    allOne &= w == 1 && h == 1;
                    area += (long)(w + padding) * (h + padding);
                    widest = Math.Max(widest, w);
                }
                if (widest <= max)
                {
                    // from a square of the area up to the widest atlas allowed, the first width whose shelves fit
                    int width = Math.Clamp((int)Math.Ceiling(Math.Sqrt(area)), widest, max);
                    while (true)
                    {
                        if (TryShelves(sizes, padding, width, max) is AtlasLayout found) return found;
                        if (width == max) break;
                        width = Math.Min(max, width + Math.Max(1, width / 4));
                    }
                }
                if (allOne) return null;
            }
        }

        private static AtlasLayout? TryShelves((int W, int H)[] sizes, int padding, int width, int max)
        {
            int[] order = new int[sizes.Length];
            for (int i = 0; i < order.Length; i++) order[i] = i;
            // tallest first, then widest, then input order, so the layout is the same every run
            Array.Sort(order, (a, b) => sizes[a].H != sizes[b].H ? sizes[b].H.CompareTo(sizes[a].H)
                : sizes[a].W != sizes[b].W ? sizes[b].W.CompareTo(sizes[a].W) : a.CompareTo(b));
            var places = new (int X, int Y, int W, int H)[sizes.Length];
            int x = 0, y = 0, shelf = 0, usedWidth = 0;
            foreach (int i in order)
            {
                (int w, int h) = sizes[i];
                if (x > 0 && x + w > width)
                {
                    y += shelf + padding;
                    x = 0;
                    shelf = 0;
                }
                if (y + h > max) return null;
                places[i] = (x, y, w, h);
                usedWidth = Math.Max(usedWidth, x + w);
                shelf = Math.Max(shelf, h);
                x += w + padding;
            }
            return new AtlasLayout { Width = usedWidth, Height = y + shelf, Places = places };
        }
    }
}

/// <summary>A rectangle of a texture atlas in normalised coordinates: x to the right and y upward, from 0 to 1.</summary>
public readonly record struct AtlasRect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
}
