using System.Numerics;
using Blockvolley.Engine.Core;
using Blockvolley.Engine.Tweening;
using Blockvolley.Engine.UI;
using Blockvolley.Game.Services;

namespace Blockvolley.Game.Stage;

/// <summary>
/// The bar over the field: the score, a fill toward three stars, the star marks and the stage label.
/// The score text counts up to a new score rather than jumping; each star mark sits on the bar where its
/// threshold lies, so the fill reaches a mark at the score that lights it. A star lit ahead of the easing
/// fill waits small on its mark and bursts to full size as the fill arrives.
/// </summary>
public sealed class ScoreBar : Component
{
    /// <summary>Share of the remaining count the score text covers per second of real time (it eases out).</summary>
    public const float RollRate = 10f;
    /// <summary>The slowest a roll may count, in points per second, so that it always arrives.</summary>
    public const float MinRollSpeed = 60f;

    public List<GameObject> stars = new();
    public Text? textScore;
    public Image? progressImage;
    public int star1 = 1;
    public int star2 = 15;
    public int star3 = 30;
    public float upSpeed = 1f;
    public bool bubbleAnim;
    public Text? stageText;
    /// <summary>The bar the marks are laid along: each mark's slot is a child of it, anchored at its share of the width.</summary>
    public RectTransform? markTrack;

    private static readonly SoundName[] StarSounds = { SoundName.Star1, SoundName.Star2, SoundName.Star3 };
    private int _labelMap = -1;
    private float _rolled;
    private int _shownScore = -1;
    private Action? _popBack, _popEnd;
    /// <summary>Scale of a lit star the fill has not reached yet.</summary>
    public const float WaitingStarScale = 0.6f;
    private const float StarPopScale = 1.35f;
    private readonly bool[] _reached = new bool[3];
    private readonly Action?[] _starPopBack = new Action?[3];

    protected override void Awake()
    {
        _popBack = () => textScore!.Transform.DOScale(0.5f, 0.1f).OnComplete(_popEnd);
        _popEnd = () =>
        {
            textScore!.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
            bubbleAnim = false;
        };
        for (var i = 0; i < 3; i++)
        {
            var k = i;
            _starPopBack[i] = () => stars[k].Transform.DOScale(1f, 0.12f);
        }
        PlaceMarks();
    }

    /// <summary>True once the fill has reached lit star <paramref name="i"/>'s mark (it then shows at full size).</summary>
    public bool StarReached(int i) => _reached[i];

    // A lit star bursts when the fill gets to its mark; the fill only nears a full bar, hence the tolerance.
    private void PopReachedStars(float fill)
    {
        for (var i = 0; i < 3 && i < stars.Count; i++)
        {
            if (_reached[i] || !stars[i].ActiveSelf || fill < MarkFraction(i) - 0.005f) continue;
            _reached[i] = true;
            var t = stars[i].Transform;
            t.DOKill();
            t.DOScale(StarPopScale, 0.08f).OnComplete(_starPopBack[i]);
        }
    }

    public void FirstSetup(int _star2, int _star3)
    {
        star2 = _star2;
        star3 = _star3;
        PlaceMarks();
    }

    /// <summary>Where along the bar (0 … 1) star mark <paramref name="i"/> sits: its threshold's share of three stars.</summary>
    public float MarkFraction(int i)
    {
        // A stage without a three-star score keeps the marks evenly spaced.
        if (star3 <= 0) return (i + 1) / 3f;
        var threshold = i switch { 0 => star1, 1 => star2, _ => star3 };
        return Math.Clamp((float)threshold / star3, 0f, 1f);
    }

    private void PlaceMarks()
    {
        if (markTrack == null) return;
        for (var i = 0; i < 3 && i < stars.Count; i++)
        {
            if (stars[i].Transform.Parent?.GameObject.GetComponent<RectTransform>() is not { } slot) continue;
            var f = MarkFraction(i);
            slot.AnchorMin = slot.AnchorMax = new Vector2(f, 0.5f);
            slot.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>The number the score text shows right now (it counts toward the score).</summary>
    public int ShownScore => _shownScore;

    /// <summary>Stars for a score against the thresholds.</summary>
    public int StarsFor(int s) => s >= star3 ? 3 : s >= star2 ? 2 : s >= star1 ? 1 : 0;

    public void Setup()
    {
        var gm = StageController.Instance;
        var s = gm.score;
        var star = StarsFor(s);
        gm.star = star;
        // A score that drops (a new stage) shows at once; a rise is counted up in the frame tick.
        if (s < _rolled || _shownScore < 0) ShowRolled(s);
        for (var i = 0; i < 3 && i < stars.Count; i++)
        {
            if (i >= star)
            {
                stars[i].SetActive(false);
                stars[i].Transform.DOKill();
                stars[i].Transform.LocalScale = Vector3.One;
                _reached[i] = false;
            }
            else if (!stars[i].ActiveSelf)
            {
                stars[i].SetActive(true);
                stars[i].Transform.LocalScale = new Vector3(WaitingStarScale, WaitingStarScale, 1f);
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
        if (!StageController.HasInstance) return;
        var gm = StageController.Instance;
        if (stageText != null && _labelMap != gm.currentMap)
        {
            stageText.Value = gm.customRun?.Name ?? "stage - " + gm.currentMap;
            _labelMap = gm.currentMap;
        }
        if (progressImage != null)
        {
            progressImage.FillAmount = NextFill(progressImage.FillAmount, gm.score, Time.deltaTime);
            PopReachedStars(progressImage.FillAmount);
        }
        if (_rolled < gm.score) ShowRolled(NextRoll(_rolled, gm.score, Time.unscaledDeltaTime));
    }

    /// <summary>The count a roll at <paramref name="shown"/> reaches after <paramref name="dt"/> toward <paramref name="score"/>.</summary>
    public static float NextRoll(float shown, int score, float dt)
    {
        var gap = score - shown;
        if (gap <= 0f) return score;
        var step = MathF.Max(gap * Math.Clamp(RollRate * dt, 0f, 1f), MinRollSpeed * dt);
        return MathF.Min(score, shown + step);
    }

    private void ShowRolled(float value)
    {
        _rolled = value;
        var n = (int)value;
        if (n == _shownScore) return;
        _shownScore = n;
        textScore?.SetNumber(n);
    }
}
