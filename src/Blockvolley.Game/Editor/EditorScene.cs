/*
 * Builds the stage editor's object tree in code and wires it by hand: camera, walls and field in
 * the world, bars and panels on one canvas. Build creates the StageEditor first and passes it to
 * the helpers, which hang its methods on the controls and store the labels, buttons and images it
 * needs in its fields. The two panels get their own components, which hold the editor in turn. The
 * canvas stays inactive until the tree is complete, so no component on it runs with half its
 * fields set. EditorBackKey sits on the same object as the StageEditor and sends the back key to
 * an open panel or to the editor.
 */
using System.Numerics;
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Audio;
using Blockvolley.Game.Content.Ui;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Editor;

/// <summary>
/// The stage editor's scene: the very field of the stage scene, at its scale and place, with the tools above
/// it (back, the stage's name, MY STAGES; draw, erase, fill a row, undo, redo, clear; play, prove, save) and
/// the palette and the count below it; the proof's panel and MY STAGES over it all.
/// </summary>
public static class EditorScene
{
    public const string Name = "Editor";

    /// <summary>
    /// Anchors are fractions of the parent with y running upwards, so offsets from TopCentre go
    /// down with negative y and offsets from BottomCentre go up with positive y.
    /// </summary>
    private static readonly Vector2 Middle = new(0.5f, 0.5f), TopCentre = new(0.5f, 1f), BottomCentre = new(0.5f, 0f);
    private static readonly Color Dark = PopupKit.ButtonDark, Blue = PopupKit.ButtonBlue, Green = PopupKit.ButtonGreen;

    /// <summary>
    /// The order matters: the field needs the button layer, the bars need the editor to bind its
    /// methods, and the focus scope needs the field's finished cells. Turning the canvas on comes
    /// last.
    /// </summary>
    public static void Build(EngineContext ctx)
    {
        ctx.Resources.RegisterAssembly(typeof(EditorScene).Assembly);
        var art = StageArt.Shared;
        // No shaking here: EditorField lays its cell buttons anew whenever the projected corners
        // of the field move, so a shaking camera would have it move all 81 again and again.
        var camera = LevelScene.BuildCamera(shakes: false);
        LevelScene.BuildField(art);
        BuildSound();

        var canvasGo = new GameObject("Canvas");
        // Switched off before any component is added, and on again only at the end of Build, once
        // the fields those components read are filled.
        canvasGo.SetActive(false);
        var canvas = canvasGo.AddComponent<Canvas>();
        // Halfway between matching the width and matching the height, so both count equally in the
        // canvas scale.
        canvas.MatchWidthOrHeight = 0.5f;
        // The portrait column every control sits in: on a wide window it stays over the field.
        var column = RectTransform.Create("Column", canvasGo.Transform).Stretch();
        // The scaler lives on the camera's object, outside the inactive canvas, and ties the
        // camera to the canvas and the column; both must be set before the Fit call below.
        var scaler = camera.GameObject.AddComponent<CameraScaler>();
        scaler.m_Canvas = canvas;
        scaler.column = column;

        // A layer of its own for the 81 cell buttons, stretched over the column. EditorField
        // converts world points to this rectangle's local space, so it must be the parent of those
        // buttons.
        var cells = RectTransform.Create("CellButtons", column.Transform).Stretch();
        // The field is drawn by sprites in the world, so its object stays off the canvas; only its
        // focus buttons are on it.
        var fieldGo = new GameObject("EditorField");
        var field = fieldGo.AddComponent<EditorField>();
        field.Build(art, cells);

        var editor = canvasGo.AddComponent<StageEditor>();
        editor.field = field;
        BuildTop(column.Transform, editor);
        BuildBottom(column.Transform, editor, art);
        var scope = column.GameObject.AddComponent<FocusScope>();
        // Focus starts at the bottom of the view in the middle: column 4 of 0 to 8, view row 0.
        // CellButton reads the cells that field.Build made, so it can't be called earlier.
        scope.DefaultSelection = field.CellButton(4, 0);

        // The panels hang from the canvas and not from the column, so their dimming covers the
        // whole window even where it is wider than the column.
        editor.proofPanel = BuildProofPanel(canvasGo.Transform, editor);
        editor.stagesPanel = BuildStagesPanel(canvasGo.Transform, editor, art);
        canvasGo.AddComponent<EditorBackKey>();
        scaler.Fit();
        canvasGo.SetActive(true);
    }

    /// <summary>The stage scene's sounds and music, so that the editor sounds like the game it makes stages for.</summary>
    private static void BuildSound()
    {
        var go = new GameObject("Sound");
        // Kept off until the sound table and the music are set, so the SoundManager does not
        // become active without them.
        go.SetActive(false);
        StageSounds.AddMusicSource(go);
        var sound = go.AddComponent<SoundManager>();
        sound.m_ListSound = StageSounds.Table();
        sound.m_BGMusic = StageSounds.Music;
        go.SetActive(true);
    }

    // ---------------------------------------------------------------- above the field

    /// <summary>A dark band the column's width along its top or bottom <paramref name="edge"/>, for the bar's controls.</summary>
    private static Transform Bar(Transform column, string name, Vector2 edge, float height)
    {
        // The width of 0 is added to the span of the anchors: once these run from 0 to 1 across,
        // the band is exactly as wide as the column.
        var band = UiKit.Rect(name, column, edge, new Vector2(0, height), Vector2.Zero);
        band.AnchorMin = new Vector2(0f, edge.Y);
        band.AnchorMax = new Vector2(1f, edge.Y);
        // With the pivot on the same edge as the anchors, the band grows inwards: the top bar
        // reaches 300 down from the column's top, the bottom bar 250 up from its foot.
        band.Pivot = edge;
        var fill = band.GameObject.AddComponent<Image>();
        fill.Sprite = UiKit.WhiteSprite;
        fill.Color = new Color(10, 14, 36, 230);
        return band.Transform;
    }

    private static void BuildTop(Transform column, StageEditor editor)
    {
        // The rows of controls are centred 42, 94, 148, 222 and 278 below the top. The last, 30
        // high, ends at 293, so the 300 of the bar leave no room for another row.
        var top = Bar(column, "TopBar", TopCentre, 300);

        Button(top, "ButtonBack", "BACK", Dark, new Vector2(130, 60), new Vector2(-280, -42), editor.Leave, 28, TopCentre);
        editor.nameLabel = UiKit.Label(top, "StageName", "New stage", 38, StageArt.Accent, TopCentre, new Vector2(380, 56), new Vector2(0, -42));
        // A stage name can have up to 32 characters, so the text shrinks to fit between the two
        // buttons.
        editor.nameLabel.BestFit = true;
        Button(top, "ButtonMyStages", "MY STAGES", Blue, new Vector2(180, 60), new Vector2(262, -42), editor.OpenStages, 26, TopCentre);
        editor.proofBadge = UiKit.Label(top, "ProofBadge", "NOT PROVEN", 24, PopupKit.Caption, TopCentre, new Vector2(330, 32), new Vector2(-170, -94));
        editor.rowsLabel = UiKit.Label(top, "Rows", "", 24, PopupKit.Caption, TopCentre, new Vector2(330, 32), new Vector2(170, -94));

        // The order counts: the switch in the loop below picks out the buttons by their place
        // here, so a tool put in or moved needs its case changed too.
        var tools = new (string name, string label, Action click)[]
        {
            ("ButtonDraw", "DRAW", () => editor.ChooseTool(EditorTool.Paint)),
            ("ButtonErase", "ERASE", () => editor.ChooseTool(EditorTool.Erase)),
            ("ButtonFillRow", "FILL ROW", () => editor.ChooseTool(EditorTool.FillRow)),
            ("ButtonUndo", "UNDO", editor.Undo),
            ("ButtonRedo", "REDO", editor.Redo),
            ("ButtonClear", "CLEAR", editor.ClearField),
        };
        for (var i = 0; i < tools.Length; i++)
        {
            // Buttons 108 wide stand 114 apart, which leaves gaps of 6. The six centres run from
            // -285 to 285, evenly about the middle.
            var b = Button(top, tools[i].name, tools[i].label, Dark, new Vector2(108, 60), new Vector2(-285 + 114 * i, -148), tools[i].click, 22, TopCentre);
            // The three tools that stay chosen hand over their face image, undo and redo the
            // button itself. CLEAR acts at once and the editor keeps no reference to it.
            switch (i)
            {
                case 0: editor.paintFace = b.GetComponent<Image>(); break;
                case 1: editor.eraseFace = b.GetComponent<Image>(); break;
                case 2: editor.fillFace = b.GetComponent<Image>(); break;
                case 3: editor.undoButton = b; break;
                case 4: editor.redoButton = b; break;
            }
        }
        Button(top, "ButtonPlay", "PLAY", Green, new Vector2(210, 66), new Vector2(-225, -222), editor.Play, 32, TopCentre);
        Button(top, "ButtonProve", "PROVE", Blue, new Vector2(210, 66), new Vector2(0, -222), editor.Prove, 32, TopCentre);
        Button(top, "ButtonSave", "SAVE", Blue, new Vector2(210, 66), new Vector2(225, -222), editor.Save, 32, TopCentre);
        editor.status = UiKit.Label(top, "Status", "", 22, Color.White, TopCentre, new Vector2(680, 30), new Vector2(0, -278));
        editor.status.BestFit = true;
    }

    // ---------------------------------------------------------------- below the field

    private static void BuildBottom(Transform column, StageEditor editor, StageArt art)
    {
        var bottom = Bar(column, "BottomBar", BottomCentre, 250);

        var kinds = StageEditorRules.Palette;
        for (var i = 0; i < kinds.Count; i++)
        {
            // Six kinds to a row, filled from the left and then downwards: entry 7 is row 1,
            // column 1, at (-171, 132). Two rows fit; a third would be centred at 58, on top of
            // the count controls at 62.
            var (rowIndex, col) = (i / 6, i % 6);
            var at = new Vector2(-285 + 114 * col, 206 - 74 * rowIndex);
            editor.palette.Add(PaletteEntry(bottom, kinds[i], at, editor, art));
        }

        Button(bottom, "ButtonFewer", "-", Dark, new Vector2(64, 56), new Vector2(-318, 62), () => editor.StepCount(-1), 36, BottomCentre);
        var box = UiKit.Panel(bottom, "CountField", Color.FromHex(0x0C1230), BottomCentre, new Vector2(110, 56), new Vector2(-236, 62));
        var input = box.GameObject.AddComponent<TextInput>();
        // Three characters are enough for a count up to 999.
        input.MaxLength = 3;
        input.VisibleChars = 4;
        // The box opens with 10, the same count that tints the numbered kinds in the palette.
        input.TextComponent = UiKit.Label(box.Transform, "Text", "10", 30, Color.White, Middle, new Vector2(96, 50), Vector2.Zero);
        // Added after the first text is in place, so building the box does not report a typed
        // count to the editor.
        input.OnValueChanged.AddListener(editor.OnCountTyped);
        editor.countInput = input;
        Button(bottom, "ButtonMore", "+", Dark, new Vector2(64, 56), new Vector2(-154, 62), () => editor.StepCount(1), 36, BottomCentre);
        editor.countSlider = CountSlider(bottom, art, editor);
        // The scroll position is the stage row at the bottom of the view, so UP adds one to bring
        // higher rows in, and DOWN takes one off. EditorField.Show clamps what it is given.
        Button(bottom, "ButtonRowsUp", "UP", Dark, new Vector2(76, 56), new Vector2(230, 62), () => editor.ScrollBy(1), 24, BottomCentre);
        Button(bottom, "ButtonRowsDown", "DOWN", Dark, new Vector2(88, 56), new Vector2(318, 62), () => editor.ScrollBy(-1), 22, BottomCentre);
        editor.hint = UiKit.Label(bottom, "Hint", "", 20, PopupKit.Caption, BottomCentre, new Vector2(680, 28), new Vector2(0, 18));
    }

    /// <summary>
    /// Each call has its own kind parameter, so the click handler keeps the kind of its own entry
    /// and not that of the last one in the loop.
    /// </summary>
    private static PaletteButton PaletteEntry(Transform parent, PaletteKind kind, Vector2 at, StageEditor editor, StageArt art)
    {
        var b = Button(parent, "Kind" + kind.Id, "", Dark, new Vector2(108, 68), at, () => editor.ChooseKind(kind.Id), 20, BottomCentre);
        // A numbered kind takes its body colour from its count, so the icon borrows the colour of
        // a 10; white leaves the other sprites in their own colours.
        var icon = UiKit.Icon(b.Transform, "Icon", LevelScene.Templates.BodyOf(kind.Id, art), new Vector2(42, 42),
            kind.HasCount ? StageArt.BlockPalette[Block.PaletteIndex(10)] : Color.White);
        // Moved up 9 to make room for the label: the icon then reaches from -12 to 30 in a button
        // that reaches from -34 to 34.
        icon.RectTransform.AnchoredPosition = new Vector2(0, 9);
        // Marks are children of the icon and of its size, so they share its shift and lie over the
        // body as they do on the field.
        foreach (var mark in LevelScene.Templates.MarksOf(kind.Id, art))
            UiKit.Icon(icon.Transform, "Mark", mark, new Vector2(42, 42));
        if (kind.HasCount)
        {
            var count = UiKit.Label(b.Transform, "Count", "", 20, Color.White, Middle, new Vector2(42, 42), new Vector2(0, 9));
            // Text over the button must not take the pointer, or a press on it would miss the
            // button below; the label under the icon is treated alike.
            count.RaycastTarget = false;
        }
        var label = UiKit.Label(b.Transform, "Label", kind.Label, 17, Color.White, Middle, new Vector2(100, 22), new Vector2(0, -22));
        label.RaycastTarget = false;
        label.Wrap = false;
        label.BestFit = true;
        label.MinSize = 12;
        // The face is kept beside the button so that the editor can recolour an entry without
        // searching for its image.
        return new PaletteButton { kind = kind.Id, button = b, face = b.GetComponent<Image>()! };
    }

    private static Slider CountSlider(Transform parent, StageArt art, StageEditor editor)
    {
        var r = UiKit.Rect("CountSlider", parent, BottomCentre, new Vector2(190, 56), new Vector2(40, 62));
        // An invisible image over the full 190 by 56 takes the pointer, so the slider can be
        // grabbed above and below its thin track. Track and handle take no hits themselves.
        var hit = r.GameObject.AddComponent<Image>();
        hit.Sprite = UiKit.WhiteSprite;
        hit.Color = Color.Clear;
        var track = UiKit.Panel(r.Transform, "Track", new Color(40, 55, 120), Middle, new Vector2(180, 16), Vector2.Zero, UiKit.PillSprite);
        track.RaycastTarget = false;
        var handle = UiKit.Rect("Handle", r.Transform, Middle, new Vector2(40, 40), Vector2.Zero);
        var hImg = handle.GameObject.AddComponent<Image>();
        hImg.Sprite = art.Balls[1];
        hImg.RaycastTarget = false;
        var slider = r.GameObject.AddComponent<Slider>();
        slider.HandleRect = handle;
        // The slider hands OnCountSlid a fraction from 0 to 1, not a count. The range is set
        // before the listener is added, so setting it does not reach the editor.
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.OnValueChanged.AddListener(editor.OnCountSlid);
        return slider;
    }

    // ---------------------------------------------------------------- panels over it all

    private static (GameObject root, Transform panel) Panel(Transform canvas, string name, string title, Vector2 size)
    {
        // The root fills the canvas with the dimming, and the box is its child. Showing or hiding
        // the root therefore covers or frees everything below in one step.
        var root = RectTransform.Create(name, canvas).Stretch();
        var dim = root.GameObject.AddComponent<Image>();
        dim.Sprite = UiKit.WhiteSprite;
        dim.Color = PopupKit.DimColor;
        var panel = UiKit.Panel(root.Transform, "Panel", StageArt.PanelFill, Middle, size, Vector2.Zero);
        var t = UiKit.Label(panel.Transform, "Title", title, 52, StageArt.Accent, TopCentre, new Vector2(size.X - 40, 70), new Vector2(0, -56));
        // BuildProofPanel finds this text by the name "Title", so the name has to stay as it is.
        t.GameObject.Name = "Title";
        // The panel's own switch is off, so it stays closed when Build turns the canvas on.
        root.GameObject.SetActive(false);
        return (root.GameObject, panel.Transform);
    }

    private static ProofPanel BuildProofPanel(Transform canvas, StageEditor editor)
    {
        var (root, panel) = Panel(canvas, "ProofPanel", "PROVING", new Vector2(620, 640));
        var proof = root.AddComponent<ProofPanel>();
        proof.editor = editor;
        proof.title = panel.Find("Title")!.GameObject.GetComponent<Text>();
        var track = UiKit.Panel(panel, "Track", Color.FromHex(0x0C1230), TopCentre, new Vector2(540, 34), new Vector2(0, -130), UiKit.PillSprite);
        track.RaycastTarget = false;
        var bar = UiKit.Panel(track.Transform, "Fill", Green, Middle, new Vector2(540, 34), Vector2.Zero, UiKit.PillSprite);
        // The bar is as large as its track and shows progress by how much of it is drawn:
        // FillAmount goes from 0, empty, to 1, the full 540.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        bar.RaycastTarget = false;
        proof.bar = bar;
        proof.progressText = Line(panel, "Progress", 24, PopupKit.Caption, new Vector2(560, 60), new Vector2(0, -186));
        proof.answer = Line(panel, "Answer", 28, Color.White, new Vector2(560, 260), new Vector2(0, -350));
        proof.cancelButton = Button(panel, "ButtonCancel", "CANCEL", Dark, new Vector2(240, 80), new Vector2(-135, -560), proof.OnCancel, 32, TopCentre);
        proof.closeButton = Button(panel, "ButtonClose", "CLOSE", Green, new Vector2(240, 80), new Vector2(135, -560), proof.OnClose, 32, TopCentre);
        // Focus starts on CLOSE, which calls the same method as the back key.
        root.AddComponent<FocusScope>().DefaultSelection = proof.closeButton.GameObject;
        return proof;
    }

    private static MyStagesPanel BuildStagesPanel(Transform canvas, StageEditor editor, StageArt art)
    {
        var (root, panel) = Panel(canvas, "MyStagesPanel", "MY STAGES", new Vector2(660, 1120));
        var stages = root.AddComponent<MyStagesPanel>();
        stages.editor = editor;
        stages.art = art;

        var viewport = UiKit.Rect("Viewport", panel, TopCentre, new Vector2(620, 560), new Vector2(0, -400));
        // Rows scrolled out of the window are cut off here instead of being drawn over the title
        // or the path field.
        viewport.ClipChildren = true;
        // Invisible, but it gives the viewport a surface of its own, so the pointer also finds the
        // list in the gaps between rows and below the last one.
        var catcher = viewport.GameObject.AddComponent<Image>();
        catcher.Sprite = UiKit.WhiteSprite;
        catcher.Color = Color.Clear;
        var content = UiKit.Rect("Content", viewport.Transform, TopCentre, new Vector2(620, 560), Vector2.Zero);
        // With the pivot on the top edge, a change of height moves only the lower end, so the
        // first row stays where it is as the list grows.
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = new Vector2(0, 280);
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        stages.content = content;
        stages.empty = Line(panel, "Empty", 28, PopupKit.Caption, new Vector2(560, 120), new Vector2(0, -300));
        stages.empty.Value = "No stages kept yet. Draw one and press SAVE, or import a stage file.";

        UiKit.Label(panel, "PathTitle", "Stage file", 28, StageArt.Accent, TopCentre, new Vector2(600, 40), new Vector2(0, -720));
        var field = UiKit.Panel(panel, "PathField", Color.FromHex(0x0C1230), TopCentre, new Vector2(600, 70), new Vector2(0, -775));
        var input = field.GameObject.AddComponent<TextInput>();
        // A path may be much longer than the box: up to 1024 characters are held, with 34 of them
        // in view.
        input.MaxLength = 1024;
        input.VisibleChars = 34;
        input.TextComponent = UiKit.Label(field.Transform, "Text", "", 26, Color.White, Middle, new Vector2(570, 64), Vector2.Zero, TextAnchor.MiddleLeft);
        input.Placeholder = "type a path, e.g. ~/my-stage.txt";
        stages.path = input;
        stages.importButton = Button(panel, "ButtonImport", "IMPORT", Blue, new Vector2(280, 76), new Vector2(-150, -860), stages.OnImport, 30, TopCentre);
        stages.exportButton = Button(panel, "ButtonExport", "EXPORT", Blue, new Vector2(280, 76), new Vector2(150, -860), stages.OnExport, 30, TopCentre);
        stages.status = Line(panel, "Status", 22, Color.White, new Vector2(600, 56), new Vector2(0, -930));
        Button(panel, "ButtonNew", "NEW STAGE", Dark, new Vector2(280, 80), new Vector2(-150, -1030), stages.OnNew, 30, TopCentre);
        var close = Button(panel, "ButtonClose", "CLOSE", Green, new Vector2(280, 80), new Vector2(150, -1030), stages.OnClose, 30, TopCentre);
        // Focus starts on CLOSE, so a press straight after opening does not import, export or
        // begin a new stage.
        root.AddComponent<FocusScope>().DefaultSelection = close.GameObject;
        return stages;
    }

    /// <summary>
    /// The position is an offset from the anchor, which comes last here but before the size in
    /// UiKit.Button.
    /// </summary>
    private static Button Button(Transform parent, string name, string label, Color face, Vector2 size, Vector2 at, Action click, float fontSize, Vector2 anchor)
    {
        var b = UiKit.Button(parent, name, label, face, anchor, size, at, fontSize);
        b.OnClick.AddListener(click);
        return b;
    }

    /// <summary>
    /// A text for messages of unknown length: it starts empty, hangs from the top centre and wraps
    /// within its box, where the bars' labels shrink instead.
    /// </summary>
    private static Text Line(Transform parent, string name, float size, Color color, Vector2 box, Vector2 at)
    {
        var t = UiKit.Label(parent, name, "", size, color, TopCentre, box, at);
        t.Wrap = true;
        return t;
    }
}

/// <summary>Escape, or a pad's B: closes the panel on top, else leaves the editor for the main menu.</summary>
public sealed class EditorBackKey : Component
{
    protected override void Update()
    {
        if (!Engine.Input.Input.BackPressed) return;
        // Looks on its own object only, so it has to be added to the canvas object that carries
        // the StageEditor.
        var editor = GetComponent<StageEditor>();
        if (editor == null) return;
        // One press does one thing: MY STAGES is asked first, then the proof's panel, and the
        // editor is left only when neither is open. The proof's panel gets OnClose, not OnCancel,
        // so that method must cope with a press while a proof is running.
        if (editor.stagesPanel is { } stages && stages.GameObject.ActiveSelf) stages.OnClose();
        else if (editor.proofPanel is { } proof && proof.GameObject.ActiveSelf) proof.OnClose();
        else editor.Leave();
    }
}
