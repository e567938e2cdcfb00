using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// On a camera that rides with the player: the picture swings round, rather than cuts, when the player turns at once
/// (on a bend of its path, stepping out from a cover, at a stop). The view is drawn as if the player's rotation eased
/// toward its own over <see cref="seconds"/>, turned round the player's position, so the player keeps its place in the
/// picture. Drawing only: the camera's transform, which play and the level checks read, turns with the player as before.
/// </summary>
[Expects(typeof(Camera))]
public class ViewSwing : Component
{
    /// <summary>Smoothing time of the swing, in seconds (about the time to come round most of the way); 0 turns at once.</summary>
    [NotNegative]
    public float seconds = 0.35f;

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
        shown = started ? Quaternion.Normalize(Quaternion.Slerp(shown, actual, ease)) : actual;
        started = true;
        view.TurnView(shown * Quaternion.Inverse(actual), pivot);
    }
}
