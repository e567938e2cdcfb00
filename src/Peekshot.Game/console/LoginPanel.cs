using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.ServiceConsole;

/// <summary>Console account operations; each applies only in its login state.</summary>
public class LoginPanel : Component
{
    /// <summary>Asks the service to log in.</summary>
    public UiButton? LoginButton;
    /// <summary>Asks the service to log out.</summary>
    public UiButton? LogoutButton;
    /// <summary>Asks the service to switch accounts.</summary>
    public UiButton? SwitchAccountButton;

    static bool LoggedIn => QuonSDKCallback.InitCallback().IsLogin;

    protected override void OnStart()
    {
        LoginButton?.AddListener(() => { if (!LoggedIn) SDKManager.Instance.Login(); });
        LogoutButton?.AddListener(() => { if (LoggedIn) SDKManager.Instance.Logout(); });
        SwitchAccountButton?.AddListener(() => { if (LoggedIn) SDKManager.Instance.switchAccount(); });
    }
}
