using System.Globalization;

/// <summary>Short numbers for resource displays: 1500 → "1.5K", 2345678 → "2.35M".</summary>
public static class NumberFormatter
{
    /// <summary>
    /// The suffix is picked from the raw number, so 999999 with "#.##" reads "1000K".
    /// The decimal separator is the device's.
    /// </summary>
    public static string Format(int number, string format)
    {
        var culture = CultureInfo.CurrentCulture;
        if (number < 1000) return number.ToString(culture);
        if (number < 1000000) return (number / 1000m).ToString(format, culture) + "K";
        if (number < 1000000000) return (number / 1000000m).ToString(format, culture) + "M";
        return (number / 1000000000m).ToString(format, culture) + "B";
    }
}
