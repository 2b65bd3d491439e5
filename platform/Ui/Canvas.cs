namespace Kordu.Platform;

/// <summary>
/// A drawing surface of the 2D UI. Its node's rectangle is the reference resolution; on screen the
/// whole surface is scaled uniformly to fit the screen and centred.
/// </summary>
public sealed class Canvas : Component
{
    private int m_sortOrder;

    public float ReferenceWidth { get; set; } = 1920f;
    public float ReferenceHeight { get; set; } = 1080f;

    /// <summary>Canvases of a higher order are drawn over those of a lower one (then by age).</summary>
    public int SortOrder
    {
        get => m_sortOrder;
        set
        {
            m_sortOrder = value;
            if (m_registered) Engine.Ui.Resort();
        }
    }

    /// <summary>The camera that draws this canvas; while it is set but not active the canvas is not drawn.</summary>
    public Camera? Camera { get; set; }

    internal bool m_registered;
    internal int m_order;

    public UiRect ReferenceRect => new(0, 0, ReferenceWidth, ReferenceHeight);

    /// <summary>True when no ancestor carries a canvas; nested canvases are drawn as part of the outer one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (Node? n = Node.Parent; n is not null; n = n.Parent)
                if (n.SceneObject.Get<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>True when the canvas is drawn: active, enabled and its camera (if any) active.</summary>
    public bool IsDrawn => IsActiveAndEnabled && (Camera is null || Camera.IsActiveAndEnabled);

    /// <summary>Canvas units to screen pixels: the uniform scale.</summary>
    public float ScaleFactor => Math.Min(Engine.Screen.Width / ReferenceWidth, Engine.Screen.Height / ReferenceHeight);

    /// <summary>The screen position of the canvas's top-left corner.</summary>
    public System.Numerics.Vector2 ScreenOffset
    {
        get
        {
            float s = ScaleFactor;
            return new((Engine.Screen.Width - ReferenceWidth * s) * 0.5f, (Engine.Screen.Height - ReferenceHeight * s) * 0.5f);
        }
    }

    protected internal override void OnEnable() => Engine.Ui.Register(this);
    protected internal override void OnDisable() => Engine.Ui.Unregister(this);
}
