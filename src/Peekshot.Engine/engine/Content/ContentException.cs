namespace Peekshot.Engine;

/// <summary>A content file that cannot be loaded; the message names the file, the entity (path) and the field.</summary>
public sealed class ContentException : Exception
{
    /// <summary>The file, relative to the content folder ("scenes/level1.json").</summary>
    public string File { get; }
    /// <summary>Path of the entity within the file ("Player/Muzzle"), when the fault is inside one.</summary>
    public string? EntityPath { get; }
    /// <summary>The field or key at fault ("bulletpos", "Events[0].Call"), when known.</summary>
    public string? Field { get; }

    public ContentException(string file, string? entityPath, string? field, string problem)
        : base(Format(file, entityPath, field, problem))
    {
        File = file;
        EntityPath = entityPath;
        Field = field;
    }

    static string Format(string file, string? entity, string? field, string problem) =>
        entity == null ? (field == null ? $"{file}: {problem}" : $"{file}: field '{field}': {problem}")
        : field == null ? $"{file}: entity '{entity}': {problem}"
        : $"{file}: entity '{entity}', field '{field}': {problem}";
}
