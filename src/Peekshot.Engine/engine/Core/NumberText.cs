using System.Globalization;

namespace Peekshot.Engine;

/// <summary>Whole numbers as text for labels updated in play (hit counters): the small ones are made once and kept.</summary>
public static class NumberText
{
    const int Kept = 1024;
    static readonly string?[] kept = new string?[Kept];
    // Below zero too: an enemy's counter goes on down when a downed enemy is hit again.
    static readonly string?[] keptBelowZero = new string?[Kept];

    /// <summary>The number written in digits ("-" for negatives), as <see cref="int.ToString()"/> writes it in the invariant culture.</summary>
    public static string Of(int n) =>
        n >= 0 && n < Kept ? kept[n] ??= n.ToString(CultureInfo.InvariantCulture)
        : n < 0 && n > -Kept ? keptBelowZero[-n] ??= n.ToString(CultureInfo.InvariantCulture)
        : n.ToString(CultureInfo.InvariantCulture);
}
