using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// On the level HUD: a short red flash at the screen's edges when the player is hit, and a small shake of the picture
/// (the drawing camera's view offset; no transform moves, so nothing the rules read changes).
/// </summary>
public class ScreenFeedback : Component
{
    /// <summary>The HUD's one feedback component while a level runs.</summary>
    public static ScreenFeedback? Current { get; private set; }

    /// <summary>The edge vignette; its alpha is driven here.</summary>
    public UiImage? flash;
    /// <summary>How long the edge flash of a hit lasts, in seconds.</summary>
    [Positive]
    public float FlashSeconds = 0.35f;
    /// <summary>Opacity of the edge flash at its start, 0..1.</summary>
    public float FlashAlpha = 0.6f;
    /// <summary>How far a hit shakes the picture at its start, in metres of view offset.</summary>
    public float HitShake = 0.06f;
    /// <summary>How long the shake of a hit lasts, in seconds.</summary>
    [Positive]
    public float HitShakeSeconds = 0.25f;

    float flashLeft;
    float shakeLeft, shakeSeconds, shakeAmount;
    Camera? shaken;

    /// <summary>True while a shake of the picture runs.</summary>
    public bool Shaking => shakeLeft > 0;

    protected override void OnCreate() => Current = this;

    protected override void OnStart()
    {
        if (flash != null) flash.Color = flash.Color with { A = 0 };
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Current, this)) Current = null;
        StopShake();
    }

    public void PlayerHit()
    {
        flashLeft = FlashSeconds;
        Shake(HitShake, HitShakeSeconds);
        ShowFlash();
    }

    public void Shake(float amount, float seconds)
    {
        if (shakeLeft > 0 && shakeAmount * (shakeLeft / shakeSeconds) > amount) return; // a stronger shake is still running
        shakeAmount = amount;
        shakeSeconds = shakeLeft = MathF.Max(seconds, 1e-3f);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (flashLeft > 0)
        {
            flashLeft = MathF.Max(0, flashLeft - dt);
            ShowFlash();
        }
        if (shakeLeft > 0) shakeLeft = MathF.Max(0, shakeLeft - dt);
    }

    protected override void OnLateUpdate()
    {
        if (shakeLeft <= 0)
        {
            StopShake();
            return;
        }
        var cam = Camera.Drawing(World);
        if (!ReferenceEquals(cam, shaken)) StopShake();
        shaken = cam;
        if (cam == null) return;
        // Smooth, fading wobble from the clock (not the random source, which the rules draw from).
        float k = shakeLeft / shakeSeconds;
        float t = Time.TimeSinceStart * 47f;
        cam.ShakeOffset = new Vector3(MathF.Sin(t), MathF.Sin(t * 1.31f + 1.7f), 0) * (shakeAmount * k);
    }

    void ShowFlash()
    {
        if (flash == null) return;
        float k = FlashSeconds > 0 ? flashLeft / FlashSeconds : 0;
        flash.Color = flash.Color with { A = FlashAlpha * k * k };
    }

    void StopShake()
    {
        if (shaken.IsAlive()) shaken!.ShakeOffset = Vector3.Zero;
        shaken = null;
    }
}
