using System.Globalization;

namespace Spireward.Engine.UI;

/// <summary>
/// The text of whole numbers, made once per number: the counters and health numbers a fight shows
/// change many times a second and come back to the same values, and each would otherwise be a new string.
/// </summary>
public static class NumberText
{
    /// <summary>Numbers from 0 up to this one (excluded) are kept once made; others are formatted each time.</summary>
    public const int Cached = 1 << 16;

    private const int PageBits = 10;

    // Pages filled on first use, so that showing a few numbers does not cost the whole table. Worlds on
    // other threads may race for a slot: both write an equal string, and either is right.
    private static readonly string?[]?[] Pages = new string?[Cached >> PageBits][];

    /// <summary>The number in invariant digits ("-12" for −12).</summary>
    public static string Of(long value)
    {
        if (value < 0 || value >= Cached)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }

        int n = (int)value;
        var page = Pages[n >> PageBits] ??= new string?[1 << PageBits];
        return page[n & ((1 << PageBits) - 1)] ??= n.ToString(CultureInfo.InvariantCulture);
    }
}
