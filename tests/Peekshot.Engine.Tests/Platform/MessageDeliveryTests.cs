/*
 * Checks how World.Messages hands a posted text to a component's method, found by entity name and
 * method name. The tests post to "Rx", step the world by hand and compare the frame number and
 * text that Receiver wrote down. Receiver can post again from inside its own handler, which lets
 * the tests tell texts queued before a frame from those added during it.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Platform;

/// <summary>Texts from the platform are delivered one at a time at the start of a frame, as many as were queued then.</summary>
public sealed class MessageDeliveryTests : IDisposable
{
    readonly World world = new();

    public void Dispose() => world.Dispose();

    /// <summary>Records each text; an "echo" text posts the next one, as a host answering a request at once does.</summary>
    public sealed class Receiver : Component
    {
        public readonly List<(long Frame, string Text)> Got = new();
        public int EchoesLeft;

        public void Answer(string text)
        {
            Got.Add((World.Time.FrameCount, text));
            // The && means the count is read and lowered only for an "echo". With EchoesLeft = 1
            // the first echo posts another and leaves 0, and the second finds 0 and posts nothing.
            if (text == "echo" && EchoesLeft-- > 0) World.Messages.Post("Rx", nameof(Answer), "echo");
        }
    }

    [Fact]
    public void Texts_queued_before_a_frame_arrive_in_it_in_order_and_one_posted_by_a_handler_in_the_next()
    {
        var rx = world.CreateEntity("Rx").AddComponent<Receiver>();
        rx.EchoesLeft = 1;
        world.Messages.Post("Rx", nameof(Receiver.Answer), "a");
        world.Messages.Post("Rx", nameof(Receiver.Answer), "echo");
        world.Step(1f / 60f);
        Assert.Equal(new[] { (1L, "a"), (1L, "echo") }, rx.Got);
        Assert.Equal(1, world.Messages.Pending);
        world.Step(1f / 60f);
        Assert.Equal((2L, "echo"), rx.Got[^1]);
        Assert.Equal(0, world.Messages.Pending);
    }

    [Fact]
    public void A_handler_that_always_leads_to_another_text_does_not_hold_the_frame()
    {
        var rx = world.CreateEntity("Rx").AddComponent<Receiver>();
        rx.EchoesLeft = 1000;
        world.Messages.Post("Rx", nameof(Receiver.Answer), "echo");
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        // Each step delivers just the echo that was waiting when it began, so three steps give
        // frames 1, 2 and 3 although 1000 echoes are allowed.
        Assert.Equal(new[] { 1L, 2L, 3L }, rx.Got.Select(g => g.Frame));
    }

    [Fact]
    public void A_text_for_a_missing_entity_or_operation_is_logged_and_the_rest_still_arrive()
    {
        var rx = world.CreateEntity("Rx").AddComponent<Receiver>();
        world.Messages.Post("Nobody", "Answer", "x");
        world.Messages.Post("Rx", "Nothing", "y");
        world.Messages.Post("Rx", nameof(Receiver.Answer), "z");
        world.Step(1f / 60f);
        Assert.Equal(new[] { (1L, "z") }, rx.Got);
        var errors = world.Log.Texts(LogLevel.Error);
        Assert.Contains("Message for 'Nobody.Answer' reached no entity", errors);
        Assert.Contains("Message for 'Rx.Nothing' reached no operation", errors);
    }
}
