using System.Numerics;
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>
/// The line the hanging player is drawn up by: from the player's hands to the helicopter's grip, shown from the grab
/// while the two are apart. The player grabs on at the pick-up point wherever the helicopter is and is drawn up to it
/// from there, and without the line it would hang from nothing seen once the helicopter has risen out of the picture.
/// Drawing only: it stretches its own entity's box between the two points.
/// </summary>
public class HangRope : Component
{
    /// <summary>Thickness of the line, in metres.</summary>
    public float Thickness = 0.05f;
    /// <summary>Hands this close to the grip, in metres, hold it themselves: no line is drawn.</summary>
    public float Slack = 0.3f;

    PLAYER? player;
    HELI? heli;
    MeshRenderer? line;
    Transform? handL, handR;

    protected override void OnStart()
    {
        player = FindFirst<PLAYER>();
        heli = FindFirst<HELI>();
        line = GetComponent<MeshRenderer>();
        if (player != null)
        {
            handL = player.Transform.FindDeep("ForearmL");
            handR = player.Transform.FindDeep("ForearmR");
        }
        if (line != null) line.Enabled = false;
    }

    protected override void OnLateUpdate()
    {
        if (line == null) return;
        bool shown = false;
        if (player.IsAlive() && player!.hang && heli.IsAlive() && heli!.Transform.ChildCount > 0)
        {
            var grip = heli.Transform.GetChild(0).Position;
            var hands = Hands();
            var along = grip - hands;
            float length = along.Length();
            shown = length > Slack;
            if (shown)
            {
                Transform.Position = (grip + hands) * 0.5f;
                Transform.Rotation = Upright(along / length);
                line.Size = new Vector3(Thickness, length, Thickness);
            }
        }
        line.Enabled = shown;
    }

    // The turn that brings the box's upright axis onto the direction.
    static Quaternion Upright(Vector3 direction)
    {
        var axis = Vector3.Cross(Vector3.UnitY, direction);
        float sin = axis.Length();
        if (sin < 1e-5f) return direction.Y >= 0 ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, direction.Y));
    }

    // Between the ends of the two forearms (each 0.28 m long down its own axis), or over the head without them.
    Vector3 Hands()
    {
        var end = new Vector3(0, -0.28f, 0);
        if (handL != null && handR != null) return (handL.TransformPoint(end) + handR.TransformPoint(end)) * 0.5f;
        return player!.Transform.Position + new Vector3(0, 2.1f, 0);
    }
}
