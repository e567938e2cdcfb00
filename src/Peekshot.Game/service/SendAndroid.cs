/*
 * Numbers the requests passed as the code argument of ReciveMessageFromTrellum beside a text
 * payload; both sides must agree on each integer, so renumbering one breaks the protocol.
 */
namespace QuonSDK;

/// <summary>Request codes of the coded messages sent to the host activity.</summary>
public static class SendAndroid
{
    public const int InitSDK = 0;
    public const int Login = 1;
    public const int ShowInterVideo = 3;
    public const int BannerAD = 4;
    public const int ShowRewardedVideo = 5;
    /// <summary>
    /// Answers are numbered separately in FromAndroid: there Exit is 4, and 8 means
    /// onResourceResult.
    /// </summary>
    public const int Exit = 8;
    public const int ShowSplash = 11;
    public const int queryGameData = 12;
    public const int OpenMoment = 13;
    public const int HideBanner = 14;
    /// <summary>
    /// Shares its name with a direct query of IHostActivity that returns a bool; a coded message
    /// returns nothing.
    /// </summary>
    public const int getBigNativeFlag = 15;
    public const int hideBigNative = 16;
    public const int checkBigNative = 17;
    public const int OpenMoreGame = 18;
    public const int showBigNative = 19;
    public const int UmCustomEvent = 20;
    public const int UmCustomEvents = 21;
    public const int switchAccount = 22;
    public const int onLogout = 23;
    public const int UmRegisterEvent = 24;
    public const int setGameArchive = 25;
    public const int getGameArchive = 26;
    public const int showNativeInters = 27;
    public const int setVibrator = 28;
    /// <summary>
    /// The direct query of this name returns the int itself.
    /// </summary>
    public const int requestChannelValue = 29;
    public const int getBlockedWords = 30;
    public const int ClearGameArchive = 31;
}
