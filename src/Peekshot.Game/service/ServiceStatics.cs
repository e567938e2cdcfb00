using Corvane.Flinter;
using Mobrin;
using Peekshot.Engine;
using Peekshot.Game.Startup;

namespace QuonSDK;

/// <summary>
/// The service layer keeps process-wide singletons (facade, interface, receiver, ad facade, event bus).
/// Reset forgets them all, with the engine's iOS bridge, so that a new world (a test, a restarted session) starts clean.
/// (The Android classes belong to each world's platform and start empty with it.)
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
        IosNativeBridge.Reset();
    }
}
