namespace Blockvolley.Engine.Physics;

/// <summary>
/// The named layers of one context and which pairs of layers collide. Scene builders name the layers
/// the game uses (<c>SetName(8, "Ball")</c>); 0 "Default", 2 "Ignore Raycast" and 5 "UI" are named
/// from the start. Every pair collides until <see cref="PhysicsWorld2D.IgnoreLayerCollision"/> says otherwise.
/// Names and pairs belong to the scene: a scene load starts them afresh, so two scenes may number their
/// layers differently.
/// </summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int IgnoreRaycast = 2;
    public const int UI = 5;

    private readonly string[] _names = new string[Count];
    private readonly uint[] _collidesWith = new uint[Count];

    internal PhysicsLayers() => Reset();

    /// <summary>Back to the built-in names with every pair colliding: each scene names and pairs its own layers.</summary>
    internal void Reset()
    {
        // Loops, not Array.Fill: its vectorised body is compiled at run time, and every context starts here.
        for (var i = 0; i < Count; i++)
        {
            _names[i] = "";
            _collidesWith[i] = uint.MaxValue;
        }
        SetName(Default, "Default");
        SetName(IgnoreRaycast, "Ignore Raycast");
        SetName(UI, "UI");
    }

    /// <summary>Names a layer; a name belongs to one layer only, so a typo cannot silently alias two.</summary>
    public void SetName(int layer, string name)
    {
        Check(layer);
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a layer name cannot be empty", nameof(name));
        var owner = NameToLayer(name);
        if (owner >= 0 && owner != layer)
            throw new ArgumentException($"layer name '{name}' is already layer {owner}", nameof(name));
        _names[layer] = name;
    }

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (var i = 0; i < Count; i++)
            if (_names[i] == name) return i;
        return -1;
    }

    /// <summary>The layer's name, or "" for an unnamed layer.</summary>
    public string LayerToName(int layer) => (uint)layer < Count ? _names[layer] : "";

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        Check(a);
        Check(b);
        return (_collidesWith[a] & (1u << b)) == 0;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, one bit each.</summary>
    internal uint CollisionMask(int layer) => _collidesWith[layer];

    /// <summary>Returns true when the matrix changed.</summary>
    internal bool SetIgnore(int a, int b, bool ignore)
    {
        Check(a);
        Check(b);
        if (GetIgnoreLayerCollision(a, b) == ignore) return false;
        if (ignore)
        {
            _collidesWith[a] &= ~(1u << b);
            _collidesWith[b] &= ~(1u << a);
        }
        else
        {
            _collidesWith[a] |= 1u << b;
            _collidesWith[b] |= 1u << a;
        }
        return true;
    }

    private static void Check(int layer)
    {
        if ((uint)layer >= Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are 0–31");
    }
}
