using Blockvolley.Engine.Core;

namespace Blockvolley.Engine.Physics;

/// <summary>Layer names and masks of the current context. A mask has bit n set for layer n.</summary>
public static class LayerMask
{
    private static PhysicsLayers Layers => EngineContext.Current.Physics.Layers;

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name) => Layers.NameToLayer(name);

    /// <summary>The layer's name, or "" for an unnamed layer.</summary>
    public static string LayerToName(int layer) => Layers.LayerToName(layer);

    /// <summary>The mask of the named layers; an unknown name is an error rather than a silent hole in the mask.</summary>
    public static int GetMask(params string[] names)
    {
        var layers = Layers;
        var mask = 0;
        foreach (var name in names)
        {
            var layer = layers.NameToLayer(name);
            if (layer < 0) throw new ArgumentException($"no layer is named '{name}'", nameof(names));
            mask |= 1 << layer;
        }
        return mask;
    }
}
