namespace Peekshot.Engine;

/// <summary>
/// The host activity contract: what the Android side offers the service channel. One coded-message method and
/// five direct queries. On the desktop the simulated device service implements it; tests use a recording one.
/// </summary>
public interface IHostActivity
{
    /// <summary>A coded request: an integer request code and a text payload (never null).</summary>
    void ReciveMessageFromTrellum(int code, string payload);
    bool getIntersFlag();
    bool getVideoFlag();
    bool getBigNativeFlag();
    bool isSupportExit();
    int requestChannelValue();
}
