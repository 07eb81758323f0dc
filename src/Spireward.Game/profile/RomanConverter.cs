namespace Spireward.Game.Profile;

/// <summary>Chapter numbers as Roman numerals, for chapter captions.</summary>
public static class RomanConverter
{
    private static readonly string[] Numerals =
        ["I", "II", "III", "IV", "V", "VI", "VII", "VIII", "IX", "X", "XI", "XII", "XIII", "XIV", "XV"];

    /// <summary>"1" to "15" give "I" to "XV"; any other text gives the empty text.</summary>
    public static string Convert(string text) =>
        text.Length is 1 or 2 && text[0] != '0' && int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n <= Numerals.Length
            ? Numerals[n - 1]
            : "";
}
