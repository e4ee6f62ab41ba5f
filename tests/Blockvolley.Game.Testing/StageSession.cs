using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Input;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Testing;

/// <summary>
/// The real stage scene, headless (see <see cref="HeadlessStage"/>), with the steps only tests take: keys,
/// the stage list, popup buttons, the result panel's reveal, and what was played.
/// </summary>
public class StageSession(SessionOptions? options = null) : HeadlessStage(options)
{
    /// <summary>A stage text from rows written top row first, "id:count" per cell (see <see cref="StageTexts"/>).</summary>
    public static string Stage(params string[] rowsTopFirst) => StageTexts.FromRows(rowsTopFirst);

    /// <summary>
    /// Aims with the arrow keys to within a degree of <paramref name="angle"/> (the preview follows), then
    /// launches with Space, as a player at the keyboard does.
    /// </summary>
    public void AimWithKeys(float angle)
    {
        // A first press starts a keyboard aim; the preview's anchor then shows the angle it holds.
        Host.PressKey(Key.Left);
        for (var presses = 0; MathF.Abs(KeyboardAngle - angle) > 1f; presses++)
        {
            if (presses > 2 * StageController.MaxAimAngle)
                throw new StepLimitException($"the keyboard aim to reach {angle:0.#}°", presses, Snapshot());
            Host.PressKey(KeyboardAngle < angle ? Key.Left : Key.Right);
        }
        Host.PressKey(Key.Space);
    }

    private float KeyboardAngle => GM.ballAnchorDots!.Transform.LocalRotation;

    public PanelMainMenu List => Play.panelMainMenu ?? throw new InvalidOperationException("The stage scene has no stage list");

    /// <summary>The stage list's button for stage <paramref name="stage"/>.</summary>
    public ButtonSelectLevel StageButton(int stage) => List.buttons.Single(b => b.id == stage);

    /// <summary>
    /// Picks stage <paramref name="stage"/> on the open stage list as a player does: the list scrolled so
    /// that its row shows, then a click on its button.
    /// </summary>
    public void PickOnList(int stage)
    {
        if (!IsOpen(PopupName.PopupMainMenu)) throw new InvalidOperationException($"The stage list is not open; {Snapshot()}");
        var row = (stage - 1) / PanelMainMenu.Columns;
        List.scroll!.StopMovement();
        List.content!.AnchoredPosition = new Vector2(0f, MathF.Min(0f, PanelMainMenu.RowHeight * (2 - row)));
        Host.Step();
        Click(StageButton(stage).GameObject);
    }

    /// <summary>The button labelled <paramref name="label"/> on popup <paramref name="popup"/>.</summary>
    public GameObject PopupButton(PopupName popup, string label)
    {
        var root = Play.GetPopup(popup) ?? throw new InvalidOperationException($"The stage scene has no {popup}");
        var name = "Button" + label.Replace(" ", "", StringComparison.Ordinal);
        return root.GameObject.GetComponentsInChildren<Engine.UI.Button>(includeInactive: true).Select(b => b.GameObject).FirstOrDefault(g => g.Name == name)
            ?? throw new InvalidOperationException($"{popup} has no button {label}");
    }

    /// <summary>Waits until popup <paramref name="name"/> is open (a popup that shows later, such as after a delay).</summary>
    public int WaitOpen(PopupName name, int maxFrames = 120) => StepUntil($"{name} to open", () => IsOpen(name), maxFrames);

    /// <summary>Waits for the result panel's star reveal to end (its buttons answer again).</summary>
    public int WaitReveal() => StepUntil("the star reveal to end", () => Play.panelResult is { Revealing: false } && IsOpen(PopupName.PopupResult), 240);

    /// <summary>Plays the running stage with the plain aimer until it ends (won or lost) or <paramref name="turnLimit"/> turns pass.</summary>
    public int PlayToEnd(float offset = 4f, int turnLimit = Autoplayer.TurnLimit)
    {
        var turns = 0;
        for (; !GM.gameOver && turns < turnLimit; turns++) PlayTurn(Autoplayer.Aim(GM, Board, turns, offset));
        return turns;
    }

    public int Played(SoundName name) => Audio.Played.Count(p => p.Clip == name.ToString());
}
