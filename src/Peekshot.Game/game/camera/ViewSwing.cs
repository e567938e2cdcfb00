using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// On a camera that rides with the player: the picture swings round, rather than cuts, when the player turns at once
/// (on a bend of its path, stepping out from a cover, at a stop). The view is drawn as if the player's rotation eased
/// after its own, over <see cref="seconds"/> and never faster than <see cref="degreesPerSecond"/>, turned round the
/// player's position so the player keeps its place in the picture. The speed limit keeps a short step aside (out from
/// a cover) from swinging the street ahead out of the picture. Drawing only: the camera's transform, which play and
/// the level checks read, turns with the player as before.
/// </summary>
[Expects(typeof(Camera))]
public class ViewSwing : Component
{
    /// <summary>Smoothing time of the swing, in seconds (about the time to come round most of the way); 0 turns at once.</summary>
    [NotNegative]
    public float seconds = 0.25f;
    /// <summary>The fastest the picture turns, in degrees per second.</summary>
    [Positive]
    public float degreesPerSecond = 60f;

    Camera view = null!;
    Quaternion shown;
    Vector3 pivot;
    bool started;

    protected override void OnStart() => view = GetComponent<Camera>()!;

    protected override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        float ease = seconds > 1e-4f ? 1f - MathF.Exp(-dt / seconds) : 1f;
        var parent = Transform.Parent;
        if (parent == null)
        {
            // Let go of (the grab): whatever turn is left eases out round the last place.
            if (!view.ViewTurn.IsIdentity) view.TurnView(Quaternion.Slerp(view.ViewTurn, Quaternion.Identity, ease), pivot);
            started = false;
            return;
        }
        var actual = parent.Rotation;
        pivot = parent.Position;
        shown = started ? Toward(shown, actual, ease, degreesPerSecond * dt) : actual;
        started = true;
        view.TurnView(shown * Quaternion.Inverse(actual), pivot);
    }

    /// <summary>The share <paramref name="ease"/> of the way from one rotation to another, but no more than <paramref name="most"/> degrees.</summary>
    static Quaternion Toward(Quaternion from, Quaternion to, float ease, float most)
    {
        float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(from, to)));
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (angle < 1e-3f) return to;
        float step = MathF.Min(ease * angle, most);
        return Quaternion.Normalize(Quaternion.Slerp(from, to, step / angle));
    }
}
