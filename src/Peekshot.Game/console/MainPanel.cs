/*
 * Connects the SDK's login, init and reward video callbacks to handlers when the scene starts,
 * then offers one-line operations that go straight to SDKManager or load a scene by name.
 */
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.ServiceConsole;

/// <summary>The scene-based console: its operations are bound to buttons by authoring.</summary>
public class MainPanel : Component
{
    protected override void OnStart()
    {
        // Handlers are assigned, not added, so starting again does not stack them. The static
        // lambdas capture nothing, so they hold no reference to this panel.
        var api = QuonSDKInterface.Instance;
        api.OnLoginSuccess = static () => ServiceLog.Info("登录成功！");
        api.OnLoginFail = static () => ServiceLog.Info("登录失败！");
        api.OnInitSDKSuccessful = static () => ServiceLog.Info("sdk初始化成功");
        api.OnInitSDKFail = static () => ServiceLog.Info("sdk初始化失败");
        api.OnRewardVideo = AdsPanel.VideoResult;
    }

    public void Login() => SDKManager.Instance.Login();
    public void GoToADPanel() => World.Scenes.LoadScene("ExampleAD");
    public void BackMainPanel() => World.Scenes.LoadScene("main");
    public void ShowBanner() => SDKManager.Instance.ShowBanner("0");

    public void ShowInters()
    {
        SDKManager.Instance.ShowInters();
        Log.Info("mainPanel 显示插屏");
    }

    public void ShowRewardVideo() => SDKManager.Instance.ShowReward();
    public void Exit() => SDKManager.Instance.Exit();
}
