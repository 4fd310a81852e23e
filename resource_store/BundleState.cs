namespace Quorindal.KX17.Library.Asset;

/// <summary>Whether a bundle was made ready for its callers.</summary>
internal enum BundleState
{
    Unload = 0,
    Loaded = 1,
}
