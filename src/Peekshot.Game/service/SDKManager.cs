/*
 * Gives game code one component through which service requests reach the current platform variant.
 * Reading Instance creates the component on an entity in the current world, along with the
 * callback receiver, and later reads reuse it while it is alive. Most methods forward directly to
 * Api; login and the gated ads check a state first. The component also listens for ReturnGame
 * during its life and turns Android key presses into exit requests.
 */
using Mobrin;
using Peekshot.Engine;

namespace QuonSDK;

/// <summary>
/// The service facade: one operation per request, forwarded to the service interface; interstitials,
/// rewarded videos and large native ads go out only when their availability query says yes.
/// Lives on its own entity that survives scene loads.
/// </summary>
public class SDKManager : Component, IClientEventListener
{
    static SDKManager? _instance;

    /// <summary>The player's id as last reported by a login answer.</summary>
    public string uid = "";

    public string GetUid { get => uid; set => uid = value; }

    public static SDKManager Instance
    {
        get
        {
            // Tests for life, not just null, because the static field can outlast the component
            // when its entity is destroyed; in that case a new one is built.
            if (_instance.IsAlive()) return _instance!;
            var world = World.Current;
            var e = world.CreateEntity("SDKManager");
            _instance = e.AddComponent<SDKManager>();
            QuonSDKCallback.InitCallback();
            world.KeepAcrossScenes(e);
            return _instance;
        }
    }

    /// <summary>
    /// Drops only the reference; the entity is not destroyed here. The next read of Instance
    /// creates another in the world current at that time.
    /// </summary>
    internal static void Forget() => _instance = null;

    /// <summary>
    /// Looked up on every use instead of being cached, so a variant set through
    /// QuonSDKInterface.Replace takes effect with the next request.
    /// </summary>
    static QuonSDKInterface Api => QuonSDKInterface.Instance;

    /// <summary>
    /// Paired with OnDestroy, which must remove the same type and listener so the bus does not keep
    /// a destroyed component.
    /// </summary>
    protected override void OnStart() =>
        EventManager.Instance.RegisterClientEventListener(ClientEventType.ReturnGame, this);

    protected override void OnDestroy() =>
        EventManager.Instance.UnRegisterClientEventListener(ClientEventType.ReturnGame, this);

    protected override void OnUpdate()
    {
        // On other platforms Escape and Home are left alone and trigger no exit request.
        if (World.Platform.Platform != RuntimePlatform.Android) return;
        // On a device the back button reports Escape.
        if (Input.KeyDown(Key.Escape)) Exit();
        if (Input.KeyDown(Key.Home)) Exit();
    }

    /// <summary>
    /// The login state lives on the callback receiver, not here. While it is true no request goes
    /// out and only a log line is written.
    /// </summary>
    public void Login()
    {
        if (!QuonSDKCallback.InitCallback().IsLogin) Api.Login();
        else Log.Info("玩家已经登录");
    }

    public void switchAccount() => Api.SwitchAccount();
    public void Logout() => Api.Logout();
    public void ShowBanner(string msg) => Api.ShowBanner(msg);
    public void HidenBanner() => Api.HideBanner();
    public void ShowSplash() => Api.ShowSplash();
    public bool IsInterFlag() => Api.getIntersFlag();

    public void ShowInters()
    {
        if (IsInterFlag()) Api.ShowInters();
    }

    public bool IsVideoFlag() => Api.getVideoFlag();

    /// <summary>
    /// The order matters: with no video available nothing happens at all, and otherwise ReturnGame
    /// reaches its listeners before the video is requested.
    /// </summary>
    public void ShowReward()
    {
        if (!Api.getVideoFlag()) return;
        EventManager.Instance.DispatchClientEvent(ClientEventType.ReturnGame, Array.Empty<object>());
        Api.ShowReward();
    }

    public void ShowBigNative()
    {
        if (Api.getBigNativeFlag()) Api.showBigNative();
    }

    public void HideBigNative() => Api.hideBigNative();
    public void QueryGameDate(string url) => Api.queryGameData(url);
    public void setGameArchive(string GameArchiveVersion, string gameArchive) => Api.setGameArchive(GameArchiveVersion, gameArchive);
    public void getGameArchive(string GameArchiveVersion) => Api.getGameArchive(GameArchiveVersion);
    public void ClearGameArchive(string GameArchiveVersion) => Api.ClearGameArchive(GameArchiveVersion);
    public void UmCustomEvent(string Event) => Api.UmCustomEvent(Event);
    public void UmCustomEvents(string key, string value) => Api.UmCustomEvents(key, value);
    /// <summary>
    /// Null or empty text is sent as the word "default", so the variant always receives a non-empty
    /// string.
    /// </summary>
    public void getBlockedWords(string? str) => Api.getBlockedWords(string.IsNullOrEmpty(str) ? "default" : str);
    public int requestChannelValue() => Api.requestChannelValue();
    public void Exit() => Api.Exit();

    /// <summary>
    /// Required by IClientEventListener. ReturnGame events arrive here, including the one
    /// ShowReward dispatches, and change nothing.
    /// </summary>
    public void OnClientEventHandler(ClientEventType type, object[] param) { }
}
