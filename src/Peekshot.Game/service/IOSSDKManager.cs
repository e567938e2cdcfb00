/*
 * Forwards SDK requests to the iOS native bridge by name, through one holder entity that Instance
 * creates on first use and keeps across scene loads.
 */
using Peekshot.Engine;

namespace QuonSDK;

/// <summary>Holder of the iOS native entry points; each stands for the native call of the same name.</summary>
public class IOSSDKManager : Component
{
    static IOSSDKManager? _instance;

    public static IOSSDKManager Instance
    {
        get
        {
            // With no live holder, the getter falls through and builds one in whichever world is
            // current at that moment.
            if (_instance.IsAlive()) return _instance!;
            var world = World.Current;
            var e = world.CreateEntity("IOSSDKManager");
            _instance = e.AddComponent<IOSSDKManager>();
            world.KeepAcrossScenes(e);
            return _instance;
        }
    }

    /// <summary>
    /// Drops only the reference and destroys no entity; the next Instance access creates another
    /// holder.
    /// </summary>
    internal static void Forget() => _instance = null;

    /// <summary>
    /// The method's own name is what the bridge receives, so renaming it changes the native call.
    /// </summary>
    public void VellSDKInit() => IosNativeBridge.Call(nameof(VellSDKInit));
    public void VellSDKLogin() => IosNativeBridge.Call(nameof(VellSDKLogin));
    public void VellSDKLogOut() => IosNativeBridge.Call(nameof(VellSDKLogOut));
    public void VellSDKSwitchAccount() => IosNativeBridge.Call(nameof(VellSDKSwitchAccount));
    /// <summary>
    /// Differs from VellSDKLogOut only in letter case, yet sends a distinct name.
    /// </summary>
    public void VellSdkLogout() => IosNativeBridge.Call(nameof(VellSdkLogout));
    public void VellSdkShowBanner() => IosNativeBridge.Call(nameof(VellSdkShowBanner));
    public void VellSdkHiddenBanner() => IosNativeBridge.Call(nameof(VellSdkHiddenBanner));
    public void VellSdkShowInters() => IosNativeBridge.Call(nameof(VellSdkShowInters));
    public void VellSdkShowVideo() => IosNativeBridge.Call(nameof(VellSdkShowVideo));
}
