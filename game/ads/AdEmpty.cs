using Kordu.Platform;

namespace Kordu.Business;

/// <summary>
/// The game's single ad controller, a component on the scene object "AdEmpty" that survives scene switches.
/// It detects the host's ad platform when it is created, applies that platform's rules to native and
/// interstitial requests, carries the reward flow from a request to the host's reply
/// ("ReceiveRewardFromAndroid" sent to its object), and owns the reward and loop dialogs under its canvas
/// "CustomCanvas".
///
/// <see cref="Instance"/> is the live controller or none: callers reach it as <c>AdEmpty.Instance?.…</c>,
/// and with no live controller the request is dropped, as a request the host fails is. Inside the
/// controller, "the live controller" falls back to the controller at hand when there is none.
/// </summary>
public sealed class AdEmpty : Component
{
    /// <summary>The ad platforms the host activity can serve.</summary>
    public enum platformName
    {
        VIVO = 0,
        MI = 1,
        OPPO = 2,
    }

#pragma warning disable CS0414 // written, never read: it only marks that the controller was used
    // set by Init, ADShowReward and SetAdTagToTrue
    private bool AdTag;
#pragma warning restore CS0414

    /// <summary>The live controller, or none when there is no controller or it has been destroyed.</summary>
    public static AdEmpty? Instance
    {
        get
        {
            AdEmpty? instance = s_shared.Value.Instance;
            return EngineObject.IsLive(instance) ? instance : null;
        }
        private set => s_shared.Value.Instance = value;
    }

    // the detected platform, VIVO until detection says otherwise
    private static platformName platform
    {
        get => s_shared.Value.Platform;
        set => s_shared.Value.Platform = value;
    }

#pragma warning disable CS0414 // the loop dialog's timing settings; nothing offers the loop dialog on a timer
    private float delayShowTime = 300f;
    private float loopShowTime = 30f;
#pragma warning restore CS0414
    private SceneObject? loopDialog;
    private SceneObject? rewardDialog;
    private SceneObject? canvas;

    /// <summary>The pending reward action, run once when the host reports a reward.</summary>
    public Action? onReward;

    /// <summary>Loading panels set in the scene; the code does not read them.</summary>
    public SceneObject? Loading1;

    /// <summary>
    /// Raised on the live controller when a reply of the host grants nothing (it contains "fail", or it is not
    /// exactly "Reward"), so the view that asked can say so; the pending action stays as it was.
    /// </summary>
    public event Action? RewardRefused;

    /// <summary>Loading panels set in the scene; the code does not read them.</summary>
    public SceneObject? Loading2;

    // ---- what the controller's data above needs

    /// <summary>The static state of the controller, one per engine.</summary>
    private sealed class Shared
    {
        public AdEmpty? Instance;
        public platformName Platform = platformName.VIVO;
    }

    private static readonly EngineLocal<Shared> s_shared = new(static () => new Shared());

    /// <summary>Where the loop dialog lies below the controller's object.</summary>
    public const string LoopDialogPath = "CustomCanvas/Panel/LoopDialog";

    /// <summary>Where the reward dialog lies below the controller's object.</summary>
    public const string RewardDialogPath = "CustomCanvas/Panel/RewardDialog";

    /// <summary>The controller's canvas below its object, and the tag it can be found by anywhere.</summary>
    public const string CanvasName = "CustomCanvas";

    /// <summary>The field of the activity's class that names the ad platform.</summary>
    public const string PlatformField = "platformName";

    private const string Award = "Reward";

    private static readonly WaitRealSeconds s_loadingWait = new(2f);

    // the dialog buttons' handlers, one shared instance each, so a button is wired with the same handler once
    private static readonly Action s_rewardNo = static () => Instance?.Btn_No();
    private static readonly Action s_rewardYes = static () => Instance?.Btn_Yes();
    private static readonly Action s_loopNo = static () => Instance?.Btn_NoLoop();
    private static readonly Action s_loopYes = static () => Instance?.Btn_YesLoop();
    private static readonly Action s_noReward = static () => { };

    /// <summary>The detected ad platform.</summary>
    public platformName CurrentPlatform => platform;

    // the controller whose state the reward flow and the dialogs use
    private AdEmpty Live => Instance ?? this;

    /// <summary>The loop dialog, found below the live controller and wired on first read; none when the scene lacks it.</summary>
    public SceneObject? LoopDialog
    {
        get
        {
            AdEmpty live = Live;
            if (!EngineObject.IsLive(live.loopDialog))
                live.loopDialog = FindDialog(live, LoopDialogPath, s_loopNo, s_loopYes);
            return live.loopDialog;
        }
    }

    /// <summary>The reward dialog, found below the live controller and wired on first read; none when the scene lacks it.</summary>
    public SceneObject? RewardDialog
    {
        get
        {
            AdEmpty live = Live;
            if (!EngineObject.IsLive(live.rewardDialog))
                live.rewardDialog = FindDialog(live, RewardDialogPath, s_rewardNo, s_rewardYes);
            return live.rewardDialog;
        }
    }

    /// <summary>The text of the reward dialog ("Text_Dialog"), looked up on every read; none when the scene lacks it.</summary>
    public UiText? DialogText => RewardDialog?.Node.Find("Text_Dialog")?.SceneObject.Get<UiText>();

    /// <summary>The controller's canvas: "CustomCanvas" below the live controller, else the object tagged so.</summary>
    public SceneObject? m_Canvas
    {
        get
        {
            if (EngineObject.IsLive(canvas)) return canvas;
            SceneObject? found = Live.Node.Find(CanvasName)?.SceneObject;
            canvas = EngineObject.IsLive(found) ? found : Engine.Graph.FindByTag(CanvasName);
            return canvas;
        }
    }

    // the dialog at the path below the controller, its buttons wired once, when it is found
    private static SceneObject? FindDialog(AdEmpty live, string path, Action onNo, Action onYes)
    {
        SceneObject? dialog = live.Node.Find(path)?.SceneObject;
        if (!EngineObject.IsLive(dialog)) return dialog;
        // both looked up before either is wired, so a broken dialog wires nothing and fails the same way each time
        Button no = ButtonOf(dialog!, path, "Button_No");
        Button yes = ButtonOf(dialog!, path, "Button_Yes");
        no.AddClickHandler(onNo);
        yes.AddClickHandler(onYes);
        return dialog;
    }

    private static Button ButtonOf(SceneObject dialog, string path, string name) =>
        dialog.Node.Find(name)?.SceneObject.Get<Button>()
        ?? throw new InvalidOperationException($"AdEmpty: the dialog '{path}' has no button '{name}' (a child object with a Button).");

    // the creation step
    protected override void OnCreate()
    {
        EngineLog log = Engine.Log;
        log.Info("awake()...");
        AdEmpty? live = Instance;
        if (live is not null && !ReferenceEquals(live, this))
        {
            log.Info("销毁自身");
            SceneObject.Destroy();
            return;
        }
        log.Info("赋值自身instance");
        Instance = this;
        SceneObject.KeepAcrossScenes();
        DetectPlatform();
    }

    // the start step, before the first frame
    protected override void OnStart()
    {
        Engine.Log.OutputEnabled = false;
        Init();
    }

    private void DetectPlatform()
    {
        try
        {
            using HostClassHandle player = Engine.Host.OpenPlayerClass();
            using HostObjectHandle activity = player.GetStaticObject(AdvertisingSystem.CurrentActivityField);
            string? name = activity.GetClassStaticField<string>(PlatformField);
            if (name == "MI") platform = platformName.MI;
            else if (name == "VIVO") platform = platformName.VIVO;
            else if (name == "OPPO") platform = platformName.OPPO;
        }
        catch (HostBridgeException)
        {
            // no host activity or no such field: the platform stays as it was
        }
    }

    /// <summary>Sets the ad tag.</summary>
    public void Init() => AdTag = true;

    /// <summary>Sets the ad tag.</summary>
    public void SetAdTagToTrue() => AdTag = true;

    public void ADShowKaiPing() => AdvertisingSystem.ADShowKaiPing();

    public void ADShowBanner() => AdvertisingSystem.ADShowBanner();

    public void ADShowNative_IntervalTime() => AdvertisingSystem.ADShowNative_IntervalTime();

    public void ADShowNative_IntervalNumber() => AdvertisingSystem.ADShowNative_IntervalNumber();

    public void ADShowQuit() => AdvertisingSystem.ADShowQuit();

    public void ADShowMoreExciting() => AdvertisingSystem.ADShowMoreExciting();

    public void ADShowMobileType() => AdvertisingSystem.ADShowMobileType();

    public void YinSiZhengCe() => AdvertisingSystem.YinSiZhengCe();

    public static void ADShowKaiPing_Static() => AdvertisingSystem.ADShowKaiPing();

    public static void ADShowBanner_Static() => AdvertisingSystem.ADShowBanner();

    public static void ADShowNative_IntervalTime_Static() => AdvertisingSystem.ADShowNative_IntervalTime();

    public static void ADShowNative_IntervalNumber_Static() => AdvertisingSystem.ADShowNative_IntervalNumber();

    public static void ADShowQuit_Static() => AdvertisingSystem.ADShowQuit();

    public static void ADShowMoreExciting_Static() => AdvertisingSystem.ADShowMoreExciting();

    public static void ADShowMobileType_Static() => AdvertisingSystem.ADShowMobileType();

    public static void YinSiZhengCe_Static() => AdvertisingSystem.YinSiZhengCe();

    /// <summary>A native advertisement without the platform rule.</summary>
    public static void ADShowNative_Static() => AdvertisingSystem.ADShowNative();

    /// <summary>An interstitial without the platform rule.</summary>
    public static void ADShowChaPing_Static() => AdvertisingSystem.ADShowChaPing();

    /// <summary>A native advertisement on MI, or on any platform when <paramref name="apply"/> is true; otherwise nothing but a log line.</summary>
    public void ADShowNative(bool apply)
    {
        if (platform == platformName.MI || apply) AdvertisingSystem.ADShowNative();
        else Engine.Log.Info("非小米平台，原生已禁用");
    }

    /// <summary>An interstitial; on OPPO a native advertisement instead, whatever the native rule says.</summary>
    public void ADShowChaPing()
    {
        if (platform == platformName.OPPO)
        {
            AdvertisingSystem.ADShowNative();
            Engine.Log.Info("OPPO平台插屏自动转化为原生");
        }
        else
        {
            AdvertisingSystem.ADShowChaPing();
        }
    }

    /// <summary>Requests a rewarded advertisement.</summary>
    public void ADShowReward(string? award)
    {
        AdTag = true;
        AdvertisingSystem.ADShowReward(award);
    }

    /// <summary>
    /// Starts the reward flow for <paramref name="action"/>: with no dialog text the advertisement is requested
    /// at once; otherwise the reward dialog shows <paramref name="dialog"/> and the request waits for Yes.
    /// </summary>
    public void ShowRewardPanel(string? dialog, Action? action)
    {
        AdEmpty live = Live;
        if (string.IsNullOrEmpty(dialog))
        {
            live.onReward = action;
            live.ADShowReward(Award);
            return;
        }
        ShowDialog(dialog);
        live.onReward = action;
    }

    /// <summary>Shows the reward dialog with <paramref name="dialog"/> and requests a rewarded advertisement at once, for no reward action.</summary>
    public void ShowRewardPanel(string? dialog)
    {
        AdEmpty live = Live;
        // the dialog first: a scene without it fails before the pending action is replaced
        ShowDialog(dialog);
        live.onReward = s_noReward;
        live.ADShowReward(Award);
    }

    private void ShowDialog(string? dialog)
    {
        UiText text = DialogText ?? throw new InvalidOperationException(
            $"AdEmpty: the scene has no reward dialog text '{RewardDialogPath}/Text_Dialog' below '{Live.SceneObject.Name}'.");
        text.Value = dialog ?? "";
        RewardDialog!.SetActive(true);
    }

    /// <summary>
    /// The host's reply to a rewarded request: exactly "Reward" runs the pending action once; a text that
    /// contains "fail", or any other text, grants nothing and keeps it. Every reply lets scaled time run again.
    /// </summary>
    public void ReceiveRewardFromAndroid(string? rewardIndex)
    {
        try
        {
            AdEmpty live = Live;
            if (rewardIndex is null || rewardIndex.Contains("fail", StringComparison.Ordinal) || rewardIndex != Award)
            {
                live.RewardRefused?.Invoke();
                return;
            }
            Action? action = live.onReward;
            if (action is null) return;
            try
            {
                action();
            }
            finally
            {
                // one reward runs its action once, also when it failed; a request the action made itself stays pending
                if (ReferenceEquals(live.onReward, action)) live.onReward = null;
            }
        }
        finally
        {
            // a failing reward action must not leave the game frozen
            Engine.Clock.TimeScale = 1f;
        }
    }

    /// <summary>The reward dialog's Yes: stops scaled time until the host replies and requests the advertisement.</summary>
    public void Btn_Yes()
    {
        Engine.Clock.TimeScale = 0f;
        RewardDialog?.SetActive(false);
        Live.ADShowReward(Award);
    }

    /// <summary>The reward dialog's No: hides it; the pending action stays until the next request replaces it.</summary>
    public void Btn_No() => RewardDialog?.SetActive(false);

    // offers the loop dialog outside the first scene; nothing in the game offers it at present
    private void ShowLoopDialog()
    {
        if (Engine.Scenes.ActiveSceneIndex == 0) return;
        AdEmpty live = Live;
        SceneObject dialog = LoopDialog ?? throw new InvalidOperationException(
            $"AdEmpty: the scene has no loop dialog '{LoopDialogPath}' below '{live.SceneObject.Name}'.");
        live.ADShowNative(false);
        dialog.SetActive(true);
    }

    /// <summary>The loop dialog's Yes: stops scaled time until the host replies and requests a rewarded advertisement for no action.</summary>
    public void Btn_YesLoop()
    {
        Engine.Clock.TimeScale = 0f;
        LoopDialog?.SetActive(false);
        AdEmpty live = Live;
        live.onReward = s_noReward;
        live.ADShowReward(Award);
    }

    /// <summary>The loop dialog's No: hides it and requests an interstitial under the platform rule.</summary>
    public void Btn_NoLoop()
    {
        LoopDialog?.SetActive(false);
        Live.ADShowChaPing();
    }

    /// <summary>Stops showing the banner (host method "DisableShowBanner").</summary>
    public void Btn_DisableShowBanner()
    {
        Engine.Log.Info("DisableShowBanner");
        AdvertisingSystem.CallHost("DisableShowBanner", []);
    }

    /// <summary>Shows the banner again (host method "EnableShowBanner").</summary>
    public void Btn_EnableShowBanner()
    {
        Engine.Log.Info("EnableShowBanner");
        AdvertisingSystem.CallHost("EnableShowBanner", []);
    }

    /// <summary>Closes the native advertisement (host method "DestroyNativeAd").</summary>
    public void Btn_CloseNativeAd()
    {
        Engine.Log.Info("CloseNativeAd");
        AdvertisingSystem.CallHost("DestroyNativeAd", []);
    }

    /// <summary>Shows <paramref name="LoadingPanle"/> for 2 seconds of real time, whatever the time scale.</summary>
    public void Input(SceneObject LoadingPanle)
    {
        ArgumentNullException.ThrowIfNull(LoadingPanle);
        StartRoutine(DelayShow(LoadingPanle));
    }

    private static IEnumerator<object?> DelayShow(SceneObject LoadingPanle)
    {
        LoadingPanle.SetActive(true);
        yield return s_loadingWait;
        if (EngineObject.IsLive(LoadingPanle)) LoadingPanle.SetActive(false);
    }
}
