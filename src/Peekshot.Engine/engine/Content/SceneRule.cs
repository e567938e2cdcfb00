namespace Peekshot.Engine;

/// <summary>One scene of the build list as a rule sees it: the file, its build index (-1 for a named scene), its name and its roots as prototypes.</summary>
public readonly record struct SceneCheck(string File, int BuildIndex, string Name, IReadOnlyList<Entity> Roots);

/// <summary>A check on a listed scene; it throws a <see cref="ContentException"/> naming the file, entity and field at fault.</summary>
public delegate void SceneRule(SceneCheck scene);
