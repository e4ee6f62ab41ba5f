using System.Numerics;

namespace Blockvolley.Engine.Rendering;

/// <summary>
/// Text placed in the world (labels that move with the field). The block of lines is centred
/// vertically on the object's position and aligned about it horizontally; the object's vertical
/// scale scales the characters. Rotation is not applied: labels stay upright.
/// </summary>
public sealed class TextMesh : Renderer
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    /// <summary>Height of one line in world units.</summary>
    public float CharacterSize { get; set; } = 0.5f;

    /// <summary>Distance between baselines as a multiple of the character size.</summary>
    public float LineSpacing { get; set; } = 1.15f;

    public Color Color { get; set; } = Color.White;
    public TextAlign Alignment { get; set; } = TextAlign.Center;

    /// <summary>Width of the outline in world units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    public Color OutlineColor { get; set; } = new(10, 14, 30);

    // Eight directions, so a thick outline has no gaps at the diagonals.
    private static readonly Vector2[] OutlineOffsets =
    [
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1),
        new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, 0.7071f),
    ];

    protected internal override void Draw(IDrawBackend backend, in WorldView view)
    {
        if (_text.Length == 0 || Color.A == 0) return;
        var t = Transform;
        var scaleY = MathF.Abs(t.LossyScale.Y);
        var size = CharacterSize * scaleY * view.PixelsPerUnitY;
        if (size < 0.5f) return;

        var p = t.Position;
        var anchor = view.ToPixels(new Vector2(p.X, p.Y));
        var lineStep = size * LineSpacing;
        var lines = CountLines(_text);
        var top = anchor.Y - (size + lineStep * (lines - 1)) * 0.5f;

        var outline = OutlineWidth * scaleY * view.PixelsPerUnitY;
        if (outline > 0.1f && OutlineColor.A > 0)
        {
            var oc = OutlineColor with { A = (byte)(OutlineColor.A * Color.A / 255) };
            foreach (var o in OutlineOffsets) DrawLines(backend, anchor.X + o.X * outline, top + o.Y * outline, size, lineStep, oc);
        }
        DrawLines(backend, anchor.X, top, size, lineStep, Color);
    }

    private void DrawLines(IDrawBackend backend, float x, float top, float size, float lineStep, Color color)
    {
        var rest = _text.AsSpan();
        var y = top;
        while (true)
        {
            var nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            if (line.Length > 0) backend.DrawText(line, new Vector2(x, y), size, color, Alignment);
            if (nl < 0) break;
            rest = rest[(nl + 1)..];
            y += lineStep;
        }
    }

    private static int CountLines(string text)
    {
        var n = 1;
        foreach (var ch in text)
            if (ch == '\n') n++;
        return n;
    }
}
