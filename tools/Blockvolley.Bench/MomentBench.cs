using Blockvolley.Engine.Hosting;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Stage;
using Blockvolley.Game.Stage.Screens;
using Blockvolley.Game.Testing;

namespace Blockvolley.Bench;

/// <summary>
/// Bytes allocated at the moments of a Stage game that come again and again and must cost nothing once they have
/// happened once: the end of a stage (from the launch of its winning volley, which allocates nothing itself, to the
/// end of the result's star reveal) and the opening of a popup over the play screen (from the call to the end of its
/// show animation). Each moment is played three times in one scene; the third is counted.
/// </summary>
internal static class MomentBench
{
    private const int Rounds = 3;
    // Stage 1 (its text replaced here), which every profile has reached: a replay that earns no more stars than the
    // first win changes nothing in the profile, as a player's replay does not.
    private const int StageNumber = 1;
    private static readonly PopupName[] Popups = [PopupName.PopupPause, PopupName.PopupSetting];

    public static void Report(Action<string, double> print)
    {
        using var session = new StageSession(new SessionOptions { Seed = 5, Audio = new CountingAudio(), SavesInMemory = true });
        session.GM.tutorial?.Hide();
        // One block that the first ball breaks: the turn that follows wins the stage.
        session.Context.Resources.Register("mapdata" + StageNumber, StageSession.Stage(
            ".", ".", ".", ".", ".", ".", ".", ".", ". . . . 1:1 . . . ."));
        var stageEnd = 0L;
        for (var round = 0; round < Rounds; round++) stageEnd = StageEnd(session);
        print("stage_end_bytes", stageEnd);

        var worst = 0L;
        foreach (var name in Popups)
        {
            var bytes = 0L;
            for (var round = 0; round < Rounds; round++) bytes = PopupOpen(session, name);
            print($"popup_open_bytes_{name}", bytes);
            worst = Math.Max(worst, bytes);
        }
        print("popup_open_bytes", worst);
    }

    private static long StageEnd(StageSession session)
    {
        var gm = session.GM;
        var ui = UIManager.Instance;
        // The last result is put away, as the player does before playing again.
        ui.HidePopup(PopupName.PopupResult);
        ui.HidePopup(PopupName.PopupMainMenu);
        session.Host.Step(30);
        gm.gameOver = false;
        gm.playerInfo.m_CurrentLevel = Math.Max(gm.playerInfo.m_CurrentLevel, StageNumber);
        gm.LoadMap(StageNumber);
        session.Host.Step(5);
        gm.Launch(0f);
        var bytes = 0L;
        for (var frames = 0; !(session.IsOpen(PopupName.PopupResult) && session.Play.panelResult is { Revealing: false }); frames++)
        {
            if (frames > StageSession.TurnFrameLimit) throw new InvalidOperationException("the stage did not end: " + session.Snapshot());
            bytes += Frame(session);
        }
        return bytes;
    }

    private static long PopupOpen(StageSession session, PopupName name)
    {
        var popup = session.Play.GetPopup(name) ?? throw new InvalidOperationException($"the stage scene has no {name}");
        var before = GC.GetAllocatedBytesForCurrentThread();
        UIManager.Instance.ShowPopup(name);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        for (var frames = 0; frames < 2 || popup.m_Anim?.CurrentStateName == PopupAnimator.ShowState; frames++)
        {
            if (frames > 600) throw new InvalidOperationException($"{name} did not finish opening: " + session.Snapshot());
            bytes += Frame(session);
        }
        UIManager.Instance.HidePopup(name);
        session.StepUntil($"{name} to close", () => !session.IsOpen(name), 600);
        return bytes;
    }

    private static long Frame(StageSession session)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        session.Host.Loop.RunFrame(HeadlessHost.FrameSeconds);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
