namespace Kordu.Platform;

/// <summary>
/// A drawing surface of the 2D UI. Its node's rectangle is the reference resolution; on screen the
/// whole surface is scaled uniformly to fit the screen and centred.
/// </summary>
public sealed class Canvas : Component
{
    private int m_sortOrder;
    private float m_referenceWidth = 1920f;
    private float m_referenceHeight = 1080f;
    private Camera? m_camera;

    /// <summary>The width of the surface in canvas units: a finite number above 0.</summary>
    public float ReferenceWidth
    {
        get => m_referenceWidth;
        set => SetReference(ref m_referenceWidth, value, nameof(ReferenceWidth));
    }

    /// <summary>The height of the surface in canvas units: a finite number above 0.</summary>
    public float ReferenceHeight
    {
        get => m_referenceHeight;
        set => SetReference(ref m_referenceHeight, value, nameof(ReferenceHeight));
    }

    private void SetReference(ref float field, float value, string name)
    {
        // a surface without area would scale to the screen by an infinite factor
        if (!float.IsFinite(value) || value <= 0f)
            throw new ArgumentOutOfRangeException(name, value, $"The canvas's {name} must be a finite number above 0.");
        if (field == value) return;
        field = value;
        Engine.Ui.InvalidateLayout();
    }

    /// <summary>Canvases of a higher order are drawn over those of a lower one (then by age).</summary>
    public int SortOrder
    {
        get => m_sortOrder;
        set
        {
            if (m_sortOrder == value) return;
            m_sortOrder = value;
            if (m_registered) Engine.Ui.Resort();
        }
    }

    /// <summary>The camera that draws this canvas; while it is set but not active the canvas is not drawn.</summary>
    public Camera? Camera
    {
        get => m_camera;
        set
        {
            if (ReferenceEquals(m_camera, value)) return;
            m_camera = value;
            Engine.Ui.InvalidateLayout();
        }
    }

    internal bool m_registered;
    internal int m_order;

    public UiRect ReferenceRect => new(0, 0, m_referenceWidth, m_referenceHeight);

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

    /// <summary>True when the canvas is drawn: active, enabled, not dying, and its camera (if any) the same.</summary>
    public bool IsDrawn => IsActiveAndEnabled && !CanvasSystem.IsDying(this)
        && (m_camera is null || (m_camera.IsActiveAndEnabled && !CanvasSystem.IsDying(m_camera)));

    /// <summary>Canvas units to screen pixels: the uniform scale.</summary>
    public float ScaleFactor => Math.Min(Engine.Screen.Width / m_referenceWidth, Engine.Screen.Height / m_referenceHeight);

    /// <summary>The screen position of the canvas's top-left corner.</summary>
    public System.Numerics.Vector2 ScreenOffset
    {
        get
        {
            float s = ScaleFactor;
            return new((Engine.Screen.Width - m_referenceWidth * s) * 0.5f, (Engine.Screen.Height - m_referenceHeight * s) * 0.5f);
        }
    }

    protected internal override void OnEnable() => Engine.Ui.Register(this);
    protected internal override void OnDisable() => Engine.Ui.Unregister(this);
}
