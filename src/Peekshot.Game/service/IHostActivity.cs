namespace QuonSDK;

/// <summary>
/// The host activity contract: what the Android side offers the service channel. One coded-message method and
/// five direct queries; the method names are the protocol, called by name through the engine's Android bridge.
/// On the desktop the simulated device service implements it; tests use <see cref="RecordingHostActivity"/>.
/// </summary>
public interface IHostActivity
{
    /// <summary>A coded request: an integer request code (<see cref="SendAndroid"/>) and a text payload (never null).</summary>
    void ReciveMessageFromTrellum(int code, string payload);
    bool getIntersFlag();
    bool getVideoFlag();
    bool getBigNativeFlag();
    bool isSupportExit();
    int requestChannelValue();
}
