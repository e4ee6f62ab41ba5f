using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A label. Sizes are canvas units. Lines break at '\n' and, with <see cref="Wrap"/>, between words
/// that would pass the rectangle's width; <see cref="BestFit"/> shrinks the size (down to
/// <see cref="MinSize"/>) until the text fits the rectangle. Text is drawn upright even in a turned
/// element. The line layout is kept until the text, its settings or its size on screen change.
/// Labels let the pointer through unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private float _fontSize = 32f;
    private float _minSize = 10f;
    private float _lineSpacing = 1f;
    private bool _wrap = true;
    private bool _bestFit;
    private int _version;

    // Line layout, as ranges of the string: rebuilding it only overwrites these arrays.
    [NotCopied] private int[] _lineStart = new int[4];
    [NotCopied] private int[] _lineLength = new int[4];
    [NotCopied] private int _lineCount;
    [NotCopied] private float _pixelSize;
    [NotCopied] private int _laidOutVersion = -1;
    [NotCopied] private float _laidOutWidth, _laidOutHeight, _laidOutUnit;
    [NotCopied] private IDrawBackend? _laidOutWith;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get { MakePendingNumber(); return _value; }
        set
        {
            value ??= "";
            _numberPending = false;
            _valueNumber = NoNumber;
            if (string.Equals(_value, value, StringComparison.Ordinal)) return;
            _value = value;
            _version++;
        }
    }

    // A number set by SetNumber is turned into text only when drawn or read: a score that changes at
    // every hit costs no string in a headless run, and at most one a frame in a window.
    private const long NoNumber = long.MinValue;
    private long _valueNumber = NoNumber;
    private int _pendingNumber;
    private bool _numberPending;

    private string _prefix = "", _suffix = "";

    /// <summary>
    /// Shows a whole number (invariant digits), between an optional <paramref name="prefix"/> and
    /// <paramref name="suffix"/>, without making its text until it is needed.
    /// </summary>
    public void SetNumber(int number, string prefix = "", string suffix = "")
    {
        var sameAffixes = ReferenceEquals(prefix, _prefix) && ReferenceEquals(suffix, _suffix);
        if (sameAffixes && (_numberPending ? _pendingNumber == number : _valueNumber == number)) return;
        _prefix = prefix;
        _suffix = suffix;
        _pendingNumber = number;
        _numberPending = true;
        _valueNumber = NoNumber;
        _version++;
    }

    private void MakePendingNumber()
    {
        if (!_numberPending) return;
        _numberPending = false;
        var digits = _pendingNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _value = _prefix.Length == 0 && _suffix.Length == 0 ? digits : string.Concat(_prefix, digits, _suffix);
        _valueNumber = _pendingNumber;
    }

    public float FontSize { get => _fontSize; set => Set(ref _fontSize, MathF.Max(1f, value)); }
    public float MinSize { get => _minSize; set => Set(ref _minSize, MathF.Max(1f, value)); }
    public float LineSpacing { get => _lineSpacing; set => Set(ref _lineSpacing, value); }
    public bool Wrap { get => _wrap; set { if (_wrap != value) { _wrap = value; _version++; } } }
    public bool BestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; _version++; } } }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>A dark rim around the glyphs; clear for none.</summary>
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>Lines of the last layout (after drawing at least once).</summary>
    public int LineCount => _lineCount;
    public ReadOnlySpan<char> GetLine(int index) => Value.AsSpan(_lineStart[index], _lineLength[index]);

    /// <summary>The size the text was last drawn at, in pixels (best fit may have shrunk it).</summary>
    public float DrawnPixelSize => _pixelSize;

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        _version++;
    }

    internal override void Draw(UIPainter p, in UIDrawItem item)
    {
        MakePendingNumber();
        if (_value.Length == 0) return;
        var color = FinalColor(Color, item.Alpha);
        if (color.A == 0) return;
        var rt = RectTransform;
        p.Begin(rt._toCanvas, item.Scale);
        var box = p.PixelBounds(rt._rect);
        var unit = p.PixelsPerUnitY;
        if (unit <= 0f) return;
        LayOut(p.Backend, box.Width, box.Height, unit);
        if (_pixelSize < 1f) return;

        var lineHeight = _pixelSize * _lineSpacing;
        var block = _lineCount == 0 ? 0f : lineHeight * (_lineCount - 1) + _pixelSize;
        var column = (int)Alignment % 3;
        var row = (int)Alignment / 3;
        var y = row switch { 0 => box.Y, 1 => box.Y + (box.Height - block) * 0.5f, _ => box.YMax - block };
        var (x, align) = column switch
        {
            0 => (box.X, TextAlign.Left),
            1 => (box.X + box.Width * 0.5f, TextAlign.Center),
            _ => (box.XMax, TextAlign.Right),
        };

        var outline = OutlineColor.A == 0 ? default : OutlineColor with { A = (byte)(OutlineColor.A * color.A / 255) };
        var o = OutlineWidth * unit;
        for (var i = 0; i < _lineCount; i++)
        {
            var line = GetLine(i);
            var at = new Vector2(x, y + i * lineHeight);
            if (outline.A > 0 && o > 0f)
            {
                p.Backend.DrawText(line, at + new Vector2(-o, -o), _pixelSize, outline, align);
                p.Backend.DrawText(line, at + new Vector2(o, -o), _pixelSize, outline, align);
                p.Backend.DrawText(line, at + new Vector2(-o, o), _pixelSize, outline, align);
                p.Backend.DrawText(line, at + new Vector2(o, o), _pixelSize, outline, align);
            }
            p.Backend.DrawText(line, at, _pixelSize, color, align);
        }
    }

    /// <summary>Breaks the text into lines for a box of the given pixel size; a no-op while nothing changed.</summary>
    internal void LayOut(IDrawBackend backend, float width, float height, float unit)
    {
        if (_laidOutVersion == _version && _laidOutWith == backend && _laidOutWidth == width && _laidOutHeight == height && _laidOutUnit == unit)
            return;
        _laidOutVersion = _version;
        _laidOutWith = backend;
        _laidOutWidth = width;
        _laidOutHeight = height;
        _laidOutUnit = unit;

        var size = PixelSize(_fontSize, unit);
        if (_bestFit && !Fits(backend, size, width, height))
        {
            // The largest whole canvas size that fits, between the minimum and the set size.
            var lo = MathF.Ceiling(MathF.Min(_minSize, _fontSize));
            var hi = MathF.Floor(_fontSize);
            var best = lo;
            while (lo <= hi)
            {
                var mid = MathF.Floor((lo + hi) * 0.5f);
                if (Fits(backend, PixelSize(mid, unit), width, height)) { best = mid; lo = mid + 1f; }
                else hi = mid - 1f;
            }
            size = PixelSize(best, unit);
        }
        _pixelSize = size;
        BreakLines(backend, size, width);
    }

    // Fonts are loaded per pixel size: whole pixels keep the number of sizes in use small.
    private static float PixelSize(float canvasSize, float unit) => MathF.Max(1f, MathF.Round(canvasSize * unit));

    private bool Fits(IDrawBackend backend, float size, float width, float height)
    {
        var widest = BreakLines(backend, size, width);
        var block = _lineCount == 0 ? 0f : size * _lineSpacing * (_lineCount - 1) + size;
        return widest <= width + 0.5f && block <= height + 0.5f;
    }

    /// <summary>Greedy word wrap; returns the widest line.</summary>
    private float BreakLines(IDrawBackend backend, float size, float width)
    {
        _lineCount = 0;
        var text = Value.AsSpan();
        var widest = 0f;
        var paragraph = 0;
        while (paragraph <= text.Length)
        {
            var end = text[paragraph..].IndexOf('\n');
            end = end < 0 ? text.Length : paragraph + end;
            var start = paragraph;
            while (true)
            {
                var lineEnd = _wrap ? FitLine(backend, text, start, end, size, width) : end;
                var w = backend.MeasureText(text[start..lineEnd], size).X;
                widest = MathF.Max(widest, w);
                AddLine(start, lineEnd - start);
                start = lineEnd;
                while (start < end && text[start] == ' ') start++;
                if (start >= end) break;
            }
            paragraph = end + 1;
        }
        return widest;
    }

    /// <summary>End of the longest run of whole words from <paramref name="start"/> that fits; at least one word.</summary>
    private static int FitLine(IDrawBackend backend, ReadOnlySpan<char> text, int start, int end, float size, float width)
    {
        if (backend.MeasureText(text[start..end], size).X <= width) return end;
        var best = -1;
        for (var i = start + 1; i < end; i++)
        {
            if (text[i] != ' ' || text[i - 1] == ' ') continue;
            if (backend.MeasureText(text[start..i], size).X > width) break;
            best = i;
        }
        if (best > 0) return best;
        var space = text[start..end].IndexOf(' ');
        return space < 0 ? end : start + space; // a word longer than the line runs over
    }

    private void AddLine(int start, int length)
    {
        if (_lineCount == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, _lineCount * 2);
            Array.Resize(ref _lineLength, _lineCount * 2);
        }
        _lineStart[_lineCount] = start;
        _lineLength[_lineCount] = length;
        _lineCount++;
    }
}
