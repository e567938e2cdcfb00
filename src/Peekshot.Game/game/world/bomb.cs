#pragma warning disable CS8981 // the component keeps the name the scenes use
using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>An explosive prop: a player shot sets it off, throwing every body in range and taking down the enemies it catches.</summary>
[Expects(typeof(MeshCollider))]
public class bomb : Component, IPlansCopies
{
    /// <summary>The explosion effect template, shown for 1 s in the level colour.</summary>
    public Template PE = null!;
    /// <summary>Reach of the blast, in metres.</summary>
    [Positive]
    public float radius;
    /// <summary>Impulse of the blast at its centre, in newton-seconds, fading to nothing at the radius.</summary>
    public float force;
    /// <summary>Lift of the blast: how far below the bodies it seems to come from, in metres, so they are thrown upward.</summary>
    public float upforce;
    /// <summary>The level director, found on start.</summary>
    public GAMEANAGER GM = null!;

    // Sized when the level loads: the blast's one overlap query fills it in play.
    readonly List<Collider> caught = new(64);

    protected override void OnStart() => GM = FindFirst<GAMEANAGER>()!;

    /// <summary>One blast, once.</summary>
    public void PlanCopies(CopyPlan plan) => plan.Alive(PE, 1);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Tag != "PLAYERBULLET") return;
        explosion();
        CombatFeedback.Explosion(World, Transform.Position);
        var fx = Instantiate(PE, Transform.Position, Quaternion.Identity);
        var look = (Renderer?)fx.GetComponent<ParticleSystem>() ?? fx.GetComponent<Renderer>();
        var director = FindFirst<GAMEANAGER>();
        if (look != null && director != null) look.Material.Color = director.LevelColor;
        Destroy(fx, 1f);
        var mesh = GetComponent<MeshCollider>();
        if (mesh != null) mesh.Enabled = false;
        Destroy(other.Entity);
        Destroy(Entity);
    }

    public void explosion()
    {
        var centre = Transform.Position;
        caught.Clear();
        World.Physics.OverlapSphere(centre, radius, caught);
        foreach (var collider in caught) Throw(collider, centre);
        caught.Clear();
    }

    /// <summary>The blast's effect on one collider it reached: push its body, and take down the enemy it belongs to.</summary>
    internal void Throw(Collider collider, Vector3 centre)
    {
        var owner = collider.Entity;
        var body = owner.GetComponent<Rigidbody>();
        if (body == null) return;
        body.AddExplosionForce(force, centre, radius, upforce, ForceMode.Impulse);

        var ragdoll = owner.GetComponent<RAGDOL>();
        var enemy = owner.GetComponent<ENEMY>();
        if (ragdoll == null || enemy == null) return;

        enemy.StandDownPartner();
        var capsule = owner.GetComponent<CapsuleCollider>();
        if (capsule != null) capsule.Enabled = false;
        bool wasStanding = !enemy.enemykill;
        enemy.fire = false;
        if (enemy.count != null) enemy.count.Enabled = false;
        enemy.enemykill = true;
        ragdoll.ACTIVERAGDOL();
        var anim = owner.GetComponent<Animator>();
        if (anim != null) anim.Enabled = false;
        // Each enemy counts once: the tag stops a second blast, and one already shot down was counted then.
        if (owner.Tag == "ENEMY")
        {
            if (wasStanding) GM.enemiecount -= 1;
            owner.Tag = "Untagged";
        }
    }
}
