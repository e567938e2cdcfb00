using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// On a shot: once its rigid body has been released the shot stops where it is and stays in the scene, but it is no
/// longer drawn, so no shot hangs frozen in the air.
/// </summary>
public class HideWhenStopped : Component
{
    Rigidbody? body;
    Renderer? look;

    protected override void OnStart()
    {
        body = GetComponent<Rigidbody>();
        look = GetComponent<Renderer>();
    }

    protected override void OnUpdate()
    {
        if (body.IsAlive()) return;
        if (look != null) look.Enabled = false;
        Enabled = false;
    }
}
