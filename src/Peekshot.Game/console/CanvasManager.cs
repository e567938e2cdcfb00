using Peekshot.Engine;

namespace Peekshot.Game.ServiceConsole;

/// <summary>The tabbed console: each tab closes every listed panel, then opens its own.</summary>
public class CanvasManager : Component
{
    /// <summary>Every panel of the console; a tab closes them all before opening its own.</summary>
    public List<Entity> GamePanel = new();
    /// <summary>The tab that opens the login panel.</summary>
    public UiButton? LoginButton;
    /// <summary>The tab that opens the ads panel.</summary>
    public UiButton? AdsButton;
    /// <summary>The tab that opens the other-methods panel.</summary>
    public UiButton? OtherMethodsButton;
    /// <summary>The login panel.</summary>
    public Entity? LoginPanel;
    /// <summary>The ads panel.</summary>
    public Entity? AdsPanel;
    /// <summary>The other-methods panel.</summary>
    public Entity? OtherMethodsPanel;

    protected override void OnStart()
    {
        LoginButton?.AddListener(() => Open(LoginPanel));
        AdsButton?.AddListener(() => Open(AdsPanel));
        OtherMethodsButton?.AddListener(() => Open(OtherMethodsPanel));
    }

    void Open(Entity? panel)
    {
        foreach (var p in GamePanel) p?.SetActive(false);
        panel?.SetActive(true);
    }
}
