using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Audio;
using Blockvolley.Game.Content.Ui;

namespace Blockvolley.Game.Content;

/// <summary>
/// Starts making the code-made art and sounds on worker threads, each part on its own, so a host can
/// open its window meanwhile and the loading screen can show how far it has got. Every part is made once
/// per process however many callers ask: a second build of a part already made ends at once, and one
/// still being made waits for the first maker. Only pixels and samples are made here; textures reach the
/// GPU later, on the drawing thread, when first drawn.
/// </summary>
public static class GameContent
{
    /// <summary>
    /// Starts every part; the music only when <paramref name="music"/> (a muted game never plays it, and
    /// it is the largest part). The weights are the parts' rough costs (measured: the stage art and the music
    /// take the longest by far), so the bar moves with the work rather than with the count of parts.
    /// </summary>
    public static ContentBuild StartBuilding(bool music)
    {
        var parts = new List<ContentBuild.Part>
        {
            new("the stage art", 6, () => _ = StageArt.Shared),
            new("the stage list art", 1, () => _ = StageListArt.Shared),
            new("the Classic art", 3, () => _ = ClassicArt.Shared),
            new("the icons", 2, () => _ = UiIcons.Shared),
            new("the panels", 1, () => { _ = UiKit.PanelSprite; _ = UiKit.PillSprite; _ = UiKit.WhiteSprite; }),
            new("the sound effects", 1, () => _ = StageSounds.Effects),
            new("the Classic sounds", 1, () => _ = ClassicAudio.Clips),
        };
        if (music) parts.Add(new("the music", 6, () => _ = StageSounds.Music.Samples));
        return ContentBuild.Start(parts);
    }
}
