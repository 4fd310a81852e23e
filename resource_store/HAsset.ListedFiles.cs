namespace Quorindal.KX17.Library.Asset;

/// <summary>Reading a downloaded loose file that a manifest vouches for.</summary>
public partial class HAsset
{
    /// <summary>
    /// The content of the downloaded loose file <paramref name="name"/> when the store's manifest lists it with that
    /// content's digest; null when the manifest lists it with another digest or not at all. See
    /// <see cref="ReadListedFile(Manifest, string, string)"/>.
    /// </summary>
    public byte[]? ReadListedFile(string name) => _manifest == null ? null : ReadListedFile(_manifest, persistentFilePath, name);

    /// <summary>
    /// The content of the loose file <paramref name="name"/> below <paramref name="persistentFilePath"/> when
    /// <paramref name="manifest"/> lists it with that content's digest, else null (an unlisted file is not read). The
    /// digest that this start's cleaning or sync computed is taken while the file is unchanged since. A listed file
    /// that is missing or cannot be read raises the file system's error.
    /// </summary>
    public static byte[]? ReadListedFile(Manifest manifest, string persistentFilePath, string name)
    {
        var entry = manifest.files.Find(f => f.name == name);
        if (entry == null) return null;
        var (bytes, digest) = FileDigests.Read(HUtils.Combine(persistentFilePath, name));
        return digest == entry.hash ? bytes : null;
    }
}
