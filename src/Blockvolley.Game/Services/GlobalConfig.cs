namespace Blockvolley.Game.Services;

public static class GlobalConfig
{
    public static int MAX_LEVEL = 100;
    public static int MAX_BALL_SKIN = 24;
    public static int MAX_OFFER_PACK = 2;
}

/// <summary>Preference keys of the stage profile and of the sound switches; saved data depends on these exact texts.</summary>
public static class KeyString
{
    public static string KEY_SETTING_SOUND = "key_setting_sound";
    public static string KEY_SETTING_MUSIC = "key_setting_music";
    public static string KEY_SETTING_VIBRATE = "key_setting_vibrate";
    public static string KEY_SETTING_TUTORIAL = "key_setting_tutorial";
    public static string KEY_FIRST_OPEN = "key_first_open";
    public static string KEY_DAILY_GIFT = "key_daily_gift";
    public static string KEY_DAILY_COUNT = "key_daily_count";
    public static string KEY_STAR = "key_star";
    public static string KEY_DIAMOND = "key_diamond";
    public static string KEY_CURRENT_LEVEL = "key_current_level";
    public static string KEY_USING_BALL = "key_using_ball";
    public static string KEY_BOOSTER = "key_booster";
    public static string KEY_REWARD_PROGRESS = "key_reward_progress";
    public static string KEY_STAR_LEVEL = "key_star_level_";
    public static string KEY_BALL_UNLOCKED = "key_ball_unlocked_";
    public static string KEY_RATE_US = "key_rate_us";
}
