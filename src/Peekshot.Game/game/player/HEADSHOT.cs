using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>The player's health on its head hit volume: five enemy bullets take the player down; each shrinks and reddens the bar.</summary>
[Expects(typeof(Rigidbody), typeof(SphereCollider))]
public class HEADSHOT : Component
{
    static readonly Vector3 EmptyBar = new(0, 1, 1);

    /// <summary>The health bar over the player; each hit shrinks and reddens it.</summary>
    public Transform healthbar = null!;
    /// <summary>True once the player is down.</summary>
    public bool playerkilled;
    /// <summary>How far each hit moves the bar toward empty: 100 divided by the starting health (times the step time).</summary>
    public float myperc;
    /// <summary>Health: the enemy bullets the player still takes; at zero it goes down.</summary>
    public int i = 5;
    /// <summary>The shield, found on start: while it is up the head volume takes no hits.</summary>
    public SHIELD? SH;

    protected override void OnStart()
    {
        var body = GetComponent<Rigidbody>();
        if (body != null) body.CollisionDetection = CollisionDetectionMode.ContinuousDynamic;
        var volume = GetComponent<SphereCollider>();
        if (volume != null) volume.Radius = 0.3f;
        SH = FindFirst<SHIELD>();
        myperc = 100 / i;
    }

    protected override void OnUpdate()
    {
        var volume = GetComponent<SphereCollider>();
        if (volume == null) return;
        volume.Enabled = !(SH.IsAlive() && SH!.filled);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Entity.Tag != "ENEMYBULLET") return;
        if (!playerkilled) CombatFeedback.PlayerHit(World);
        i--;
        // Contacts run in the physics step, so this is the step time: 20 × 0.02 = 0.4 of the way per hit.
        float t = myperc * Time.DeltaTime;
        healthbar.LocalScale = MathX.Lerp(healthbar.LocalScale, EmptyBar, t);
        var bar = healthbar.Entity.GetComponent<SpriteRenderer>();
        if (bar != null) bar.Color = Color.Lerp(bar.Color, Color.Red, t);
        DestroyImmediate(other.Entity);

        if (i <= 0)
        {
            playerkilled = true;
            healthbar.Entity.SetActive(false);
            var player = FindFirst<PLAYER>();
            if (player == null) return;
            var body = player.Transform.GetChild(0).Entity.GetComponent<Renderer>();
            if (body != null) body.Material.Color = Color.White;
            var capsule = player.GetComponent<CapsuleCollider>();
            if (capsule != null) capsule.Enabled = false;
            var anim = player.GetComponent<Animator>();
            if (anim != null) anim.Enabled = false;
            player.GetComponent<RAGDOL>()?.ACTIVERAGDOL();
        }
    }
}
