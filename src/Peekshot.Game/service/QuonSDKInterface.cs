/*
 * Defines the abstract service contract and holds the one instance behind which the platform
 * variants stand. Requests return nothing, so an answer that comes later has to travel through a
 * callback slot, while the bool and int queries answer at once through their return value. The
 * variant is chosen by the static field: Replace sets it, and otherwise the first read of Instance
 * fills it with the Android channel. Replace must therefore run before that first read if the
 * Android channel is not to be created.
 */
namespace QuonSDK;

/// <summary>
/// The service contract: one operation per request and one single-handler callback slot per kind of answer.
/// Assigning a slot replaces its handler.
/// </summary>
public abstract class QuonSDKInterface
{
    public delegate void InitSDKSuccessful();
    public delegate void InitSDKFail();
    public delegate void LoginSuccess();
    public delegate void LoginFailResult();
    public delegate void LogOutResult();
    public delegate void SwitchAccountResult();
    public delegate void RewardVideo(string code);
    public delegate void ResourceResult(string msg);
    public delegate void GameArchiveResult(string msg);
    public delegate void BlockedWordsResult(bool reqSuccess, bool isContain);

    /// <summary>
    /// Null until Instance is first read or Replace supplies a variant. After Replace(null) the
    /// next read builds a new Android channel, which looks up the host activity again.
    /// </summary>
    static QuonSDKInterface? _instance;

    /// <summary>
    /// The slots are instance fields, so handlers belong to one variant: after Replace they have to
    /// be assigned again on the new instance. An unassigned slot is null, and code raising it must
    /// check for that.
    /// </summary>
    public InitSDKSuccessful? OnInitSDKSuccessful;
    public InitSDKFail? OnInitSDKFail;
    public LoginSuccess? OnLoginSuccess;
    public LoginFailResult? OnLoginFail;
    public LogOutResult? OnLoginOut;
    public SwitchAccountResult? OnSwitchAccount;
    public RewardVideo? OnRewardVideo;
    public ResourceResult? OnResourceResult;
    public GameArchiveResult? OnGameArchiveResult;
    public BlockedWordsResult? OnBlockedWordsResult;

    /// <summary>The one interface instance; the first use creates the Android channel.</summary>
    public static QuonSDKInterface Instance => _instance ??= new SDKInterfaceAndroid();

    /// <summary>Puts another variant in place (a build for another target, or a test); null forgets the instance.</summary>
    internal static void Replace(QuonSDKInterface? variant) => _instance = variant;

    public abstract void Login();
    public abstract void SwitchAccount();
    public abstract void Logout();
    public abstract void ShowBanner(string msg);
    public abstract void HideBanner();
    public abstract void ShowSplash();
    /// <summary>
    /// A query rather than a request. SDKManager asks it immediately before ShowInters and drops
    /// the request on false.
    /// </summary>
    public abstract bool getIntersFlag();
    public abstract void ShowInters();
    public abstract bool getVideoFlag();
    public abstract void ShowReward();
    public abstract bool getBigNativeFlag();
    public abstract void showBigNative();
    public abstract void hideBigNative();
    public abstract void checkBigNative();
    public abstract bool isSupportExit();
    public abstract void Exit();
    public abstract void queryGameData(string Url);
    public abstract void setGameArchive(string gameArchiveVersion, string gameArchive);
    public abstract void getGameArchive(string gameArchiveVersion);
    public abstract void ClearGameArchive(string gameArchiveVersion);
    public abstract void Openforum();
    public abstract void OpenMoreGame();
    public abstract void UmCustomEvent(string Event);
    public abstract void UmCustomEvents(string key, string value);
    public abstract void UmRegisterEvent(string Event);
    public abstract void getBlockedWords(string words);
    public abstract int requestChannelValue();
}
