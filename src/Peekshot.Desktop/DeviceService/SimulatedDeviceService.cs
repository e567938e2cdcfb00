using System.Text.Json;
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Desktop.DeviceService;

/// <summary>
/// The phone's service library, simulated on the desktop: it takes the game's coded requests and queries as the
/// host activity, answers with JSON messages to the receiver entity after a delay counted on the frame clock, shows
/// its advertisements over the game, and keeps login, cloud save and analytics in its data folder.
/// Runs on the main thread, like every caller of the host activity.
/// </summary>
public sealed class SimulatedDeviceService : IHostActivity
{
    /// <summary>How long a splash stays unless skipped, in the device's seconds (they go on while the game is paused).</summary>
    public const float SplashSeconds = 1.5f;

    readonly World world;
    readonly DeviceServiceOptions options;
    readonly List<PendingAnswer> pending = new();
    long answerSequence;
    BlockedWordList? words;

    // Start-up announcement: due after the delay, held until the game's receiver is listening.
    bool initAnnounced;
    double initDueAt;

    // The full-screen ad on screen, if any.
    double modalOpenedAt;
    double? modalClosesItselfAt;
    bool videoWatched;
    double? lastInterstitialClosedAt;
    // An interstitial asked for and presenting itself: it opens at this time.
    double? interstitialDueAt;

    // Made once: the banner is asked for every few seconds of play and an interstitial can open at every level start.
    readonly Action closeModal, bannerClicked, interstitialClicked;

    SimulatedDeviceService(World world, DeviceServiceOptions options, string dataFolder)
    {
        this.world = world;
        this.options = options;
        DataFolder = Path.GetFullPath(dataFolder);
        Identity = new PlayerIdentity(DataFolder, world.Log) { IdIfNone = options.PlayerIdIfNone };
        Archives = new ArchiveStore(DataFolder, world.Log);
        Events = new EventJournal(DataFolder, world.Log);
        Overlay = new AdOverlay(world);
        closeModal = CloseModal;
        bannerClicked = () => Info("banner ad clicked");
        interstitialClicked = () => Info("interstitial ad clicked");
        // The lines of the ads that open while a level plays, put together now rather than at their first showing.
        foreach (var text in (ReadOnlySpan<string>)["interstitial loading", "interstitial shown", "interstitial closed",
                     "interstitial ad clicked", "interstitial dropped: an ad is on screen", "interstitial not ready",
                     "rewarded video shown", "rewarded video watched to the end", "rewarded video closed early",
                     "large native ad shown", "large native ad closed", "large native ad clicked", "banner ad clicked"])
            Line(text);
        initDueAt = Now + options.AnswerDelay;
        world.AddSystem(new Clock(this));
    }

    /// <summary>
    /// Starts the device service on the world: it announces its start-up, steps with the frame loop, and
    /// <paramref name="connect"/> (when given) receives it as the host activity of the engine's service bridge.
    /// </summary>
    public static SimulatedDeviceService Install(World world, DeviceServiceOptions options, string? dataFolder = null,
        Action<SimulatedDeviceService>? connect = null)
    {
        var service = new SimulatedDeviceService(world, options, dataFolder ?? options.DataFolder ?? DeviceFiles.DefaultFolder());
        foreach (var p in options.Problems) world.Log.Error("Device service option: " + p);
        world.Log.Info(DataFile.ForDisplay($"Device service ready (data in {options.ShownDataFolder ?? service.DataFolder})"));
        connect?.Invoke(service);
        return service;
    }

    public string DataFolder { get; }
    public DeviceServiceOptions Options => options;
    public PlayerIdentity Identity { get; }
    public ArchiveStore Archives { get; }
    public EventJournal Events { get; }
    public AdOverlay Overlay { get; }
    /// <summary>Answers accepted but not yet sent to the receiver.</summary>
    public int PendingAnswers => pending.Count;

    // The device keeps its own clock: it goes on while one of its ads holds the game still.
    double Now => world.Time.HostTimeSinceStart;
    const float ToastSeconds = 2.5f;
    double? toastHideAt;
    bool ModalOpen => Overlay.Showing != DeviceAdKind.None;

    // ---------------- the host activity ----------------

    public void ReciveMessageFromTrellum(int code, string payload)
    {
        payload ??= "";
        switch (code)
        {
            case SendAndroid.InitSDK:
                Answer(options.InitFails ? FromAndroid.InitSDKFail : FromAndroid.InitSDKSuccessful, "");
                break;
            case SendAndroid.Login:
                if (options.LoginFails) { Info("login refused"); Answer(FromAndroid.LoginFail, ""); }
                else Answer(FromAndroid.LoginSuccess, Identity.Id);
                break;
            case SendAndroid.switchAccount:
                Answer(FromAndroid.onSwitchAccount, "");
                break;
            case SendAndroid.onLogout:
                Answer(FromAndroid.LogOut, "");
                break;
            case SendAndroid.BannerAD:
                Overlay.ShowBanner(bannerClicked);
                break;
            case SendAndroid.HideBanner:
                Overlay.HideBanner();
                break;
            case SendAndroid.ShowInterVideo:
            case SendAndroid.showNativeInters:
                ShowInterstitial();
                break;
            case SendAndroid.ShowRewardedVideo:
                ShowVideo();
                break;
            case SendAndroid.showBigNative:
                ShowBigNative();
                break;
            case SendAndroid.hideBigNative:
                CloseBigNative();
                break;
            case SendAndroid.checkBigNative:
                Info(Overlay.BigNativeShown ? "large native ad clicked" : "large native ad click with none shown");
                break;
            case SendAndroid.ShowSplash:
                if (ModalOpen) { Info("splash skipped: an ad is on screen"); break; }
                OpenModal(DeviceAdKind.Splash, SplashSeconds);
                Overlay.OpenSplash(CloseModal);
                break;
            case SendAndroid.Exit:
                if (options.ExitQuits) { Info("exit requested: quitting"); world.Platform.Shell.Quit(0); }
                else Info("exit requested (ignored on the desktop)");
                break;
            case SendAndroid.queryGameData:
                Answer(FromAndroid.onResourceResult, ResourceAddress(payload));
                break;
            case SendAndroid.setGameArchive:
                SetArchive(payload);
                break;
            case SendAndroid.getGameArchive:
                Answer(FromAndroid.GameArchive, ArchiveText(payload, Archives.Get(payload)));
                break;
            case SendAndroid.ClearGameArchive:
                Archives.Clear(payload);
                Answer(FromAndroid.GameArchive, ArchiveText(payload, ""));
                break;
            case SendAndroid.getBlockedWords:
                words ??= BlockedWordList.Load(options.BlockedWordsFile ?? BlockedWordList.DefaultFile(), world.Log);
                Answer(FromAndroid.OnSelectResult, !words.Loaded ? "false_false" : words.Contains(payload) ? "true_true" : "true_false");
                break;
            case SendAndroid.UmCustomEvent:
            case SendAndroid.UmCustomEvents:
                RecordEvent("custom", payload);
                break;
            case SendAndroid.UmRegisterEvent:
                RecordEvent("register", payload);
                break;
            case SendAndroid.setVibrator:
                world.Platform.Haptics.Impact(HapticStrength.Medium);
                break;
            case SendAndroid.OpenMoment:
                Info("opens the community page");
                break;
            case SendAndroid.OpenMoreGame:
                Info("opens the more-games page");
                break;
            default:
                InfoMadeUp($"request code {code} is not one this device answers");
                break;
        }
    }

    /// <summary>An interstitial can be shown: none is on screen or on its way, and the last one closed at least the cap ago.</summary>
    public bool getIntersFlag()
    {
        if (ModalOpen || interstitialDueAt != null) return false;
        return lastInterstitialClosedAt is not double closed || Now - closed >= options.InterstitialCap;
    }

    public bool getVideoFlag() => !options.NoVideo && !ModalOpen;
    public bool getBigNativeFlag() => options.BigNativeAvailable && !ModalOpen;
    public bool isSupportExit() => true;
    public int requestChannelValue() => options.Channel;

    // ---------------- advertisements ----------------

    void ShowInterstitial()
    {
        if (!getIntersFlag()) { Info("interstitial not ready"); return; }
        if (options.InterstitialDelay <= 0) { OpenInterstitial(); return; }
        interstitialDueAt = Now + options.InterstitialDelay;
        Overlay.PrepareInterstitial(closeModal, interstitialClicked);
        Info("interstitial loading");
    }

    void OpenInterstitial()
    {
        interstitialDueAt = null;
        // Something else took the screen while it loaded (a rewarded video): a real library drops the stale one.
        if (ModalOpen) { Info("interstitial dropped: an ad is on screen"); return; }
        OpenModal(DeviceAdKind.Interstitial, options.AdAutoClose > 0 ? options.AdAutoClose : null);
        Overlay.OpenInterstitial(closeModal, interstitialClicked);
    }

    // The large native ad is a card inside the game's screen, not a screen of its own: the game keeps its focus
    // and its buttons beside the card.
    void ShowBigNative()
    {
        if (!getBigNativeFlag()) { Info("large native ad not available"); return; }
        Overlay.OpenBigNative(CloseBigNative, () => Info("large native ad clicked"));
        Info("large native ad shown");
    }

    void CloseBigNative()
    {
        if (!Overlay.BigNativeShown) return;
        Overlay.HideBigNative();
        Info("large native ad closed");
    }

    void ShowVideo()
    {
        // With no video to show the device stays silent: the game gets no result at all.
        if (!getVideoFlag()) { Info(options.NoVideo ? "no rewarded video to show" : "rewarded video refused: an ad is on screen"); return; }
        float closesItself = options.VideoClosesEarly ? Math.Min(1f, options.VideoSeconds / 2) : options.VideoSeconds;
        OpenModal(DeviceAdKind.RewardedVideo, closesItself);
        videoWatched = false;
        Overlay.OpenVideo(CloseModal, options.VideoSeconds);
    }

    // A full-screen ad is a screen of its own, as an ad activity is on a phone: it takes the application's focus,
    // and the game stands still beneath it until it closes.
    void OpenModal(DeviceAdKind kind, float? closesItselfAfter)
    {
        modalOpenedAt = Now;
        modalClosesItselfAt = closesItselfAfter is float s ? Now + s : null;
        // A finger already on the screen is lifted from the game, as when a phone opens another screen.
        world.Input.CaptureByUi();
        world.SetApplicationFocus(false);
        world.SetApplicationPaused(true);
        Info(kind switch
        {
            DeviceAdKind.Interstitial => "interstitial shown",
            DeviceAdKind.RewardedVideo => "rewarded video shown",
            _ => "splash shown",
        });
    }

    /// <summary>Closes the full-screen ad on screen (its close button, its own timer, or a hide request).</summary>
    public void CloseModal()
    {
        var kind = Overlay.Showing;
        if (kind == DeviceAdKind.None) return;
        Overlay.CloseModal();
        modalClosesItselfAt = null;
        switch (kind)
        {
            case DeviceAdKind.Interstitial:
                lastInterstitialClosedAt = Now;
                Info("interstitial closed");
                break;
            case DeviceAdKind.RewardedVideo:
                Info(videoWatched ? "rewarded video watched to the end" : "rewarded video closed early");
                Answer(FromAndroid.onResult, videoWatched ? RewardVideoResult.Watched : RewardVideoResult.ClosedEarly);
                break;
            default:
                Info("splash closed");
                break;
        }
        world.SetApplicationPaused(false);
        world.SetApplicationFocus(true);
    }

    // ---------------- data ----------------

    void SetArchive(string payload)
    {
        // The version ends at the first "_"; the archive may hold any "_" of its own.
        int sep = payload.IndexOf('_');
        if (sep < 0)
        {
            // Without a separator there is no archive to store: keep what is stored rather than blank it.
            Info("archive request without a version separator; nothing stored");
            Answer(FromAndroid.GameArchive, ArchiveText(payload, Archives.Get(payload)));
            return;
        }
        var version = payload[..sep];
        var archive = payload[(sep + 1)..];
        Archives.Set(version, archive);
        Answer(FromAndroid.GameArchive, ArchiveText(version, archive));
    }

    static string ArchiveText(string version, string archive)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("gameArchiveVersion", version);
            w.WriteString("gameArchive", archive);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The address the device serves game data from; the query text is one escaped path segment of it.</summary>
    static string ResourceAddress(string query) => "https://res.peekshot.invalid/gamedata/" + Uri.EscapeDataString(query);

    void RecordEvent(string kind, string payload)
    {
        // "key value" events carry their value after the first space.
        int sp = payload.IndexOf(' ');
        if (sp < 0) Events.Append(kind, payload, null, Now);
        else Events.Append(kind, payload[..sp], payload[(sp + 1)..], Now);
    }

    // ---------------- answers and time ----------------

    void Answer(int code, string msg) => pending.Add(new PendingAnswer(Now + options.AnswerDelay, answerSequence++, code, msg));

    /// <summary>The JSON text of one answer: {"type":code,"msg":text}.</summary>
    public static string AnswerText(int code, string msg)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("type", code);
            w.WriteString("msg", msg);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// An activity the game started through the bridge. A plain-text share shows the phone's share sheet as a
    /// short notice with what would be shared; anything else is only logged.
    /// </summary>
    public void OnActivityStarted(IAndroidStandIn? target)
    {
        if (target is IntentStandIn { Action: IntentStandIn.ActionSend } intent)
        {
            intent.Extras.TryGetValue(IntentStandIn.ExtraSubject, out var subject);
            intent.Extras.TryGetValue(IntentStandIn.ExtraText, out var text);
            InfoMadeUp($"share sheet: {subject} — {text}");
            Overlay.ShowToast($"分享 Share: {text}");
            toastHideAt = Now + ToastSeconds;
            return;
        }
        Info("an activity was started that the desktop has no screen for");
    }

    void Tick()
    {
        double now = Now;
        if (toastHideAt is double hideAt && now >= hideAt - 1e-6) { Overlay.HideToast(); toastHideAt = null; }
        if (!initAnnounced && now >= initDueAt && world.Find(QuonSDKCallback.EntityName) != null)
        {
            initAnnounced = true;
            Post(options.InitFails ? FromAndroid.InitSDKFail : FromAndroid.InitSDKSuccessful, "");
        }

        if (interstitialDueAt is double due && now >= due - 1e-6) OpenInterstitial();
        if (ModalOpen)
        {
            if (Overlay.Showing == DeviceAdKind.RewardedVideo)
            {
                float left = (float)(modalOpenedAt + options.VideoSeconds - now);
                if (left <= 1e-6f) videoWatched = true;
                Overlay.SetVideoTimeLeft(left);
            }
            if (modalClosesItselfAt is double at && now >= at - 1e-6) CloseModal();
        }

        if (pending.Count == 0) return;
        pending.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        int n = 0;
        while (n < pending.Count && pending[n].Due <= now + 1e-6) { Post(pending[n].Code, pending[n].Msg); n++; }
        pending.RemoveRange(0, n);
    }

    void Post(int code, string msg) =>
        world.Messages.Post(QuonSDKCallback.EntityName, QuonSDKCallback.Operation, AnswerText(code, msg));

    // The device's fixed texts, some of them written every few seconds of play: each line is put together once.
    readonly Dictionary<string, string> infoLines = new(32);

    void Info(string text) => world.Log.Info(Line(text));

    string Line(string text)
    {
        if (!infoLines.TryGetValue(text, out var line))
        {
            line = "Device: " + text;
            infoLines[text] = line;
        }
        return line;
    }

    /// <summary>A line whose text is made up at the call (not kept).</summary>
    void InfoMadeUp(string text) => world.Log.Info("Device: " + text);

    readonly record struct PendingAnswer(double Due, long Sequence, int Code, string Msg);

    /// <summary>Steps the device with every frame, paused or not: the ads' timers and the answers that are due.</summary>
    sealed class Clock(SimulatedDeviceService service) : IWorldSystem
    {
        public int Order => 1000;
        public void HostUpdate(float dt) => service.Tick();
        public SimulatedDeviceService Service => service;
    }

    /// <summary>The device service installed on the world, or null in a run without it.</summary>
    public static SimulatedDeviceService? On(World world) => world.GetSystem<Clock>()?.Service;
}
