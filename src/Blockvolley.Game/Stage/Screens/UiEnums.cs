/*
 * Names that tie the interface together: UICanvas finds a popup by its PopupName, UIButton picks
 * its action by ButtonName, and a canvas hands its UIState to UIManager in Init. Every value is
 * written out, so members can be reordered without changing their numbers; renumbering one changes
 * the meaning of any number already stored.
 */
namespace Blockvolley.Game.Stage.Screens;

public enum PopupName
{
    PopupSetting = 0,
    PopupMainMenu = 1,
    PopupResult = 2,
    PopupIngame = 3,
    PopupMessage = 4,
    PopupWaiting = 5,
    PopupRateUs = 6,
    PopupQuit = 7,
    PopupShop = 8,
    PopupUnlockPackage = 9,
    PopupHowToPlay = 10,
    PopupFailed = 11,
    PopupGetDiamond = 12,
    PopupPause = 13,
    PopupContinue = 14,
}

public enum UIState { Intro = 0, Play = 1 }

public enum ButtonName
{
    ButtonSound = 0,
    ButtonMusic = 1,
    ButtonSetting = 2,
    ButtonClose = 3,
    ButtonStart = 4,
    ButtonRetry = 5,
    ButtonLeaderboard = 6,
    ButtonRemoveAds = 7,
    ButtonRestorePurchase = 8,
    ButtonResume = 9,
    ButtonShare = 10,
    ButtonRate = 11,
    ButtonQuit = 12,
    ButtonVibrate = 13,
    ButtonMessage = 14,
    Button5Star = 15,
    Button4Star = 16,
    ButtonMainMenu = 17,
    ButtonPause = 18,
    ButtonRestart = 19,
    ButtonShop = 20,
    ButtonMoreGame = 21,
    ButtonNextLevel = 22,
    ButtonCloseRateUs = 23,
    ButtonShopBall = 24,
    ButtonClassic = 25,
    Button100Balls = 26,
    ButtonReward = 27,
    ButtonAchievement = 28,
    ButtonHowToPlay = 29,
    ButtonOffer = 30,
}
