using System.Reflection;
using Blockvolley.Engine.Rendering;

namespace Blockvolley.Game.Content.Art;

/// <summary>
/// Paints, on the calling thread, every texture behind an art object's public sprites (its <see cref="Sprite"/>,
/// array and list properties). The art's textures are painted when first needed (<see cref="Texture2D.Painted"/>),
/// so a scene can be built from art no one has painted yet; the content build paints it all on workers ahead of its
/// first draw, so that the frame loop never does.
/// </summary>
public static class ArtPainting
{
    public static void PaintAll<T>(T art) where T : class
    {
        foreach (var property in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            switch (property.GetValue(art))
            {
                case Sprite sprite:
                    sprite.Texture.Paint();
                    break;
                case IEnumerable<Sprite> sprites:
                    foreach (var s in sprites) s.Texture.Paint();
                    break;
            }
        }
    }
}
