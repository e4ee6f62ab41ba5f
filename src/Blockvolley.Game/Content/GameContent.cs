using Blockvolley.Engine.Core;
using Blockvolley.Game.Classic;
using Blockvolley.Game.Content.Art;
using Blockvolley.Game.Content.Audio;
using Blockvolley.Game.Content.Ui;
using Blockvolley.Game.Editor;
using Blockvolley.Game.Shell;
using Blockvolley.Game.Stage;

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
    public static ContentBuild StartBuilding(bool music) => ContentBuild.Start(PartsFor(scene: null, music));

    /// <summary>
    /// The build of <paramref name="context"/>: started by its first caller, followed by the others. The desktop
    /// starts it once the first picture is up, and the loading screen, a frame later, follows that one instead of
    /// starting every part again. The first caller's choice of music holds.
    /// </summary>
    public static ContentBuild StartBuilding(EngineContext context, bool music) => context.GetOrAddSingleton(_ => StartBuilding(music));

    /// <summary>
    /// Starts only the parts the first picture of <paramref name="scene"/> shows (and the music when asked, so it is
    /// ready when the scene starts it): a start that opens that scene makes them while its window opens, and leaves
    /// the rest to <see cref="StartBuilding"/> once the first picture is up, so they neither hold it up nor add to the
    /// memory it is shown with. A part the scene needs but is not listed for it is still made when first asked for.
    /// </summary>
    public static ContentBuild StartFirstScreen(string scene, bool music) => ContentBuild.Start(PartsFor(scene, music));

    /// <summary>Every part (no scene), or those <paramref name="scene"/>'s first picture shows and the music.</summary>
    // A loop, not Where/Select: LINQ's iterators over this tuple are not compiled ahead of time, and this runs at
    // start-up, beside the window opening.
    private static List<ContentBuild.Part> PartsFor(string? scene, bool music)
    {
        var parts = new List<ContentBuild.Part>();
        foreach (var (part, shownFirstBy, isMusic) in Parts(music))
            if (scene == null || isMusic || Array.IndexOf(shownFirstBy, scene) >= 0) parts.Add(part);
        return parts;
    }

    private static IEnumerable<(ContentBuild.Part part, string[] shownFirstBy, bool music)> Parts(bool music)
    {
        // The loading screen is drawn with plain panels only: it shows while all of this is made. The stage scene's
        // first picture is its loading cover (a plain colour and two lines of text), which hides all its art and plays
        // no sound: the scene is built from art not painted yet and sounds not rendered yet, both made once the cover
        // is up.
        string[] classic = [ClassicScene.Name], editor = [EditorScene.Name];
        string[] menus = [EditorScene.Name, ClassicScene.Name, MainMenuScene.Name];
        yield return (new("the stage art", 6, () => ArtPainting.PaintAll(StageArt.Shared)), editor, false);
        yield return (new("the stage list art", 1, () => ArtPainting.PaintAll(StageListArt.Shared)), [], false);
        yield return (new("the Classic art", 3, () => ArtPainting.PaintAll(ClassicArt.Shared)), classic, false);
        yield return (new("the icons", 2, () => ArtPainting.PaintAll(UiIcons.Shared)), menus, false);
        yield return (new("the panels", 1, () =>
        {
            UiKit.PanelSprite.Texture.Paint();
            UiKit.PillSprite.Texture.Paint();
            UiKit.WhiteSprite.Texture.Paint();
        }), menus, false);
        yield return (new("the sound effects", 1, StageSounds.RenderEffects), editor, false);
        yield return (new("the Classic sounds", 1, () => _ = ClassicAudio.Clips), classic, false);
        if (music) yield return (new("the music", 6, () => _ = StageSounds.Music.Samples), [], true);
    }
}
