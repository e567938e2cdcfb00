namespace Peekshot.Engine;

/// <summary>
/// A component that copies templates in play. When its scene has loaded it says how many copies of each template it
/// may have alive at once, and that many wait in the templates' pools before play begins, so play takes them instead
/// of making new ones. A component that copies templates without saying gets one copy ahead of each it refers to.
/// </summary>
public interface IPlansCopies
{
    /// <summary>Adds the copies this component may have alive at once. Called once its scene's created and enabled hooks have run; it must change nothing.</summary>
    void PlanCopies(CopyPlan plan);
}

/// <summary>Copies of templates wanted ahead of play, summed over the components that ask for them.</summary>
public sealed class CopyPlan
{
    internal readonly Dictionary<object, (Template Template, int Count)> wanted = new();

    /// <summary>Up to <paramref name="count"/> more copies of the template may be alive at once.</summary>
    public void Alive(Template? template, int count)
    {
        if (template == null || count <= 0) return;
        var key = template.PoolKey;
        int had = wanted.TryGetValue(key, out var w) ? w.Count : 0;
        wanted[key] = (template, (int)Math.Min((long)had + count, int.MaxValue));
    }
}
