namespace Peekshot.Engine;

/// <summary>
/// A number field (or every number of a vector field) that content must set above zero: a size, a speed, a
/// duration. Zero or less is a load error naming the field, since such a level cannot play right.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class PositiveAttribute : Attribute { }

/// <summary>A number field (or every number of a vector field) that content may set to zero but never below.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotNegativeAttribute : Attribute { }

/// <summary>The limits a field's attributes set, checked on each value content gives it.</summary>
internal static class ContentLimits
{
    /// <summary>The problem with the value, or null when it keeps the member's limit.</summary>
    public static string? Check(ContentMember member, object? value)
    {
        if (member.Limit == Limit.None || value == null) return null;
        bool positive = member.Limit == Limit.Positive;
        string allowed = positive ? "above 0" : "0 or more";
        foreach (var (n, which) in Numbers(value))
            if (positive ? !(n > 0) : !(n >= 0))
                return which == null ? $"must be {allowed}, got {Text(n)}" : $"each number must be {allowed}, got {Text(n)} for {which}";
        return null;
    }

    static string Text(double n) => n.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    static IEnumerable<(double, string?)> Numbers(object value)
    {
        switch (value)
        {
            case float f: yield return (f, null); break;
            case double d: yield return (d, null); break;
            case int i: yield return (i, null); break;
            case System.Numerics.Vector2 v: yield return (v.X, "x"); yield return (v.Y, "y"); break;
            case System.Numerics.Vector3 v: yield return (v.X, "x"); yield return (v.Y, "y"); yield return (v.Z, "z"); break;
        }
    }

    public enum Limit : byte { None, Positive, NotNegative }

    public static Limit Of(System.Reflection.MemberInfo m) =>
        Attribute.IsDefined(m, typeof(PositiveAttribute)) ? Limit.Positive
        : Attribute.IsDefined(m, typeof(NotNegativeAttribute)) ? Limit.NotNegative : Limit.None;
}
