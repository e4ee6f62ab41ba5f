using System.Numerics;
using Blockvolley.Engine.Core;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Blockvolley.Engine.Physics;

/// <summary>
/// A collision shape. It joins the body of the nearest <see cref="Rigidbody2D"/> on its object or a
/// parent; with none, it gets a static body of its own. The shape follows the object's scale, is on
/// its object's layer, and is in the world only while the collider is enabled on an active object.
/// A trigger reports entries (<c>OnTriggerEnter2D</c>) but nothing bounces off it.
/// Colliders on a child of the rigidbody's object keep the place they had when they were enabled.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>Smallest extent a shape is given, so a transform scaled to zero cannot make a degenerate one.</summary>
    internal const float MinExtent = 1e-3f;

    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = 0.4f;
    private float _restitution;

    [NotCopied] private Fixture? _fixture;
    [NotCopied] private PhysicsBody? _attached;
    [NotCopied] private PhysicsBody? _ownBody;
    [NotCopied] private PhysicsBody? _builtFor;
    [NotCopied] private Vector3 _builtScale;
    [NotCopied] private bool _shapeStale = true;

    /// <summary>The shape as the continuous-collision sweep sees it; made once per shape so sweeps allocate nothing.</summary>
    [NotCopied] internal DistanceProxy Proxy;

    /// <summary>Half the thinnest width of the shape: a body moving less than a part of it per step cannot pass through.</summary>
    [NotCopied] internal float CoreSize;

    public bool IsTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value; // read by the world at every contact; the fixture itself stays solid
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            if (_offset == value) return;
            _offset = value;
            ShapeChanged();
        }
    }

    /// <summary>Mixed with the other party's as the geometric mean.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            if (_fixture != null) _fixture.Friction = value;
        }
    }

    /// <summary>Bounciness, 0–1; the larger of the two parties' wins.</summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            _restitution = value;
            if (_fixture != null) _fixture.Restitution = value;
        }
    }

    public Rigidbody2D? AttachedRigidbody => _attached?.Rigidbody;
    public int Layer => GameObject.Layer;

    internal PhysicsBody? AttachedBody => _attached;
    internal Fixture? Fixture => _fixture;

    /// <summary>True while the shape is in the world (enabled, on an active object, body simulated).</summary>
    internal bool InWorld => _attached != null && _attached.Body.Enabled && !IsDestroyed;

    /// <summary>The shape laid out in the body's space.</summary>
    private protected abstract Shape CreateShape(in ShapeSpace space);

    protected internal override void OnEnable() => Attach();
    protected internal override void OnDisable() => Detach();

    protected internal override void OnDestroy()
    {
        Detach();
        if (_ownBody == null) return;
        _ownBody.Destroy();
        _ownBody = null;
    }

    internal override void OnLayerChanged()
    {
        if (_fixture?.Body != null) ApplyFilter();
    }

    /// <summary>Shape values changed: a shape in the world is rebuilt now.</summary>
    private protected void ShapeChanged()
    {
        _shapeStale = true;
        if (_attached == null) return;
        Detach();
        Attach();
    }

    /// <summary>Joins the right body again (a rigidbody was added above it or destroyed).</summary>
    internal void Reattach()
    {
        if (_attached == null) return;
        Detach();
        Attach();
    }

    internal void RefitIfScaled()
    {
        if (_attached != null && Transform.LossyScale != _builtScale) ShapeChanged();
    }

    /// <summary>Layer matrix or layer changed.</summary>
    internal void ApplyFilter()
    {
        var layer = GameObject.Layer;
        _fixture!.CollisionCategories = (Category)(1 << layer);
        _fixture.CollidesWith = (Category)(int)Context.Physics.Layers.CollisionMask(layer);
    }

    private void Attach()
    {
        if (_attached != null) return;
        var rb = FindRigidbody();
        PhysicsBody target;
        if (rb != null)
        {
            target = rb.EnsureBody();
            if (_ownBody != null)
            {
                _ownBody.Destroy();
                _ownBody = null;
            }
        }
        else target = _ownBody ??= new PhysicsBody(Context.Physics, Transform, null, BodyType.Static);

        if (_fixture == null || _shapeStale || _builtFor != target || Transform.LossyScale != _builtScale) Build(target);
        target.Body.Add(_fixture!);
        ApplyFilter();
        _attached = target;
        target.Colliders.Add(this);
        if (rb != null) rb.ApplyMass();
        else target.SetEnabled(true);
    }

    private void Detach()
    {
        var b = _attached;
        if (b == null) return;
        _attached = null;
        b.Colliders.Remove(this);
        if (_fixture?.Body != null) _fixture.Body.Remove(_fixture);
        if (b == _ownBody) b.SetEnabled(false);
        else b.Rigidbody?.ApplyMass();
    }

    private void Build(PhysicsBody target)
    {
        var shape = CreateShape(new ShapeSpace(Transform, target.Transform, _offset));
        _fixture = new Fixture(shape) { Tag = this, Friction = _friction, Restitution = _restitution };
        Proxy = new DistanceProxy(_fixture.Shape, 0);
        CoreSize = CoreSizeOf(_fixture.Shape);
        _builtFor = target;
        _builtScale = Transform.LossyScale;
        _shapeStale = false;
    }

    private Rigidbody2D? FindRigidbody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.GameObject.GetComponent<Rigidbody2D>();
            if (rb != null && !rb.Releasing) return rb;
        }
        return null;
    }

    private static float CoreSizeOf(Shape shape)
    {
        if (shape is not PolygonShape polygon) return shape.Radius;
        var centroid = polygon.MassData.Centroid;
        var min = float.MaxValue;
        for (var i = 0; i < polygon.Vertices.Count; i++)
            min = MathF.Min(min, AetherMath.Dot(polygon.Normals[i], polygon.Vertices[i] - centroid));
        return MathF.Max(min, MinExtent);
    }
}

/// <summary>Lays a collider's local shape out in its body's space: offset, object scale, and the object's place under the body.</summary>
internal readonly struct ShapeSpace
{
    private readonly AVector2 _origin;
    private readonly float _cos, _sin;
    private readonly Vector2 _scale;

    public ShapeSpace(Transform collider, Transform body, Vector2 offset)
    {
        var world = collider.TransformPoint(new Vector3(offset, 0f));
        var bodyPosition = body.Position;
        var (bs, bc) = MathF.SinCos(-body.Rotation * AetherMath.DegToRad);
        var dx = world.X - bodyPosition.X;
        var dy = world.Y - bodyPosition.Y;
        _origin = new AVector2(dx * bc - dy * bs, dx * bs + dy * bc);
        (_sin, _cos) = MathF.SinCos((collider.Rotation - body.Rotation) * AetherMath.DegToRad);
        var s = collider.LossyScale;
        _scale = new Vector2(Clamp(s.X), Clamp(s.Y));
    }

    /// <summary>A point relative to the shape's centre, scaled and turned into body space.</summary>
    public AVector2 Map(Vector2 p)
    {
        var x = p.X * _scale.X;
        var y = p.Y * _scale.Y;
        return new AVector2(_origin.X + x * _cos - y * _sin, _origin.Y + x * _sin + y * _cos);
    }

    public AVector2 Origin => _origin;

    /// <summary>A radius under the larger of the two scales, as a circle cannot stretch.</summary>
    public float Radius(float r) => MathF.Max(r * MathF.Max(MathF.Abs(_scale.X), MathF.Abs(_scale.Y)), Collider2D.MinExtent);

    private static float Clamp(float s) => MathF.Abs(s) < Collider2D.MinExtent ? (s < 0 ? -Collider2D.MinExtent : Collider2D.MinExtent) : s;
}
