#pragma warning disable CS8981 // the component keeps the name the scenes use
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>On the enemy bullet: it removes itself when it meets the shield sphere.</summary>
public class enebull : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Tag == "SHIELD") Destroy(Entity);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Entity.Tag == "SHIELD") Destroy(Entity);
    }
}
