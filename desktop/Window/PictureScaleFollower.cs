using Kordu.Platform;

namespace Kordu.Desktop;

/// <summary>
/// Keeps the asset store's picture scale at the window's: a 1920 × 1080 picture shown in a 1280 × 720
/// window is held at 1280 × 720, a third less across and down, which is less than half the memory, both in
/// the store and on the GPU, and sharper than a full-size texture shrunk without mipmaps. When the window's
/// scale has changed and stayed for <see cref="SettleSeconds"/> (a drag of the window's edge passes many
/// sizes), the store decodes its pictures again at the new scale; until then they are drawn stretched.
/// </summary>
public sealed class PictureScaleFollower
{
    /// <summary>How long a new window scale must hold before the pictures follow it.</summary>
    public const double SettleSeconds = 0.5;

    /// <summary>The smallest picture scale: a window smaller than this shows its pictures shrunk by the GPU.</summary>
    public const float MinScale = 0.125f;

    /// <summary>Scales closer than this (a fraction of the scale) count as the same: not worth a decode.</summary>
    public const float Tolerance = 0.005f;

    private readonly AssetStore m_store;
    private float m_pending;
    private double m_since;

    public PictureScaleFollower(AssetStore store) => m_store = store ?? throw new ArgumentNullException(nameof(store));

    /// <summary>The picture scale for a window that shows the canvas at <paramref name="windowScale"/>.</summary>
    public static float For(float windowScale) => Math.Clamp(windowScale, MinScale, 1f);

    /// <summary>Sets the store's scale at once (the window opens, before any picture is decoded).</summary>
    public void Start(float windowScale)
    {
        float wanted = For(windowScale);
        if (!Same(wanted, m_store.PictureScale)) m_store.SetPictureScale(wanted);
        m_pending = 0f;
    }

    /// <summary>Follows the window's scale; <paramref name="now"/> in seconds of real time. A minimised window changes nothing.</summary>
    public void Update(float windowScale, double now, bool minimised)
    {
        if (minimised || !(windowScale > 0f)) return;
        float wanted = For(windowScale);
        if (Same(wanted, m_store.PictureScale))
        {
            m_pending = 0f;
            return;
        }
        if (m_pending == 0f || !Same(wanted, m_pending))
        {
            m_pending = wanted;
            m_since = now;
            return;
        }
        if (now - m_since < SettleSeconds) return;
        m_store.SetPictureScale(wanted);
        m_pending = 0f;
    }

    private static bool Same(float a, float b) => MathF.Abs(a - b) <= Tolerance * MathF.Max(a, b);
}
