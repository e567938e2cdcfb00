using Corvane.Flinter;
using Mobrin;
using Peekshot.Engine;
using Peekshot.Game.Startup;

namespace QuonSDK;

/// <summary>
/// The service layer keeps process-wide singletons (facade, interface, receiver, ad facade, event bus).
/// Reset forgets them all, with the engine's iOS bridge, so that a new world (a test, a survey's next level) starts clean.
/// (The Android classes belong to each world's platform and start empty with it.)
/// </summary>
public static class ServiceStatics
{
    public static void Reset()
    {
        QuonSDKInterface.Replace(null);
        SDKManager.Forget();
        QuonSDKCallback.Forget();
        IOSSDKManager.Forget();
        PlovAdsManager.Forget();
        PlayShowAds.Forget();
        GlobalObject<EventManager>.Forget();
        GlobalObjectManager.Forget();
        IosNativeBridge.Reset();
    }
}
