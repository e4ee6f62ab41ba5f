namespace Blockvolley.Engine.Rendering;

/// <summary>
/// An image made in code (RGBA, 8 bits a channel, rows from the top). The desktop backend uploads it
/// on first draw and again whenever <see cref="Version"/> changes; headless code only keeps the pixels.
/// One made by <see cref="Painted"/> knows its size at once and is painted when its pixels are first needed.
/// </summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Name = name;
        _pixels = new byte[width * height * 4];
    }

    private Texture2D(int width, int height, string name, Action<Texture2D> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must be positive");
        Width = width;
        Height = height;
        Name = name;
        // As a clip renders its samples: once, by whichever thread asks first, the others waiting for it.
        _painted = new Lazy<Texture2D>(() =>
        {
            var canvas = new Texture2D(width, height, name);
            paint(canvas);
            return canvas;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    /// <summary>
    /// A texture of this size whose pixels <paramref name="paint"/> draws, into a texture of its own, the first time
    /// anything asks for them (once, by whichever thread asks first; another asking meanwhile waits). Art made
    /// this way costs nothing until it is drawn: a scene can be built from it before any of it is painted.
    /// </summary>
    public static Texture2D Painted(int width, int height, string name, Action<Texture2D> paint)
    {
        ArgumentNullException.ThrowIfNull(paint);
        return new Texture2D(width, height, name, paint);
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    // Its own pixels, or for a painted texture those of the picture it was painted into.
    private readonly byte[]? _pixels;
    private readonly Lazy<Texture2D>? _painted;

    public byte[] Pixels => _pixels ?? _painted!.Value._pixels!;

    /// <summary>Whether the pixels exist yet (always, but for a <see cref="Painted"/> texture not yet asked for them).</summary>
    public bool IsPainted => _painted == null || _painted.IsValueCreated;

    /// <summary>Paints a <see cref="Painted"/> texture now, if it is not yet (a worker making art ahead of its first draw).</summary>
    public void Paint() => _ = Pixels;

    /// <summary>
    /// An image that comes and goes during the run (a downloaded icon), not art made once and kept: a backend gives
    /// it storage of its own rather than a place it shares with the kept art.
    /// </summary>
    public bool Transient { get; init; }

    /// <summary>Bumped by <see cref="Apply"/>; a backend re-uploads when it sees a new value. Asking paints a texture not yet painted.</summary>
    public int Version => _painted == null ? _version : _painted.Value._version + _version;

    private int _version;

    /// <summary>Whatever the drawing backend keeps for this texture (a GPU handle).</summary>
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; } = -1;

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        var px = Pixels;
        px[i] = c.R; px[i + 1] = c.G; px[i + 2] = c.B; px[i + 3] = c.A;
    }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        var px = Pixels;
        return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    public void Apply() => _version++;

    private int _opacityVersion = -1;
    private bool _opaque;

    /// <summary>
    /// Every pixel fully opaque, as of the last <see cref="Apply"/>: drawn untinted over the whole view it hides all
    /// below. Read off the pixels once per version, on the drawing thread.
    /// </summary>
    public bool IsOpaque()
    {
        if (_opacityVersion == Version) return _opaque;
        var opaque = true;
        var px = Pixels;
        for (var i = 3; i < px.Length && opaque; i += 4) opaque = px[i] == 255;
        _opaque = opaque;
        _opacityVersion = Version;
        return opaque;
    }
}

/// <summary>
/// A rectangle of a texture (texture pixels, from the top-left) with the size it has in world units
/// (pixels per unit) and its pivot.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, float pixelsPerUnit = 100f, string name = "")
        : this(texture, new RectI(0, 0, texture.Width, texture.Height), pixelsPerUnit, name) { }

    public Sprite(Texture2D texture, RectI rect, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture;
        Rect = rect;
        PixelsPerUnit = pixelsPerUnit;
        Name = name.Length > 0 ? name : texture.Name;
    }

    public string Name { get; }
    public Texture2D Texture { get; }
    public RectI Rect { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels (left, bottom, right, top); zero for a plain sprite.</summary>
    public (int left, int bottom, int right, int top) Border { get; init; }

    public bool HasBorder => Border != default;

    /// <summary>The point that sits at the object's position, as a fraction of the sprite with (0, 0) at the bottom left.</summary>
    public System.Numerics.Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public float WorldWidth => Rect.Width / PixelsPerUnit;
    public float WorldHeight => Rect.Height / PixelsPerUnit;
}

public readonly record struct RectI(int X, int Y, int Width, int Height);

/// <summary>A rectangle in floating point (pixels of the game view, or canvas units).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;
}
