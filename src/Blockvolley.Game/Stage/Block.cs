/*
 * Keeps a cell's occupant in step with the board and with the balls that touch it. Setup stamps
 * cell and count on a block fresh from the pool; solid contacts then go to TakeDamage, trigger
 * contacts to PowerUp, and ScrollDown carries it towards row 0. A numbered block that reaches zero
 * reports to the stage controller, leaves the board and only then sets off its blast. Because
 * objects are reused, OnDisable has to undo whatever an animation left behind.
 */
using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Tweening;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Stage;

/// <summary>
/// One occupant of a board cell: a numbered block worn down hit by hit (some blast their row, column or
/// square when they break), an iron block, or a power-up the balls pass through.
/// </summary>
public sealed partial class Block : Component
{
    private const float ShakeAngle = 15f;
    private const float ShakePeriod = 0.04f;

    public ScoreText? textCount;
    public int count = 100;
    public int id;
    public int x;
    public int y;
    /// <summary>
    /// Set when a power-up is touched; only Setup clears it in this class.
    /// </summary>
    public bool contacted;
    public SpriteRenderer? sprite;
    public bool bubbleAnim;

    private Action? _onScrollDone, _shake2, _shake3, _shake4, _shakeEnd, _bubbleBack, _bubbleEnd;

    /// <summary>
    /// Each lambda reads the next field when it runs, not when it is made, so _shake2 may name
    /// _shake3 before that is assigned.
    /// </summary>
    protected override void Awake()
    {
        // Completions are made once so that a scroll or a hit allocates nothing.
        _onScrollDone = OnScrollDownComplete;
        // Each step turns by an angle (+15, −30, +30, −15): as targets, 15 → −15 → 15 → 0.
        _shake2 = () => Transform.DOLocalRotateZ(-ShakeAngle, 2 * ShakePeriod).OnComplete(_shake3);
        _shake3 = () => Transform.DOLocalRotateZ(ShakeAngle, 2 * ShakePeriod).OnComplete(_shake4);
        _shake4 = () => Transform.DOLocalRotateZ(0f, ShakePeriod).OnComplete(_shakeEnd);
        _shakeEnd = () => Transform.LocalRotation = 0f;
        _bubbleBack = () => textCount!.Transform.DOScale(1f, 0.1f).OnComplete(_bubbleEnd);
        _bubbleEnd = () =>
        {
            textCount!.Transform.LocalScale = Vector3.One;
            bubbleAnim = false;
        };
    }

    /// <summary>
    /// The count is taken only by a block with a text; without one, c is ignored and the old count
    /// stays. SetColor reads count, so it must follow that assignment.
    /// </summary>
    public void Setup(int _x, int _y, int c)
    {
        if (textCount != null)
        {
            textCount.GameObject.SetActive(true);
            count = c;
            textCount.SetScore(c);
        }
        x = _x;
        y = _y;
        contacted = false;
        SetColor();
        bubbleAnim = false;
    }

    /// <summary>Counts ending in 1 take the first colour, … multiples of ten the tenth.</summary>
    public static int PaletteIndex(int c)
    {
        // The remainder keeps the sign of c, so negatives are lifted first: 21 gives 1 and index
        // 0, 40 gives 0 and index 9, -3 gives 7 and index 6.
        var m = c % 10;
        if (m < 0) m += 10;
        return m == 0 ? 9 : m - 1;
    }

    public void SetColor()
    {
        if (sprite == null) return;
        var colors = StageController.Instance.blockColors;
        // PaletteIndex can return 9, so with fewer than ten colours the sprite keeps the one it
        // has.
        if (colors.Count < 10) return;
        sprite.Color = colors[PaletteIndex(count)];
    }

    public void ScrollDown(int numTile)
    {
        // Changed before the move starts, since OnScrollDownComplete looks up the target cell from
        // x and y again.
        y -= numTile;
        var b = Board.Instance;
        if (y != -1)
        {
            var p = b.GetTilePosition(x, y);
            Transform.DOLocalMove(new Vector3(p, Transform.LocalPosition.Z), 0.2f).OnComplete(_onScrollDone);
        }
        else
        {
            // Row -1 means the block was pushed off the bottom. It slides one tile below row 0, to
            // -5.72 - 1.18 = -6.90, with no completion, so neither the snap to a cell nor the
            // warning follows.
            var p = b.GetTilePosition(x, 0) - new Vector2(0, b.tileSize);
            Transform.DOLocalMove(new Vector3(p, Transform.LocalPosition.Z), 0.2f);
        }
    }

    public void OnScrollDownComplete()
    {
        var p = Board.Instance.GetTilePosition(x, y);
        Transform.LocalPosition = new Vector3(p, Transform.LocalPosition.Z);
        if (y == 0)
        {
            Shake();
            ScreenShake.Kick(ScreenShake.Soft);
            SoundManager.Instance.PlaySoundFx(SoundName.Warning, 1f);
        }
    }

    /// <summary>
    /// The wobble takes 0.04 + 0.08 + 0.08 + 0.04 = 0.24 seconds. The two middle legs cross 30
    /// degrees instead of 15, so they get twice the time and the pace stays even.
    /// </summary>
    public void Shake()
    {
        Transform.LocalRotation = 0f;
        Transform.DOLocalRotateZ(ShakeAngle, ShakePeriod).OnComplete(_shake2);
    }

    public int GetCount() => count;

    /// <summary>
    /// Only numbered kinds lose count; an extra ball is collected whatever the damage, and other
    /// ids ignore the call.
    /// </summary>
    public void TakeDamage(int damage = 1)
    {
        if (BlockKind.IsNumbered(id))
        {
            BubbleAnim();
            HitFeel();
            count -= damage;
            // A large blow may overshoot (3 - 999), so the count is set back to 0. SetColor is
            // left out here on purpose of the shards: the sprite must keep its last colour for
            // BodyColor below, while a count of 0 would turn it to the tenth.
            if (count <= 0)
            {
                count = 0;
                textCount?.SetScore(0);
            }
            else
            {
                SetColor();
                textCount?.SetScore(count);
            }
            if (count > 0) return;

            var at = Transform.Position;
            var color = BodyColor; // as the player last saw it, before the pool takes the block
            StageController.Instance.OnBreakBlock(this);
            Board.Instance.DestroyBlock(this);
            BreakFeel(at, color); // blocks 1 and 2 burst through their own "EffectBreakOrange"
            var board = Board.Instance;
            // Kinds 1 to 6 return from the method inside the switch; only the blasting kinds 7 to
            // 10 break out of it and reach the bomb sound.
            switch (id)
            {
                case BlockKind.FirstOrange or BlockKind.LastOrange:
                    return;
                case > BlockKind.LastOrange and < BlockKind.RowBlast:
                    return;
                case BlockKind.RowBlast:
                    SpawnRowEffect("EffectHRed");
                    board.ExplodeH(y, 999);
                    break;
                case BlockKind.ColumnBlast:
                    SpawnColumnEffect("EffectVRed");
                    board.ExplodeV(x, 999);
                    break;
                case BlockKind.CrossBlast:
                    SpawnRowEffect("EffectHRed");
                    SpawnColumnEffect("EffectVRed");
                    board.ExplodeV(x, 999);
                    board.ExplodeH(y, 999);
                    break;
                case BlockKind.SquareBlast:
                    board.ExplodeSquare(x, y, 999);
                    break;
            }
            SoundManager.Instance.PlaySoundFx(SoundName.Bomb, 1f);
        }
        else if (id == BlockKind.ExtraBall)
        {
            contacted = true;
            SpawnEffect("EffectBreakViolet", Transform.Position);
            CollectExtraBall();
        }
    }

    /// <summary>
    /// Lasers and the deflector are marked but not removed here, so a later ball can set them off
    /// again. An extra ball is used up by its first contact.
    /// </summary>
    public void PowerUp()
    {
        var board = Board.Instance;
        switch (id)
        {
            case BlockKind.LaserRow:
                SpawnRowEffect("EffectH");
                contacted = true;
                board.ExplodeH(y, 1);
                SoundManager.Instance.PlaySoundFx(SoundName.Laser, 1f);
                break;
            case BlockKind.LaserColumn:
                SpawnColumnEffect("EffectV");
                contacted = true;
                board.ExplodeV(x, 1);
                SoundManager.Instance.PlaySoundFx(SoundName.Laser, 1f);
                break;
            case BlockKind.LaserCross:
                SpawnRowEffect("EffectH");
                SpawnColumnEffect("EffectV");
                contacted = true;
                board.ExplodeV(x, 1);
                board.ExplodeH(y, 1);
                SoundManager.Instance.PlaySoundFx(SoundName.Laser, 1f);
                break;
            case BlockKind.ExtraBall:
                SpawnEffect("EffectBreakViolet", Transform.Position);
                contacted = true;
                CollectExtraBall();
                break;
            // The ball's own trigger handler gives it the random push; the block only records the
            // touch.
            case BlockKind.Deflector:
                contacted = true;
                break;
        }
    }

    private void CollectExtraBall()
    {
        var gm = StageController.Instance;
        SoundManager.Instance.PlaySoundFx(SoundName.Pickup, 1f);
        gm.ballCount += 1;
        if (gm.foundNextAnchor) gm.ShowBallCountText(true);
        // Needs the block's position, so it runs before DestroyBlock gives the block up.
        PickupFeel();
        Board.Instance.DestroyBlock(this);
    }

    /// <summary>
    /// Numbered kinds match no case, as their burst comes from BreakFeel.
    /// </summary>
    public void DestroyEffect()
    {
        switch (id)
        {
            case BlockKind.LaserRow or BlockKind.LaserColumn or BlockKind.LaserCross or BlockKind.Deflector: SpawnEffect("EffectBreakBlue", Transform.Position); break;
            case BlockKind.ExtraBall: SpawnEffect("EffectBreakViolet", Transform.Position); break;
        }
    }

    public void BubbleAnim()
    {
        // A hit during a running bubble does not restart it. The text grows to 1.3 and back in 0.2
        // seconds, and _bubbleEnd then frees the flag for the next hit.
        if (textCount == null || bubbleAnim) return;
        bubbleAnim = true;
        var t = textCount.Transform;
        t.LocalScale = Vector3.One;
        t.DOScale(1.3f, 0.1f).OnComplete(_bubbleBack);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject?.Layer != StageLayers.Ball) return;
        // Sounds for whatever kind is struck, even one that TakeDamage leaves unchanged, such as
        // iron.
        SoundManager.Instance.PlayHitFx(StageController.Instance.breakCount);
        TakeDamage(1);
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (other.GameObject.Layer != StageLayers.Ball) return;
        PowerUp();
    }

    protected override void OnDisable()
    {
        // A block that goes back to the pool mid-animation must come out square next time.
        Transform.DOKill();
        Transform.LocalRotation = 0f;
        if (textCount != null)
        {
            textCount.Transform.DOKill();
            textCount.Transform.LocalScale = Vector3.One;
        }
        bubbleAnim = false;
        // Takes the block off BlockFeel's running list, which would otherwise go on scaling it in
        // the pool.
        ResetFeel();
    }

    private static void SpawnEffect(string name, Vector3 at) => SimplePool.Spawn(name, at);
    /// <summary>
    /// At x 0, the middle of nine columns while the board sits at the origin.
    /// </summary>
    private void SpawnRowEffect(string name) => SimplePool.Spawn(name, new Vector3(0f, Transform.Position.Y, -5f));
    /// <summary>
    /// At y -1, the middle of the nine visible rows: row 4 lies at -5.72 + 4 × 1.18 = -1.00.
    /// </summary>
    private void SpawnColumnEffect(string name) => SimplePool.Spawn(name, new Vector3(Transform.Position.X, -1f, -5f));
}
