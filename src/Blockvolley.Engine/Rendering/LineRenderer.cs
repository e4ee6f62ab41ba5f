using System.Numerics;

namespace Blockvolley.Engine.Rendering;

/// <summary>
/// A polyline of world points (or points local to the object), for debug rays and guides. Setting
/// points reuses the buffer, so a line redrawn every frame allocates nothing once it has grown.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private Vector2[] _points = new Vector2[2];
    private int _count;

    /// <summary>Line width in world units.</summary>
    public float Width { get; set; } = 0.05f;
    public Color Color { get; set; } = Color.White;
    /// <summary>False: points are local to the object and follow its transform.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    public int PositionCount
    {
        get => _count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            _count = value;
        }
    }

    public Vector2 GetPosition(int index) => _points[CheckIndex(index)];
    public void SetPosition(int index, Vector2 point) => _points[CheckIndex(index)] = point;

    public void SetPositions(ReadOnlySpan<Vector2> points)
    {
        PositionCount = points.Length;
        points.CopyTo(_points);
    }

    private int CheckIndex(int index) =>
        (uint)index < (uint)_count ? index : throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {_count} points");

    protected internal override void Draw(IDrawBackend backend, in WorldView view)
    {
        if (_count < 2 || Color.A == 0) return;
        var thickness = Width * view.PixelsPerUnitY;
        var first = ToPixels(_points[0], view);
        var prev = first;
        for (var i = 1; i < _count; i++)
        {
            var next = ToPixels(_points[i], view);
            backend.DrawLine(prev, next, thickness, Color);
            prev = next;
        }
        if (Loop && _count > 2) backend.DrawLine(prev, first, thickness, Color);
    }

    private Vector2 ToPixels(Vector2 point, in WorldView view)
    {
        if (!UseWorldSpace)
        {
            var w = Transform.TransformPoint(new Vector3(point, 0f));
            point = new Vector2(w.X, w.Y);
        }
        return view.ToPixels(point);
    }
}
