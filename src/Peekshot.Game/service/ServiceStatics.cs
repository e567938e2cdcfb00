using Corvane.Flinter;
using Mobrin;
using Peekshot.Engine;
using Peekshot.Game.Startup;

namespace QuonSDK;

/// <summary>
/// The service layer keeps process-wide singletons (facade, interface, receiver, ad facade, event bus).
/// Reset forgets them all, with the engine's bridges, so that a new world (a test, a restarted session) starts clean.
/// </summary>
public static class ServiceStatics
{
    public static void Reset()
    {
        QuonSDKInterface.Replace(null);
        SDKManager.ResetForTests();
        QuonSDKCallback.ResetForTests();
        IOSSDKManager.ResetForTests();
        PlovAdsManager.ResetForTests();
        PlayShowAds.ResetForTests();
        GlobalObject<EventManager>.ResetForTests();
        GlobalObjectManager.ResetForTests();
        AndroidBridge.Reset();
        IosNativeBridge.Reset();
    }
}
