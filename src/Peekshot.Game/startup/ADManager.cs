using Peekshot.Engine;

namespace Mobrin;

/// <summary>Shows authored placeholder panels when the logging service variant announces an advertisement.</summary>
public class ADManager : Component, IClientEventListener
{
    public Entity? banner;
    public Entity? inter;
    public Entity? video;
    public Entity? bigNative;

    static readonly ClientEventType[] Heard =
    {
        ClientEventType.ShowBanner, ClientEventType.HideBanner, ClientEventType.ShowInter,
        ClientEventType.ShowVideo, ClientEventType.ShowBigNative,
    };

    protected override void OnStart()
    {
        foreach (var t in Heard) EventManager.Instance.RegisterClientEventListener(t, this);
    }

    protected override void OnDestroy()
    {
        foreach (var t in Heard) EventManager.Instance.UnRegisterClientEventListener(t, this);
    }

    public void OnClientEventHandler(ClientEventType type, object[] param)
    {
        switch (type)
        {
            case ClientEventType.ShowBanner: banner?.SetActive(true); break;
            case ClientEventType.HideBanner: banner?.SetActive(false); break;
            case ClientEventType.ShowInter: inter?.SetActive(true); break;
            case ClientEventType.ShowVideo: video?.SetActive(true); break;
            case ClientEventType.ShowBigNative: bigNative?.SetActive(true); break;
        }
    }
}
