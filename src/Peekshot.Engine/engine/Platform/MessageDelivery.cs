namespace Peekshot.Engine;

/// <summary>
/// Delivers texts from the platform (service answers) to a named operation of a named entity, one at a time,
/// on the main thread at the start of a frame. Posting is thread-safe; delivery happens in <see cref="World.Step"/>.
/// </summary>
public sealed class MessageDelivery
{
    readonly World world;
    readonly Queue<(string entity, string operation, string text)> queue = new();
    readonly object gate = new();
    internal MessageDelivery(World world) => this.world = world;

    /// <summary>Number of texts waiting for delivery.</summary>
    public int Pending { get { lock (gate) return queue.Count; } }

    /// <summary>Queues a text for the operation (taking one string) of the first active entity with the name.</summary>
    public void Post(string entityName, string operation, string text)
    {
        lock (gate) queue.Enqueue((entityName, operation, text ?? ""));
    }

    /// <summary>
    /// Delivers the texts that were queued when the pass began, in order. A text posted meanwhile (a handler's request
    /// answered at once, another thread's answer) waits for the next frame, so a handler that always leads to another
    /// text cannot keep the frame from ending. A text whose entity or operation is missing reaches nothing (logged).
    /// </summary>
    internal void Pump()
    {
        int due;
        lock (gate) due = queue.Count;
        for (; due > 0; due--)
        {
            (string entity, string operation, string text) m;
            lock (gate) m = queue.Dequeue();
            var target = world.Find(m.entity);
            if (target == null)
            {
                world.Log.Error($"Message for '{m.entity}.{m.operation}' reached no entity");
                continue;
            }
            var call = CallBinding.BindOnEntity(target, m.operation, typeof(string)) as Action<string>;
            if (call == null)
            {
                world.Log.Error($"Message for '{m.entity}.{m.operation}' reached no operation");
                continue;
            }
            try { call(m.text); }
            catch (Exception ex) { world.Log.Error($"{m.entity}.{m.operation} failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }
}
