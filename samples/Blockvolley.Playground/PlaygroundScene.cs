/*
 * Builds a physics demo entirely from code: Build creates the camera, walls, blocks, trigger band,
 * balls, ray and interface, and the nested components then run it from their engine callbacks.
 * Order matters in Build, because layers must have names before the ray's mask is looked up by
 * name, and the speed keeper must exist before the interface binds to it. That SpeedKeeper is the
 * shared state: the slider writes its speed, the button calls its Scatter, and each fixed step
 * pulls the balls to that speed. The scene's pieces communicate through public fields set right
 * after AddComponent.
 */
using System.Numerics;
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Physics;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.Tweening;
using Blockvolley.Engine.UI;

namespace Blockvolley.Playground;

/// <summary>
/// The engine's own demo: balls at constant speed among walls and blocks, a trigger band that counts
/// passes, a ray with its hit normal, a button, a slider, a tween and a synthesised sound.
/// </summary>
public static class PlaygroundScene
{
    public const string Name = "Playground";
    /// <summary>
    /// Objects are put on layers by these numbers, but the ray probe finds its layers by name, so
    /// NameLayers has to keep the two in agreement.
    /// </summary>
    public const int BallLayer = 8, WallLayer = 10, BlockLayer = 11, SensorLayer = 12;
    public const int BallCount = 36;

    public static void Build(EngineContext ctx)
    {
        NameLayers(ctx);
        var art = new PlaygroundArt();
        BuildCamera();
        var sounds = MakeSounds();
        BuildWalls(art);
        BuildBlocks(art);
        BuildTriggerBand(art, sounds);
        var keeper = BuildBalls(ctx.Random, art);
        BuildRayProbe(art);
        BuildInterface(keeper, sounds, art);
    }

    private static void NameLayers(EngineContext ctx)
    {
        var layers = ctx.Physics.Layers;
        layers.SetName(BallLayer, "Ball");
        layers.SetName(WallLayer, "Wall");
        layers.SetName(BlockLayer, "Block");
        layers.SetName(SensorLayer, "Sensor");
        // Balls pass through one another, so they can start overlapped and a ball's path is
        // changed by walls and blocks alone, not by other balls.
        Physics2D.IgnoreLayerCollision(BallLayer, BallLayer);
    }

    private static void BuildCamera()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.OrthographicSize = 9.6f;
        cam.BackgroundColor = PlaygroundArt.Background;
    }

    /// <summary>The one audio source, a blip for every pass through the band and a chord for the button.</summary>
    private readonly record struct Sounds(AudioSource Source, AudioClip Blip, AudioClip Chord);

    private static Sounds MakeSounds()
    {
        var sfx = new GameObject("Audio").AddComponent<AudioSource>();
        var blip = Synth.Tone(Waveform.Triangle, Synth.NoteHz(84), 0.08f).Shape(Envelope.Pluck(0.07f)).Normalize(0.8f).ToClip("blip");
        // Normalising comes after the mix, so the 0.8 level applies to the sum of the three tones
        // rather than to each one.
        var chord = Synth.Mix(
                Synth.Tone(Waveform.Triangle, Synth.NoteHz(72), 0.5f).Shape(Envelope.Pluck(0.45f)),
                Synth.Tone(Waveform.Triangle, Synth.NoteHz(76), 0.5f).Shape(Envelope.Pluck(0.45f)),
                Synth.Tone(Waveform.Triangle, Synth.NoteHz(79), 0.5f).Shape(Envelope.Pluck(0.45f)))
            .Normalize(0.8f).ToClip("chord");
        return new Sounds(sfx, blip, chord);
    }

    private static void BuildWalls(PlaygroundArt art)
    {
        // Positions are centres, so the inner faces lie at y = 5.5 - 0.5 = 5 and -9.1 + 0.5 =
        // -8.6, and at x = -5.4 and 5.4. The side walls run from y = -9.5 to 5.5 and overlap the
        // top and bottom ones, which closes the corners. Ball starts, band width and ray origin
        // all depend on these faces.
        Wall("Top", new Vector2(0, 5.5f), new Vector2(11f, 1f), art);
        Wall("Bottom", new Vector2(0, -9.1f), new Vector2(11f, 1f), art);
        Wall("Left", new Vector2(-5.9f, -2f), new Vector2(1f, 15f), art);
        Wall("Right", new Vector2(5.9f, -2f), new Vector2(1f, 15f), art);
    }

    private static void BuildBlocks(PlaygroundArt art)
    {
        for (var i = 0; i < 7; i++)
        {
            // Seven blocks fill eight columns. Block 2 lands at -4.13 + 1.18 * 2 = -1.77, block 3
            // skips a column to 0.59, and block 6 ends at 4.13, mirroring block 0. Odd blocks sit
            // one step lower, at y = 1.42, and the 1.18 step leaves 0.1 between neighbouring
            // columns of 1.08 wide blocks.
            var x = -4.13f + 1.18f * (i + (i >= 3 ? 1 : 0)); // a gap in the middle column
            Block($"Block{i}", new Vector2(x, 2.6f - (i % 2) * 1.18f), PlaygroundArt.BlockTints[i], i + 1, art);
        }
        // One block drifts side to side on a tween, so the balls meet a moving obstacle.
        var drifter = Block("Drifter", new Vector2(-2.5f, -1.5f), PlaygroundArt.BlockTints[7], 0, art);
        drifter.AddComponent<Drift>();
    }

    /// <summary>A trigger band across the field that counts the balls passing through it, with its label.</summary>
    private static void BuildTriggerBand(PlaygroundArt art, Sounds sounds)
    {
        var counter = new GameObject("PassCounter");
        counter.Transform.Position = new Vector3(0, -4.6f, 0);
        var label = counter.AddComponent<TextMesh>();
        label.CharacterSize = 0.45f;
        label.Color = new Color(255, 255, 255, 200);
        label.OutlineWidth = 0.04f;
        // The sensor layer is not in the ray probe's mask, so the ray goes straight through the
        // band.
        var band = new GameObject("TriggerBand") { Layer = SensorLayer };
        band.Transform.Position = new Vector3(0, -5.6f, 0);
        var bandSr = band.AddComponent<SpriteRenderer>();
        bandSr.Sprite = art.Band;
        bandSr.Color = new Color(124, 242, 200, 60);
        bandSr.Size = new Vector2(10.8f, 0.5f);
        var bandBox = band.AddComponent<BoxCollider2D>();
        // The collider ends at x = 5.3, just short of the wall face at 5.4. A ball of radius 0.15
        // still cannot slip past the end uncounted.
        bandBox.Size = new Vector2(10.6f, 0.5f);
        // As a trigger the band reports entries to PassCounter without deflecting the balls.
        bandBox.IsTrigger = true;
        var passes = band.AddComponent<PassCounter>();
        passes.label = label;
        passes.sound = sounds.Source;
        passes.clip = sounds.Blip;
    }

    /// <summary>The balls, fired upwards at random from the bottom, and the keeper that holds their speed.</summary>
    private static SpeedKeeper BuildBalls(GameRandom rng, PlaygroundArt art)
    {
        var balls = new List<Rigidbody2D>();
        for (var i = 0; i < BallCount; i++)
        {
            var go = new GameObject($"Ball{i}") { Layer = BallLayer };
            // This range keeps a new ball clear of the bottom wall's face at -8.6 and below the
            // band's lower edge at -5.85, so no ball starts inside either.
            go.Transform.Position = new Vector3(rng.Range(-4.5f, 4.5f), rng.Range(-8f, -6.5f), 0);
            go.AddComponent<SpriteRenderer>().Sprite = art.Balls[i % PlaygroundArt.BallSkins];
            var body = go.AddComponent<Rigidbody2D>();
            // Bullet mode asks for continuous collision. At the slider's top speed of 16 a ball
            // covers its own 0.3 diameter in about 0.019 s, so checking end positions alone could
            // let it jump into or through thin obstacles.
            body.Bullet = true;
            body.FreezeRotation = true;
            var circle = go.AddComponent<CircleCollider2D>();
            circle.Radius = 0.15f;
            // Walls and blocks use the same restitution of 1 and friction of 0, so a bounce turns
            // a ball without slowing it.
            circle.Restitution = 1f;
            circle.Friction = 0f;
            // Between 20 and 160 degrees the upward part of the velocity is at least 8 * sin 20°,
            // about 2.7, so no ball starts out nearly level.
            var a = rng.Range(20f, 160f) * MathF.PI / 180f;
            // The 8 matches SpeedKeeper's initial speed; if they differed, the keeper would
            // rescale the balls on its first fixed step.
            body.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 8f;
            balls.Add(body);
        }
        var keeper = new GameObject("SpeedKeeper").AddComponent<SpeedKeeper>();
        // The keeper gets this very list, not a copy. Its label stays null until BuildInterface
        // sets it, and its Update waits for that.
        keeper.balls = balls;
        return keeper;
    }

    private static void BuildRayProbe(PlaygroundArt art)
    {
        // RayProbe.Start uses ray and normal without a null check, so both must be assigned before
        // the engine calls Start.
        var probe = new GameObject("RayProbe").AddComponent<RayProbe>();
        // Balls and the sensor band are left out, so the ray stops only at what the balls bounce
        // off.
        probe.mask = LayerMask.GetMask("Wall", "Block");
        probe.ray = new GameObject("Ray").AddComponent<LineRenderer>();
        probe.normal = new GameObject("Normal").AddComponent<LineRenderer>();
        var hitDot = new GameObject("Hit");
        hitDot.AddComponent<SpriteRenderer>().Sprite = art.Dot;
        probe.hitMarker = hitDot.Transform;
    }

    // ---------------------------------------------------------------- interface

    private static void BuildInterface(SpeedKeeper keeper, Sounds sounds, PlaygroundArt art)
    {
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 0.5f;
        BuildTitle(canvasGo);
        keeper.label = BuildSpeedLabel(canvasGo);
        BuildSpeedSlider(canvasGo, keeper, art);
        BuildScatterButton(canvasGo, keeper, sounds, art);
    }

    /// <summary>A rectangle hung from the top centre of the canvas.</summary>
    private static RectTransform TopRect(string name, GameObject canvas, Vector2 size, Vector2 position)
    {
        var rect = RectTransform.Create(name, canvas.Transform);
        // With both anchors on one point, SizeDelta is the full size instead of a difference from
        // the parent's size. Callers pass a negative y to move down from the top edge.
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return rect;
    }

    private static void BuildTitle(GameObject canvas)
    {
        var title = TopRect("Title", canvas, new Vector2(680, 90), new Vector2(0, -70));
        var titleText = title.GameObject.AddComponent<Text>();
        titleText.Value = "ENGINE PLAYGROUND";
        titleText.FontSize = 52;
        titleText.Color = PlaygroundArt.Accent;
        titleText.OutlineColor = PlaygroundArt.Ink;
    }

    /// <summary>
    /// Returned without text, since SpeedKeeper.Update writes it on its first run with a label.
    /// </summary>
    private static Text BuildSpeedLabel(GameObject canvas)
    {
        var speedLabel = TopRect("SpeedLabel", canvas, new Vector2(600, 50), new Vector2(0, -140));
        var speedText = speedLabel.GameObject.AddComponent<Text>();
        speedText.FontSize = 30;
        speedText.Color = new Color(220, 230, 255);
        return speedText;
    }

    private static void BuildSpeedSlider(GameObject canvas, SpeedKeeper keeper, PlaygroundArt art)
    {
        var sliderRect = TopRect("SpeedSlider", canvas, new Vector2(460, 44), new Vector2(-80, -200));
        var track = sliderRect.GameObject.AddComponent<Image>();
        track.Sprite = art.Pill;
        track.Type = ImageType.Sliced;
        track.Color = PlaygroundArt.Track;
        var handle = RectTransform.Create("Handle", sliderRect.Transform);
        handle.SizeDelta = new Vector2(56, 56);
        var handleImage = handle.GameObject.AddComponent<Image>();
        handleImage.Sprite = art.Handle;
        var slider = sliderRect.GameObject.AddComponent<Slider>();
        slider.HandleRect = handle;
        // The minimum must stay above zero: at speed 0 the keeper would stop the balls, and a
        // stopped ball has no direction to be sped up in again until Scatter gives it one.
        slider.MinValue = 3f;
        slider.MaxValue = 16f;
        slider.Value = keeper.speed;
        // Added after the starting value is set, so that assignment cannot write back to the
        // keeper. A later change only stores the speed; the balls follow at the next FixedUpdate.
        slider.OnValueChanged.AddListener(v => keeper.speed = v);
    }

    /// <summary>Sends every ball off in a random direction, with a chord and a pop of the button.</summary>
    private static void BuildScatterButton(GameObject canvas, SpeedKeeper keeper, Sounds sounds, PlaygroundArt art)
    {
        var buttonRect = TopRect("Button", canvas, new Vector2(170, 70), new Vector2(245, -200));
        var buttonImage = buttonRect.GameObject.AddComponent<Image>();
        buttonImage.Sprite = art.Pill;
        buttonImage.Type = ImageType.Sliced;
        buttonImage.Color = PlaygroundArt.Accent;
        var button = buttonRect.GameObject.AddComponent<Button>();
        var buttonLabel = RectTransform.Create("Label", buttonRect.Transform).Stretch();
        var bl = buttonLabel.GameObject.AddComponent<Text>();
        bl.Value = "SCATTER";
        bl.FontSize = 30;
        bl.Color = PlaygroundArt.Ink;
        button.OnClick.AddListener(() =>
        {
            keeper.Scatter();
            sounds.Source.PlayOneShot(sounds.Chord, 0.8f);
            // Finishes a pop still running before starting another, so quick clicks don't leave
            // two tweens pulling on the same scale.
            buttonRect.Transform.DOKill(complete: true);
            buttonRect.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1f);
            buttonRect.Transform.DOScale(1f, 0.2f).SetEase(Ease.OutBack);
        });
    }

    // ---------------------------------------------------------------- pieces

    private static void Wall(string name, Vector2 at, Vector2 size, PlaygroundArt art)
    {
        var go = new GameObject(name) { Layer = WallLayer };
        go.Transform.Position = new Vector3(at, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = art.Wall;
        // Sliced drawing stretches the panel's middle and keeps its border thickness, which a
        // plain scale to 11 by 1 or 1 by 15 would distort.
        sr.DrawMode = SpriteDrawMode.Sliced;
        sr.Size = size;
        var box = go.AddComponent<BoxCollider2D>();
        // Same size as the drawn panel, so balls bounce where the wall is seen to end.
        box.Size = size;
        box.Restitution = 1f;
        box.Friction = 0f;
    }

    /// <summary>
    /// Returns the object so that the caller can add behaviour, as BuildBlocks does with Drift. A
    /// number of 0 or less means no digit.
    /// </summary>
    private static GameObject Block(string name, Vector2 at, Color tint, int number, PlaygroundArt art)
    {
        var go = new GameObject(name) { Layer = BlockLayer };
        go.Transform.Position = new Vector3(at, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = art.Block;
        sr.Color = tint;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1.08f, 1.08f);
        box.Restitution = 1f;
        box.Friction = 0f;
        if (number > 0)
        {
            var digit = new GameObject("Digit");
            // Keeping the local position puts the digit at the block's centre and lets it move
            // along with the block.
            digit.Transform.SetParent(go.Transform, worldPositionStays: false);
            var dsr = digit.AddComponent<SpriteRenderer>();
            dsr.Sprite = art.Digits[number % 10];
            dsr.SortingOrder = 1;
        }
        return go;
    }

    /// <summary>Slides its block across the field and back, forever, on chained tweens.</summary>
    private sealed class Drift : Component
    {
        private Action? _there, _back;

        protected override void Start()
        {
            // Each lambda reads the other's field when it runs, not when it is made. The first
            // call therefore has to come after both assignments, or OnComplete would get null and
            // the drift would end after one leg. Each leg takes 2.5 s, a full round 5 s.
            _there = () => Transform.DOMove(new Vector3(2.5f, -1.5f, 0), 2.5f).SetEase(Ease.InOutSine).OnComplete(_back);
            _back = () => Transform.DOMove(new Vector3(-2.5f, -1.5f, 0), 2.5f).SetEase(Ease.InOutSine).OnComplete(_there);
            _there();
        }
    }

    /// <summary>Counts balls entering its band, and blips.</summary>
    private sealed class PassCounter : Component
    {
        public TextMesh? label;
        public AudioSource? sound;
        public AudioClip? clip;
        public int passes;
        /// <summary>
        /// Starts at a value the count cannot have, so the first Update writes "trigger passes: 0".
        /// </summary>
        private int _shown = -1;

        protected override void OnTriggerEnter2D(Collider2D other)
        {
            if (other.GameObject.Layer != BallLayer) return;
            passes++;
            if (clip != null) sound?.PlayOneShot(clip, 0.25f);
        }

        protected override void Update()
        {
            // The text is rebuilt only when the count has changed; several entries between two
            // frames cost one rebuild.
            if (label == null || _shown == passes) return;
            _shown = passes;
            label.Text = "trigger passes: " + passes;
        }
    }

    /// <summary>Holds every ball at the slider's speed (the bounces alone keep it; the slider changes it).</summary>
    private sealed class SpeedKeeper : Component
    {
        public List<Rigidbody2D> balls = new();
        public float speed = 8f;
        public Text? label;
        private float _shown = -1f;

        protected override void FixedUpdate()
        {
            foreach (var b in balls)
            {
                var v = b.Velocity;
                var len = v.Length();
                // Rescaling keeps the direction: (3, 4) has length 5, so at speed 8 it is
                // multiplied by 1.6 to (4.8, 6.4). The first test avoids dividing by zero for a
                // ball at rest, the second avoids rewriting velocities over rounding noise.
                if (len > 1e-4f && MathF.Abs(len - speed) > 1e-3f) b.Velocity = v * (speed / len);
            }
        }

        protected override void Update()
        {
            // The label shows one decimal, so changes under 0.05 are skipped. The comparison is
            // with the last speed written, so many small steps still add up to an update.
            if (label == null || MathF.Abs(_shown - speed) < 0.05f) return;
            _shown = speed;
            label.Value = $"{balls.Count} balls at {speed:0.0} units/s";
        }

        /// <summary>
        /// Picks from the full circle, unlike the upward start, and uses the current speed, so the
        /// next FixedUpdate has nothing to correct. It also sets a resting ball moving again.
        /// </summary>
        public void Scatter()
        {
            var rng = Context.Random;
            foreach (var b in balls)
            {
                var a = rng.Range(0f, MathF.Tau);
                b.Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed;
            }
        }
    }

    /// <summary>A ray that sweeps from the bottom centre (or follows the pointer) and draws its hit normal.</summary>
    private sealed class RayProbe : Component
    {
        public int mask;
        public LineRenderer? ray, normal;
        public Transform? hitMarker;
        private float _angle;

        protected override void Start()
        {
            foreach (var l in new[] { ray!, normal! })
            {
                l.PositionCount = 2;
                l.Width = 0.06f;
                l.SortingOrder = 5;
            }
            ray!.Color = new Color(255, 230, 120, 200);
            normal!.Color = new Color(120, 255, 180, 230);
        }

        protected override void Update()
        {
            // Above the bottom wall's inner face at -8.6, so the ray starts in the open field and
            // not inside a collider.
            var origin = new Vector2(0f, -8.2f);
            Vector2 dir;
            var input = Context.Input;
            // The small upward nudge covers a pointer exactly on the origin: (0, 0.001) normalises
            // to straight up, where a zero vector would give NaN.
            if (input.PointerHeld) dir = Vector2.Normalize(input.PointerWorld - origin + new Vector2(0, 1e-3f));
            else
            {
                _angle += Time.deltaTime * 25f;
                // Swings between 30 and 150 degrees around straight up: at _angle = 90 the sine is
                // 1 and the result 150. At 25 per second a full swing takes 14.4 s, and it resumes
                // where it paused once the pointer is released.
                var a = (90f + 60f * MathF.Sin(_angle * MathF.PI / 180f)) * MathF.PI / 180f;
                dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            }
            // The field's diagonal is about 17.4 units, so a reach of 30 gets to a wall from
            // anywhere inside.
            var hit = Physics2D.Raycast(origin, dir, 30f, mask);
            var end = hit ? hit.Point : origin + dir * 30f;
            ray!.SetPosition(0, origin);
            ray.SetPosition(1, end);
            normal!.SetPosition(0, end);
            // On a miss both points coincide, so the normal line shrinks to nothing instead of
            // keeping its last place.
            normal.SetPosition(1, hit ? end + hit.Normal * 1.2f : end);
            if (hitMarker != null) hitMarker.Position = new Vector3(end, 0);
        }
    }
}
