namespace Quorindal.KX17.Library.Asset;

/// <summary>Length of the prefix that precedes the engine's bundle data in a bundle file, derived from the bundle name.</summary>
internal static class BundleOffset
{
    public static ulong Of(string name, uint modulus) => Hash(name) % modulus + 3;

    /// <summary>A 32-bit hash of the UTF-16 code units, alternating between two accumulators; stable across processes.</summary>
    public static uint Hash(string name)
    {
        uint h1 = 5381, h2 = 5381;
        for (var i = 0; i < name.Length && name[i] != '\0'; i += 2)
        {
            h1 = unchecked(h1 * 33) ^ name[i];
            if (i + 1 >= name.Length || name[i + 1] == '\0') break;
            h2 = unchecked(h2 * 33) ^ name[i + 1];
        }
        return unchecked(h1 + h2 * 1566083941u);
    }
}
