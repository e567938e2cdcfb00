using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.Startup;

/// <summary>
/// Opens the game's dealings with the service library: installs the answer handlers, asks for a login half a
/// second after starting, and after a login unlocks the title menu's play button.
/// </summary>
public class FirstIn : Component
{
    protected override void OnCreate()
    {
        var api = QuonSDKInterface.Instance;
        api.OnLoginSuccess = LoginSucceeded;
        api.OnLoginFail = static () =>
        {
            ServiceLog.Error("登录失败！");
            ServiceLog.Error("Login failed!");
        };
        api.OnInitSDKSuccessful = static () =>
        {
            ServiceLog.Info("初始化成功，登录游戏");
            ServiceLog.Info("SDK Initialization succeeded. Login to the game");
        };
        api.OnInitSDKFail = static () =>
        {
            ServiceLog.Error("SDK初始化失败！");
            ServiceLog.Error("SDK initialization failed!");
        };
        api.OnSwitchAccount = static () =>
        {
            ServiceLog.Error("切换账号成功！");
            ServiceLog.Error("Account switching succeeded");
            QuonSDKCallback.InitCallback().IsLogin = false;
        };
        api.OnLoginOut = static () =>
        {
            ServiceLog.Error("登出账号成功！");
            ServiceLog.Error("Account logout succeeded");
            QuonSDKCallback.InitCallback().IsLogin = false;
        };
    }

    protected override void OnStart() => StartSequence(WaitLogin());

    void LoginSucceeded()
    {
        ServiceLog.Info("登录成功,进入游戏...");
        ServiceLog.Info("Login successful, enter the game...");
        if (this.IsAlive()) StartSequence(ShowStartAds());
        QuonSDKCallback.InitCallback().IsLogin = true;
    }

    IEnumerator<Wait> WaitLogin()
    {
        yield return Wait.Seconds(0.5f);
        if (!QuonSDKCallback.InitCallback().IsLogin)
        {
            SDKManager.Instance.Login();
            World.KeepAcrossScenes(Entity);
        }
    }

    IEnumerator<Wait> ShowStartAds()
    {
        // The title may have the play button switched off just now (the shop panel is open): it is still the one to unlock.
        var playBtn = World.FindIncludingInactive("PlayBtn")?.GetComponent<UiButton>();
        yield return Wait.Seconds(1f);
        if (PlovAdsManager.instance.IsAlive()) PlovAdsManager.instance!.ShowBigNative();
        if (playBtn.IsAlive()) playBtn!.Interactable = true;
    }
}
