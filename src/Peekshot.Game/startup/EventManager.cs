using System.Buffers;
using Corvane.Flinter;
using Peekshot.Engine;

namespace Mobrin;

/// <summary>The run-long client event bus: listeners per event type, the last registered hearing first.</summary>
public class EventManager : GlobalObject<EventManager>
{
    readonly Dictionary<ClientEventType, List<IClientEventListener>> _clientEventListener = new();

    public EventManager() { }

    public void RegisterClientEventListener(ClientEventType type, IClientEventListener listener)
    {
        if (!_clientEventListener.TryGetValue(type, out var list))
        {
            _clientEventListener[type] = new List<IClientEventListener> { listener };
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], listener))
            {
                World.CurrentOrNull?.Log.Info($"The listener({listener}) has been registered for Client Event({type}).");
                return;
            }
        }
        list.Add(listener);
    }

    public void UnRegisterClientEventListener(ClientEventType type, IClientEventListener listener)
    {
        if (!_clientEventListener.TryGetValue(type, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (!ReferenceEquals(list[i], listener)) continue;
            list.RemoveAt(i);
            return;
        }
    }

    public void DispatchClientEvent(ClientEventType type, object[] param)
    {
        if (!_clientEventListener.TryGetValue(type, out var list) || list == null || list.Count == 0) return;
        // Back to front over the listeners registered when the dispatch began. A listener may unregister itself or
        // another while it is called: the rest are then each called once, and one removed before its turn is not
        // called. One registered during the dispatch waits for the next. Dispatches nest, so each takes its own
        // pooled copy of the list.
        int count = list.Count;
        var snapshot = ArrayPool<IClientEventListener>.Shared.Rent(count);
        try
        {
            list.CopyTo(snapshot);
            for (int i = count - 1; i >= 0; i--)
            {
                var listener = snapshot[i];
                if (IsRegistered(list, listener)) listener.OnClientEventHandler(type, param);
            }
        }
        finally
        {
            ArrayPool<IClientEventListener>.Shared.Return(snapshot, clearArray: true);
        }
    }

    static bool IsRegistered(List<IClientEventListener> list, IClientEventListener listener)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], listener)) return true;
        return false;
    }

    internal int ListenerCount(ClientEventType type) => _clientEventListener.TryGetValue(type, out var l) ? l.Count : 0;
}
