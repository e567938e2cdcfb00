namespace Peekshot.Engine;

/// <summary>
/// A component whose fields name operations on components (a path's events, a button's handlers). Once a load has
/// set every field of the file, the loader asks it to check each name, so a name that finds nothing is a content error
/// naming the file, the entity and the field instead of a silent no-op in play.
/// </summary>
public interface INamedCalls
{
    /// <summary>Checks (and may bind) the operations the fields name; throws the site's <see cref="NamedCallSite.Error"/> on the first bad one.</summary>
    void CheckNamedCalls(NamedCallSite site);
}

/// <summary>Where a component with named calls was loaded: its entity, its file, and references resolved as that file does.</summary>
public sealed class NamedCallSite
{
    readonly Func<string, Entity?> resolve;

    internal NamedCallSite(string file, string entityPath, Entity entity, Func<string, Entity?> resolve)
    {
        File = file;
        EntityPath = entityPath;
        Entity = entity;
        this.resolve = resolve;
    }

    /// <summary>The content file, relative to the content folder.</summary>
    public string File { get; }
    /// <summary>The entity's path within the file, as error messages name it.</summary>
    public string EntityPath { get; }
    /// <summary>The entity the component is on.</summary>
    public Entity Entity { get; }

    /// <summary>The entity at a reference path written without its '@' ("Root/Child", "./Child", "../Sibling"), or null.</summary>
    public Entity? Resolve(string path) => resolve(path);

    /// <summary>A content error at this component's field.</summary>
    public ContentException Error(string field, string problem) => new(File, EntityPath, field, problem);
}
