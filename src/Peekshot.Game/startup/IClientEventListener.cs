namespace Mobrin;

/// <summary>Hears the client events it registered for.</summary>
public interface IClientEventListener
{
    void OnClientEventHandler(ClientEventType type, object[] param);
}
