namespace Peekshot.Engine;

/// <summary>A reference field that a template copy must not share; it is left as MemberwiseClone made it (layers reset it in OnCopied).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotCopiedAttribute : Attribute { }
