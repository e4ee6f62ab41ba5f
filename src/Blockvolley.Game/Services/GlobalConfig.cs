/*
 * Holds the limits and preference keys shared by the profile and settings code. The limits bound
 * both the clamping of stored values and the lengths of profile lists; some keys are prefixes
 * completed by a number or type.
 */
namespace Blockvolley.Game.Services;

public static class GlobalConfig
{
    /// <summary>
    /// Also sets the star total's cap, 3 × 100 = 300.
    /// </summary>
    public const int MAX_LEVEL = 100;
    public const int MAX_BALL_SKIN = 24;
    public const int MAX_OFFER_PACK = 2;
}

/// <summary>Preference keys of the stage profile and of the sound switches; saved data depends on these exact texts.</summary>
public static class KeyString
{
    public const string KEY_SETTING_SOUND = "key_setting_sound";
    public const string KEY_SETTING_MUSIC = "key_setting_music";
    /// <summary>
    /// Unlike the accessibility switches, a missing value reads as on.
    /// </summary>
    public const string KEY_SETTING_VIBRATE = "key_setting_vibrate";
    public const string KEY_SETTING_TUTORIAL = "key_setting_tutorial";
    public const string KEY_FIRST_OPEN = "key_first_open";
    public const string KEY_DAILY_GIFT = "key_daily_gift";
    public const string KEY_DAILY_COUNT = "key_daily_count";
    public const string KEY_STAR = "key_star";
    public const string KEY_DIAMOND = "key_diamond";
    public const string KEY_CURRENT_LEVEL = "key_current_level";
    public const string KEY_USING_BALL = "key_using_ball";
    /// <summary>
    /// The BOOST_TYPE member's name is appended directly, so renaming a member orphans its saved
    /// stock.
    /// </summary>
    public const string KEY_BOOSTER = "key_booster";
    public const string KEY_REWARD_PROGRESS = "key_reward_progress";
    public const string KEY_STAR_LEVEL = "key_star_level_";
    /// <summary>
    /// Skin indexes start at 0, whereas star keys number stages from 1.
    /// </summary>
    public const string KEY_BALL_UNLOCKED = "key_ball_unlocked_";
    public const string KEY_RATE_US = "key_rate_us";

    // Accessibility switches of the settings popup (1 on, missing or 0 off).
    public const string KEY_SETTING_REDUCED_MOTION = "key_setting_reduced_motion";
    public const string KEY_SETTING_COLORBLIND = "key_setting_colorblind";
}
