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
        if (!_clientEventListener.TryGetValue(type, out var list) || list == null) return;
        // Back to front, reading the list anew each step: a listener may remove itself while it is called.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            list[i].OnClientEventHandler(type, param);
        }
    }

    internal int ListenerCount(ClientEventType type) => _clientEventListener.TryGetValue(type, out var l) ? l.Count : 0;
}
