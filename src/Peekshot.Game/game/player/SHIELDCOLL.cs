using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>The shield sphere: removes the enemy bullets that meet it, as triggers or as solid bodies.</summary>
public class SHIELDCOLL : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Tag != "ENEMYBULLET") return;
        Log.Info("coll");
        DestroyImmediate(other.Entity);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Entity.Tag == "ENEMYBULLET") DestroyImmediate(collision.Entity);
    }
}
