namespace Blockvolley.Game.Stage;

/// <summary>The five boosters; the value is the index of the profile's stock and the name is part of its stored key.</summary>
public enum BOOST_TYPE
{
    LIGHTING = 0,
    ADDBALL = 1,
    REMOVE_BOTTOM_LINE = 2,
    PLACE_4_RAYS = 3,
    IRONBLOCK = 4,
}
