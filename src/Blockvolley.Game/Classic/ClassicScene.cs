/*
 * Assembles the Classic scene in code. Build creates the live objects, fills in their references
 * and switches the managers on last. The private helpers each return a finished piece: either a
 * live object, such as the launcher, or a template that the controller or launcher holds to make
 * copies from. Objects that several pieces need, such as the player, the hit sound gate and the
 * balls' audio source, are made once and handed on. Layers, tags and sorting orders are set piece
 * by piece here, so a change to one has to be checked against the others.
 */
using System.Numerics;
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;
using Blockvolley.Engine.Rendering;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Audio;
using Blockvolley.Game.Content.Ui;

namespace Blockvolley.Game.Classic;

/// <summary>
/// The Classic scene ("main"): camera, walls, floor and backdrop, the launcher, the controller with its
/// cell and pickup templates, the swipe input, and the interface (<see cref="MainHud"/>). The controller
/// lays the field out to the camera on its first frame; the sizes here are in grid steps.
/// </summary>
public static class ClassicScene
{
    public const string Name = "main";
    /// <summary>
    /// Half the height of the view in world units. ClassicScreenFit reads it back from the camera:
    /// 9.6 gives a field 19.2 high and 19.2 × 9/16 = 10.8 wide.
    /// </summary>
    public const float OrthoSize = 9.6f;

    /// <summary>Weights of the square and of each of the four triangles.</summary>
    public const float SquareWeight = 0.7f, TriangleWeight = 0.075f;

    public static void Build(EngineContext ctx)
    {
        var art = ClassicArt.Shared;
        var clips = ClassicAudio.Clips;
        NameLayers(ctx);
        var cam = BuildCamera();

        var root = new GameObject("Managers");
        // The managers stay switched off while their fields are filled, so that no component on
        // this object starts with a reference still missing. The last line of the method switches
        // them on.
        root.SetActive(false);
        var gm = root.AddComponent<ClassicController>();
        gm.source = root.AddComponent<AudioSource>();
        gm.gameOver = clips.GameOver;
        gm.cellColors = ClassicArt.CellRamp;
        BuildField(gm, art);
        gm.brickPrefabs = CellTemplates(art);
        // Matched by position to brickPrefabs, which is in CellType order: the square first, then
        // the four triangles. The weights add up to 0.7 + 4 × 0.075 = 1, so a change to one needs
        // a matching change in the other.
        gm.brickProbabilities = new[] { SquareWeight, TriangleWeight, TriangleWeight, TriangleWeight, TriangleWeight };
        gm.addBallPrefab = AddBallTemplate(art);
        gm.addCoinPrefab = AddCoinTemplate(art);
        gm.bursts = BuildBursts(art);
        gm.addBallBurstColor = ClassicArt.ExtraBallColor;
        gm.coinBurstColor = ClassicArt.Gold;

        var ballSounds = new GameObject("BallSounds");
        // One source and one gate serve the ball template, and both live outside it. The source
        // also goes into the settings' effects below, so the sound switch reaches the balls
        // through a single entry.
        var ballSource = ballSounds.AddComponent<AudioSource>();
        var gate = ballSounds.AddComponent<HitSoundGate>();
        gm.hitSounds = gate;
        var player = BuildLauncher(art, BallTemplate(art, ballSource, gate, clips));
        gm.player = player;

        var input = root.AddComponent<InputManager>();
        input.player = player;
        var keys = root.AddComponent<ClassicKeyboardAim>();
        keys.player = player;
        // The keyboard aim reads the drag state from here and gives way while a finger is aiming.
        keys.inputManager = input;
        var speed = root.AddComponent<SpeedControl>();
        speed.player = player;
        gm.speedControl = speed;

        var settings = root.AddComponent<ClassicSettings>();
        var musicGo = new GameObject("Music");
        settings.music = StageSounds.AddMusicSource(musicGo);
        settings.musicClip = ClassicAudio.Music;
        settings.click = clips.Click;
        settings.effects.Add(gm.source);
        settings.effects.Add(ballSource);
        // This source must stay last in the list: ClassicSettings.Click plays through effects[^1],
        // so anything added after it would take over the button clicks.
        settings.effects.Add(root.AddComponent<AudioSource>()); // the buttons'

        var hud = new MainHud(gm, speed, settings, player, ctx);
        hud.Build();
        // The fit takes the field rectangle from the camera's size and position the first time it
        // measures and keeps it from then on, so the camera must already have its built values.
        // With the camera at the origin the field runs from (-5.4, -9.6) to (5.4, 9.6).
        cam.AddComponent<ClassicScreenFit>();
        gm.replayWatch = Replays.ReplayWatch.Build();
        root.SetActive(true);
    }

    /// <summary>Balls meet only the floor and the pickups (their bounces come from rays); pickups meet balls and the floor.</summary>
    private static void NameLayers(EngineContext ctx)
    {
        var layers = ctx.Physics.Layers;
        layers.SetName(ClassicLayers.Ball, "Ball");
        layers.SetName(ClassicLayers.Cell, "Cell");
        layers.SetName(ClassicLayers.Wall, "Wall");
        layers.SetName(ClassicLayers.Floor, "Floor");
        layers.SetName(ClassicLayers.Pickup, "Pickup");
        layers.SetName(ClassicLayers.Decor, "Decor");
        // The pairs among these seven layers are all set, including a layer with itself, so balls
        // ignore other balls. Layer 0 is listed too and ends up meeting none of them. A new layer
        // must be added here, or its pairs keep whatever setting they had.
        int[] all = { 0, ClassicLayers.Ball, ClassicLayers.Cell, ClassicLayers.Wall, ClassicLayers.Floor, ClassicLayers.Pickup, ClassicLayers.Decor };
        foreach (var a in all)
            foreach (var b in all)
            {
                // The loops visit a mixed pair in both orders, so both orders are listed. With
                // only (Ball, Floor) here, the later visit to (Floor, Ball) would ask for the
                // opposite.
                var meets = (a, b) is (ClassicLayers.Ball, ClassicLayers.Floor) or (ClassicLayers.Floor, ClassicLayers.Ball)
                    or (ClassicLayers.Ball, ClassicLayers.Pickup) or (ClassicLayers.Pickup, ClassicLayers.Ball)
                    or (ClassicLayers.Pickup, ClassicLayers.Floor) or (ClassicLayers.Floor, ClassicLayers.Pickup);
                Physics2D.IgnoreLayerCollision(a, b, !meets);
            }
    }

    private static GameObject BuildCamera()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = OrthoSize;
        cam.BackgroundColor = StageArt.Field;
        return camGo;
    }

    /// <summary>
    /// Creates the walls and backdrop without placing or sizing them; the controller gets the
    /// references and does the layout.
    /// </summary>
    private static void BuildField(ClassicController gm, ClassicArt art)
    {
        var walls = new GameObject("Walls");
        gm.topWall = Wall(walls, "Top", ClassicLayers.Wall, art, visible: true);
        gm.leftWall = Wall(walls, "Left", ClassicLayers.Wall, art, visible: true);
        gm.rightWall = Wall(walls, "Right", ClassicLayers.Wall, art, visible: true);
        // The bottom is built like the other walls but sits on the Floor layer, which balls and
        // pickups do meet. Its tag marks it as the floor as well.
        gm.bottomWall = Wall(walls, "Bottom", ClassicLayers.Floor, art, visible: true);
        gm.bottomWall.GameObject.Tag = Constants.FLOOR_TAG;
        var floorSr = gm.bottomWall.GetComponent<SpriteRenderer>()!;
        // Replaces the wall picture that Wall has just set with a plain white sprite, so that the
        // tint below alone decides the floor's look.
        floorSr.Sprite = UiKit.WhiteSprite;
        floorSr.Color = new Color(120, 150, 255, 110);

        var bg = new GameObject("Background");
        var sr = bg.AddComponent<SpriteRenderer>();
        sr.Sprite = art.Background;
        sr.Color = StageArt.FieldLight;
        // Sorting in this scene, back to front: backdrop -10, walls -7, cells 1, cell counts and
        // pickups 2, aim dots 3, balls 4, launcher glow 5, launcher 6, ball count 9.
        sr.SortingOrder = -10;
        gm.background = bg;
    }

    private static BoxCollider2D Wall(GameObject parent, string name, int layer, ClassicArt art, bool visible)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, false);
        var box = go.AddComponent<BoxCollider2D>();
        box.Friction = 0f;
        box.Restitution = 1f;
        if (visible)
        {
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = art.Wall;
            // Sliced drawing stretches the middle of the sprite and keeps its borders, so a long
            // wall does not distort its edges.
            sr.DrawMode = SpriteDrawMode.Sliced;
            sr.SortingOrder = -7;
        }
        return box;
    }

    private static BreakBursts BuildBursts(ClassicArt art)
    {
        var go = new GameObject("Bursts");
        // Off until both sprites are set, for the same reason as the managers in Build.
        go.SetActive(false);
        var bursts = go.AddComponent<BreakBursts>();
        bursts.flashSprite = art.Glow;
        bursts.shardSprite = art.Shard;
        go.SetActive(true);
        return bursts;
    }

    // ---------------------------------------------------------------- launcher and ball

    private static Player BuildLauncher(ClassicArt art, ClassicBall ballTemplate)
    {
        var go = new GameObject("Player");
        // Kept off until the renderer, ball template, dot template and count label are all in
        // place.
        go.SetActive(false);
        var glow = new GameObject("Glow");
        glow.Transform.SetParent(go.Transform, false);
        var glowSr = glow.AddComponent<SpriteRenderer>();
        glowSr.Sprite = art.Glow;
        glowSr.Color = new Color(255, 224, 102, 70);
        glowSr.SortingOrder = 5;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = art.Launcher;
        sr.SortingOrder = 6;
        var player = go.AddComponent<Player>();
        player.spriteRenderer = sr;
        player.ballPrefab = ballTemplate;
        // A template to copy dots from, not a dot on the field; the ball passed in is one too.
        var dot = GameObject.CreateTemplate("Dot");
        var dsr = dot.AddComponent<SpriteRenderer>();
        dsr.Sprite = art.Dot;
        dsr.SortingOrder = 3;
        player.dotPrefab = dot;

        var label = new GameObject("BallCount");
        label.Transform.SetParent(go.Transform, false);
        // Large enough to read at a glance on a small window: the count is what the next volley holds.
        label.Transform.LocalPosition = new Vector3(0f, -0.78f, 0f);
        label.Transform.LocalScale = new Vector3(1.8f, 1.8f, 1f);
        // Three places, and DigitLabel keeps the last digits when a number is longer: 1234 balls
        // would read 234.
        player.nRemainingBalls = Digits(label, art.SmallDigits, 3, 9, art.Times);
        go.SetActive(true);
        return player;
    }

    private static ClassicBall BallTemplate(ClassicArt art, AudioSource source, HitSoundGate gate, ClassicAudioClips clips)
    {
        var go = GameObject.CreateTemplate("Ball");
        go.Tag = Constants.BALL_TAG;
        go.Layer = ClassicLayers.Ball;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = art.Ball;
        sr.SortingOrder = 4;
        var body = go.AddComponent<Rigidbody2D>();
        body.FreezeRotation = true;
        // A sleeping body drops out of the simulation, so this keeps a ball in it however slowly
        // it moves.
        body.SleepingAllowed = false;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = ClassicArt.BallRadius;
        // As a trigger the ball reports touching the floor or a pickup without being pushed by it,
        // which leaves its path to the ray bounces.
        circle.IsTrigger = true;
        var ball = go.AddComponent<ClassicBall>();
        ball.body = body;
        // The same constant as the collider's radius above; change both together, or the ball's
        // own idea of its size departs from its collider.
        ball.radius = ClassicArt.BallRadius;
        ball.source = source;
        ball.soundGate = gate;
        ball.hitBrick = clips.HitBrick;
        ball.hitPickable = clips.HitPickable;
        return ball;
    }

    // ---------------------------------------------------------------- cells and pickups

    private static Cell[] CellTemplates(ClassicArt art)
    {
        var cells = new Cell[5];
        // The index is the cell type itself, so this order has to follow the CellType values, with
        // the square at 0.
        for (var i = 0; i < cells.Length; i++) cells[i] = CellTemplate((CellType)i, art);
        return cells;
    }

    private static Cell CellTemplate(CellType type, ClassicArt art)
    {
        var go = GameObject.CreateTemplate(type == CellType.Square ? "Cell" : "Cell" + type);
        go.Tag = Constants.HITTABLE_TAG;
        go.Layer = ClassicLayers.Cell;
        var labelAt = Vector3.Zero;
        if (type == CellType.Square)
        {
            var box = go.AddComponent<BoxCollider2D>();
            // CellHalf is measured from the centre to an edge, so the full side is twice that.
            box.Size = new Vector2(2f * ClassicArt.CellHalf, 2f * ClassicArt.CellHalf);
        }
        else
        {
            // The collider and the label position come from the same corners. For a triangle at
            // (-h, -h), (h, -h) and (-h, h) the mean is (-h/3, -h/3), and 0.9 of it puts the count
            // at (-0.3h, -0.3h).
            var pts = ClassicArt.TrianglePoints(type, ClassicArt.CellHalf);
            go.AddComponent<PolygonCollider2D>().Points = pts;
            // The count sits in the triangle's body, towards its right angle.
            labelAt = new Vector3((pts[0] + pts[1] + pts[2]) / 3f * 0.9f, 0f);
        }
        // The picture is a child of the cell, so it can be moved or scaled without changing the
        // collider on the parent.
        var picture = GameObject.CreateTemplate("Picture");
        picture.Transform.SetParent(go.Transform, false);
        var sr = picture.AddComponent<SpriteRenderer>();
        // The square has a sprite of its own, so the triangle sprites start one lower: type 1 uses
        // Triangles[0] and type 4 uses Triangles[3].
        sr.Sprite = type == CellType.Square ? art.Square : art.Triangles[(int)type - 1];
        sr.SortingOrder = 1;
        var label = GameObject.CreateTemplate("Count");
        label.Transform.SetParent(go.Transform, false);
        label.Transform.LocalPosition = labelAt;
        // A triangle has less room than a square, so its count is smaller. DigitLabel divides by
        // the label's scale when it spaces the digits, so they stay evenly set.
        if (type != CellType.Square) label.Transform.LocalScale = new Vector3(0.78f, 0.78f, 1f);
        var cell = go.AddComponent<Cell>();
        cell.type = type;
        cell.spriteRenderer = sr;
        cell.number = Digits(label, art.Digits, 4, 2, null);
        return cell;
    }

    private static AddBall AddBallTemplate(ClassicArt art)
    {
        var go = Pickup("AddBall", 0.3f);
        var border = GameObject.CreateTemplate("Border");
        border.Transform.SetParent(go.Transform, false);
        var ring = border.AddComponent<SpriteRenderer>();
        ring.Sprite = art.PickupRing;
        // The same colour Build gives the controller for this pickup's burst, so the two match.
        ring.Color = ClassicArt.ExtraBallColor;
        ring.SortingOrder = 2;
        var core = go.AddComponent<SpriteRenderer>();
        core.Sprite = art.PickupBall;
        core.SortingOrder = 2;
        var pickup = go.AddComponent<AddBall>();
        // The ring is a separate child handed to the pickup, which can then change it apart from
        // the core and the collider.
        pickup.border = border;
        return pickup;
    }

    private static AddCoin AddCoinTemplate(ClassicArt art)
    {
        var go = Pickup("AddCoin", 0.23f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = art.Coin;
        sr.SortingOrder = 2;
        return go.AddComponent<AddCoin>();
    }

    /// <summary>
    /// A pickup is a sensor with a body of its own that never moves by itself: the world reports a ball
    /// passing through it, and the floor reaching it, only for a body that can move.
    /// </summary>
    private static GameObject Pickup(string name, float radius)
    {
        var go = GameObject.CreateTemplate(name);
        go.Tag = Constants.PICKABLE_TAG;
        go.Layer = ClassicLayers.Pickup;
        var body = go.AddComponent<Rigidbody2D>();
        body.FreezeRotation = true;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        // A trigger, so a ball passes through without losing speed or direction.
        circle.IsTrigger = true;
        return go;
    }

    /// <summary>A digit-sprite number on <paramref name="go"/>, optionally after a picture (the "x" of the ball count).</summary>
    private static DigitLabel Digits(GameObject go, Sprite[] digits, int places, int sorting, Sprite? prefix)
    {
        var label = go.AddComponent<DigitLabel>();
        label.digits = digits;
        label.places = new SpriteRenderer[places];
        // The parts must be of the same kind as their parent: a cell's count belongs to a
        // template, while the launcher's count is live in the scene.
        var template = go.IsTemplate;
        for (var i = 0; i < places; i++)
        {
            var d = template ? GameObject.CreateTemplate("Digit" + i) : new GameObject("Digit" + i);
            d.Transform.SetParent(go.Transform, false);
            var sr = d.AddComponent<SpriteRenderer>();
            sr.SortingOrder = sorting;
            // Stored left to right, the order in which DigitLabel fills them. They have no sprite
            // until SetValue gives them one.
            label.places[i] = sr;
        }
        if (prefix != null)
        {
            var x = template ? GameObject.CreateTemplate("Times") : new GameObject("Times");
            x.Transform.SetParent(go.Transform, false);
            var sr = x.AddComponent<SpriteRenderer>();
            // Set here once, because DigitLabel.SetValue only measures and places the prefix and
            // never gives it a sprite.
            sr.Sprite = prefix;
            sr.SortingOrder = sorting;
            label.prefix = sr;
        }
        return label;
    }
}
