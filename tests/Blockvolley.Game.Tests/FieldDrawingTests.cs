using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Tests;

/// <summary>
/// What the stage actually draws, frame by frame, through a recording backend: blocks never share a
/// cell while the field moves down, and no effect reaches past the walls, the score bar or the bottom bar.
/// </summary>
public sealed class FieldDrawingTests : IDisposable
{
    private readonly StageFixture _f = new();
    private readonly RecordingDrawBackend _draw = new();
    private readonly List<string> _faults = new();
    private Action? _check;

    public FieldDrawingTests() => _f.Host.Loop.Renderer = new CheckingRenderer(this);

    public void Dispose() => _f.Dispose();

    /// <summary>Draws every frame into the recorder, then runs the test's check on what was drawn.</summary>
    private sealed class CheckingRenderer(FieldDrawingTests test) : IFrameRenderer
    {
        public void Render(EngineContext ctx)
        {
            ctx.Rendering.Render(test._draw);
            test._check?.Invoke();
        }
    }

    private long Frame => _f.Context.Time.FrameCount;
    private static StageArt Art => StageArt.Shared;

    /// <summary>The field in view pixels this frame (a shake moves it with everything drawn in it).</summary>
    private RectF FieldPixels() => WorldView.Of(_f.Context.Rendering.MainCamera!, _draw).ToPixelRect(LevelScene.FieldRect);

    private static bool Overlap(RectF a, RectF b, float slack) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > slack && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > slack;

    private static bool Inside(RectF r, RectF field, float slack) =>
        r.Width <= 0f || r.Height <= 0f
        || (r.X >= field.X - slack && r.Y >= field.Y - slack && r.XMax <= field.XMax + slack && r.YMax <= field.YMax + slack);

    [Fact]
    public void No_two_blocks_share_a_cell_at_any_frame_of_a_turn_end_while_the_next_row_enters()
    {
        // Eleven rows, the upper six full: the two hidden rows come in over two turns, each onto a row
        // that is itself sliding down. Counts too high to break in a turn.
        const string full = "5:900 5:900 5:900 5:900 5:900 5:900 5:900 5:900 5:900", empty = ". . . . . . . . .";
        _f.Load(StageFixture.Stage(full, full, full, full, full, full, empty, empty, empty, empty, empty));
        var body = Art.Block.Texture;
        var blocksSeen = 0;
        _check = () =>
        {
            var bodies = _draw.Quads.Where(q => q.Texture == body && q.Tint.A == 255).Select(q => q.Visible).Where(r => r.Width > 0 && r.Height > 0).ToList();
            blocksSeen = Math.Max(blocksSeen, bodies.Count);
            for (var i = 0; i < bodies.Count; i++)
                for (var j = i + 1; j < bodies.Count; j++)
                    if (Overlap(bodies[i], bodies[j], 1f)) _faults.Add($"frame {Frame}: blocks at {bodies[i]} and {bodies[j]} overlap");
        };

        for (var turn = 0; turn < 2; turn++)
        {
            Assert.True(_f.PlayTurn(-45f + 90f * turn), "the volley did not come home");
            _f.Host.Step(20); // the 0.2 s slide of the scroll, and a little more
        }

        Assert.All(Enumerable.Range(0, 9), k => Assert.Equal(0, _f.Board.board[k, 9].Id + _f.Board.board[k, 10].Id)); // both hidden rows came in
        Assert.Empty(_faults);
        Assert.True(blocksSeen >= 36, $"only {blocksSeen} blocks were drawn: the check looked at nothing");
        Assert.All(Enumerable.Range(0, 9), k => Assert.Equal(_f.Board.GetTilePosition(k, 8), _f.Board.board[k, 8].Block!.Transform.Position2D));
    }

    [Fact]
    public void Every_effect_stays_inside_the_field()
    {
        // Blasts in the corners and on the edges, lasers along the walls, a pickup, and a top row whose
        // floating scores rise toward the top wall.
        _f.Load(StageFixture.Stage(
            "7:1 2:1 4:1 4:1 4:1 4:1 4:1 3:1 4:1",
            "18 . . . 9:1 . . . 19",
            "10:1 . . . 21 . . . 2:1",
            ". . . . . . . . .",
            "4:50 4:50 4:50 4:50 4:50 4:50 4:50 4:50 4:50",
            ". . . . . . . . 8:1",
            ". . . . . . . . .",
            ". . . . . . . . .",
            "20 4:50 . . . . . 4:50 7:1"));
        var effects = new Dictionary<Texture2D, string>
        {
            [Art.BeamH.Texture] = "row beam", [Art.BeamV.Texture] = "column beam", [Art.Shard.Texture] = "shard",
            [Art.Glow.Texture] = "glow", [Art.Flash.Texture] = "flash", [Art.Bolt.Texture] = "bolt",
            [Art.RingFx.Texture] = "ring", [FeelArt.Shared.Plus.Texture] = "plus", [Art.SmallDigits[0].Texture] = "floating number",
        };
        var seen = new HashSet<string>();
        _check = () =>
        {
            var field = FieldPixels();
            foreach (var q in _draw.Quads)
            {
                if (!effects.TryGetValue(q.Texture, out var what)) continue;
                // The launch marker's own glow and the ball count beside it belong to the marker, not to an effect.
                if ((what == "floating number" && q.Tint == Color.White) || (what == "glow" && q.Tint == LevelScene.AnchorGlowColor)) continue;
                if (q.Visible.Width <= 0f || q.Visible.Height <= 0f) continue;
                seen.Add(what);
                if (!Inside(q.Visible, field, 1f)) _faults.Add($"frame {Frame}: {what} drawn at {q.Visible}, outside the field {field}");
            }
            if (_draw.OpenClips != 0) _faults.Add($"frame {Frame}: {_draw.OpenClips} clip(s) left open");
        };
        Block At(int x, int y) => _f.Board.board[x, y].Block!;

        At(0, 8).TakeDamage(); // row blast in the top-left corner, breaking the top row under the top wall
        _f.Host.Step(30);
        At(4, 7).TakeDamage(); // cross blast in the middle, catching the extra ball: its burst and "+1"
        _f.Host.Step(30);
        At(0, 6).TakeDamage(); // square blast on the left wall
        _f.Host.Step(30);
        At(8, 3).TakeDamage(); // column blast on the right wall, setting off the row blast on the bottom row
        _f.Host.Step(30);
        At(0, 7).PowerUp();    // row laser along the left wall
        At(8, 7).PowerUp();    // column laser along the right wall
        At(0, 0).PowerUp();    // cross laser in the bottom-left corner
        _f.Host.Step(30);
        _f.GM.DoBoost(BOOST_TYPE.LIGHTING);
        _f.GM.DoBoost(BOOST_TYPE.ADDBALL);
        _f.GM.DoBoost(BOOST_TYPE.REMOVE_BOTTOM_LINE);
        _f.Host.Step(60);

        Assert.Empty(_faults);
        Assert.Equal(effects.Values.Order(), seen.Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_blast_shakes_the_picture_briefly_unless_motion_is_reduced(bool reducedMotion)
    {
        _f.Load(StageFixture.Stage("4:50 4:50 7:1 4:50 . . . . ."));
        var shake = ScreenShake.Instance!;
        shake.reducedMotion = reducedMotion;
        var camera = _f.Context.Rendering.MainCamera!;
        var aimBefore = camera.ScreenToWorld(new Vector2(300f, 500f));
        _f.Board.board[2, 0].Block!.TakeDamage();
        var moved = 0f;
        for (var i = 0; i < 10; i++)
        {
            _f.Host.Step();
            moved = MathF.Max(moved, shake.Offset.Length());
            Assert.Equal(aimBefore, camera.ScreenToWorld(new Vector2(300f, 500f))); // aiming never shakes
        }
        if (reducedMotion) Assert.Equal(0f, moved);
        else Assert.InRange(moved, 0.02f, ScreenShake.Blast);
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(Vector2.Zero, shake.Offset);
    }
}
