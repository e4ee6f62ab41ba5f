using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Rendering;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Content.Art;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>
/// Puts the screen fitting on the camera and makes its two sets of decorations: faint rows of blocks in
/// the bands a tall screen shows above and below the field, and faint columns beside it on a wide one.
/// </summary>
internal static class ScreenFitBuilder
{
    public static void Build(Camera camera, Canvas hud, StageArt art)
    {
        var scaler = camera.GameObject.AddComponent<CameraScaler>();
        scaler.m_Canvas = hud;
        // Under a banner the field shrinks towards its top wall, so the score bar above it keeps its room.
        scaler.keepY = LevelScene.TopWallInner + 1f;
        scaler.barHeight = LevelHud.BottomBarHeight;
        scaler.column = hud.Transform.Find(PopupName.PopupIngame.ToString())?.GameObject.GetComponent<RectTransform>();
        scaler.tallDecos.Add(TallBands(art));
        scaler.wideDecos.Add(WideSides(art));
        scaler.Fit();
    }

    private static GameObject TallBands(StageArt art)
    {
        var root = new GameObject("DecoTall");
        for (var k = 0; k < 9; k++)
        {
            Ghost(root, art, new Vector2(-4.72f + 1.18f * k, 6.1f), k);
            Ghost(root, art, new Vector2(-4.72f + 1.18f * k, -9.45f), k + 3);
        }
        return root;
    }

    private static GameObject WideSides(StageArt art)
    {
        var root = new GameObject("DecoWide");
        for (var side = -1; side <= 1; side += 2)
            for (var c = 0; c < 9; c++)
                for (var j = 0; j < 16; j++)
                {
                    // A loose scatter, thinning away from the field, so the sides read as a backdrop and not as play.
                    if ((c * 5 + j * 3 + (side > 0 ? 4 : 0)) % 7 >= 2) continue;
                    Ghost(root, art, new Vector2(side * (6.6f + 1.18f * c), -9.2f + 1.18f * j), c + j);
                }
        return root;
    }

    private static void Ghost(GameObject parent, StageArt art, Vector2 at, int shade)
    {
        var go = new GameObject("Deco");
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = new Vector3(at, 2f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = art.Block;
        sr.Color = StageArt.BlockPalette[shade % StageArt.BlockPalette.Length].WithAlpha(0.12f);
        sr.SortingOrder = -11;
    }
}
