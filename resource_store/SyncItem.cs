namespace Quorindal.KX17.Library.Asset;

/// <summary>One file to download.</summary>
internal class SyncItem
{
    public string filepath = "";
    public string router = "";
    public long size = 0;
    public string hash = "";
    public int downloadIndex = 0;
    public int sort = 0;
}
