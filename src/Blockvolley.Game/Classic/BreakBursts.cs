using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Classic;

/// <summary>
/// The flash and shards of a broken cell or a collected pickup. A handful of bursts are made with the
/// scene and taken in turn, the oldest first when all are busy, so a volley that breaks a row at once
/// makes nothing new.
/// </summary>
public sealed class BreakBursts : Component
{
    public const int Count = 12;
    public const int ShardsPerBurst = 6;
    public float lifetime = 0.35f;
    /// <summary>How far the shards fly, in units of the burst's own scale.</summary>
    public float spread = 0.9f;
    public Sprite? flashSprite, shardSprite;

    private readonly Burst[] _bursts = new Burst[Count];
    private int _next;

    private sealed class Burst
    {
        public GameObject Root = null!;
        public SpriteRenderer Flash = null!;
        public readonly SpriteRenderer[] Shards = new SpriteRenderer[ShardsPerBurst];
        public readonly Vector2[] Ways = new Vector2[ShardsPerBurst];
        public float Age, Scale;
        public Color Tint;
    }

    public int Playing { get; private set; }

    protected override void Awake()
    {
        for (var i = 0; i < Count; i++)
        {
            var b = new Burst { Root = new GameObject("Burst" + i) };
            b.Root.Transform.SetParent(Transform, false);
            b.Flash = b.Root.AddComponent<SpriteRenderer>();
            b.Flash.Sprite = flashSprite;
            b.Flash.SortingOrder = 7;
            for (var k = 0; k < ShardsPerBurst; k++)
            {
                var shard = new GameObject("Shard");
                shard.Transform.SetParent(b.Root.Transform, false);
                var sr = shard.AddComponent<SpriteRenderer>();
                sr.Sprite = shardSprite;
                sr.SortingOrder = 8;
                b.Shards[k] = sr;
            }
            b.Root.SetActive(false);
            _bursts[i] = b;
        }
    }

    /// <summary>A burst of <paramref name="tint"/> at <paramref name="at"/>, sized to one grid step of <paramref name="scale"/>.</summary>
    public void Play(Vector3 at, Color tint, float scale)
    {
        var b = _bursts[_next];
        _next = (_next + 1) % Count;
        b.Age = 0f;
        b.Scale = scale;
        b.Tint = tint;
        b.Root.Transform.Position = at;
        var turn = Context.Random.Range(0f, MathF.PI * 2f);
        for (var k = 0; k < ShardsPerBurst; k++)
        {
            var (sin, cos) = MathF.SinCos(turn + k * MathF.PI * 2f / ShardsPerBurst);
            b.Ways[k] = new Vector2(cos, sin) * Context.Random.Range(0.6f, 1f);
            b.Shards[k].Transform.LocalRotation = Context.Random.Range(0f, 360f);
        }
        b.Root.SetActive(true);
        Apply(b);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        var playing = 0;
        foreach (var b in _bursts)
        {
            if (!b.Root.ActiveSelf) continue;
            b.Age += dt;
            if (b.Age >= lifetime)
            {
                b.Root.SetActive(false);
                continue;
            }
            playing++;
            Apply(b);
        }
        Playing = playing;
    }

    private void Apply(Burst b)
    {
        var t = Math.Clamp(b.Age / lifetime, 0f, 1f);
        var ease = 1f - (1f - t) * (1f - t);
        var fade = 1f - t;
        b.Flash.Transform.LocalScale = new Vector3(b.Scale * (0.8f + 0.8f * ease), b.Scale * (0.8f + 0.8f * ease), 1f);
        b.Flash.Color = b.Tint.WithAlpha(0.55f * fade);
        for (var k = 0; k < ShardsPerBurst; k++)
        {
            var shard = b.Shards[k];
            var w = b.Ways[k] * (spread * b.Scale * ease);
            shard.Transform.LocalPosition = new Vector3(w, 0f);
            shard.Transform.LocalScale = new Vector3(b.Scale * (1f - 0.5f * t), b.Scale * (1f - 0.5f * t), 1f);
            shard.Color = b.Tint.WithAlpha(fade);
        }
    }
}
