using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Desktop.DeviceService;

/// <summary>
/// The device's advertisements drawn over the game: a banner strip at the bottom, a large native card along the
/// bottom edge, and one full-screen panel at a time, built from the engine's UI model on entities kept across
/// scenes and drawn above every game canvas. They are ordinary UI: the engine's one press path presses their
/// buttons, and each of them blocks the pointer beneath it. A full-screen panel covers the whole screen; the
/// banner and the card cover only the strip they sit in, below the game's own buttons (as on a phone).
/// Layouts are written in units of a 1080 × 1920 design canvas and scaled to the UI canvas.
/// </summary>
public sealed class AdOverlay
{
    const int BannerLayer = 20000;
    const int ModalLayer = 30000;
    const float BannerHeight = 160f;
    // Short enough that the card stays below every screen's own buttons (the shop's BACK is the lowest).
    const float NativeHeight = 420f;
    static readonly Vector2 Design = new(1080, 1920);

    static readonly Color[] CardColours =
    {
        new(0.98f, 0.45f, 0.20f), new(0.20f, 0.55f, 0.95f), new(0.35f, 0.75f, 0.35f), new(0.75f, 0.35f, 0.85f),
    };
    static readonly (string title, string line)[] Campaigns =
    {
        ("Tower Blocks 3D", "Stack to the sky! Free to play"),
        ("Fruit Merge Saga", "Merge, match, relax"),
        ("Kart Rush", "Race your friends today"),
        ("Idle Bakery", "Bake millions of cakes"),
    };

    readonly World world;
    Entity? native;
    Entity? toast;
    Entity? banner;
    Entity? modal;
    UiText? countdown;
    int countdownShown;
    int campaign;

    public AdOverlay(World world) => this.world = world;

    /// <summary>The full-screen panel on screen, or None.</summary>
    public DeviceAdKind Showing { get; private set; }
    static Vector2 CanvasSize => UiLayout.CanvasSize;
    /// <summary>Design units to canvas units.</summary>
    static float Scale => CanvasSize.X / Design.X;
    public bool BigNativeShown => native.IsAlive() && native!.ActiveSelf;
    public Entity? BigNativeEntity => BigNativeShown ? native : null;
    /// <summary>The close button of the large native card while it shows.</summary>
    public UiButton? BigNativeCloseButton { get; private set; }
    public bool BannerShown => banner.IsAlive() && banner!.ActiveSelf;

    /// <summary>
    /// How far up from the canvas's bottom edge, in canvas units, the banner or the large native card covers the game
    /// (0 while neither shows).
    /// </summary>
    public float CoveredBottom => MathF.Max(BannerShown ? BannerHeight * Scale : 0, BigNativeShown ? (NativeHeight + 48) * Scale : 0);

    /// <summary>The root entities of what is shown (the renderer draws them like any UI; tests look inside).</summary>
    public Entity? BannerEntity => BannerShown ? banner : null;
    public Entity? PanelEntity => modal.IsAlive() ? modal : null;
    /// <summary>The close button of the full-screen panel, when one is shown.</summary>
    public UiButton? CloseButton { get; private set; }

    // ---------------- banner ----------------

    public void ShowBanner(Action onClick)
    {
        if (BannerShown) return;
        if (!banner.IsAlive())
        {
            var (title, line) = Campaigns[campaign % Campaigns.Length];
            var colour = CardColours[campaign++ % CardColours.Length];
            banner = world.CreateEntity("DeviceBanner");
            var strip = banner.AddComponent<UiImage>();
            strip.Anchor = new(0.5f, 1f); strip.Offset = new(0, -BannerHeight / 2 * Scale); strip.Size = new(CanvasSize.X, BannerHeight * Scale);
            strip.Color = new(0.97f, 0.97f, 0.98f, 0.97f); strip.Rounding = 0; strip.Layer = BannerLayer;
            strip.BlocksPointer = true;
            Image(banner, "Icon", new(0, 0.5f), new(95, 0), new(112, 112), colour, 24, 1);
            Text(banner, "Title", new(0, 0.5f), new(180 + 230, -24), new(460, 50), title, 38, new(0.1f, 0.1f, 0.12f), 0, 2);
            Text(banner, "Line", new(0, 0.5f), new(180 + 230, 28), new(460, 40), line, 28, new(0.35f, 0.35f, 0.4f), 0, 2);
            Marker(banner, new(0, 0), new(38, 20), 3);
            Button(banner, "Install", new(1, 0.5f), new(-130, 0), new(200, 84), "下载", colour, Color.White, 34, 4, onClick);
            world.KeepAcrossScenes(banner);
        }
        banner!.SetActive(true);
    }

    public void HideBanner()
    {
        if (banner.IsAlive()) banner!.SetActive(false);
    }

    // ---------------- notices ----------------

    /// <summary>A one-line notice near the top of the screen (the share sheet's stand-in), replacing any shown.</summary>
    public void ShowToast(string text)
    {
        HideToast();
        toast = world.CreateEntity("DeviceToast");
        var back = toast.AddComponent<UiImage>();
        back.Anchor = new(0.5f, 0f); back.Offset = new(0, 170 * Scale); back.Size = new Vector2(1000, 110) * Scale;
        back.Color = new(0.1f, 0.1f, 0.12f, 0.88f); back.Rounding = 55 * Scale; back.Layer = BannerLayer + 2;
        Text(toast, "Text", new(0.5f, 0.5f), Vector2.Zero, new(940, 90), text, 34, Color.White, 1, 1);
        world.KeepAcrossScenes(toast);
    }

    public bool ToastShown => toast.IsAlive() && toast!.ActiveSelf;

    public void HideToast()
    {
        if (toast.IsAlive())
        {
            toast!.SetActive(false);
            world.Destroy(toast);
        }
        toast = null;
    }

    // ---------------- full-screen panels ----------------

    public void OpenInterstitial(Action onClose, Action onClick)
    {
        var (title, line) = Campaigns[campaign % Campaigns.Length];
        var colour = CardColours[campaign++ % CardColours.Length];
        // Built once and shown again with the next campaign (one can open at every level start); built anew when
        // the canvas's scale or the callbacks changed.
        if (!InterstitialBuiltFor(onClose, onClick))
            BuildInterstitial(onClose, onClick);
        else
        {
            CloseModal();
            interstitial!.SetActive(true);
            modal = interstitial;
            Showing = DeviceAdKind.Interstitial;
        }
        interstitialArt!.Color = colour;
        interstitialPlay!.Color = colour;
        interstitialTitle!.Text = title;
        interstitialLine!.Text = line;
        CloseButton = interstitialCloseButton;
    }

    bool InterstitialBuiltFor(Action onClose, Action onClick) =>
        interstitial.IsAlive() && interstitialScale == Scale && interstitialClose == onClose && interstitialClick == onClick;

    /// <summary>
    /// Builds the interstitial hidden while its ad loads, so the showing builds nothing (the run's first one opens in
    /// play); what is on screen stays as it is.
    /// </summary>
    public void PrepareInterstitial(Action onClose, Action onClick)
    {
        if (InterstitialBuiltFor(onClose, onClick)) return;
        var (showingModal, showingKind) = (modal, Showing);
        BuildInterstitial(onClose, onClick, closeOpen: false);
        interstitial!.SetActive(false);
        (modal, Showing) = (showingModal, showingKind);
    }

    Entity? interstitial;
    float interstitialScale;
    Action? interstitialClose, interstitialClick;
    UiImage? interstitialArt;
    UiText? interstitialTitle, interstitialLine;
    UiButton? interstitialPlay, interstitialCloseButton;

    void BuildInterstitial(Action onClose, Action onClick, bool closeOpen = true)
    {
        if (interstitial.IsAlive()) world.Destroy(interstitial!);
        var root = BeginModal("DeviceInterstitial", DeviceAdKind.Interstitial, new(0, 0, 0, 0.78f), closeOpen);
        var card = Image(root, "Card", new(0.5f, 0.5f), Vector2.Zero, new(900, 1280), Color.White, 36, 1);
        interstitialArt = Image(card, "Art", new(0.5f, 0f), new(0, 330), new(900, 660), Color.White, 36, 2);
        interstitialTitle = Text(card, "Title", new(0.5f, 0.5f), new(0, 110), new(820, 80), "", 64, new(0.1f, 0.1f, 0.12f), 1, 3);
        interstitialLine = Text(card, "Line", new(0.5f, 0.5f), new(0, 200), new(820, 60), "", 40, new(0.35f, 0.35f, 0.4f), 1, 3);
        interstitialPlay = Button(card, "Play", new(0.5f, 1f), new(0, -130), new(600, 120), "立即试玩 Play now", Color.White, Color.White, 44, 4, onClick);
        Marker(card, new(0, 1), new(60, -40), 5);
        interstitialCloseButton = Button(card, "Close", new(1, 0), new(-60, 60), new(88, 88), "×", new(0, 0, 0, 0.55f), Color.White, 56, 6, onClose);
        interstitialCloseButton.DefaultFocus = interstitialCloseButton.Back = true;
        interstitial = root;
        interstitialScale = Scale;
        interstitialClose = onClose;
        interstitialClick = onClick;
    }

    public void OpenBigNative(Action onClose, Action onClick)
    {
        HideBigNative();
        var (title, line) = Campaigns[campaign % Campaigns.Length];
        var colour = CardColours[campaign++ % CardColours.Length];
        native = world.CreateEntity("DeviceBigNative");
        var card = native.AddComponent<UiImage>();
        card.Anchor = new(0.5f, 1f); card.Offset = new(0, -(NativeHeight / 2 + 24) * Scale);
        card.Size = new Vector2(1020, NativeHeight) * Scale; card.Color = new(0.99f, 0.98f, 0.95f, 0.98f);
        card.Rounding = 28 * Scale; card.Layer = BannerLayer + 1; card.BlocksPointer = true;
        Text(native, "Header", new(0, 0), new(250, 40), new(440, 50), "精选推荐 Sponsored", 30, new(0.45f, 0.45f, 0.5f), 0, 2);
        Image(native, "Art", new(0, 0.5f), new(190, 30), new(300, 300), colour, 20, 2);
        Text(native, "Title", new(0, 0.5f), new(380 + 280, -70), new(560, 60), title, 46, new(0.1f, 0.1f, 0.12f), 0, 3);
        Text(native, "Line", new(0, 0.5f), new(380 + 280, -12), new(560, 44), line, 30, new(0.35f, 0.35f, 0.4f), 0, 3);
        Button(native, "Install", new(0, 0.5f), new(380 + 150, 95), new(300, 96), "下载", colour, Color.White, 40, 4, onClick);
        Marker(native, new(1, 0), new(-150, 40), 5);
        BigNativeCloseButton = Button(native, "Close", new(1, 0), new(-50, 40), new(68, 68), "×", new(0, 0, 0, 0.45f), Color.White, 46, 6, onClose);
        world.KeepAcrossScenes(native);
    }

    public void HideBigNative()
    {
        if (native.IsAlive())
        {
            native!.SetActive(false);
            world.Destroy(native);
        }
        native = null;
        BigNativeCloseButton = null;
    }

    public void OpenVideo(Action onClose, float seconds)
    {
        var (title, line) = Campaigns[campaign % Campaigns.Length];
        var colour = CardColours[campaign++ % CardColours.Length];
        var root = BeginModal("DeviceRewardedVideo", DeviceAdKind.RewardedVideo, new(0.02f, 0.02f, 0.03f, 1f));
        var frame = Image(root, "Video", new(0.5f, 0.5f), Vector2.Zero, new(Design.X, Design.X * 9 / 16), colour, 0, 1);
        Text(frame, "Play", new(0.5f, 0.5f), new(0, -40), new(400, 160), "▶", 140, new(1, 1, 1, 0.85f), 1, 2);
        Text(frame, "Title", new(0.5f, 1f), new(0, -90), new(900, 70), title, 56, Color.White, 1, 2);
        Text(root, "Line", new(0.5f, 0.5f), new(0, Design.X * 9 / 32 + 70), new(900, 50), line, 36, new(0.8f, 0.8f, 0.85f), 1, 2);
        countdownShown = int.MinValue;
        countdown = Text(root, "Countdown", new(0.5f, 0.5f), new(-Design.X / 2 + 260, -Design.Y / 2 + 110), new(440, 60), "", 36, Color.White, 0, 3);
        Marker(root, new(0.5f, 0.5f), new(-Design.X / 2 + 70, Design.Y / 2 - 70), 3);
        CloseButton = Button(root, "Close", new(0.5f, 0.5f), new(Design.X / 2 - 90, -Design.Y / 2 + 110), new(96, 96), "×", new(1, 1, 1, 0.25f), Color.White, 60, 4, onClose);
        CloseButton.DefaultFocus = CloseButton.Back = true;
        SetVideoTimeLeft(seconds);
    }

    public void OpenSplash(Action onSkip)
    {
        var root = BeginModal("DeviceSplash", DeviceAdKind.Splash, new(1, 1, 1, 1));
        Image(root, "Logo", new(0.5f, 0.5f), new(0, -120), new(360, 360), CardColours[1], 80, 1);
        Text(root, "Name", new(0.5f, 0.5f), new(0, 160), new(800, 90), "Peekshot", 80, new(0.15f, 0.15f, 0.2f), 1, 2);
        Marker(root, new(0.5f, 0.5f), new(-Design.X / 2 + 70, Design.Y / 2 - 70), 3);
        CloseButton = Button(root, "Skip", new(0.5f, 0.5f), new(Design.X / 2 - 130, -Design.Y / 2 + 110), new(180, 76), "跳过 Skip", new(0, 0, 0, 0.35f), Color.White, 32, 4, onSkip);
        CloseButton.DefaultFocus = CloseButton.Back = true;
    }

    /// <summary>Shows how long until the reward (or that it is earned, at zero).</summary>
    public void SetVideoTimeLeft(float seconds)
    {
        if (!countdown.IsAlive()) return;
        int left = (int)MathF.Ceiling(Math.Max(0, seconds) - 1e-4f);
        // Called every frame of the video: the text is made again only when the whole second changes.
        if (left == countdownShown) return;
        countdownShown = left;
        countdown!.Text = left > 0 ? $"{left} 秒后获得奖励" : "奖励已获得 Reward earned";
    }

    public void CloseModal()
    {
        if (modal.IsAlive())
        {
            modal!.SetActive(false);
            // The interstitial is kept for its next showing.
            if (modal != interstitial) world.Destroy(modal);
        }
        modal = null;
        countdown = null;
        CloseButton = null;
        Showing = DeviceAdKind.None;
    }

    // ---------------- building ----------------

    Entity BeginModal(string name, DeviceAdKind kind, Color backdrop, bool closeOpen = true)
    {
        if (closeOpen) CloseModal();
        var root = world.CreateEntity(name);
        var img = root.AddComponent<UiImage>();
        // The backdrop reaches past the canvas so no part of the game shows through, whatever the window's shape;
        // it takes every press that no button of the panel takes, so nothing of the game beneath can be pressed.
        img.Anchor = new(0.5f, 0.5f); img.Size = CanvasSize * 3; img.Color = backdrop; img.Rounding = 0; img.Layer = ModalLayer;
        img.BlocksPointer = true;
        world.KeepAcrossScenes(root);
        modal = root;
        Showing = kind;
        return root;
    }

    // Children of a full-size backdrop are laid out against the canvas centre; sizes and offsets are design units.
    UiImage Image(Entity parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color colour, float rounding, int layer)
    {
        var img = Child<UiImage>(parent, name, anchor, offset, size, layer);
        img.Color = colour; img.Rounding = rounding * Scale;
        return img;
    }

    UiImage Image(UiImage parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color colour, float rounding, int layer) =>
        Image(parent.Entity, name, anchor, offset, size, colour, rounding, layer);

    UiText Text(Entity parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize, Color colour, int align, int layer)
    {
        var t = Child<UiText>(parent, name, anchor, offset, size, layer);
        t.Text = text; t.FontSize = fontSize * Scale; t.Color = colour; t.Align = align;
        return t;
    }

    UiText Text(UiImage parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize, Color colour, int align, int layer) =>
        Text(parent.Entity, name, anchor, offset, size, text, fontSize, colour, align, layer);

    UiButton Button(Entity parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string label, Color colour, Color labelColour, float fontSize, int layer, Action onPress)
    {
        var b = Child<UiButton>(parent, name, anchor, offset, size, layer);
        b.Label = label; b.Color = colour; b.LabelColor = labelColour; b.FontSize = fontSize * Scale; b.Rounding *= Scale;
        b.AddListener(onPress);
        return b;
    }

    UiButton Button(UiImage parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string label, Color colour, Color labelColour, float fontSize, int layer, Action onPress) =>
        Button(parent.Entity, name, anchor, offset, size, label, colour, labelColour, fontSize, layer, onPress);

    /// <summary>The "广告" tag every advertisement carries.</summary>
    void Marker(Entity parent, Vector2 anchor, Vector2 offset, int layer)
    {
        var tag = Image(parent, "AdMarker", anchor, offset, new(84, 40), new(0, 0, 0, 0.45f), 8, layer);
        Text(tag.Entity, "Label", new(0.5f, 0.5f), Vector2.Zero, new(84, 40), "广告", 26, Color.White, 1, layer + 1);
    }

    void Marker(UiImage parent, Vector2 anchor, Vector2 offset, int layer) => Marker(parent.Entity, anchor, offset, layer);

    T Child<T>(Entity parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, int layer) where T : UiRect, new()
    {
        var e = world.CreateEntity(name, parent.Transform);
        var c = e.AddComponent<T>();
        c.Anchor = anchor; c.Offset = offset * Scale; c.Size = size * Scale; c.Layer = layer;
        return c;
    }
}
