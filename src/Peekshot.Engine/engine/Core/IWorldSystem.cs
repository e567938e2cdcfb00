namespace Peekshot.Engine;

/// <summary>An engine layer stepped by the world at fixed points of the frame.</summary>
public interface IWorldSystem
{
    /// <summary>Systems run in ascending order within each hook.</summary>
    int Order { get; }
    /// <summary>Runs at the start of every frame, right after the pointer and keys are read (the UI takes its presses here).</summary>
    void FrameStart() { }
    /// <summary>A component was added to a live entity (layers can pick up bodies, agents...).</summary>
    void ComponentAdded(Component c) { }
    /// <summary>Runs once per physics step, after the components' physics-step hooks.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>Runs once per frame after update, sequences and delayed calls, before late update.</summary>
    void Update(float dt) { }
    /// <summary>Runs once per frame after late update.</summary>
    void LateUpdate(float dt) { }
    /// <summary>
    /// Runs once at the end of every frame, also while the application is paused, with the frame's host time:
    /// layers that belong to the platform rather than the game (a device's own screens and their clocks).
    /// </summary>
    void HostUpdate(float dt) { }
    /// <summary>The entity is about to be destroyed.</summary>
    void EntityDestroyed(Entity e) { }
    /// <summary>A component was removed from its entity (the entity stays).</summary>
    void ComponentRemoved(Component c) { }
}
