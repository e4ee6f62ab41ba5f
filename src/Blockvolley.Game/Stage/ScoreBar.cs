using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Tweening;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

/// <summary>The bar over the field: the score, a fill toward three stars, the star marks and the stage label.</summary>
public sealed class ScoreBar : Component
{
    public List<GameObject> stars = new();
    public Text? textScore;
    public Image? progressImage;
    public int star1 = 1;
    public int star2 = 15;
    public int star3 = 30;
    public float upSpeed = 1f;
    public bool bubbleAnim;
    public Text? stagetext;

    private static readonly SoundName[] StarSounds = { SoundName.Star1, SoundName.Star2, SoundName.Star3 };
    private int _labelMap = -1;
    private int _shownScore = -1;
    private Action? _popBack, _popEnd;

    protected override void Awake()
    {
        _popBack = () => textScore!.Transform.DOScale(0.5f, 0.1f).OnComplete(_popEnd);
        _popEnd = () =>
        {
            textScore!.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            bubbleAnim = false;
        };
    }

    public void FirstSetup(int _star2, int _star3)
    {
        star2 = _star2;
        star3 = _star3;
    }

    /// <summary>Stars for a score against the thresholds.</summary>
    public int StarsFor(int s) => s >= star3 ? 3 : s >= star2 ? 2 : s >= star1 ? 1 : 0;

    public void Setup()
    {
        var gm = GManager.Instance;
        var s = gm.score;
        var star = StarsFor(s);
        gm.star = star;
        if (textScore != null && _shownScore != s)
        {
            textScore.SetNumber(s);
            _shownScore = s;
        }
        for (var i = 0; i < 3 && i < stars.Count; i++)
        {
            if (i >= star) stars[i].SetActive(false);
            else if (!stars[i].ActiveSelf)
            {
                stars[i].SetActive(true);
                SoundManager.Instance.PlaySoundFx(StarSounds[i], 0.5f);
            }
        }
        TextBubbleAnim();
    }

    public void TextBubbleAnim()
    {
        if (textScore == null || bubbleAnim) return;
        bubbleAnim = true;
        var t = textScore.Transform;
        t.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        t.DOScale(0.7f, 0.1f).OnComplete(_popBack);
    }

    /// <summary>The fill a bar at <paramref name="f"/> reaches after <paramref name="dt"/> toward the score's share of three stars.</summary>
    public float NextFill(float f, int score, float dt)
    {
        // A stage without numbered blocks has no three-star score: its bar stays full rather than dividing by zero.
        var target = star3 > 0 ? (float)score / star3 : 1f;
        var rate = (f > target ? 5f : 1f) * dt * upSpeed;
        var next = f + (target - f) * Math.Clamp(rate, 0f, 1f);
        return Math.Min(next, 1f);
    }

    protected override void Update()
    {
        if (!GManager.HasInstance) return;
        var gm = GManager.Instance;
        if (stagetext != null && _labelMap != gm.currentMap)
        {
            stagetext.Value = "stage - " + gm.currentMap;
            _labelMap = gm.currentMap;
        }
        if (progressImage != null) progressImage.FillAmount = NextFill(progressImage.FillAmount, gm.score, Time.deltaTime);
    }
}
