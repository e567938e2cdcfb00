/*
 * Pins the delivery rules of EventManager's client events and the lifetime rules of the
 * GlobalObject singletons that GlobalObjectManager keeps. The bus tests register Probes that write
 * to one shared list, so the order of its entries is the order of delivery, and a Probe's hook can
 * change the registrations in the middle of a dispatch. One test drives ADManager through the same
 * bus. The singleton tests work on static state without the fixture, so each calls Clean first and
 * again at its end.
 */
using Corvane.Flinter;
using Mobrin;
using Peekshot.Engine;
using QuonSDK;

namespace Peekshot.Game.Tests.Service;

public class EventBusTests
{
    sealed class Probe : IClientEventListener
    {
        readonly string name;
        readonly List<string> heard;
        /// <summary>
        /// Runs after the event is recorded, so the probe's own entry is in the list before the
        /// hook alters the registrations.
        /// </summary>
        public Action? OnHeard;
        public Probe(string name, List<string> heard) { this.name = name; this.heard = heard; }
        public void OnClientEventHandler(ClientEventType type, object[] param) { heard.Add($"{name}:{type}"); OnHeard?.Invoke(); }
        /// <summary>
        /// The bus puts this text in its duplicate warning, which is how "The listener(A)" comes
        /// about.
        /// </summary>
        public override string ToString() => name;
    }

    [Fact]
    public void Last_registered_hears_first_and_duplicates_are_logged_once()
    {
        using var f = new ServiceFixture();
        var heard = new List<string>();
        var a = new Probe("A", heard);
        var b = new Probe("B", heard);
        var bus = EventManager.Instance;
        bus.RegisterClientEventListener(ClientEventType.ShowBanner, a);
        bus.RegisterClientEventListener(ClientEventType.ShowBanner, b);
        // The second A is refused and leaves the order A, B as it was, so delivery from the end
        // gives B then A. The next line is accepted because duplicates are judged per event type.
        bus.RegisterClientEventListener(ClientEventType.ShowBanner, a);
        bus.RegisterClientEventListener(ClientEventType.HideBanner, a);
        bus.DispatchClientEvent(ClientEventType.ShowBanner, Array.Empty<object>());
        bus.DispatchClientEvent(ClientEventType.HideBanner, Array.Empty<object>());
        // Nobody listens for ShowVideo, so this dispatch must add no entry and no log line.
        bus.DispatchClientEvent(ClientEventType.ShowVideo, Array.Empty<object>());
        Assert.Equal(new[] { "B:ShowBanner", "A:ShowBanner", "A:HideBanner" }, heard);
        Assert.Equal(new[] { "The listener(A) has been registered for Client Event(ShowBanner)." }, f.Lines());
    }

    [Fact]
    public void Removal_during_dispatch_and_registration_during_dispatch()
    {
        using var f = new ServiceFixture();
        var heard = new List<string>();
        var bus = EventManager.Instance;
        var a = new Probe("A", heard);
        var b = new Probe("B", heard);
        var c = new Probe("C", heard);
        var late = new Probe("L", heard);
        bus.RegisterClientEventListener(ClientEventType.ShowInter, a);
        bus.RegisterClientEventListener(ClientEventType.ShowInter, b);
        bus.RegisterClientEventListener(ClientEventType.ShowInter, c);
        // C removes itself and adds a newcomer; B and A still hear this dispatch, the newcomer does not.
        c.OnHeard = () =>
        {
            bus.UnRegisterClientEventListener(ClientEventType.ShowInter, c);
            bus.RegisterClientEventListener(ClientEventType.ShowInter, late);
        };
        bus.DispatchClientEvent(ClientEventType.ShowInter, Array.Empty<object>());
        Assert.Equal(new[] { "C:ShowInter", "B:ShowInter", "A:ShowInter" }, heard);
        heard.Clear();
        c.OnHeard = null;
        // C has gone and the newcomer was added last, so the registrations now run A, B, L and are
        // heard in reverse.
        bus.DispatchClientEvent(ClientEventType.ShowInter, Array.Empty<object>());
        Assert.Equal(new[] { "L:ShowInter", "B:ShowInter", "A:ShowInter" }, heard);
    }

    /// <summary>
    /// Registration order is A B C D, so an undisturbed dispatch runs D C B A. In a plain list, D
    /// removing B leaves A C D and moves D down to index 2, just where a simple countdown would
    /// look next, so D would be called twice. The rows require that such a shift neither repeats
    /// nor skips a listener.
    /// </summary>
    [Theory]
    [InlineData("D", "A", "D C B")] // one still to come goes: the rest are each called once
    [InlineData("D", "B", "D C A")]
    [InlineData("C", "A", "D C B")]
    [InlineData("B", "D", "D C B A")] // one already called goes: nothing changes for the rest
    [InlineData("A", "C", "D C B A")]
    public void A_listener_removing_another_during_a_dispatch_makes_the_rest_heard_once_each(string remover, string removed, string expected)
    {
        using var f = new ServiceFixture();
        var heard = new List<string>();
        var bus = EventManager.Instance;
        var probes = new Dictionary<string, Probe>();
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            probes[name] = new Probe(name, heard);
            bus.RegisterClientEventListener(ClientEventType.ShowVideo, probes[name]);
        }
        probes[remover].OnHeard = () => bus.UnRegisterClientEventListener(ClientEventType.ShowVideo, probes[removed]);

        bus.DispatchClientEvent(ClientEventType.ShowVideo, Array.Empty<object>());

        Assert.Equal(expected.Split(' ').Select(n => n + ":ShowVideo"), heard);
        // Four were registered and one removed, so the removal must last beyond the dispatch, not
        // just silence the listener during it.
        Assert.Equal(3, bus.ListenerCount(ClientEventType.ShowVideo));
    }

    /// <summary>
    /// Covers two kinds of unknown: first an event type with no registration made here, then a type
    /// that has a different listener, which must keep its place.
    /// </summary>
    [Fact]
    public void Unregistering_the_unknown_does_nothing_and_logs_nothing()
    {
        using var f = new ServiceFixture();
        var p = new Probe("P", new List<string>());
        EventManager.Instance.UnRegisterClientEventListener(ClientEventType.ShowVideo, p);
        EventManager.Instance.RegisterClientEventListener(ClientEventType.ShowBanner, new Probe("Q", new List<string>()));
        EventManager.Instance.UnRegisterClientEventListener(ClientEventType.ShowBanner, p);
        Assert.Equal(1, EventManager.Instance.ListenerCount(ClientEventType.ShowBanner));
        Assert.Empty(f.Lines());
    }

    [Fact]
    public void ADManager_shows_and_hides_its_placeholders_and_leaves_when_destroyed()
    {
        using var f = new ServiceFixture();
        Entity Panel(string n) { var e = f.World.CreateEntity(n); e.SetActive(false); return e; }
        var e = f.World.CreateEntity("ads");
        var m = e.AddComponent<ADManager>();
        m.banner = Panel("banner"); m.inter = Panel("inter"); m.video = Panel("video"); m.bigNative = Panel("big");
        // The panels are assigned before the first frame and events are sent only after it, so the
        // component starts with its references in place.
        f.Host.Step();
        var bus = EventManager.Instance;
        void Send(ClientEventType t) => bus.DispatchClientEvent(t, Array.Empty<object>());

        // Hiding a hidden banner, and below showing a shown one, must change nothing: the handlers
        // set a state and do not toggle it.
        Send(ClientEventType.HideBanner);
        Assert.False(m.banner.ActiveSelf);
        Send(ClientEventType.ShowBanner);
        Send(ClientEventType.ShowBanner);
        Assert.True(m.banner.ActiveSelf);
        // ReturnGame must not bring up the other three panels, which have been inactive since
        // Panel made them.
        Send(ClientEventType.ReturnGame);
        Assert.False(m.inter.ActiveSelf || m.video.ActiveSelf || m.bigNative.ActiveSelf);
        Send(ClientEventType.ShowInter);
        Send(ClientEventType.ShowVideo);
        Send(ClientEventType.ShowBigNative);
        Assert.True(m.inter.ActiveSelf && m.video.ActiveSelf && m.bigNative.ActiveSelf);
        Send(ClientEventType.HideBanner);
        Assert.False(m.banner.ActiveSelf);

        f.World.DestroyImmediate(e);
        // The bus is reached through a static instance and does not go away with the entity, so a
        // registration left behind would keep a destroyed component on the list.
        foreach (var t in new[] { ClientEventType.ShowBanner, ClientEventType.HideBanner, ClientEventType.ShowInter, ClientEventType.ShowVideo, ClientEventType.ShowBigNative })
            Assert.Equal(0, bus.ListenerCount(t));
    }
}

public class GlobalObjectTests
{
    /// <summary>
    /// Notes, from inside Init, what is already true at that moment. Reading Instance there works
    /// only because the object is stored before Init runs; otherwise the read would begin another
    /// creation.
    /// </summary>
    sealed class Counted : GlobalObject<Counted>
    {
        public static int Inits;
        public Counted InitSaw = null!;
        public bool RetainedDuringInit;
        protected override void Init()
        {
            Inits++;
            InitSaw = Instance;
            RetainedDuringInit = GlobalObjectManager.GlobalObjects.Contains(this);
        }
    }

    sealed class Tracked : GlobalObject<Tracked>
    {
        /// <summary>
        /// Static, so the list outlives the instances and can show the order in which several of
        /// them were released.
        /// </summary>
        public static readonly List<string> Released = new();
        public string Id = Guid.NewGuid().ToString("N")[..4];
        public override void Release() { Released.Add(Id); base.Release(); }
    }

    /// <summary>
    /// Statics of a generic class exist once per type argument, so Counted and Tracked each need
    /// their own Forget, and their own counters are reset by hand.
    /// </summary>
    static void Clean()
    {
        ServiceStatics.Reset();
        GlobalObject<Counted>.Forget();
        GlobalObject<Tracked>.Forget();
        Counted.Inits = 0;
        Tracked.Released.Clear();
    }

    [Fact]
    public void Instance_is_made_once_stored_before_Init_and_retained_once()
    {
        Clean();
        var a = Counted.Instance;
        Assert.Same(a, Counted.Instance);
        Assert.Same(a, a.InitSaw);
        Assert.False(a.RetainedDuringInit); // Init runs first; the manager keeps it afterwards
        Assert.Equal(1, Counted.Inits);
        Assert.Single(GlobalObjectManager.GlobalObjects, o => ReferenceEquals(o, a));
        Clean();
    }

    /// <summary>
    /// Releasing an object directly only makes the type forget it: the next read of Instance
    /// creates b and runs Init a second time, while the manager's list still holds a, followed by
    /// b.
    /// </summary>
    [Fact]
    public void Own_release_leaves_the_old_object_with_the_manager()
    {
        Clean();
        var a = Counted.Instance;
        a.Release();
        var b = Counted.Instance;
        Assert.NotSame(a, b);
        Assert.Equal(2, Counted.Inits);
        Assert.Equal(new IGlobalObject[] { a, b }, GlobalObjectManager.GlobalObjects);
        Clean();
    }

    [Fact]
    public void Manager_release_releases_in_order_destroys_entities_and_cleans_up()
    {
        Clean();
        using var w = new World();
        var a = Tracked.Instance;
        a.Release();
        // Drops the entry made by the direct release above, so the list later shows only the
        // manager's calls. Since a is still retained, it is released again, before b.
        Tracked.Released.Clear();
        var b = Tracked.Instance;
        var kept = w.CreateEntity("kept");
        // Retaining an entity also moves it to the persistent scene, so a scene load does not take
        // it away.
        GlobalObjectManager.Retain(kept);
        Assert.True(kept.Scene!.IsPersistent);

        GlobalObjectManager.Release();
        // Runs a frame before the entity is checked, so a destruction that waits for the frame has
        // taken place.
        w.Step(0.02f);
        Assert.Equal(new[] { a.Id, b.Id }, Tracked.Released);
        Assert.False(kept.IsAlive());
        Assert.Empty(GlobalObjectManager.GlobalObjects);
        Assert.Empty(GlobalObjectManager.GameObjects);
        // One request for the whole release, not one per object; the test below shows that an
        // empty release makes one as well.
        Assert.Equal(1, GlobalObjectManager.CleanUpRequests);
        Assert.NotSame(b, Tracked.Instance);
        Clean();
    }

    [Fact]
    public void Manager_release_with_nothing_retained_only_cleans_up()
    {
        Clean();
        GlobalObjectManager.Release();
        Assert.Equal(1, GlobalObjectManager.CleanUpRequests);
        Assert.Empty(GlobalObjectManager.GlobalObjects);
        Clean();
    }
}
