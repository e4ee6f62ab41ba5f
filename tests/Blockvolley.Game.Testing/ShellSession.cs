using System.Text;
using Blockvolley.Engine.Ads;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Shell;

namespace Blockvolley.Game.Testing;

/// <summary>
/// A headless game that starts where a player's does: on the loading screen (or on the scene asked for).
/// It follows the game from scene to scene and finds what is on screen by name.
/// </summary>
public class ShellSession : GameSession
{
    public ShellSession(SessionOptions? options = null)
        : base(options ?? new SessionOptions { Scene = LoadingScene.Name })
    {
    }

    public string SceneName => Context.Scenes.ActiveSceneName;

    public Loading Loading => Find<Loading>() ?? throw new InvalidOperationException($"The loading screen is not open; {Snapshot()}");
    public MainMenu Menu => Find<MainMenu>() ?? throw new InvalidOperationException($"The main menu is not open; {Snapshot()}");

    /// <summary>The shown object named <paramref name="name"/> (the first, when several are).</summary>
    public GameObject Object(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"Nothing is named {name}; {Snapshot()}");

    /// <summary>
    /// Waits, in real time, for the loading screen's art and sounds to be made: they are made on workers, and a
    /// headless frame takes no time at all, so counting frames would give up long before any real work is done.
    /// </summary>
    public void WaitContent(TimeSpan? patience = null)
    {
        StepUntil("the loading screen to start making the content", () => Loading.content != null, 5);
        var content = Loading.content!;
        if (!SpinWait.SpinUntil(() => content.IsDone, patience ?? TimeSpan.FromMinutes(2)))
            throw new StepLimitException("the content to be made", 0, Snapshot());
    }

    /// <summary>From the loading screen to the menu, as a player waits for it.</summary>
    public void WaitMenu()
    {
        WaitContent();
        WaitScene(MainMenuScene.Name);
    }

    /// <summary>Waits for scene <paramref name="scene"/> to be the one open and to have had its first frame.</summary>
    public void WaitScene(string scene, int maxFrames = 600)
    {
        StepUntil($"the scene {scene} to open", () => SceneName == scene, maxFrames);
        Step();
    }

    /// <summary>
    /// Closes a full-screen ad if one is up, as a player would once its close button shows; with no ad
    /// up (no services server, or none loaded) it does nothing.
    /// </summary>
    public void CloseAd(int maxFrames = 600)
    {
        StepUntil("the ad's close button", () => AdOverlay.Current(Context) is not { CanClose: false }, maxFrames);
        if (AdOverlay.Current(Context) is { } ad)
        {
            ad.Dismiss();
            Step(2);
        }
    }

    private static T? Find<T>() where T : Component
    {
        foreach (var go in EngineContext.Current.Objects)
            if (!go.IsDestroyed && go.GetComponent<T>() is { } c) return c;
        return null;
    }

    protected override void Describe(StringBuilder s)
    {
        if (SceneName == LoadingScene.Name && Find<Loading>() is { } l)
            s.Append(", bar ").Append(l.Fill.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))
                .Append(", content ").Append(l.content?.IsDone == true ? "made" : "in the making");
        if (SceneName == MainMenuScene.Name && Find<MainMenu>() is { } m)
            s.Append(", exit dialog ").Append(m.exitMenu?.ActiveSelf == true ? "open" : "closed")
                .Append(", exit screen ").Append(m.spaceExit?.ActiveSelf == true ? "open" : "closed");
    }
}
