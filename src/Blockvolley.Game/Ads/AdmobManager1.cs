using Blockvolley.Engine.Core;

namespace Blockvolley.Game.Ads;

/// <summary>
/// The interstitial placement as the stage controller and its popups call it. It survives scene changes;
/// until the advertising placements are built it never has an ad loaded, so showing one does nothing.
/// </summary>
public sealed class AdmobManager1 : Component
{
    public bool fullShow;

    // One per engine context, so that every test (and the one game) has its own.
    private static AdmobManager1? m_Instance
    {
        get => EngineContext.TryGetCurrent(out var ctx) ? ctx.GetSingleton<AdmobManager1>() : null;
        set => EngineContext.Current.SetSingleton(value);
    }

    public static AdmobManager1 Instance
    {
        get
        {
            if (m_Instance == null || m_Instance.IsDestroyed)
            {
                var go = new GameObject("AdmobManager1");
                GameObject.DontDestroyOnLoad(go);
                m_Instance = go.AddComponent<AdmobManager1>();
            }
            return m_Instance;
        }
    }

    /// <summary>True when an interstitial is ready to show.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Times an interstitial was asked for (the ad placements will act on these requests).</summary>
    public int ShowRequests { get; private set; }

    protected override void Awake()
    {
        if (m_Instance != null && m_Instance != this && !m_Instance.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        m_Instance = this;
    }

    /// <summary>Asks for an interstitial; with none loaded (always, for now) nothing is shown.</summary>
    public void ShowAd() => ShowRequests++;

    /// <summary>True when a rewarded video is ready to play; none ever loads until the placements exist.</summary>
    public bool IsRewardedLoaded { get; private set; }

    /// <summary>Times a rewarded video was asked for.</summary>
    public int RewardedRequests { get; private set; }

    /// <summary>
    /// Plays a rewarded video and calls <paramref name="onRewarded"/> once the player has earned it; with
    /// none loaded (always, for now) nothing is shown and nothing is called.
    /// </summary>
    public void ShowRewarded(Action onRewarded)
    {
        ArgumentNullException.ThrowIfNull(onRewarded);
        RewardedRequests++;
    }
}
