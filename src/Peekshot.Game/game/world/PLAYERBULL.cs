using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>Marks the player's bullet template; the bullet itself is known by its tag "PLAYERBULLET".</summary>
public class PLAYERBULL : Component
{
}
