using System.Numerics;
using Blockvolley.Engine.Core;
using nkast.Aether.Physics2D.Dynamics;

namespace Blockvolley.Engine.Physics;

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

public enum ForceMode2D
{
    /// <summary>A force applied over the next physics step.</summary>
    Force,
    /// <summary>An instant change of momentum: velocity changes by impulse / mass at once.</summary>
    Impulse,
}

/// <summary>
/// A body the physics world moves. It gathers the colliders on its object and on children without
/// a rigidbody of their own. The body is made in Awake, placed at the transform and enabled in
/// OnEnable (so components after it on the object see it in place), and disabled with the object.
/// Values set before the body exists (velocity, mass, flags) are kept and applied when it is made.
/// Dynamic bodies never sleep unless <see cref="SleepingAllowed"/> is set.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _bodyType = RigidbodyType2D.Dynamic;
    private float _mass = 1f;
    private bool _bullet;
    private bool _freezeRotation;
    private bool _simulated = true;
    private bool _sleepingAllowed;
    private Vector2 _velocity;
    private float _angularVelocity;

    [NotCopied] private PhysicsBody? _body;
    [NotCopied] internal bool Releasing;
    [NotCopied] private bool _moveQueued;
    [NotCopied] private Vector2 _moveTarget;
    [NotCopied] private bool _moveSweeping;
    [NotCopied] private nkast.Aether.Physics2D.Common.Vector2 _velocityBeforeMove;

    public RigidbodyType2D BodyType
    {
        get => _bodyType;
        set
        {
            _bodyType = value;
            if (_body == null) return;
            _body.Body.BodyType = ToAether(value);
            _body.Body.SleepingAllowed = _sleepingAllowed || value != RigidbodyType2D.Dynamic;
            ApplyMass();
        }
    }

    /// <summary>World units per second.</summary>
    public Vector2 Velocity
    {
        get => _body != null ? _body.Body.LinearVelocity.ToNumerics() : _velocity;
        set
        {
            _velocity = value;
            if (_body != null) _body.Body.LinearVelocity = value.ToAether();
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get => _body != null ? _body.Body.AngularVelocity * AetherMath.RadToDeg : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (_body != null) _body.Body.AngularVelocity = value * AetherMath.DegToRad;
        }
    }

    /// <summary>Mass of a dynamic body, whatever the size of its shapes (their density follows it).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "mass must be positive");
            _mass = value;
            ApplyMass();
        }
    }

    /// <summary>Continuous collision against other dynamic bodies too (against static and kinematic ones it is always on).</summary>
    public bool Bullet
    {
        get => _bullet;
        set
        {
            _bullet = value;
            if (_body != null) _body.Body.IsBullet = value;
        }
    }

    public bool FreezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            if (_body == null) return;
            _body.Body.FixedRotation = value;
            ApplyMass();
        }
    }

    /// <summary>False takes the body out of the simulation (no contacts, no queries) while its object stays active.</summary>
    public bool IsSimulated
    {
        get => _simulated;
        set
        {
            _simulated = value;
            _body?.SetEnabled(value && IsActiveAndEnabled);
        }
    }

    public bool SleepingAllowed
    {
        get => _sleepingAllowed;
        set
        {
            _sleepingAllowed = value;
            if (_body != null) _body.Body.SleepingAllowed = value || _bodyType != RigidbodyType2D.Dynamic;
        }
    }

    /// <summary>Position of the body: setting it moves the body and its transform at once.</summary>
    public Vector2 Position
    {
        get => _body is { Body.Enabled: true } b ? b.Body.Position.ToNumerics() : Transform.Position2D;
        set
        {
            var z = Transform.Position.Z;
            Transform.Position = new Vector3(value, z);
            if (_body is { } b && b.Body.Enabled) b.PlaceAtTransform();
        }
    }

    /// <summary>Rotation in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => _body is { Body.Enabled: true } b ? b.Body.Rotation * AetherMath.RadToDeg : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (_body is { } b && b.Body.Enabled) b.PlaceAtTransform();
        }
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step. A kinematic body
    /// travels there through the step (what it lands on is pushed out after); others are placed
    /// there before the step.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        _moveTarget = position;
        if (_moveQueued) return;
        _moveQueued = true;
        Context.Physics.QueueMove(this);
    }

    public void AddForce(Vector2 force, ForceMode2D mode = ForceMode2D.Force)
    {
        if (_body == null)
        {
            // No body yet: an impulse still counts, as the velocity set before the body exists does.
            if (mode == ForceMode2D.Impulse && _bodyType == RigidbodyType2D.Dynamic) _velocity += force / _mass;
            return;
        }
        if (mode == ForceMode2D.Impulse) _body.Body.ApplyLinearImpulse(force.ToAether());
        else _body.Body.ApplyForce(force.ToAether());
    }

    // ---- lifecycle ----

    /// <summary>A copy of a live body starts with that body's motion, not with what was last set on it.</summary>
    protected internal override void OnCopied(Component source)
    {
        if (source is not Rigidbody2D { _body: not null } live) return;
        _velocity = live.Velocity;
        _angularVelocity = live.AngularVelocity;
    }

    protected internal override void Awake()
    {
        EnsureBody();
        AdoptColliders(GameObject);
    }

    protected internal override void OnEnable() => _body?.SetEnabled(_simulated);

    protected internal override void OnDisable() => _body?.SetEnabled(false);

    protected internal override void OnDestroy()
    {
        if (_body == null) return;
        Releasing = true;
        // Colliders still live (the rigidbody alone was destroyed) go back to bodies of their own.
        for (var i = _body.Colliders.Count - 1; i >= 0; i--) _body.Colliders[i].Reattach();
        _body.Destroy();
        _body = null;
    }

    internal PhysicsBody? Body => _body;

    /// <summary>The body, made now if a collider before this component on the object needs it first.</summary>
    internal PhysicsBody EnsureBody()
    {
        if (_body != null) return _body;
        var b = new PhysicsBody(Context.Physics, Transform, this, ToAether(_bodyType));
        var body = b.Body;
        body.IsBullet = _bullet;
        body.FixedRotation = _freezeRotation;
        body.SleepingAllowed = _sleepingAllowed || _bodyType != RigidbodyType2D.Dynamic;
        _body = b;
        ApplyMass();
        body.LinearVelocity = _velocity.ToAether();
        body.AngularVelocity = _angularVelocity * AetherMath.DegToRad;
        return b;
    }

    /// <summary>
    /// Spreads the mass over the shapes as a density, so inertia and centre stay those of the shapes;
    /// a body without shapes gets the mass directly.
    /// </summary>
    internal void ApplyMass()
    {
        if (_body == null || _bodyType != RigidbodyType2D.Dynamic) return;
        var body = _body.Body;
        var area = 0f;
        foreach (var f in body.FixtureList) area += f.Shape.MassData.Area;
        if (area > 0f)
        {
            var density = _mass / area;
            foreach (var f in body.FixtureList)
                if (f.Shape.Density != density) f.Shape.Density = density;
            body.ResetMassData();
        }
        else body.Mass = _mass;
    }

    /// <summary>Before the step: a queued MovePosition becomes a sweep (kinematic) or a placement.</summary>
    internal void BeginStep(float dt)
    {
        var queued = _moveQueued;
        _moveQueued = false;
        if (!queued || _body == null || !_body.Body.Enabled) return;
        var body = _body.Body;
        if (_bodyType == RigidbodyType2D.Kinematic && dt > 0f)
        {
            _velocityBeforeMove = body.LinearVelocity;
            body.LinearVelocity = ((_moveTarget - body.Position.ToNumerics()) / dt).ToAether();
            _moveSweeping = true;
        }
        else Position = _moveTarget;
    }

    /// <summary>After the step: a kinematic sweep gives back the velocity it borrowed.</summary>
    internal void EndStep()
    {
        if (!_moveSweeping || _body == null) return;
        _moveSweeping = false;
        _body.Body.LinearVelocity = _velocityBeforeMove;
    }

    private void AdoptColliders(GameObject go)
    {
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider2D c && c.IsActiveAndEnabled && c.AttachedBody != _body) c.Reattach();
        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child.GetComponent<Rigidbody2D>() == null) AdoptColliders(child);
        }
    }

    private static BodyType ToAether(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => nkast.Aether.Physics2D.Dynamics.BodyType.Kinematic,
        RigidbodyType2D.Static => nkast.Aether.Physics2D.Dynamics.BodyType.Static,
        _ => nkast.Aether.Physics2D.Dynamics.BodyType.Dynamic,
    };
}
