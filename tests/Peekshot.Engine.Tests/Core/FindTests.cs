/*
 * Checks World.FindFirst against a plain walk over the entity slots. A random run with a fixed
 * seed creates, toggles, extends and destroys entities for 3000 steps, and at intervals both
 * lookups must return the very same instance. The list of live entities supplies the targets and
 * parents for later changes. The lookups cover a base class, its subclass, an unrelated component
 * and an interface shared by two of them.
 */
using Peekshot.Engine;

namespace Peekshot.Engine.Tests.Core;

public class FindTests
{
    interface IMarked { }
    class Base : Component { }
    sealed class Marked : Base, IMarked { }
    sealed class Other : Component, IMarked { }

    /// <summary>The scan FindFirst answered with before it had an index: the answer must stay the same.</summary>
    static T? Scan<T>(World world) where T : class
    {
        for (int i = 0; i < world.EntitySlotCount; i++)
        {
            var e = world.EntityAt(i);
            // Slot order, then component order, decides which match comes first, so FindFirst has
            // to respect both.
            if (e == null || e.IsDestroyed || !e.ActiveInHierarchy) continue;
            foreach (var c in e.Components)
                if (c is T t && !c.destroyed) return t;
        }
        return null;
    }

    [Fact]
    public void FindFirst_answers_as_a_scan_of_every_entity_would_through_any_sequence_of_changes()
    {
        using var world = new World();
        var rng = new Random(7);
        var live = new List<Entity>();
        for (int step = 0; step < 3000; step++)
        {
            int op = rng.Next(8);
            // Ops 0 and 1 create. With nothing live every op creates, so the switch only sees 2 to
            // 7 and a list it can pick from.
            if (op <= 1 || live.Count == 0)
            {
                var parent = live.Count > 0 && rng.Next(3) == 0 ? live[rng.Next(live.Count)].Transform : null;
                var e = world.CreateEntity("E" + step, parent);
                if (rng.Next(2) == 0) e.AddComponent<Marked>();
                if (rng.Next(3) == 0) e.AddComponent<Other>();
                if (rng.Next(3) == 0) e.AddComponent<Base>();
                live.Add(e);
            }
            else
            {
                var e = live[rng.Next(live.Count)];
                switch (op)
                {
                    case 2: e.AddComponent(rng.Next(2) == 0 ? new Marked() : new Other()); break;
                    case 3: e.SetActive(!e.ActiveSelf); break;
                    case 4: world.Destroy(e); break; // at the end of the frame
                    case 5:
                        world.DestroyImmediate(e);
                        // Filtering on the flag, not removing just this entity, also drops any
                        // other that was destroyed along with it.
                        live.RemoveAll(x => x.IsDestroyed);
                        break;
                    case 6:
                        if (e.Components.Count > 0) world.Destroy(e.Components[rng.Next(e.Components.Count)]);
                        break;
                    default: world.Step(1f / 60f); live.RemoveAll(x => x.IsDestroyed); break;
                }
            }
            if (step % 3 == 0 || op == 7)
            {
                Assert.Same(Scan<Marked>(world), world.FindFirst<Marked>());
                Assert.Same(Scan<Base>(world), world.FindFirst<Base>());
                Assert.Same(Scan<IMarked>(world), world.FindFirst<IMarked>());
                Assert.Same(Scan<Other>(world), world.FindFirst<Other>());
            }
        }
    }
}
