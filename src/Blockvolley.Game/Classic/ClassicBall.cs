using System.Numerics;
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;
using Blockvolley.Engine.Storage;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Classic;

/// <summary>
/// One Classic ball. It is moved by this code alone, a fixed distance each physics tick; a short ray
/// ahead of it finds what it is about to meet: cells are hit and bounced off, walls bounced off,
/// pickups passed through, the floor run into. The physics world only reports its trigger entries
/// (the floor, the pickups), so its body is a sensor placed where this code puts it.
/// </summary>
public sealed class ClassicBall : Component
{
    public AudioSource? source;
    public AudioClip? hitBrick;
    public AudioClip? hitPickable;
    /// <summary>Keeps a volley's many hits from stacking copies of one clip; without it each hit plays.</summary>
    public HitSoundGate? soundGate;
    public event Action<ClassicBall>? HitFloor;

    public float timeToConsiderBeingStuck = 15f;
    public float timer;
    public Vector3 baseOffsetDirection = new(0f, -0.1f, 0f);

    /// <summary>
    /// The ray also reaches this far past the ball's centre (its radius, in the ball's own units), so the ball
    /// turns at a surface instead of sinking into it first.
    /// </summary>
    public float radius;

    public Rigidbody2D? body;

    public float Speed { get; set; }
    public Vector3 Direction { get; set; }

    /// <summary>Cells and walls this ball has bounced off since it was fired.</summary>
    public int Bounces { get; private set; }

    protected override void Awake() => body ??= GetComponent<Rigidbody2D>();

    protected override void OnEnable()
    {
        timer = 0f;
        Bounces = 0;
        if (source != null) source.Volume = SoundSwitches.Sound ? 1f : 0f;
    }

    protected override void OnDisable() => timer = 0f;

    protected override void FixedUpdate()
    {
        var dt = Time.fixedDeltaTime;
        var p = Transform.Position + Direction * dt * Speed;
        MoveTo(p);
        timer += dt;
        // Two rays at most: a ball turned in a corner looks again along its new way before it moves on.
        for (var look = 0; look < 2; look++)
            if (!Look(new Vector2(p.X, p.Y), dt)) break;
    }

    /// <summary>One ray ahead; true when the ball bounced and should look again.</summary>
    private bool Look(Vector2 at, float dt)
    {
        var d = new Vector2(Direction.X, Direction.Y);
        var hit = Physics2D.Raycast(at, d, Speed * dt * 1.2f + radius * Transform.LocalScale.X, ClassicLayers.BallRayMask);
        if (!hit) return false;
        var other = hit.Collider!;
        if (other.CompareTag(Constants.HITTABLE_TAG))
        {
            other.GameObject.GetComponent<Cell>()?.BallHit(this);
            if (hitBrick != null && source != null && soundGate != null) soundGate.PlayHit(source, hitBrick);
            else Play(hitBrick);
            timer = 0f;
        }
        if (other.CompareTag(Constants.FLOOR_TAG)) return false;
        if (other.CompareTag(Constants.PICKABLE_TAG))
        {
            Play(hitPickable);
            timer = 0f;
            return false;
        }
        if (other.IsTrigger) return false; // a sensor of the scene's own (none yet) is no surface
        var nudge = Vector3.Zero;
        if (timer >= timeToConsiderBeingStuck)
        {
            nudge = baseOffsetDirection;
            timer = 0f;
        }
        var n = new Vector3(hit.Normal, 0f);
        var dir = Direction;
        Direction = dir - 2f * Vector3.Dot(dir, n) * n + nudge;
        Bounces++;
        return true;
    }

    /// <summary>Puts the ball (and its body, outside the world's step) at <paramref name="p"/>.</summary>
    public void MoveTo(Vector3 p)
    {
        if (body != null) body.Position = new Vector2(p.X, p.Y);
        else Transform.Position = p;
    }

    private void Play(AudioClip? clip)
    {
        if (clip == null || source == null) return;
        if (soundGate != null) soundGate.Play(source, clip);
        else source.PlayOneShot(clip);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag(Constants.FLOOR_TAG)) HitFloor?.Invoke(this);
    }
}
