using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Audio;
using Blockvolley.Game.Content.Ui;

namespace Blockvolley.Game.Content;

/// <summary>
/// Starts making the code-made art and sounds on worker threads, each part on its own, so a host can
/// open its window meanwhile. Every part is made once per process however many callers ask: a scene
/// that needs a part before its worker is done simply waits for it. Only pixels and samples are made
/// here; textures reach the GPU later, on the drawing thread, when first drawn.
/// </summary>
public static class GameContent
{
    /// <summary>
    /// Starts every part; the music only when <paramref name="music"/> (a muted game never plays it, and
    /// it is the largest part). The task ends when all are made, or with the first failure.
    /// </summary>
    public static Task StartBuilding(bool music)
    {
        var parts = new List<Task>
        {
            Task.Run(() => _ = StageArt.Shared),
            Task.Run(() => _ = UiIcons.Shared),
            Task.Run(() => { _ = UiKit.PanelSprite; _ = UiKit.PillSprite; _ = UiKit.WhiteSprite; }),
            Task.Run(() => _ = StageSounds.Effects),
        };
        if (music) parts.Add(Task.Run(() => _ = StageSounds.Music.Samples));
        return Task.WhenAll(parts);
    }
}
