using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Desktop.DeviceService;

/// <summary>The full-screen advertisement kinds the device shows over the game.</summary>
public enum DeviceAdKind : byte { None, Interstitial, BigNative, RewardedVideo, Splash }

/// <summary>
/// The device's advertisements drawn over the game: a banner strip at the bottom and one full-screen panel at a
/// time, built from the engine's UI model on entities kept across scenes. A shown panel takes every press; the
/// banner takes the presses inside its strip.
/// </summary>
public sealed class AdOverlay
{
    const int BannerLayer = 20000;
    const int ModalLayer = 30000;
    const float BannerHeight = 160f;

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
    readonly List<UiButton> bannerButtons = new();
    readonly List<UiButton> modalButtons = new();
    Entity? banner;
    Entity? modal;
    UiText? countdown;
    int campaign;

    public AdOverlay(World world) => this.world = world;

    /// <summary>The canvas the overlay lays itself out on and hit-tests against, in canvas units.</summary>
    public Vector2 CanvasSize { get; set; } = new(1080, 1920);

    public DeviceAdKind Showing { get; private set; }
    public bool BannerShown => banner.IsAlive() && banner!.ActiveSelf;

    /// <summary>The root entities of what is shown (the renderer draws them like any UI; tests look inside).</summary>
    public Entity? BannerEntity => BannerShown ? banner : null;
    public Entity? PanelEntity => modal.IsAlive() ? modal : null;
    /// <summary>The close button of the full-screen panel, when one is shown.</summary>
    public UiButton? CloseButton { get; private set; }

    /// <summary>Every text the overlay can show, so a renderer can bake the glyphs it needs.</summary>
    public static IEnumerable<string> TextsUsed()
    {
        yield return "广告 AD × 关闭 Close 秒后获得奖励 奖励已获得 Reward earned 跳过 Skip 下载 Install 立即试玩 Play now 精选推荐 Sponsored 0123456789 s";
        foreach (var (t, l) in Campaigns) { yield return t; yield return l; }
    }

    // ---------------- banner ----------------

    public void ShowBanner(Action onClick)
    {
        if (BannerShown) return;
        if (!banner.IsAlive())
        {
            bannerButtons.Clear();
            var (title, line) = Campaigns[campaign % Campaigns.Length];
            var colour = CardColours[campaign++ % CardColours.Length];
            banner = world.CreateEntity("DeviceBanner");
            var strip = banner.AddComponent<UiImage>();
            strip.Anchor = new(0.5f, 1f); strip.Offset = new(0, -BannerHeight / 2); strip.Size = new(CanvasSize.X, BannerHeight);
            strip.Color = new(0.97f, 0.97f, 0.98f, 0.97f); strip.Rounding = 0; strip.Layer = BannerLayer;
            Image(banner, "Icon", new(0, 0.5f), new(95, 0), new(112, 112), colour, 24, 1);
            Text(banner, "Title", new(0, 0.5f), new(180 + 230, -24), new(460, 50), title, 38, new(0.1f, 0.1f, 0.12f), 0, 2);
            Text(banner, "Line", new(0, 0.5f), new(180 + 230, 28), new(460, 40), line, 28, new(0.35f, 0.35f, 0.4f), 0, 2);
            Marker(banner, new(0, 0), new(38, 20), 3);
            bannerButtons.Add(Button(banner, "Install", new(1, 0.5f), new(-130, 0), new(200, 84), "下载", colour, Color.White, 34, 4, onClick));
            world.KeepAcrossScenes(banner);
        }
        banner!.SetActive(true);
    }

    public void HideBanner()
    {
        if (banner.IsAlive()) banner!.SetActive(false);
    }

    // ---------------- full-screen panels ----------------

    public void OpenInterstitial(Action onClose, Action onClick)
    {
        var (title, line) = Campaigns[campaign % Campaigns.Length];
        var colour = CardColours[campaign++ % CardColours.Length];
        var root = BeginModal("DeviceInterstitial", DeviceAdKind.Interstitial, new(0, 0, 0, 0.78f));
        var card = Image(root, "Card", new(0.5f, 0.5f), Vector2.Zero, new(900, 1280), Color.White, 36, 1);
        Image(card, "Art", new(0.5f, 0f), new(0, 330), new(900, 660), colour, 36, 2);
        Text(card, "Title", new(0.5f, 0.5f), new(0, 110), new(820, 80), title, 64, new(0.1f, 0.1f, 0.12f), 1, 3);
        Text(card, "Line", new(0.5f, 0.5f), new(0, 200), new(820, 60), line, 40, new(0.35f, 0.35f, 0.4f), 1, 3);
        modalButtons.Add(Button(card, "Play", new(0.5f, 1f), new(0, -130), new(600, 120), "立即试玩 Play now", colour, Color.White, 44, 4, onClick));
        Marker(card, new(0, 1), new(60, -40), 5);
        CloseButton = Button(card, "Close", new(1, 0), new(-60, 60), new(88, 88), "×", new(0, 0, 0, 0.55f), Color.White, 56, 6, onClose);
        modalButtons.Add(CloseButton);
    }

    public void OpenBigNative(Action onClose, Action onClick)
    {
        var (title, line) = Campaigns[campaign % Campaigns.Length];
        var colour = CardColours[campaign++ % CardColours.Length];
        var root = BeginModal("DeviceBigNative", DeviceAdKind.BigNative, new(0, 0, 0, 0.6f));
        var card = Image(root, "Card", new(0.5f, 0.5f), new(0, 120), new(960, 900), new(0.99f, 0.98f, 0.95f), 28, 1);
        Text(card, "Header", new(0, 0), new(260, 50), new(440, 50), "精选推荐 Sponsored", 34, new(0.45f, 0.45f, 0.5f), 0, 2);
        Image(card, "Art", new(0.5f, 0.5f), new(0, -60), new(880, 500), colour, 20, 2);
        Text(card, "Title", new(0, 1), new(330, -200), new(600, 60), title, 50, new(0.1f, 0.1f, 0.12f), 0, 3);
        Text(card, "Line", new(0, 1), new(330, -140), new(600, 44), line, 32, new(0.35f, 0.35f, 0.4f), 0, 3);
        modalButtons.Add(Button(card, "Install", new(1, 1), new(-160, -100), new(240, 96), "下载", colour, Color.White, 40, 4, onClick));
        Marker(card, new(1, 0), new(-140, 50), 5);
        CloseButton = Button(card, "Close", new(1, 0), new(-50, 50), new(72, 72), "×", new(0, 0, 0, 0.45f), Color.White, 48, 6, onClose);
        modalButtons.Add(CloseButton);
    }

    public void OpenVideo(Action onClose, float seconds)
    {
        var (title, line) = Campaigns[campaign % Campaigns.Length];
        var colour = CardColours[campaign++ % CardColours.Length];
        var root = BeginModal("DeviceRewardedVideo", DeviceAdKind.RewardedVideo, new(0.02f, 0.02f, 0.03f, 1f));
        var frame = Image(root, "Video", new(0.5f, 0.5f), Vector2.Zero, new(CanvasSize.X, CanvasSize.X * 9 / 16), colour, 0, 1);
        Text(frame, "Play", new(0.5f, 0.5f), new(0, -40), new(400, 160), "▶", 140, new(1, 1, 1, 0.85f), 1, 2);
        Text(frame, "Title", new(0.5f, 1f), new(0, -90), new(900, 70), title, 56, Color.White, 1, 2);
        Text(root, "Line", new(0.5f, 0.5f), new(0, CanvasSize.X * 9 / 32 + 70), new(900, 50), line, 36, new(0.8f, 0.8f, 0.85f), 1, 2);
        countdown = Text(root, "Countdown", new(0.5f, 0.5f), new(-CanvasSize.X / 2 + 260, -CanvasSize.Y / 2 + 110), new(440, 60), "", 36, Color.White, 0, 3);
        Marker(root, new(0.5f, 0.5f), new(-CanvasSize.X / 2 + 70, CanvasSize.Y / 2 - 70), 3);
        CloseButton = Button(root, "Close", new(0.5f, 0.5f), new(CanvasSize.X / 2 - 90, -CanvasSize.Y / 2 + 110), new(96, 96), "×", new(1, 1, 1, 0.25f), Color.White, 60, 4, onClose);
        modalButtons.Add(CloseButton);
        SetVideoTimeLeft(seconds);
    }

    public void OpenSplash(Action onSkip)
    {
        var root = BeginModal("DeviceSplash", DeviceAdKind.Splash, new(1, 1, 1, 1));
        Image(root, "Logo", new(0.5f, 0.5f), new(0, -120), new(360, 360), CardColours[1], 80, 1);
        Text(root, "Name", new(0.5f, 0.5f), new(0, 160), new(800, 90), "Peekshot", 80, new(0.15f, 0.15f, 0.2f), 1, 2);
        Marker(root, new(0.5f, 0.5f), new(-CanvasSize.X / 2 + 70, CanvasSize.Y / 2 - 70), 3);
        CloseButton = Button(root, "Skip", new(0.5f, 0.5f), new(CanvasSize.X / 2 - 130, -CanvasSize.Y / 2 + 110), new(180, 76), "跳过 Skip", new(0, 0, 0, 0.35f), Color.White, 32, 4, onSkip);
        modalButtons.Add(CloseButton);
    }

    /// <summary>Shows how long until the reward (or that it is earned, at zero).</summary>
    public void SetVideoTimeLeft(float seconds)
    {
        if (!countdown.IsAlive()) return;
        int left = (int)MathF.Ceiling(Math.Max(0, seconds) - 1e-4f);
        countdown!.Text = left > 0 ? $"{left} 秒后获得奖励" : "奖励已获得 Reward earned";
    }

    public void CloseModal()
    {
        if (modal.IsAlive())
        {
            modal!.SetActive(false);
            world.Destroy(modal);
        }
        modal = null;
        countdown = null;
        CloseButton = null;
        modalButtons.Clear();
        Showing = DeviceAdKind.None;
    }

    // ---------------- input ----------------

    /// <summary>True when a press at the point belongs to the overlay rather than to the game.</summary>
    public bool Claims(Vector2 point)
    {
        if (Showing != DeviceAdKind.None && modal.IsAlive()) return true;
        return BannerShown && RectOf(banner!.GetComponent<UiRect>()!).Contains(point);
    }

    /// <summary>Presses the overlay button under the point, the panel's before the banner's; true when one was pressed.</summary>
    public bool PressAt(Vector2 point)
    {
        if (Showing != DeviceAdKind.None) return PressIn(modalButtons, point);
        return BannerShown && PressIn(bannerButtons, point);
    }

    bool PressIn(List<UiButton> buttons, Vector2 point)
    {
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            if (b.IsAlive() && b.IsActiveAndEnabled && RectOf(b).Contains(point)) return b.Press();
        }
        return false;
    }

    /// <summary>The rectangle of a UI element on the canvas: its anchor within the parent's rectangle, plus its offset.</summary>
    public ScreenRect RectOf(UiRect r)
    {
        var parentRect = new ScreenRect(Vector2.Zero, CanvasSize);
        var p = r.Transform.Parent?.Entity.GetComponent<UiRect>();
        if (p != null) parentRect = RectOf(p);
        var centre = parentRect.Min + r.Anchor * parentRect.Size + r.Offset;
        return new ScreenRect(centre - r.Size / 2, r.Size);
    }

    // ---------------- building ----------------

    Entity BeginModal(string name, DeviceAdKind kind, Color backdrop)
    {
        CloseModal();
        var root = world.CreateEntity(name);
        var img = root.AddComponent<UiImage>();
        // The backdrop reaches past the canvas so no part of the game shows through, whatever the window's shape.
        img.Anchor = new(0.5f, 0.5f); img.Size = CanvasSize * 3; img.Color = backdrop; img.Rounding = 0; img.Layer = ModalLayer;
        world.KeepAcrossScenes(root);
        modal = root;
        Showing = kind;
        return root;
    }

    // Children of a full-size backdrop are laid out against the canvas centre, so offsets stay in canvas units.
    UiImage Image(Entity parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color colour, float rounding, int layer)
    {
        var img = Child<UiImage>(parent, name, anchor, offset, size, layer);
        img.Color = colour; img.Rounding = rounding;
        return img;
    }

    UiImage Image(UiImage parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color colour, float rounding, int layer) =>
        Image(parent.Entity, name, anchor, offset, size, colour, rounding, layer);

    UiText Text(Entity parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize, Color colour, int align, int layer)
    {
        var t = Child<UiText>(parent, name, anchor, offset, size, layer);
        t.Text = text; t.FontSize = fontSize; t.Color = colour; t.Align = align;
        return t;
    }

    UiText Text(UiImage parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string text, float fontSize, Color colour, int align, int layer) =>
        Text(parent.Entity, name, anchor, offset, size, text, fontSize, colour, align, layer);

    UiButton Button(Entity parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, string label, Color colour, Color labelColour, float fontSize, int layer, Action onPress)
    {
        var b = Child<UiButton>(parent, name, anchor, offset, size, layer);
        b.Label = label; b.Color = colour; b.LabelColor = labelColour; b.FontSize = fontSize;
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
        c.Anchor = anchor; c.Offset = offset; c.Size = size; c.Layer = layer;
        return c;
    }
}

/// <summary>An axis-aligned rectangle on the canvas (origin top-left, y down).</summary>
public readonly record struct ScreenRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Max.X && p.Y <= Max.Y;
}
