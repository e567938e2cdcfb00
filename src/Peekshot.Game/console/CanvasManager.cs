using Peekshot.Engine;

namespace Peekshot.Game.ServiceConsole;

/// <summary>The tabbed console: each tab closes every listed panel, then opens its own.</summary>
public class CanvasManager : Component
{
    public List<Entity> GamePanel = new();
    public UiButton? LoginButton;
    public UiButton? AdsButton;
    public UiButton? OtherMethodsButton;
    public Entity? LoginPanel;
    public Entity? AdsPanel;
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
