using System.Numerics;
using Blockvolley.Engine.Audio;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Hosting;
using Blockvolley.Game.Stage;
using Blockvolley.Game;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage.Screens;

namespace Blockvolley.Game.Tests;

/// <summary>
/// The real stage scene, headless: built, past its loading cover, with the stage texts a test gives.
/// Steps read as the player's: aim at a point, release, run until the volley is home.
/// </summary>
public sealed class StageFixture : IDisposable
{
    public const int TurnFrameLimit = 60 * 120;

    public StageFixture(bool firstLaunch = false, int seed = 7)
    {
        Audio = new HeadlessAudioBackend();
        Host = new HeadlessHost(new EngineOptions { EchoLog = false, Seed = seed, Audio = Audio });
        if (!firstLaunch) Context.Prefs.SetInt(KeyString.KEY_FIRST_OPEN, 1);
        GameScenes.RegisterAll(Context.Scenes);
        Context.Scenes.LoadNow(LevelScene.Name);
        Host.StepUntil(() => !Play.panelLoading!.ActiveSelf, 120);
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public HeadlessAudioBackend Audio { get; }
    public EngineContext Context => Host.Context;
    public GManager GM => GManager.Instance;
    public Board Board => Board.Instance;
    public PlayScene Play => PlayScene.Instance;

    /// <summary>Loads a stage from a text given here (as stage <paramref name="number"/>).</summary>
    public void Load(string text, int number = 5)
    {
        Context.Resources.Register("mapdata" + number, text);
        GM.LoadMap(number);
        Host.Step();
    }

    /// <summary>A stage text from rows of ids and counts written top row first, "id:count" per cell.</summary>
    public static string Stage(params string[] rowsTopFirst)
    {
        var ids = new System.Text.StringBuilder();
        var counts = new System.Text.StringBuilder();
        foreach (var row in rowsTopFirst)
        {
            var cells = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            foreach (var c in cells)
            {
                var parts = c.Split(':');
                ids.Append(parts[0] == "." ? "0" : parts[0]).Append(',');
                counts.Append(parts.Length > 1 ? parts[1] : "0").Append(',');
            }
            ids.Append('\n');
            counts.Append('\n');
        }
        return ids + "c\n" + counts;
    }

    public Vector2 ToScreen(Vector2 world) => Context.Rendering.MainCamera!.WorldToScreen(world);

    /// <summary>Aims at a world point by touch and releases there.</summary>
    public void AimAndRelease(Vector2 worldTarget)
    {
        var s = ToScreen(worldTarget);
        Host.PointerDown(s);
        Host.Step(2);
        Host.PointerMove(s);
        Host.Step();
        Host.PointerUp();
        Host.Step();
    }

    /// <summary>Launches at <paramref name="angle"/> degrees from straight up and waits for every ball to come home.</summary>
    public bool PlayTurn(float angle)
    {
        var dir = GManager.Rotate(Vector2.UnitY, angle);
        AimAndRelease(GM.LaunchPoint + dir * 6f);
        return WaitTurnEnd();
    }

    public bool WaitTurnEnd() => Host.StepUntil(() => GM.m_MainRW.IsCompleted() && !AnyBallOut, TurnFrameLimit);

    public bool AnyBallOut => GM.balls.Any(b => b.GameObject.ActiveInHierarchy);

    public bool IsOpen(PopupName name) => Play.m_ListPopupOpening.Any(p => p.m_PopUpName == name);

    public int Played(SoundName name) => Audio.Played.Count(p => p.Clip == name.ToString());

    public void Dispose() => Host.Dispose();
}
