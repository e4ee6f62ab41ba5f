using Blockvolley.Engine.Core;
using Blockvolley.Game.Proof;

namespace Blockvolley.Game.Editor;

/// <summary>A player-made stage played in the stage scene: its name, its text, and where its best stars go.</summary>
public sealed record CustomStageRun(string Name, string Text)
{
    public string Fingerprint { get; } = StageDraft.Fingerprint(Text);
}

/// <summary>
/// What the editor holds between visits of its scene, kept with the engine context rather than in the
/// scene: the drawn field with its undo history, the stage's name, the tool in hand, a proof still running,
/// and a play-test the stage scene is to start. A play-test leaves the editor and comes back to it, and the
/// field must be as it was.
/// </summary>
public sealed class EditorSession
{
    public StageDraft Draft { get; } = new();

    /// <summary>The name the stage is kept under; empty until it is first saved.</summary>
    public string Name { get; set; } = "";

    /// <summary>The text as last saved under <see cref="Name"/>, to tell whether the field has changed since.</summary>
    public string SavedText { get; set; } = "";

    public int Kind { get; set; } = 1;
    public int Count { get; set; } = StageEditorRules.DefaultCount;

    /// <summary>The lowest row in view: above the visible nine the stage is reached by scrolling.</summary>
    public int ScrollRow { get; set; }

    /// <summary>A proof under way or finished and not yet read; it outlives a visit to the stage scene.</summary>
    public StageProof? Proof { get; set; }

    /// <summary>The stage the stage scene plays next, set by the editor's PLAY and taken once by the stage scene.</summary>
    public CustomStageRun? PendingRun { get; set; }

    /// <summary>The stage the stage scene is playing now, from the editor; null for the built-in stages.</summary>
    public CustomStageRun? ActiveRun { get; set; }

    public bool HasUnsavedChanges => !Draft.IsEmpty && Draft.ToText() != SavedText;

    /// <summary>The session of this game (context); made on first use.</summary>
    public static EditorSession Of(EngineContext ctx) => ctx.GetOrAddSingleton(_ => new EditorSession());

    /// <summary>The session if the editor was ever opened in this game, else null.</summary>
    public static EditorSession? Find(EngineContext ctx) => ctx.GetSingleton<EditorSession>();
}
