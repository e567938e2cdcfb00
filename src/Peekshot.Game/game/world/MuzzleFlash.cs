using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>At a gun's muzzle: a brief bright flash each time its owner fires (the player or an enemy).</summary>
public class MuzzleFlash : Component
{
    /// <summary>How long the flash shows, in seconds.</summary>
    [Positive]
    public float Seconds = 0.05f;

    MeshRenderer? look;
    float left;

    protected override void OnStart()
    {
        look = GetComponent<MeshRenderer>();
        if (look != null) look.Enabled = false;
    }

    /// <summary>The owner fired: the flash shows for <see cref="Seconds"/>.</summary>
    public void Fire()
    {
        look ??= GetComponent<MeshRenderer>();
        if (look == null) return;
        look.Enabled = true;
        left = Seconds;
    }

    protected override void OnUpdate()
    {
        if (left <= 0) return;
        left -= Time.DeltaTime;
        if (left <= 0 && look != null) look.Enabled = false;
    }
}
