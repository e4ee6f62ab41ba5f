using System.Numerics;
using Blockvolley.Engine.Input;
using Blockvolley.Game.Editor;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests.Editor;

/// <summary>The editor as a player works it: presses and keys draw, PLAY runs the very field and comes back to it.</summary>
public sealed class EditorSceneTests : IDisposable
{
    private readonly GameSession _s = new(new SessionOptions { Scene = EditorScene.Name });

    public void Dispose() => _s.Dispose();

    private StageEditor Editor => _s.Context.Objects.Select(o => o.GetComponent<StageEditor>()).First(e => e != null)!;

    private void Press(string button) => _s.Click(_s.Context.Objects.First(o => o.Name == button && o.ActiveInHierarchy));

    private Vector2 CellOnScreen(int column, int viewRow) => _s.ToScreen(EditorField.CellCentre(column, viewRow));

    [Fact]
    public void A_drag_draws_every_cell_it_crosses_and_undoes_as_one_step()
    {
        _s.Step(2);
        _s.Drag(CellOnScreen(0, 0), CellOnScreen(8, 0), frames: 3);
        var draft = Editor.Session.Draft;
        Assert.All(Enumerable.Range(0, 9), x => Assert.Equal((1, StageEditorRules.DefaultCount), (draft.IdAt(x, 0), draft.CountAt(x, 0))));

        Press("ButtonUndo");
        Assert.True(draft.IsEmpty);
    }

    [Fact]
    public void The_keys_walk_the_cells_and_Enter_draws_the_kind_in_hand()
    {
        _s.Step(2);
        Editor.ChooseKind(BlockKind.ExtraBall);
        _s.Host.PressKey(Key.Down); // the first key shows the focus: on the middle of the bottom row
        _s.Host.PressKey(Key.Up);
        _s.Host.PressKey(Key.Right);
        _s.Host.PressKey(Key.Enter);
        Assert.Equal(BlockKind.ExtraBall, Editor.Session.Draft.IdAt(5, 1));
    }

    [Fact]
    public void Play_runs_the_drawn_field_keeps_its_stars_apart_and_comes_back_to_it()
    {
        _s.Step(2);
        _s.Tap(EditorField.CellCentre(4, 0));
        _s.Step();
        var text = Editor.Session.Draft.ToText();
        // The drawn stage is played under a built-in stage's rules: that stage's stars and the total must not move.
        int BuiltInStars() => _s.Context.Prefs.GetInt(Services.KeyString.KEY_STAR, 0) * 1000
            + _s.Context.Prefs.GetInt(Services.KeyString.KEY_STAR_LEVEL + StageProof.PlayedAs, 0);
        var starsBefore = BuiltInStars();

        Press("ButtonPlay");
        _s.StepUntil("the stage scene to play the drawn stage",
            () => _s.Context.GetSingleton<StageController>() is { customRun: not null } gm && gm.m_MainRW.IsCompleted() && !gm.looking, 300);
        var gm = _s.Context.GetSingleton<StageController>()!;
        Assert.Equal(text, StagePlayer.BoardText(_s.Context.GetSingleton<Board>()!));

        // Straight up into the block: the stage is won and its panel leads back to the editor.
        var launch = gm.LaunchPoint;
        _s.AimAndRelease(launch + new Vector2(0f, 6f));
        _s.StepUntil("the result panel", () => PlayScene.Current?.m_ListPopupOpening.Any(p => p.m_PopUpName == PopupName.PopupResult) == true, 60 * 60);
        _s.StepUntil("the star reveal to end", () => PlayScene.Current!.panelResult is { Revealing: false }, 300);
        Press("ButtonNEXT");
        _s.StepUntil("the editor again", () => _s.Context.Scenes.ActiveSceneName == EditorScene.Name && _s.Context.Objects.Any(o => o.GetComponent<StageEditor>() != null), 120);

        Assert.Equal(text, Editor.Session.Draft.ToText());
        Assert.True(new CustomStageProgress(_s.Context.Prefs).BestStars(StageDraft.Fingerprint(text)) >= 1);
        Assert.Equal(starsBefore, BuiltInStars());
        Assert.False(Game.Replays.ReplayService.Of(_s.Context).Shelf.HasStage(StageProof.PlayedAs)); // nor its best run
    }
}
