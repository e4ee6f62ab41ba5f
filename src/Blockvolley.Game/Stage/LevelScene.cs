using System.Numerics;
using Blockvolley.Game.Content.Ui;
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Audio;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Stage;

/// <summary>
/// The stage-mode scene: the walled field with its board, the launch marker and trajectory dots, the
/// score bar above and the bottom bar below, the popups, and every pooled template.
/// </summary>
public static class LevelScene
{
    public const string Name = "Level";

    public const float CameraY = -0.5f;
    public const float OrthoSize = 9.6f;
    public const float TopWallInner = 4.31f;
    public const float SideWallInner = 5.31f;
    /// <summary>Half the floor wall's height: its top edge lies a little below a ball resting on the launch line.</summary>
    public const float FloorHalfHeight = 0.42f;
    /// <summary>Canvas reference pixels per world unit with the camera above (1280 / 19.2).</summary>
    public const float CanvasPerUnit = 1280f / (2f * OrthoSize);
    /// <summary>The lower edge of the field, a little under the launch line.</summary>
    public const float FieldBottom = StageController.LaunchYSmall - 0.15f;

    /// <summary>
    /// The playing field inside the walls: blocks and every effect are cut to it, so a beam stops at the
    /// walls and a row entering from above slides out from under the top wall.
    /// </summary>
    public static readonly RectF FieldRect = new(-SideWallInner, FieldBottom, 2f * SideWallInner, TopWallInner - FieldBottom);
    private static readonly ClipArea FieldClip = new(FieldRect);

    public static void Build(EngineContext ctx)
    {
        ctx.Resources.RegisterAssembly(typeof(LevelScene).Assembly);
        NameLayers(ctx);
        var art = StageArt.Shared;
        BuildCamera(shakes: true);
        var floor = BuildField(art);
        var templates = new Templates(art);
        var managers = BuildManagers();
        BuildBoard(templates);
        var launch = BuildLaunchPoint(art);
        var gm = WireController(managers, launch, templates, floor, art);

        var hud = new LevelHud(gm, managers.Sound, art, ctx);
        hud.Build();
        ScreenFitBuilder.Build(Camera.main!, hud.Canvas, art);
        // The banner shows under the field while a stage is played; the fitting lifts the field above it.
        new GameObject("BannerAd").AddComponent<Ads.BannerAd>();
        gm.replayWatch = Replays.ReplayWatch.Build();

        managers.Root.SetActive(true);
        hud.Canvas.GameObject.SetActive(true);
        var play = hud.Canvas.GetComponent<PlayScene>()!;
        // The command line's stage is for the scene the game opens on; coming back from the menu shows the list.
        play.startStage = ctx.Scenes.LoadCount == 1 ? ctx.Options.Launch.Stage ?? 0 : 0;
    }

    /// <summary>Names the scene's physics layers; balls pass through each other.</summary>
    private static void NameLayers(EngineContext ctx)
    {
        var layers = ctx.Physics.Layers;
        layers.SetName(StageLayers.Ball, StageLayers.BallName);
        layers.SetName(StageLayers.Floor, StageLayers.FloorName);
        layers.SetName(StageLayers.Wall, StageLayers.WallName);
        layers.SetName(StageLayers.Block, StageLayers.BlockName);
        layers.SetName(StageLayers.PowerUp, StageLayers.PowerUpName);
        Physics2D.IgnoreLayerCollision(StageLayers.Ball, StageLayers.Ball);
    }

    /// <summary>The stage field's camera; the stage editor looks at the field through the same one, without the shake.</summary>
    internal static Camera BuildCamera(bool shakes)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, CameraY, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = OrthoSize;
        cam.BackgroundColor = StageArt.Field;
        if (shakes) camGo.AddComponent<ScreenShake>();
        return cam;
    }

    // ---------------------------------------------------------------- managers

    private readonly record struct Managers(GameObject Root, PlayerInfo PlayerInfo, SoundManager Sound);

    /// <summary>
    /// The managers' object, still inactive so that every reference is wired before anything wakes: the
    /// profile and the sound service sit beside the controller, which <see cref="WireController"/> adds.
    /// </summary>
    private static Managers BuildManagers()
    {
        var managers = new GameObject("Managers");
        managers.SetActive(false);
        var playerInfo = managers.AddComponent<PlayerInfo>();
        StageSounds.AddMusicSource(managers); // the sound service plays the music and the effects on it
        var sound = managers.AddComponent<SoundManager>();
        sound.m_ListSound = StageSounds.Table();
        sound.m_BGMusic = StageSounds.Music;
        managers.AddComponent<UIManager>();
        managers.AddComponent<MultiResolution>();
        managers.AddComponent<KeyboardAim>();
        managers.AddComponent<GamepadAim>();
        return new Managers(managers, playerInfo, sound);
    }

    /// <summary>The board, with the looks of its blocks (hits, breaks, entries) beside it.</summary>
    private static void BuildBoard(Templates templates)
    {
        var boardGo = new GameObject("Board");
        boardGo.SetActive(false);
        boardGo.AddComponent<Board>().boardHeight = 9;
        var feel = boardGo.AddComponent<BlockFeel>();
        feel.shardTemplate = templates.Shards;
        feel.fieldFlashTemplate = templates.FieldFlash;
        feel.plusTemplate = templates.PlusOne;
        feel.flashAt = new Vector3(0f, (TopWallInner + FieldBottom) / 2f, -4f);
        boardGo.SetActive(true);
    }

    /// <summary>The soft light under the launch marker (part of the marker, not an effect).</summary>
    public static readonly Color AnchorGlowColor = new(140, 200, 255, 90);

    private readonly record struct LaunchPoint(GameObject Anchor, SpriteRenderer Sprite, GameObject Dots, ScoreText Count);

    /// <summary>The launch marker with its glow, the parent of the trajectory dots and the ball count beside it.</summary>
    private static LaunchPoint BuildLaunchPoint(StageArt art)
    {
        var anchor = new GameObject("BallAnchor");
        anchor.Transform.Position = new Vector3(0, StageController.LaunchYSmall, 0);
        var anchorSr = anchor.AddComponent<SpriteRenderer>();
        anchorSr.Sprite = art.Balls[0];
        anchorSr.SortingOrder = 6;
        var anchorGlow = new GameObject("AnchorGlow");
        anchorGlow.Transform.SetParent(anchor.Transform, false);
        var glowSr = anchorGlow.AddComponent<SpriteRenderer>();
        glowSr.Sprite = art.Glow;
        glowSr.Color = AnchorGlowColor;
        glowSr.SortingOrder = 5;
        var dotsGo = new GameObject("BallAnchorDots");
        dotsGo.Transform.SetParent(anchor.Transform, false);
        var countText = DigitDisplay("BallCount", art.SmallDigits, 3, 9);
        return new LaunchPoint(anchor, anchorSr, dotsGo, countText);
    }

    /// <summary>Adds the stage controller to the managers and hands it the scene's pieces and templates.</summary>
    private static StageController WireController(Managers managers, LaunchPoint launch, Templates templates, GameObject floor, StageArt art)
    {
        var gm = managers.Root.AddComponent<StageController>();
        gm.playerInfo = managers.PlayerInfo;
        // Copied as spans, not by ToList: an array read through its collection interface is compiled at run time, and
        // this runs at start-up, beside the window opening.
        gm.ballSprites = new List<Sprite>(art.Balls.Length);
        gm.ballSprites.AddRange(art.Balls.AsSpan());
        var palette = StageArt.Palette(GameSettings.ColorBlindPalette);
        gm.blockColors = new List<Color>(palette.Length);
        gm.blockColors.AddRange(palette.AsSpan());
        gm.ballPrefab = templates.Ball;
        gm.effectLightingPrefab = templates.Lighting;
        gm.effectRemoveBottomLinePrefab = templates.RemoveBottomLine;
        gm.effectBallAdd = templates.BallAdd;
        gm.effectScoreAdd = templates.ScoreAdd;
        gm.blockPrefabs = templates.Blocks;
        gm.effectBreakPrefabs = templates.BreakEffects;
        gm.dotPrefab = templates.Dot;
        gm.ballAnchor = launch.Anchor;
        gm.ballAnchorDots = launch.Dots;
        gm.ballAnchorSR = launch.Sprite;
        gm.ballCountText = launch.Count;
        gm.floorWall = floor;
        gm.ballSpeed = 14f;
        return gm;
    }

    // ---------------------------------------------------------------- field

    /// <summary>The field, its walls and the floor wall, which it returns; the stage editor draws on the very same field.</summary>
    internal static GameObject BuildField(StageArt art)
    {
        BuildFieldBackground();
        BuildCellMarks(art);
        BuildDangerRow();
        var floor = BuildWalls(art);
        BuildLaunchLine(floor);
        return floor;
    }

    private static void BuildFieldBackground()
    {
        var bg = new GameObject("FieldBackground");
        var bgSr = bg.AddComponent<SpriteRenderer>();
        bgSr.Sprite = UiKit.PanelSprite;
        bgSr.DrawMode = SpriteDrawMode.Sliced;
        bgSr.Color = StageArt.FieldLight;
        bg.Transform.Position = new Vector3(0, (TopWallInner + FieldBottom) / 2f, 1f);
        bgSr.Size = new Vector2(2 * SideWallInner, TopWallInner - FieldBottom);
        bgSr.SortingOrder = -10;
    }

    /// <summary>Faint cell marks show the grid the stage moves on.</summary>
    private static void BuildCellMarks(StageArt art)
    {
        for (var k = 0; k < 9; k++)
            for (var j = 0; j < 9; j++)
            {
                var cell = new GameObject("Cell");
                cell.Transform.Position = new Vector3(-4.72f + 1.18f * k, Board.BottomRowY + 1.18f * j, 1f);
                var sr = cell.AddComponent<SpriteRenderer>();
                sr.Sprite = art.Block;
                sr.Color = new Color(255, 255, 255, 7);
                sr.SortingOrder = -9;
            }
    }

    /// <summary>The bottom row's warning, over the cell marks and under the blocks.</summary>
    private static void BuildDangerRow()
    {
        var go = new GameObject("DangerRow");
        var danger = go.AddComponent<DangerRow>();
        var wash = new GameObject("Wash");
        wash.Transform.SetParent(go.Transform, false);
        wash.Transform.Position = new Vector3(0f, Board.BottomRowY, 1f);
        danger.wash = wash.AddComponent<SpriteRenderer>();
        danger.wash.Sprite = UiKit.PanelSprite;
        danger.wash.DrawMode = SpriteDrawMode.Sliced;
        danger.wash.Size = new Vector2(2 * SideWallInner - 0.1f, 1.14f);
        danger.wash.SortingOrder = -8;
        var line = new GameObject("Line");
        line.Transform.SetParent(go.Transform, false);
        line.Transform.Position = new Vector3(0f, Board.BottomRowY - 0.59f, 1f);
        danger.line = line.AddComponent<SpriteRenderer>();
        danger.line.Sprite = UiKit.WhiteSprite;
        danger.line.Size = new Vector2(2 * SideWallInner, 0.07f);
        danger.line.SortingOrder = -8;
        danger.wash.Enabled = danger.line.Enabled = false;
    }

    /// <summary>The top and side walls the balls bounce off, and the unseen floor wall that sends them home.</summary>
    private static GameObject BuildWalls(StageArt art)
    {
        var walls = new GameObject("Walls");
        Wall(walls, "Top", new Vector2(0, TopWallInner + 0.5f), new Vector2(2 * SideWallInner + 2f, 1f), StageLayers.Wall, art, visible: true);
        Wall(walls, "Left", new Vector2(-SideWallInner - 0.5f, -1.5f), new Vector2(1f, 14f), StageLayers.Wall, art, visible: true);
        Wall(walls, "Right", new Vector2(SideWallInner + 0.5f, -1.5f), new Vector2(1f, 14f), StageLayers.Wall, art, visible: true);
        return Wall(walls, "Bottom", new Vector2(0, StageController.FloorWallY), new Vector2(2 * SideWallInner + 2f, 2 * FloorHalfHeight), StageLayers.Floor, art, visible: false);
    }

    /// <summary>The launch line the balls come home to; it rides on the floor wall.</summary>
    private static void BuildLaunchLine(GameObject floor)
    {
        var line = new GameObject("LaunchLine");
        line.Transform.SetParent(floor.Transform, false);
        line.Transform.LocalPosition = new Vector3(0, StageController.LaunchYSmall - Stage.Ball.SmallRadius - StageController.FloorWallY, 0);
        var lsr = line.AddComponent<SpriteRenderer>();
        lsr.Sprite = UiKit.WhiteSprite;
        lsr.Size = new Vector2(2 * SideWallInner, 0.03f);
        lsr.Color = new Color(120, 150, 255, 90);
        lsr.SortingOrder = -8;
    }

    private static GameObject Wall(GameObject parent, string name, Vector2 at, Vector2 size, int layer, StageArt art, bool visible)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.Restitution = 1f;
        box.Friction = 0f;
        if (visible)
        {
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = art.Wall;
            sr.DrawMode = SpriteDrawMode.Sliced;
            sr.Size = size;
            sr.SortingOrder = -7;
        }
        return go;
    }

    /// <summary>A sprite-digit number display with <paramref name="slots"/> digit renderers.</summary>
    internal static ScoreText DigitDisplay(string name, Sprite[] digits, int slots, int sorting, GameObject? template = null)
    {
        var go = template ?? new GameObject(name);
        var st = go.AddComponent<ScoreText>();
        st.m_SpriteList = digits;
        st.m_Characters = new SpriteRenderer[slots];
        for (var i = 0; i < slots; i++)
        {
            var d = template != null ? GameObject.CreateTemplate("Digit" + i) : new GameObject("Digit" + i);
            d.Transform.SetParent(go.Transform, false);
            var sr = d.AddComponent<SpriteRenderer>();
            sr.SortingOrder = sorting;
            st.m_Characters[i] = sr;
        }
        return st;
    }

    // ---------------------------------------------------------------- templates

    /// <summary>Every pooled template of the scene; they are assets, never live themselves.</summary>
    internal sealed class Templates
    {
        public readonly GameObject Ball, Dot, Lighting, RemoveBottomLine, BallAdd, ScoreAdd, Shards, FieldFlash, PlusOne;
        public readonly List<GameObject> Blocks = new();
        public readonly List<GameObject> BreakEffects = new();

        public Templates(StageArt art)
        {
            Ball = GameObject.CreateTemplate("Ball");
            Ball.Layer = StageLayers.Ball;
            var bsr = Ball.AddComponent<SpriteRenderer>();
            bsr.Sprite = art.Balls[0];
            bsr.SortingOrder = 4;
            var body = Ball.AddComponent<Rigidbody2D>();
            body.Bullet = true;
            body.FreezeRotation = true;
            body.Mass = 1f;
            var circle = Ball.AddComponent<CircleCollider2D>();
            circle.Radius = Stage.Ball.SmallRadius;
            circle.Restitution = 1f;
            circle.Friction = 0f;
            var ball = Ball.AddComponent<Ball>();
            ball.rigidBody = body;
            ball.circleCollider = circle;
            ball.sprite = bsr;

            Dot = GameObject.CreateTemplate("Dot");
            var dsr = Dot.AddComponent<SpriteRenderer>();
            dsr.Sprite = art.Dot;
            dsr.SortingOrder = 3;

            for (var id = BlockKind.FirstNumbered; id <= BlockKind.LastNumbered; id++) Blocks.Add(NumberedBlock(id, art));
            Blocks.Add(SolidBlock(BlockKind.Iron, BodyOf(BlockKind.Iron, art)));
            foreach (var id in (ReadOnlySpan<int>)[BlockKind.LaserRow, BlockKind.LaserColumn, BlockKind.LaserCross, BlockKind.ExtraBall])
                Blocks.Add(PowerUp(id, BodyOf(id, art)));
            Blocks.Add(SolidBlock(BlockKind.Inert, BodyOf(BlockKind.Inert, art)));

            BreakEffects.Add(Burst("EffectBreakOrange", art, Color.FromHex(0xFFB347)));
            BreakEffects.Add(Burst("EffectBreakViolet", art, Color.FromHex(0xC77DFF)));
            BreakEffects.Add(Burst("EffectBreakBlue", art, Color.FromHex(0x6BCBFF)));
            BreakEffects.Add(Beam("EffectHRed", art, vertical: false, Color.FromHex(0xFF5A5A)));
            BreakEffects.Add(Beam("EffectVRed", art, vertical: true, Color.FromHex(0xFF5A5A)));
            BreakEffects.Add(Beam("EffectH", art, vertical: false, Color.FromHex(0xFF8FB1)));
            BreakEffects.Add(Beam("EffectV", art, vertical: true, Color.FromHex(0xFF8FB1)));

            Lighting = LightingEffect(art);
            RemoveBottomLine = Beam("EffectRemoveBottomLine", art, vertical: false, Color.FromHex(0xFFC93C));
            BallAdd = RingEffect("EffectBallAdd", art, Color.FromHex(0x9BE7FF));
            ScoreAdd = ScoreEffect(art);
            Shards = Burst(Block.ShardsEffect, art, Color.White); // tinted by the block that breaks
            FieldFlash = FieldFlashEffect(art);
            PlusOne = PlusEffect(art);

            // Nothing of a block or an effect draws over the walls, the score bar or the bottom bar.
            foreach (var t in Blocks) ClipToField(t);
            foreach (var t in BreakEffects) ClipToField(t);
            foreach (var t in new[] { Lighting, RemoveBottomLine, BallAdd, ScoreAdd, Shards, FieldFlash, PlusOne }) ClipToField(t);
        }

        private static void ClipToField(GameObject template)
        {
            foreach (var r in template.GetComponentsInChildren<SpriteRenderer>(includeInactive: true)) r.Clip = FieldClip;
        }

        private static GameObject NumberedBlock(int id, StageArt art)
        {
            var go = SolidBlock(id, art.Block);
            var block = go.GetComponent<Block>()!;
            AddFlash(block, art);
            var visual = block.visual!.GameObject;
            foreach (var mark in MarksOf(id, art)) AddOverlay(visual, mark);
            var digits = GameObject.CreateTemplate("Count");
            if (CountScaleOf(id) < 1f)
            {
                // A blast block's count sits a little smaller (its pop on a hit scales the count itself, so the
                // holder keeps the size), and its rim marks never touch the digits.
                var holder = GameObject.CreateTemplate("CountHolder");
                holder.Transform.SetParent(visual.Transform, false);
                holder.Transform.LocalScale = new Vector3(CountScaleOf(id), CountScaleOf(id), 1f);
                digits.Transform.SetParent(holder.Transform, false);
            }
            else digits.Transform.SetParent(visual.Transform, false);
            block.textCount = DigitDisplay("Count", art.Digits, 3, 2, digits);
            return go;
        }

        /// <summary>The marks a blast block wears over its body, telling what its break sets off; none for the others.</summary>
        public static Sprite[] MarksOf(int id, StageArt art) => id switch
        {
            BlockKind.RowBlast => [art.RowMark],
            BlockKind.ColumnBlast => [art.ColumnMark],
            BlockKind.CrossBlast => [art.CrossMark],
            BlockKind.SquareBlast => [art.SquareMark],
            _ => [],
        };

        /// <summary>How large a kind's count is drawn: a blast block's a little smaller, so its marks stay clear of the digits.</summary>
        public static float CountScaleOf(int id) => id >= BlockKind.RowBlast && BlockKind.IsNumbered(id) ? 0.8f : 1f;

        /// <summary>The body of a kind's block as a stage places it: numbered kinds share one, tinted by their count.</summary>
        public static Sprite BodyOf(int id, StageArt art) => id switch
        {
            BlockKind.LaserRow => art.LaserRow,
            BlockKind.LaserColumn => art.LaserColumn,
            BlockKind.LaserCross => art.LaserCross,
            BlockKind.ExtraBall => art.ExtraBall,
            BlockKind.Inert => art.Inert,
            BlockKind.Iron => art.Iron,
            _ => art.Block,
        };

        private static void AddOverlay(GameObject block, Sprite sprite)
        {
            var o = GameObject.CreateTemplate("Mark");
            o.Transform.SetParent(block.Transform, false);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.SortingOrder = 1;
        }

        /// <summary>
        /// The block's drawn part, a child of its object: hits and entries scale it while the collider on
        /// the object keeps the size and place the rules give the block.
        /// </summary>
        private static SpriteRenderer AddVisual(GameObject go, Block block, Sprite sprite)
        {
            var visual = GameObject.CreateTemplate("Visual");
            visual.Transform.SetParent(go.Transform, false);
            var sr = visual.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            block.visual = visual.Transform;
            return sr;
        }

        /// <summary>The white of a hit: the block's shape over its body, clear until a hit lights it.</summary>
        private static void AddFlash(Block block, StageArt art)
        {
            var flash = GameObject.CreateTemplate("Flash");
            flash.Transform.SetParent(block.visual!, false);
            var sr = flash.AddComponent<SpriteRenderer>();
            sr.Sprite = art.Block;
            sr.Color = Color.White.WithAlpha(0f);
            sr.SortingOrder = 1;
            block.flash = sr;
        }

        private static GameObject SolidBlock(int id, Sprite sprite)
        {
            var go = GameObject.CreateTemplate(BlockKind.TemplateName(id));
            go.Layer = StageLayers.Block;
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(1.08f, 1.08f);
            box.Restitution = 1f;
            box.Friction = 0f;
            // Iron and inert blocks carry a Block too: a hit on them still sounds.
            var b = go.AddComponent<Block>();
            b.id = id;
            var sr = AddVisual(go, b, sprite);
            b.sprite = BlockKind.IsNumbered(id) ? sr : null;
            return go;
        }

        private static GameObject PowerUp(int id, Sprite sprite)
        {
            var go = GameObject.CreateTemplate(BlockKind.TemplateName(id));
            go.Layer = StageLayers.PowerUp;
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = 0.36f;
            circle.IsTrigger = true;
            var b = go.AddComponent<Block>();
            b.id = id;
            AddVisual(go, b, sprite);
            return go;
        }

        private static GameObject Burst(string name, StageArt art, Color color)
        {
            var go = GameObject.CreateTemplate(name);
            var flash = go.AddComponent<SpriteRenderer>();
            flash.Sprite = art.Glow;
            flash.Color = color.WithAlpha(0.6f);
            flash.SortingOrder = 7;
            go.AddComponent<FadeOut>().growTo = 1.6f;
            for (var i = 0; i < 10; i++)
            {
                var shard = GameObject.CreateTemplate("Shard");
                shard.Transform.SetParent(go.Transform, false);
                var sr = shard.AddComponent<SpriteRenderer>();
                sr.Sprite = art.Shard;
                sr.Color = color;
                sr.SortingOrder = 8;
            }
            var burst = go.AddComponent<ShardBurst>();
            burst.size = 1.8f; // big enough to read as pieces of a block, not sparks
            burst.speedMin = 3f;
            burst.speedMax = 6f;
            go.AddComponent<DestroyEffect>().m_TimeDestroy = 0.5f;
            return go;
        }

        private static GameObject Beam(string name, StageArt art, bool vertical, Color color)
        {
            var go = GameObject.CreateTemplate(name);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = vertical ? art.BeamV : art.BeamH;
            sr.Color = color;
            sr.SortingOrder = 9;
            go.AddComponent<BeamEffect>().IsVertical = vertical;
            return go;
        }

        private static GameObject LightingEffect(StageArt art)
        {
            var go = GameObject.CreateTemplate("EffectLighting");
            var flash = go.AddComponent<SpriteRenderer>();
            flash.Sprite = art.Flash;
            flash.Color = new Color(255, 250, 220, 200);
            flash.SortingOrder = 10;
            go.AddComponent<FadeOut>().lifetime = 0.6f;
            for (var i = 0; i < 3; i++)
            {
                var bolt = GameObject.CreateTemplate("Bolt");
                bolt.Transform.SetParent(go.Transform, false);
                bolt.Transform.LocalPosition = new Vector3(-3f + 3f * i, 0, 0);
                var sr = bolt.AddComponent<SpriteRenderer>();
                sr.Sprite = art.Bolt;
                sr.SortingOrder = 11;
                sr.Color = new Color(255, 246, 176, 230);
                bolt.AddComponent<FadeOut>().lifetime = 0.5f;
            }
            go.AddComponent<DestroyEffect>().m_TimeDestroy = 0.6f;
            return go;
        }

        private static GameObject RingEffect(string name, StageArt art, Color color)
        {
            var go = GameObject.CreateTemplate(name);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = art.RingFx;
            sr.Color = color;
            sr.SortingOrder = 10;
            var fade = go.AddComponent<FadeOut>();
            fade.growTo = 3f;
            fade.lifetime = 0.5f;
            go.AddComponent<DestroyEffect>().m_TimeDestroy = 0.5f;
            return go;
        }

        private static GameObject ScoreEffect(StageArt art)
        {
            var go = GameObject.CreateTemplate("EffectScoreAdd");
            var own = go.AddComponent<SpriteRenderer>(); // no picture: its colour fades the digits
            own.Color = ScoreColor;
            DigitDisplay("EffectScoreAdd", art.SmallDigits, 3, 12, go);
            var fade = go.AddComponent<FadeOut>();
            fade.lifetime = 0.8f;
            fade.rise = 1.2f;
            fade.hold = 0.55f;
            go.AddComponent<DestroyEffect>().m_TimeDestroy = 0.8f;
            return go;
        }

        /// <summary>
        /// Floating numbers in a pale gold that stays light on the navy field and on every block colour;
        /// they keep full strength while they rise and fade only at the end, never into a murky half-tone.
        /// </summary>
        private static readonly Color ScoreColor = Color.FromHex(0xFFF0B8);

        /// <summary>"+1" where a ball is collected: a plus and a digit that rise and fade like a score.</summary>
        private static GameObject PlusEffect(StageArt art)
        {
            var go = GameObject.CreateTemplate(BlockFeel.PlusEffect);
            go.Transform.LocalScale = new Vector3(1.4f, 1.4f, 1f); // a pickup is rarer than a break: a bigger pop
            var own = go.AddComponent<SpriteRenderer>();
            own.Color = Color.FromHex(0xE9D5FF);
            DigitDisplay(BlockFeel.PlusEffect, art.SmallDigits, 2, 12, go);
            var plus = GameObject.CreateTemplate("Plus");
            plus.Transform.SetParent(go.Transform, false);
            plus.Transform.LocalPosition = new Vector3(-0.21f, 0f, 0f);
            var psr = plus.AddComponent<SpriteRenderer>();
            psr.Sprite = FeelArt.Shared.Plus;
            psr.Color = own.Color;
            psr.SortingOrder = 12;
            var plusFade = plus.AddComponent<FadeOut>();
            plusFade.lifetime = 0.7f;
            plusFade.hold = 0.5f;
            var fade = go.AddComponent<FadeOut>();
            fade.lifetime = 0.7f;
            fade.rise = 1.4f;
            fade.hold = 0.5f;
            fade.growTo = 1.25f;
            go.AddComponent<DestroyEffect>().m_TimeDestroy = 0.7f;
            return go;
        }

        /// <summary>A quick wash of light over the field when many blocks break at once.</summary>
        private static GameObject FieldFlashEffect(StageArt art)
        {
            var go = GameObject.CreateTemplate(BlockFeel.FieldFlashEffect);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = art.Flash;
            sr.Color = new Color(255, 255, 255, 80);
            sr.SortingOrder = 10;
            go.AddComponent<FadeOut>().lifetime = 0.25f;
            go.AddComponent<DestroyEffect>().m_TimeDestroy = 0.25f;
            return go;
        }
    }
}
