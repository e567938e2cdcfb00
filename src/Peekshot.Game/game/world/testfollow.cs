#pragma warning disable CS8981 // the component keeps the name the scenes use
using Peekshot.Engine;

namespace Peekshot.Game;

/// <summary>Sends its entity's navigation agent after a target, refreshed every frame.</summary>
[Expects(typeof(NavAgent))]
public class testfollow : Component
{
    /// <summary>What the agent follows.</summary>
    public Transform target = null!;

    protected override void OnUpdate() => GetComponent<NavAgent>()?.SetDestination(target.Position);
}
