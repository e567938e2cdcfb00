using Peekshot.Engine;

namespace Mobrin;

/// <summary>Shows authored placeholder panels when the logging service variant announces an advertisement.</summary>
public class ADManager : Component, IClientEventListener
{
    /// <summary>The placeholder panel shown for a banner.</summary>
    public Entity? banner;
    /// <summary>The placeholder panel shown for an interstitial.</summary>
    public Entity? inter;
    /// <summary>The placeholder panel shown for a rewarded video.</summary>
    public Entity? video;
    /// <summary>The placeholder panel shown for a large native ad.</summary>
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
