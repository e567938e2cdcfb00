using QuonSDK;

namespace Peekshot.Desktop.DeviceService;

/// <summary>
/// Where the device delivers its answers and the rewarded-video results it reports. The request and answer codes
/// themselves are the game channel's own (<see cref="SendAndroid"/>, <see cref="FromAndroid"/>): one wire protocol.
/// </summary>
public static class DeviceAnswer
{
    /// <summary>The entity and operation that receive every answer.</summary>
    public const string ReceiverEntity = QuonSDKCallback.EntityName;
    public const string ReceiverOperation = QuonSDKCallback.Operation;

    /// <summary>The rewarded-video result that means the video was watched to the end.</summary>
    public const string VideoWatched = "1";
    public const string VideoClosedEarly = "0";
}
