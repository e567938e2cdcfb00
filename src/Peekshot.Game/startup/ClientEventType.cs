namespace Mobrin;

/// <summary>Advertising events announced on the client event bus.</summary>
public enum ClientEventType : int
{
    ReturnGame = 0,
    ShowBanner = 1,
    HideBanner = 2,
    ShowInter = 3,
    ShowVideo = 4,
    ShowBigNative = 5,
}
