using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.UI;

/// <summary>
/// The root of a user-interface layer, drawn over the world in the screen's space. Canvases draw in
/// <see cref="SortingOrder"/> (then in the order they were enabled); the last drawn is the first hit.
/// Its units are reference pixels: a <see cref="ReferenceResolution"/> layout is scaled to the game
/// view, matching its width, its height or a blend of the two (<see cref="MatchWidthOrHeight"/>).
/// A canvas inside another canvas is laid out as a plain element of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    private float _match;

    public int SortingOrder { get; set; }
    public Vector2 ReferenceResolution { get; set; } = new(720f, 1280f);

    /// <summary>0 follows the screen's width, 1 its height; between, a logarithmic blend of the two.</summary>
    public float MatchWidthOrHeight
    {
        get => _match;
        set => _match = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = Context.Screen;
            return ComputeScaleFactor(new Vector2(s.Width, s.Height), ReferenceResolution, _match);
        }
    }

    /// <summary>The whole canvas in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            var s = Context.Screen;
            return new Vector2(s.Width, s.Height) / ScaleFactor;
        }
    }

    public RectTransform RectTransform => RectTransform.Of(GameObject);

    /// <summary>
    /// Blends in log space so that a screen twice as wide and half as tall as the reference, matched
    /// half-way, keeps scale 1.
    /// </summary>
    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screen.X <= 0f || screen.Y <= 0f) return 1f;
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, logW + (logH - logW) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>False when another enabled canvas sits above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.IsActiveAndEnabled) return false;
            }
            return true;
        }
    }

    /// <summary>The canvas fills the screen with its centre as its origin, whatever its own transform says.</summary>
    internal void RootLayout(out Matrix3x2 toCanvas, out RectF rect)
    {
        var size = Size;
        toCanvas = Matrix3x2.CreateTranslation(size * 0.5f);
        rect = new RectF(-size.X * 0.5f, -size.Y * 0.5f, size.X, size.Y);
    }

    protected internal override void Awake() => _ = RectTransform;
    protected internal override void OnEnable() => Context.UI.AddCanvas(this);
    protected internal override void OnDisable() => Context.UI.RemoveCanvas(this);
}

/// <summary>
/// Fades, disables or lets the pointer through a whole branch of the interface: alpha multiplies the
/// branch's colours, a non-interactable group turns its widgets off, and a group that does not block
/// raycasts cannot be hit.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
}
