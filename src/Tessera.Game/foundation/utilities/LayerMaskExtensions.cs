public static class LayerMaskExtensions
{
    /// <summary>Whether the 32-bit layer mask has the bit of <paramref name="layer"/> (taken mod 32) set.</summary>
    public static bool Includes(this int mask, int layer) => (mask & (1 << (layer & 31))) != 0;

    public static bool Includes(this uint mask, int layer) => (mask & (1u << (layer & 31))) != 0;
}
