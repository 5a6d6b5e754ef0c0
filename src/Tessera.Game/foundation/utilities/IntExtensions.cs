/// <summary>
/// Limits an int to inclusive bounds; inverted bounds do not throw.
/// </summary>
public static class IntExtensions
{
    public static int Clamp(this int value, int min, int max) => value < min ? min : value > max ? max : value;
}
