using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Stage;

/// <summary>
/// Runs the short looks of the blocks in one place, so that a volley of hits costs no tween, no
/// component switch and no allocation: the white flash and the punch of every hit, the staggered pop of
/// blocks entering the field, the shards of every break, the field flash when many go at once, and the
/// "+1" of a collected ball. Only drawn parts move; colliders stay where the rules put them.
/// </summary>
public sealed class BlockFeel : Component
{
    /// <summary>A hit: the white flash fades over this long ...</summary>
    public const float FlashTime = 0.1f;
    public const float FlashAlpha = 0.7f;
    /// <summary>... while the block dips to this much smaller and back (inward, so it never covers a neighbour).</summary>
    public const float PunchTime = 0.12f;
    public const float PunchDepth = 0.08f;
    /// <summary>An entering block grows from nothing with a slight overshoot over this long, after its delay.</summary>
    public const float AppearTime = 0.22f;
    /// <summary>Breaks in one frame that light up the whole field.</summary>
    public const int ManyBreaks = 5;

    public const string FieldFlashEffect = "EffectFieldFlash";
    public const string PlusEffect = "EffectPlusOne";

    public GameObject? shardTemplate;
    public GameObject? fieldFlashTemplate;
    public GameObject? plusTemplate;
    /// <summary>Where the field flash is centred (the middle of the field).</summary>
    public Vector3 flashAt;
    /// <summary>Shard bursts made up front: a lightning strike or a chain of blasts breaks dozens at once.</summary>
    public int shardPreload = 40;

    private struct Entry
    {
        public Block Block;
        /// <summary>Seconds left before an entry starts growing; while waiting it is not drawn.</summary>
        public float Delay;
        /// <summary>Age of the entry animation, or -1 when none runs.</summary>
        public float Appear;
        /// <summary>Age of the last hit's flash and punch, or -1.</summary>
        public float Hit;
    }

    private Entry[] _entries = new Entry[128];
    private int _count;
    private long _breakFrame = -1;
    private int _breaksThisFrame;

    public static BlockFeel? Instance => ContextSingleton<BlockFeel>.Current;

    /// <summary>Blocks with a look running now.</summary>
    public int Running => _count;

    protected override void Awake()
    {
        ContextSingleton<BlockFeel>.Current = this;
        SimplePool.Preload(shardTemplate, shardPreload, Block.ShardsEffect);
        SimplePool.Preload(fieldFlashTemplate, 2, FieldFlashEffect);
        SimplePool.Preload(plusTemplate, 6, PlusEffect);
    }

    protected override void OnDestroy() => ContextSingleton<BlockFeel>.Release(this);

    /// <summary>A hit: flash and punch, restarted by every hit that follows.</summary>
    public void Hit(Block block)
    {
        ref var e = ref EntryOf(block);
        e.Hit = 0f;
        // Reduced motion keeps flashes short; read as each flash starts, so a change applies at once.
        _flashTime = FlashTime * GameSettings.FlashScale;
        Apply(ref e);
    }

    /// <summary>An entering block: hidden for <paramref name="delay"/> seconds, then it grows into place.</summary>
    public void Appear(Block block, float delay)
    {
        ref var e = ref EntryOf(block);
        e.Delay = delay;
        e.Appear = 0f;
        Apply(ref e);
    }

    /// <summary>A block leaving the field (back to the pool): its look ends with it.</summary>
    public void Forget(Block block)
    {
        var i = block.feelSlot;
        if (i < 0 || i >= _count || _entries[i].Block != block) return;
        RemoveAt(i);
    }

    /// <summary>Shards of <paramref name="template"/> in the block's colour; many breaks in one frame flash the field.</summary>
    public void Broken(string template, Vector3 at, Color color)
    {
        var burst = SimplePool.Spawn(template, at);
        burst.GetComponent<ShardBurst>()?.SetTint(color);
        var frame = Time.frameCount;
        if (frame != _breakFrame)
        {
            _breakFrame = frame;
            _breaksThisFrame = 0;
        }
        if (++_breaksThisFrame == ManyBreaks && fieldFlashTemplate != null) SimplePool.Spawn(FieldFlashEffect, flashAt);
    }

    /// <summary>Pops "+<paramref name="n"/>" where a ball was collected.</summary>
    public void PopPlus(Vector3 at, int n)
    {
        if (plusTemplate == null) return;
        var pop = SimplePool.Spawn(PlusEffect, new Vector3(at.X, at.Y, -4f));
        pop.GetComponent<ScoreText>()?.SetScore(n);
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var e = ref _entries[i];
            if (e.Appear >= 0f)
            {
                if (e.Delay > 0f) e.Delay -= dt;
                else if ((e.Appear += dt) >= AppearTime) e.Appear = -1f;
            }
            if (e.Hit >= 0f && (e.Hit += dt) >= PunchTime) e.Hit = -1f;
            Apply(ref e);
            if (e.Appear < 0f && e.Hit < 0f) RemoveAt(i);
        }
    }

    private ref Entry EntryOf(Block block)
    {
        var i = block.feelSlot;
        if (i >= 0 && i < _count && _entries[i].Block == block) return ref _entries[i];
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2); // only past every block the field can hold
        i = _count++;
        _entries[i] = new Entry { Block = block, Appear = -1f, Hit = -1f };
        block.feelSlot = i;
        return ref _entries[i];
    }

    private void RemoveAt(int i)
    {
        _entries[i].Block.feelSlot = -1;
        var last = --_count;
        if (i != last)
        {
            _entries[i] = _entries[last];
            _entries[i].Block.feelSlot = i;
        }
        _entries[last] = default;
    }

    private float _flashTime = FlashTime;

    private void Apply(ref Entry e)
    {
        var scale = 1f;
        if (e.Appear >= 0f) scale = e.Delay > 0f ? 0f : Grow(e.Appear / AppearTime);
        var flash = 0f;
        if (e.Hit >= 0f)
        {
            scale *= 1f - PunchDepth * MathF.Sin(MathF.PI * Math.Min(1f, e.Hit / PunchTime));
            flash = FlashAlpha * Math.Max(0f, 1f - e.Hit / _flashTime);
        }
        var b = e.Block;
        if (b.visual != null) b.visual.LocalScale = new Vector3(scale, scale, 1f);
        if (b.flash != null) b.flash.Color = Color.White.WithAlpha(flash);
    }

    /// <summary>0 → 1 with a gentle overshoot near the end, so an entering block lands rather than appears.</summary>
    private static float Grow(float t)
    {
        if (t >= 1f) return 1f;
        const float c1 = 1.2f, c3 = c1 + 1f;
        var u = t - 1f;
        return 1f + c3 * u * u * u + c1 * u * u;
    }
}
