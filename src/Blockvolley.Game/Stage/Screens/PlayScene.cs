using Blockvolley.Engine.Core;
using Blockvolley.Engine.Storage;
using Blockvolley.Game.Services;
using Blockvolley.Game.Stage;

namespace Blockvolley.Game.Stage.Screens;

/// <summary>
/// The stage scene's popup canvas; it also ends the scene entry: on the first launch the gift and stage 1,
/// later the stage list (or the stage asked for on the command line).
/// </summary>
public sealed class PlayScene : UICanvas
{
    public StageController? m_GM;
    public PanelMainMenu? panelMainMenu;
    public PanelResult? panelResult;
    public PanelContinue? panelContinue;
    public GameObject? panelLoading;
    /// <summary>Says what the first-launch gift was, once, over the first stage.</summary>
    public GiftNotice? giftNotice;

    /// <summary>Popups the scene keeps open from its start (the play screen).</summary>
    public List<PopupName> popupsOpenAtStart = new();

    /// <summary>The stage asked for on the command line (0: none).</summary>
    public int startStage;

    public static PlayScene Instance => ContextSingleton.GetOrCreate<PlayScene>("PlayScene");

    /// <summary>The registered canvas, or null: unlike <see cref="Instance"/> it never makes one.</summary>
    public static PlayScene? Current => ContextSingleton<PlayScene>.Current;

    /// <summary>Popups open right now; the aim gate reads it every frame.</summary>
    public static int OpenPopupCount => ContextSingleton<PlayScene>.Current?.m_ListPopupOpening.Count ?? 0;

    /// <summary>The popup opened last and still open, leaving out the play screen beneath them all; null when none is.</summary>
    public PopupName? TopPopup
    {
        get
        {
            for (var i = m_ListPopupOpening.Count - 1; i >= 0; i--)
                if (m_ListPopupOpening[i].m_PopUpName != PopupName.PopupIngame) return m_ListPopupOpening[i].m_PopUpName;
            return null;
        }
    }

    /// <summary>The loading cover is on screen (not merely left active once faded out).</summary>
    public bool CoverShowing => panelLoading != null && !panelLoading.IsDestroyed && panelLoading.ActiveInHierarchy
        && (panelLoading.GetComponent<Blockvolley.Engine.UI.CanvasGroup>()?.Alpha ?? 1f) > 0f;

    /// <summary>True once the scene entry has ended; it ends once per visit of the scene.</summary>
    public bool Appeared { get; private set; }

    protected override void Awake() => ContextSingleton<PlayScene>.Current = this;

    protected override void OnDestroy() => ContextSingleton<PlayScene>.Release(this);

    protected override void Start()
    {
        Init();
        m_GM = StageController.Instance;
        foreach (var p in popupsOpenAtStart) ShowPopup(p);
    }

    public void GameAppear()
    {
        if (Appeared) return;
        Appeared = true;
        panelLoading?.SetActive(false);
        var gm = StageController.Instance;
        // A play-test from the editor: its stage, and nothing of a first launch (that waits for a real visit).
        if (Editor.EditorSession.Find(Context) is { PendingRun: { } run } editor)
        {
            editor.PendingRun = null;
            UIManager.Instance.HidePopup(PopupName.PopupMainMenu);
            gm.PlayCustom(run);
            return;
        }
        // A save that exists but could not be read (another program held it) is no first launch: the
        // gift waits for a run that can see the real progress.
        var saveUnread = EngineContext.Current.Prefs.Condition == StoreCondition.NotRead;
        // Opened to play a replay (the command line's, or a file dropped on the window): that comes first.
        if (Replays.ReplayService.Of(EngineContext.Current) is { PendingWatch: { Mode: Replays.ReplayMode.Stage } pending } service)
        {
            service.PendingWatch = null;
            if (gm.Watch(pending) == null) return;
        }
        if (PlayerPrefs.GetInt(KeyString.KEY_FIRST_OPEN, 0) == 1 || saveUnread)
        {
            // A later launch stays on the stage list, unless the command line asked for a stage.
            if (startStage > 0) StartStage(gm, startStage);
            return;
        }
        // The gift and the flag that marks it given land in one transaction: a crash gives both or neither.
        using (PlayerPrefs.Batch())
        {
            gm.AddDiamond(300);
            foreach (var t in Enum.GetValues<BOOST_TYPE>()) gm.AddBooster(t, 2);
            PlayerPrefs.SetInt(KeyString.KEY_FIRST_OPEN, 1);
        }
        StartStage(gm, startStage > 0 ? startStage : 1);
        giftNotice?.Show();
    }

    private static void StartStage(StageController gm, int stage)
    {
        UIManager.Instance.HidePopup(PopupName.PopupMainMenu);
        gm.LoadMap(Math.Clamp(stage, 1, GlobalConfig.MAX_LEVEL));
    }
}
