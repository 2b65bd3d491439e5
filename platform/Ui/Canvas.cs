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

/// <summary>An orthographic camera: <see cref="OrthographicSize"/> is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Rgba Background { get; set; } = new(0.08f, 0.08f, 0.1f, 1f);
}

/// <summary>
/// Flags for a whole UI subtree: alpha multiplies down the tree; a subtree is interactable and blocks
/// input only while every group above it says so.
/// </summary>
public sealed class PanelGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksInput { get; set; } = true;
}

/// <summary>A drawn UI element; it takes the pointer when <see cref="TakesPointer"/> is set.</summary>
public abstract class Graphic : Component
{
    public Rgba Color { get; set; } = Rgba.White;
    public bool TakesPointer { get; set; } = true;
}

/// <summary>A picture: a sprite tinted by a colour (a plain rectangle of the colour without a sprite).</summary>
public sealed class UiImage : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Keeps the sprite's proportions inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }
}

/// <summary>A text: string, size in canvas units, colour and alignment; long lines wrap inside the rectangle.</summary>
public sealed class UiText : Graphic
{
    public string Value { get; set; } = "";
    public float FontSize { get; set; } = 32f;
    public TextAlign Align { get; set; } = TextAlign.TopLeft;
    public bool Wrap { get; set; } = true;
}

/// <summary>
/// A button: a press and a release over it click it. Click handlers run in the order they were added;
/// a click runs the handlers that were there when it began.
/// </summary>
public sealed class Button : Component
{
    private Action[] m_handlers = [];

    public bool Interactable { get; set; } = true;

    public int HandlerCount => m_handlers.Length;

    public void AddClickHandler(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        Action[] next = new Action[m_handlers.Length + 1];
        m_handlers.CopyTo(next, 0);
        next[^1] = handler;
        m_handlers = next;
    }

    public void RemoveAllClickHandlers() => m_handlers = [];

    /// <summary>Runs the click handlers; a failing handler stops the ones after it.</summary>
    internal void RaiseClick()
    {
        Action[] handlers = m_handlers;
        for (int i = 0; i < handlers.Length; i++) handlers[i]();
    }
}
