using QuonSDK;

namespace Peekshot.Desktop.DeviceService;

/// <summary>
/// The rewarded-video results the device reports. Where answers go (<see cref="QuonSDKCallback.EntityName"/>,
/// <see cref="QuonSDKCallback.Operation"/>) and the request and answer codes (<see cref="SendAndroid"/>,
/// <see cref="FromAndroid"/>) are the game channel's own: one wire protocol.
/// </summary>
public static class DeviceAnswer
{
    /// <summary>The rewarded-video result that means the video was watched to the end.</summary>
    public const string VideoWatched = "1";
    public const string VideoClosedEarly = "0";
}
