/*
 * Checks how UI rectangles take the pointer before the game does, and how they are placed and
 * ordered. The pointer tests set the pointer on a headless host and step a frame so that it is
 * noticed, then read World.Input for what the game saw and a listener's count for what the UI did.
 * A button fires on release, so a full press takes two steps. The layout, drawing order and log
 * view tests ask the components directly and step no frame.
 */
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Ui;

public sealed class UiSystemTests : IDisposable
{
    readonly HeadlessHost host = new();
    World World => host.World;
    public void Dispose() => host.Dispose();

    /// <summary>
    /// A zero anchor measures Offset from the top left corner of the surrounding rectangle, and
    /// Offset places the button's centre. With no rectangle above it, center is therefore in the
    /// same coordinates as the pointer.
    /// </summary>
    UiButton AddButton(string name, Vector2 center, Vector2 size, Transform? parent = null, int layer = 0)
    {
        var e = World.CreateEntity(name, parent);
        var b = e.AddComponent<UiButton>();
        b.Anchor = Vector2.Zero;
        b.Offset = center;
        b.Size = size;
        b.Layer = layer;
        return b;
    }

    /// <summary>
    /// Down and up each get their own step, so the UI sees them in separate frames. With releaseAt
    /// the finger moves and lifts in the same frame.
    /// </summary>
    void Tap(Vector2 at, Vector2? releaseAt = null)
    {
        host.SetPointer(true, at);
        host.Step();
        host.SetPointer(false, releaseAt ?? at);
        host.Step();
    }

    [Fact]
    public void A_press_on_a_button_belongs_to_the_UI_and_presses_it_on_release()
    {
        int pressed = 0;
        AddButton("Play", new(360, 640), new(200, 100)).AddListener(() => pressed++);
        host.SetPointer(true, new(360, 640));
        host.Step();
        Assert.False(World.Input.Held);
        Assert.False(World.Input.PressedThisFrame);
        Assert.True(World.Ui.Button("Play")!.Pressed);
        Assert.Equal(0, pressed);
        // A second frame with the finger still down: the UI keeps the press it took and does not
        // pass it to the game halfway.
        host.Step();
        Assert.False(World.Input.Held);
        host.SetPointer(false);
        host.Step();
        Assert.Equal(1, pressed);
        // The release is withheld as well, so the game does not see the end of a press whose start
        // it was not shown.
        Assert.False(World.Input.ReleasedThisFrame);
        Assert.False(World.Ui.Button("Play")!.Pressed);
    }

    [Fact]
    public void A_press_beside_the_buttons_is_a_finger_on_the_game()
    {
        int pressed = 0;
        AddButton("Play", new(360, 640), new(200, 100)).AddListener(() => pressed++);
        host.SetPointer(true, new(100, 100));
        host.Step();
        Assert.True(World.Input.Held);
        Assert.True(World.Input.PressedThisFrame);
        host.SetPointer(false);
        host.Step();
        Assert.True(World.Input.ReleasedThisFrame);
        Assert.Equal(0, pressed);
    }

    [Fact]
    public void Sliding_off_the_button_before_release_cancels_the_press()
    {
        int pressed = 0;
        AddButton("Play", new(360, 640), new(200, 100)).AddListener(() => pressed++);
        // The button covers y 590 to 690, so a release at y 900 is well outside it.
        Tap(new(360, 640), releaseAt: new(360, 900));
        Assert.Equal(0, pressed);
    }

    [Fact]
    public void The_top_most_shown_button_takes_the_press()
    {
        var log = new List<string>();
        var canvas = World.CreateEntity("Canvas");
        // Front is made first, so by hierarchy order alone Back would lie on top; layer 5 is what
        // puts Front above it.
        AddButton("Front", new(360, 640), new(200, 100), canvas.Transform, layer: 5).AddListener(() => log.Add("front"));
        AddButton("Back", new(360, 640), new(200, 100), canvas.Transform).AddListener(() => log.Add("back"));
        Tap(new(360, 640));
        Assert.Equal(new[] { "front" }, log);

        // A hidden button must not go on blocking its place, so the same tap now reaches Back.
        World.Find("Canvas/Front")!.SetActive(false);
        Tap(new(360, 640));
        Assert.Equal(new[] { "front", "back" }, log);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_the_finger_but_does_nothing()
    {
        int pressed = 0;
        var b = AddButton("Play", new(360, 640), new(200, 100));
        b.AddListener(() => pressed++);
        b.Interactable = false;
        host.SetPointer(true, new(360, 640));
        host.Step();
        // The locked button still takes the finger: otherwise a tap on it would count as a press
        // on the game behind it.
        Assert.False(World.Input.Held);
        host.SetPointer(false);
        host.Step();
        Assert.Equal(0, pressed);
        Assert.NotEqual(b.Color, b.CurrentColor());
    }

    [Theory]
    [InlineData(1f, 0.78f, 0.2f, 1f)]
    [InlineData(0.2f, 0.5f, 0.9f, 0.5f)]
    public void A_locked_button_is_drawn_grey_and_as_opaque_as_it_is_when_it_takes_presses(float r, float g, float b, float a)
    {
        var button = AddButton("Play", new(360, 640), new(200, 100));
        button.Color = new Color(r, g, b, a);
        button.Interactable = false;
        var greyed = button.CurrentColor();
        Assert.Equal(a, greyed.A);
        Assert.Equal(greyed.R, greyed.G);
        Assert.Equal(greyed.G, greyed.B);
        // A DisabledColor that has been set is used as it is, with its own opacity of 0.8, in
        // place of the grey worked out from Color.
        button.DisabledColor = new Color(0.3f, 0.3f, 0.3f, 0.8f);
        Assert.Equal(button.DisabledColor, button.CurrentColor());
    }

    [Fact]
    public void A_blocking_panel_keeps_presses_from_the_buttons_under_it_and_from_the_game()
    {
        int pressed = 0;
        AddButton("Play", new(360, 640), new(200, 100)).AddListener(() => pressed++);
        var overlay = World.CreateEntity("Overlay").AddComponent<UiImage>();
        overlay.StretchX = overlay.StretchY = true;
        // On a stretched side Size is added to the parent's length, so zero means exactly as large
        // as the parent, here the whole screen.
        overlay.Size = Vector2.Zero;
        overlay.BlocksPointer = true;
        overlay.Layer = 10;
        host.SetPointer(true, new(360, 640));
        host.Step();
        Assert.False(World.Input.Held);
        host.SetPointer(false);
        host.Step();
        Assert.Equal(0, pressed);
    }

    [Fact]
    public void Tests_can_press_buttons_by_name_or_position()
    {
        int pressed = 0;
        AddButton("Retry", new(200, 300), new(100, 60)).AddListener(() => pressed++);
        Assert.True(World.Ui.Press("Retry"));
        // Retry covers x 150 to 250 and y 270 to 330, so this point hits it away from its centre.
        // Both calls return false when there is no button to press.
        Assert.True(World.Ui.PressAt(new(220, 310)));
        Assert.False(World.Ui.PressAt(new(600, 1000)));
        Assert.False(World.Ui.Press("Missing"));
        Assert.Equal(2, pressed);
    }

    [Fact]
    public void Rectangles_sit_in_their_nearest_ancestor_rectangle()
    {
        var panel = World.CreateEntity("Panel").AddComponent<UiImage>();
        panel.Anchor = new(0.5f, 1f);
        panel.Offset = new(0, -100);
        panel.Size = new(400, 200);                 // centred 100 above the bottom: x 160..560, y 1080..1280
        var plain = World.CreateEntity("Group", panel.Transform);
        var label = World.CreateEntity("Label", plain.Transform).AddComponent<UiText>();
        label.Anchor = new(0f, 0f);
        // Group has no rectangle, so Label is placed in Panel. Its centre is (160 + 50, 1080 + 20)
        // = (210, 1100), and taking off half of 100 by 40 gives the corner (160, 1080).
        label.Offset = new(50, 20);
        label.Size = new(100, 40);
        var bar = World.CreateEntity("Bar", panel.Transform).AddComponent<UiImage>();
        bar.StretchX = true;
        // The width is the panel's 400 plus -40, which is 360, centred from x 180. The height is
        // not stretched: 10 around the panel's middle at y 1180 starts at 1175.
        bar.Size = new(-40, 10);

        Assert.Equal(new UiBounds(160, 1080, 400, 200), panel.Bounds);
        Assert.Equal(new UiBounds(160, 1080, 100, 40), label.Bounds);
        Assert.Equal(new UiBounds(180, 1175, 360, 10), bar.Bounds);
    }

    [Fact]
    public void Drawing_order_follows_the_hierarchy_then_the_layer()
    {
        var root = World.CreateEntity("Canvas");
        var a = World.CreateEntity("A", root.Transform).AddComponent<UiImage>();
        a.Layer = 2;
        var b = World.CreateEntity("B", root.Transform).AddComponent<UiImage>();
        var bChild = World.CreateEntity("BChild", b.Transform).AddComponent<UiText>();
        var hidden = World.CreateEntity("Hidden", root.Transform).AddComponent<UiImage>();
        hidden.Entity.SetActive(false);
        var names = World.Ui.DrawOrder().Select(r => r.Entity.Name).ToList();
        // A comes first in the hierarchy, but its layer 2 moves it behind the others in the list,
        // to be drawn last and so on top. A child follows its parent, and the inactive image is
        // left out.
        Assert.Equal(new[] { "B", "BChild", "A" }, names);
        _ = bChild;
    }

    [Fact]
    public void The_log_view_shows_the_last_lines()
    {
        var view = World.CreateEntity("Console").AddComponent<UiLogView>();
        view.MaxLines = 3;
        for (int i = 0; i < 6; i++) World.Log.Info("line " + i);
        World.Log.Error("bad");
        var lines = new List<LogLine>();
        view.GetLines(lines);
        // Seven lines were logged and MaxLines is 3, so the last three remain, oldest first.
        Assert.Equal(new[] { "line 4", "line 5", "bad" }, lines.Select(l => l.Text));
        Assert.Equal(LogLevel.Error, lines[^1].Level);
    }
}
