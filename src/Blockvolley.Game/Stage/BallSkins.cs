using Blockvolley.Engine.Storage;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

/// <summary>
/// The ball skins a player can own and wear: the first is everyone's, the others are bought once with
/// diamonds. Skins from <see cref="StageController.LargeSkinFrom"/> on are the large balls and cost more.
/// </summary>
public static class BallSkins
{
    public enum Purchase { Bought, AlreadyOwned, NotEnoughDiamonds, NoSuchSkin }

    public static bool Exists(int skin) => skin >= 0 && skin < GlobalConfig.MAX_BALL_SKIN;

    public static bool IsLarge(int skin) => skin >= StageController.LargeSkinFrom;

    /// <summary>Diamonds a skin costs: small ones 100 to 400, large ones 500 to 950; the first is free.</summary>
    public static int Price(int skin) => skin <= 0 ? 0 : IsLarge(skin) ? 500 + 50 * (skin - StageController.LargeSkinFrom) : 100 + 25 * (skin - 1);

    public static bool IsOwned(PlayerInfo info, int skin) =>
        skin == 0 || (Exists(skin) && skin < info.m_BallUnlocked.Count && info.GetBallUnlocked(skin) == 1);

    /// <summary>Wears an owned skin; false (and nothing changes) for one not owned.</summary>
    public static bool Wear(PlayerInfo info, int skin)
    {
        if (!IsOwned(info, skin)) return false;
        if (info.m_UsingBall == skin) return true;
        info.m_UsingBall = skin;
        info.Save();
        Refresh();
        return true;
    }

    /// <summary>
    /// Buys a skin and wears it at once. The price, the unlock and the skin in use are written in one
    /// transaction: a crash costs either nothing or gives the ball too. Too few diamonds: nothing changes.
    /// </summary>
    public static Purchase Buy(PlayerInfo info, int skin)
    {
        if (!Exists(skin)) return Purchase.NoSuchSkin;
        if (IsOwned(info, skin)) return Purchase.AlreadyOwned;
        var price = Price(skin);
        if (info.m_Diamond < price) return Purchase.NotEnoughDiamonds;
        using (PlayerPrefs.Batch())
        {
            info.m_Diamond -= price;
            info.m_UsingBall = skin;
            info.Save();
            info.SetBallUnlocked(skin);
        }
        Refresh();
        return Purchase.Bought;
    }

    // Between volleys the launch marker shows the new ball at once; a volley in flight keeps its own to the end.
    private static void Refresh()
    {
        if (StageController.HasInstance && StageController.Instance.m_MainRW.IsCompleted()) StageController.Instance.RefreshBallAnchorSprite();
    }
}
