using Peekshot.Engine;

namespace QuonSDK;

/// <summary>
/// Receives the iOS native side's reports by operation name and hands them to the receiver or the facade,
/// so the callback slots fire as they do for Android answers.
/// </summary>
public class IosTrellumCallBack : Component
{
    protected override void OnCreate() => World.KeepAcrossScenes(Entity);

    public void LogoInCallBack(string msg)
    {
        if (msg == "200")
        {
            Log.Info("回调登录成功");
            World.Settings.SetInt("Logo", 100);
            World.Settings.Save();
            QuonSDKCallback.InitCallback().OnLoginSuccess();
        }
        else
        {
            QuonSDKCallback.InitCallback().OnLoginFail();
            Log.Info("回调登录失败");
        }
    }

    public void LogoOutCallBack(string msg)
    {
        World.Settings.SetInt("Logo", 0);
        World.Settings.Save();
        Log.Info("回调登出");
        QuonSDKCallback.InitCallback().OnLoginOut();
    }

    public void ShowVideoCallBack(string msg)
    {
        QuonSDKCallback.InitCallback().OnRewardVideo(msg);
        Log.Info("播放激励视频回调");
    }

    public void GetUID(string msg)
    {
        SDKManager.Instance.uid = msg ?? "";
        Log.Info("uid为" + msg);
    }
}
