namespace Quorindal.KX17.Library.Asset;

/// <summary>One line of the first-opening report: a bundle with a proposed download priority.</summary>
[Serializable]
public class BundleSortItem
{
    public string? name;
    public int sort;
    public long size;
    public long totalSize;
}
