namespace Peekshot.Desktop.DeviceService;

/// <summary>Request codes the game's channel sends to the host activity (the wire protocol, fixed by the phone side).</summary>
public static class DeviceRequest
{
    public const int InitSDK = 0;
    public const int Login = 1;
    public const int ShowInterVideo = 3;
    public const int BannerAD = 4;
    public const int ShowRewardedVideo = 5;
    public const int Exit = 8;
    public const int ShowSplash = 11;
    public const int queryGameData = 12;
    public const int OpenMoment = 13;
    public const int HideBanner = 14;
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
    public const int requestChannelValue = 29;
    public const int getBlockedWords = 30;
    public const int ClearGameArchive = 31;
}

/// <summary>Answer codes the device sends back in the "type" of its JSON messages.</summary>
public static class DeviceAnswer
{
    public const int InitSDKSuccessful = 0;
    public const int InitSDKFail = 1;
    public const int LoginSuccess = 2;
    public const int LoginFail = 3;
    public const int Exit = 4;
    public const int onResult = 7;
    public const int onResourceResult = 8;
    public const int LogOut = 9;
    public const int onSwitchAccount = 10;
    public const int GameArchive = 12;
    public const int OnSelectResult = 13;

    /// <summary>The entity and operation that receive every answer.</summary>
    public const string ReceiverEntity = "VellReceive";
    public const string ReceiverOperation = "recieveMessageFromAndroid";

    /// <summary>The rewarded-video result that means the video was watched to the end.</summary>
    public const string VideoWatched = "1";
    public const string VideoClosedEarly = "0";
}
