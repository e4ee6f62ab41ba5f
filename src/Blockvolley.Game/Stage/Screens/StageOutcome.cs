using Blockvolley.Engine.Core;
using Blockvolley.Engine.Storage;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>
/// What a won stage changed in the profile: worked out and saved the moment the win is decided, so that
/// closing the game during the star reveal loses nothing; the result panel then only plays it back.
/// </summary>
public sealed class StageOutcome
{
    public const int FirstRewardAt = 50, FirstReward = 50;
    public const int SecondRewardAt = 100, SecondReward = 100;

    public int Stage { get; private set; }
    public int Stars { get; private set; }
    public int PreviousBest { get; private set; }

    /// <summary>Stars above the stage's best so far; zero or less when the run was no better.</summary>
    public int NewStars => Stars - PreviousBest;

    /// <summary>False when the profile was left as it was: no better than the best, or a stage the list does not offer yet.</summary>
    public bool Recorded { get; private set; }

    public int RewardProgressBefore { get; private set; }
    public int TotalStarsBefore { get; private set; }
    public int TotalStarsAfter { get; private set; }

    /// <summary>Reward progress after star mark i was counted, or -1 when that star added nothing.</summary>
    public int[] ProgressAfterStar { get; } = [-1, -1, -1];

    /// <summary>Diamonds paid out as star mark i was counted (0, 50 or 100).</summary>
    public int[] DiamondsAtStar { get; } = new int[3];

    public int DiamondsPaid => DiamondsAtStar[0] + DiamondsAtStar[1] + DiamondsAtStar[2];

    /// <summary>
    /// Records a win of <paramref name="stage"/> with <paramref name="stars"/> in one transaction: the
    /// stage's best, the total, the reward progress with its diamonds, and the next stage unlocked.
    /// </summary>
    public static StageOutcome Record(PlayerInfo profile, int stage, int stars) => Record(profile, stage, stars, new StageOutcome());

    /// <summary>The same, filling <paramref name="o"/> (a scene keeps one, so a stage's end allocates nothing).</summary>
    public static StageOutcome Record(PlayerInfo profile, int stage, int stars, StageOutcome o)
    {
        stars = Math.Clamp(stars, 0, ProfileRange.MaxStageStars);
        o.Stage = stage;
        o.Stars = stars;
        o.PreviousBest = profile.GetStarLevel(stage);
        o.RewardProgressBefore = profile.m_RewardProgress;
        o.TotalStarsBefore = o.TotalStarsAfter = profile.m_Star;
        o.Recorded = false;
        Array.Fill(o.ProgressAfterStar, -1);
        Array.Clear(o.DiamondsAtStar);
        if (o.NewStars <= 0) return o;
        if (stage < 1 || stage > profile.m_CurrentLevel || stage > GlobalConfig.MAX_LEVEL)
        {
            // Only a stage started from the command line gets here; recording it would leave holes in the
            // star list that every later load reads wrong.
            Debug.Log($"Stage {stage} is beyond the stages unlocked ({profile.m_CurrentLevel}): its result is not recorded");
            return o;
        }

        var progress = profile.m_RewardProgress;
        var toCount = o.NewStars;
        for (var i = 0; i < stars && toCount > 0; i++, toCount--)
        {
            progress++;
            if (progress == FirstRewardAt) o.DiamondsAtStar[i] = FirstReward;
            else if (progress == SecondRewardAt)
            {
                o.DiamondsAtStar[i] = SecondReward;
                progress = 0;
            }
            o.ProgressAfterStar[i] = progress;
        }

        using (PlayerPrefs.Batch())
        {
            profile.m_RewardProgress = progress;
            profile.m_Diamond = ProfileRange.Diamonds(profile.m_Diamond + o.DiamondsPaid);
            profile.m_Star = ProfileRange.TotalStars(profile.m_Star + o.NewStars);
            if (profile.m_CurrentLevel < stage + 1) profile.m_CurrentLevel = stage + 1;
            profile.Save();
            profile.SetStarLevel(stage, stars);
        }
        o.TotalStarsAfter = profile.m_Star;
        o.Recorded = true;
        return o;
    }
}
