namespace Peekshot.Engine;

/// <summary>
/// A field of an engine layer's own (native state kept for the component's next life) that a copy made again from
/// its template's pool keeps as it is, rather than taking the template's value.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
internal sealed class KeptInPoolAttribute : Attribute { }
