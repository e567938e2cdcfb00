namespace QuonSDK;

/// <summary>Answer codes of the JSON messages the host activity sends back.</summary>
public static class FromAndroid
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
}
