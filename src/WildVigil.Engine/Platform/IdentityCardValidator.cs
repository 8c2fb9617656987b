using System.Globalization;

namespace WildVigil.Engine.Platform;

/// <summary>
/// Resident identity-card numbers: the 18-character form (17 digits and an ISO 7064 MOD 11-2 check
/// character, digit or X) and the older 15-digit form; the region is checked at province level and the
/// birth date must be a real date.
/// </summary>
public static class IdentityCardValidator
{
    static readonly HashSet<int> s_provinces =
    [
        11, 12, 13, 14, 15, 21, 22, 23, 31, 32, 33, 34, 35, 36, 37, 41, 42, 43, 44, 45, 46,
        50, 51, 52, 53, 54, 61, 62, 63, 64, 65, 71, 81, 82, 91,
    ];

    static readonly int[] s_weights = [7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2];
    const string CheckChars = "10X98765432";

    public static bool TryValidate(string? number, out DateTime birthDate)
    {
        birthDate = default;
        if (string.IsNullOrEmpty(number)) return false;
        string digits;
        string dateText;
        if (number.Length == 18)
        {
            for (int i = 0; i < 17; i++) if (!char.IsAsciiDigit(number[i])) return false;
            char check = char.ToUpperInvariant(number[17]);
            if (CheckCharacter(number.AsSpan(0, 17)) != check) return false;
            digits = number;
            dateText = number.Substring(6, 8);
        }
        else if (number.Length == 15)
        {
            foreach (var c in number) if (!char.IsAsciiDigit(c)) return false;
            digits = number;
            dateText = "19" + number.Substring(6, 6);
        }
        else return false;
        if (!s_provinces.Contains((digits[0] - '0') * 10 + (digits[1] - '0'))) return false;
        return DateTime.TryParseExact(dateText, "yyyyMMdd", CultureInfo.InvariantCulture, DateTimeStyles.None, out birthDate);
    }

    /// <summary>The ISO 7064 MOD 11-2 check character of the first 17 digits.</summary>
    public static char CheckCharacter(ReadOnlySpan<char> first17)
    {
        int sum = 0;
        for (int i = 0; i < 17; i++) sum += (first17[i] - '0') * s_weights[i];
        return CheckChars[sum % 11];
    }
}
