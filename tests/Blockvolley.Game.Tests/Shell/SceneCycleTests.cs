/*
 * Drives one session from the main menu through stage mode and classic and back, five times over,
 * and counts the undestroyed objects at the end of each round. The first round is the baseline, so
 * objects made once and kept are allowed, while a gain or loss in a later round fails the test. On
 * failure the message adds the commonest names among the objects still alive.
 */
using Blockvolley.Engine.Input;
using Blockvolley.Game.Classic;
using Blockvolley.Game.Shell;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Game.Tests.Shell;

/// <summary>Going round the scenes leaves nothing behind: whatever a visit makes, its leaving takes away.</summary>
public sealed class SceneCycleTests
{
    [Fact]
    public void Five_rounds_of_menu_stage_mode_menu_classic_menu_leave_as_many_live_objects_as_one()
    {
        using var s = new ShellSession(new SessionOptions { Scene = MainMenuScene.Name });
        s.Step(5);
        var counts = new List<int>();
        for (var round = 1; round <= 5; round++)
        {
            s.Click(s.Object("ButtonStageMode"));
            s.WaitScene(LevelScene.Name, 5);
            // The scene's name alone is too early a sign: the Escape below is meant for the open
            // list, so the entry must have ended first.
            s.StepUntil("the stage list to open", () => PlayScene.Current is { Appeared: true, TopPopup: PopupName.PopupMainMenu }, 120);
            s.Host.PressKey(Key.Escape);
            s.WaitScene(MainMenuScene.Name, 5);

            s.Click(s.Object("ButtonClassic"));
            s.WaitScene(ClassicScene.Name, 5);
            s.Step(30);
            // Leaving classic takes two inputs, Escape and then ButtonHome, where the stage list
            // above left on Escape alone.
            s.Host.PressKey(Key.Escape);
            s.Click(s.Object("ButtonHome"));
            s.WaitScene(MainMenuScene.Name, 5);
            s.Step(5);
            counts.Add(LiveObjects(s));
        }
        Assert.True(counts.All(c => c == counts[0]), "live objects after each round: " + string.Join(", ", counts) + Leftovers(s));
    }

    private static int LiveObjects(GameSession s) => s.Context.Objects.Count(o => !o.IsDestroyed);

    /// <summary>What the live objects are, by name and how many, to say where a leak comes from.</summary>
    private static string Leftovers(GameSession s) =>
        "; live now: " + string.Join(", ", s.Context.Objects.Where(o => !o.IsDestroyed).GroupBy(o => o.Name)
            .OrderByDescending(g => g.Count()).Take(12).Select(g => $"{g.Key} ×{g.Count()}"));
}
