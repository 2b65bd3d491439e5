using System.Numerics;

namespace Kordu.Desktop;

/// <summary>
/// Where a canvas of a reference size lies in a window: scaled uniformly to fit, centred, with bars on the
/// two sides that it leaves free. The engine's canvases place themselves the same way on its screen.
/// </summary>
public readonly record struct Letterbox(float Scale, float X, float Y, float Width, float Height)
{
    /// <summary>The canvas resolution the game is laid out on.</summary>
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;

    /// <summary>The fit of a <paramref name="referenceWidth"/> x <paramref name="referenceHeight"/> canvas into a window.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight, float referenceWidth = ReferenceWidth, float referenceHeight = ReferenceHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(0f, 0f, 0f, 0f, 0f);
        float s = Math.Min(windowWidth / referenceWidth, windowHeight / referenceHeight);
        float w = referenceWidth * s, h = referenceHeight * s;
        return new Letterbox(s, (windowWidth - w) * 0.5f, (windowHeight - h) * 0.5f, w, h);
    }

    /// <summary>A window point in canvas units (outside the canvas it lies beyond its edges).</summary>
    public Vector2 ToCanvas(Vector2 window) => Scale > 0f ? new Vector2((window.X - X) / Scale, (window.Y - Y) / Scale) : Vector2.Zero;

    /// <summary>A canvas point in window pixels.</summary>
    public Vector2 ToWindow(Vector2 canvas) => new(X + canvas.X * Scale, Y + canvas.Y * Scale);

    /// <summary>True when the window point lies on the canvas, not on a bar.</summary>
    public bool Contains(Vector2 window) => window.X >= X && window.Y >= Y && window.X < X + Width && window.Y < Y + Height;
}
