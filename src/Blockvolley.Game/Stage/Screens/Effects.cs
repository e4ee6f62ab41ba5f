using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Tweening;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>A row or column beam: opens and closes in 0.2 s, then goes back to the pool.</summary>
public sealed class BeamEffect : Component
{
    public bool IsVertical = true;
    private Action? _close, _done;

    protected override void Awake()
    {
        _close = () => Transform.DOScale(IsVertical ? new Vector3(0, 100, 1) : new Vector3(100, 0, 1), 0.1f).OnComplete(_done);
        _done = () => SimplePool.Despawn(GameObject);
    }

    protected override void OnEnable()
    {
        Transform.DOKill();
        Transform.LocalScale = IsVertical ? new Vector3(0, 100, 1) : new Vector3(100, 0, 1);
        Transform.DOScale(IsVertical ? new Vector3(1, 100, 1) : new Vector3(100, 1, 1), 0.1f).OnComplete(_close);
    }
}

/// <summary>Returns (or hides) an effect a fixed time of game time after it is shown.</summary>
public sealed class DestroyEffect : Component
{
    public float m_TimeDestroy = 3f;
    public bool usePool = true;
    private float m_CountDown;
    private bool m_Counting;

    protected override void OnEnable()
    {
        m_CountDown = m_TimeDestroy;
        m_Counting = true;
    }

    protected override void Update()
    {
        if (!m_Counting) return;
        m_CountDown -= Time.deltaTime;
        if (m_CountDown > 0f) return;
        m_Counting = false;
        m_CountDown = m_TimeDestroy;
        if (usePool) SimplePool.Despawn(GameObject);
        else GameObject.SetActive(false);
    }

    protected override void OnDisable()
    {
        m_Counting = false;
        GameObject.SetActive(false);
    }
}

/// <summary>
/// Shards that fly out from a break and fade: the children's sprites are thrown in fixed directions at a
/// random speed each time the effect is shown, with no allocation.
/// </summary>
public sealed class ShardBurst : Component
{
    public float lifetime = 0.45f;
    public float speedMin = 2.5f, speedMax = 5f;
    public float gravity = 9f;
    /// <summary>Scale of a shard as it leaves the break; it shrinks to nothing over its life.</summary>
    public float size = 1f;

    [NotCopied] private SpriteRenderer[]? _shards;
    [NotCopied] private Vector2[]? _velocity;
    private float _age;
    private Color _tint = Color.White;

    protected override void Awake()
    {
        var list = GameObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true);
        list.RemoveAll(r => r.GameObject == GameObject);
        _shards = list.ToArray();
        _velocity = new Vector2[_shards.Length];
        if (_shards.Length > 0) _tint = _shards[0].Color;
    }

    protected override void OnEnable()
    {
        _age = 0f;
        if (_shards == null) return;
        for (var i = 0; i < _shards.Length; i++)
        {
            var a = (i + Rand.Range(0f, 0.6f)) / _shards.Length * MathF.Tau;
            _velocity![i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * Rand.Range(speedMin, speedMax);
            var t = _shards[i].Transform;
            t.LocalPosition = Vector3.Zero;
            t.LocalRotation = Rand.Range(0f, 360f);
            t.LocalScale = new Vector3(size, size, 1f);
            _shards[i].Color = _tint;
        }
    }

    /// <summary>Colours the shards (and the burst's glow) after the break that threw them.</summary>
    public void SetTint(Color color)
    {
        _tint = color;
        if (_shards != null)
            foreach (var s in _shards) s.Color = color;
        GetComponent<FadeOut>()?.SetColor(color.WithAlpha(0.6f));
    }

    protected override void Update()
    {
        if (_shards == null) return;
        var dt = Time.deltaTime;
        _age += dt;
        var k = Math.Clamp(1f - _age / lifetime, 0f, 1f);
        for (var i = 0; i < _shards.Length; i++)
        {
            ref var v = ref _velocity![i];
            v.Y -= gravity * dt;
            var t = _shards[i].Transform;
            t.LocalPosition += new Vector3(v * dt, 0f);
            t.LocalRotation += 360f * dt;
            t.LocalScale = new Vector3(k * size, k * size, 1f);
            _shards[i].Color = _tint.WithAlpha(k);
        }
    }
}

/// <summary>
/// Fades a sprite out over its life, growing and rising as told: flashes, rings, and the floating score
/// of a break (a digit display copies its own colour to its digits).
/// </summary>
public sealed class FadeOut : Component
{
    public float lifetime = 0.35f;
    public float growTo = 1f;
    /// <summary>Upward drift in world units a second.</summary>
    public float rise;
    /// <summary>
    /// Share of the life spent at full strength before the fade begins: a floating number stays readable
    /// while it rises and then goes quickly, instead of spending its whole life half mixed into the field.
    /// </summary>
    public float hold;
    private float _age;
    private SpriteRenderer? _renderer;
    private Color _base = Color.White;
    private Vector3 _scale = Vector3.One;

    protected override void Awake()
    {
        _renderer = GetComponent<SpriteRenderer>();
        if (_renderer != null) _base = _renderer.Color;
        _scale = Transform.LocalScale;
    }

    protected override void OnEnable()
    {
        _age = 0f;
        Transform.LocalScale = _scale;
        if (_renderer != null) _renderer.Color = _base;
    }

    /// <summary>Changes the colour faded from, for effects tinted by what set them off.</summary>
    public void SetColor(Color color)
    {
        _base = color;
        if (_renderer != null) _renderer.Color = color;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        _age += dt;
        if (rise != 0f) Transform.Position += new Vector3(0f, rise * dt, 0f);
        var k = Math.Clamp(_age / lifetime, 0f, 1f);
        Transform.LocalScale = _scale * (1f + (growTo - 1f) * k);
        var fade = hold >= 1f ? 0f : Math.Clamp((k - hold) / (1f - hold), 0f, 1f);
        if (_renderer != null) _renderer.Color = _base.WithAlpha((1f - fade) * (_base.A / 255f));
    }
}
