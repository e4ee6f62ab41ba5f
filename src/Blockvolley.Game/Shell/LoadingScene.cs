using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Ui;
using Blockvolley.Game.Promotion;
using static Blockvolley.Game.Shell.ShellLook;

namespace Blockvolley.Game.Shell;

/// <summary>
/// The first scene: the game's name, the bar and a rate button; it also reports a new install once. It is drawn with plain panels only, so it
/// shows while the art and sound it waits for are still being made.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";

    public static void Build(EngineContext ctx)
    {
        var canvas = Backdrop("Canvas");
        var root = canvas.Transform;
        var loading = canvas.GameObject.AddComponent<Loading>();
        // On an object of its own: it outlives the loading screen while its report is on the way.
        new GameObject("FirstTime").AddComponent<FirstTime>();
        // The two ad managers start here, so their first ads load while the bar fills, and live on from here.
        _ = Ads.InterstitialAds.Instance;
        _ = Ads.RewardedAds.Instance;
        Title(root, 170, 110);
        UiKit.Label(root, "Tagline", "aim, let go, break them all", 34, Caption, Middle, new Vector2(640, 50), new Vector2(0, 70));

        var track = UiKit.Panel(root, "BarTrack", new Color(8, 12, 34), Middle, new Vector2(540, 44), new Vector2(0, -170), UiKit.PillSprite);
        track.RaycastTarget = false;
        var fill = UiKit.Panel(track.Transform, "BarFill", StageArt.Accent, Middle, new Vector2(520, 26), Vector2.Zero, UiKit.WhiteSprite);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        loading.image = fill;
        loading.status = UiKit.Label(root, "Status", "Loading 0%", 30, Caption, Middle, new Vector2(400, 44), new Vector2(0, -232));

        Button(root, "ButtonRate", "RATE US", ButtonDark, new Vector2(260, 80), new Vector2(0, -480), loading.RateClick, 32);
        canvas.GameObject.SetActive(true);
    }
}
