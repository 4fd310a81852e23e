/*
 * Two sources feed these reports: the live bundle table, and a list that AddBundleLoadInfo appends
 * to. ShowInfo logs the ready bundles from the first, has ShowBundleLoadInfo log the second, then
 * turns that list into sort items. Clean and Dispose leave the list alone, so closed bundles still
 * count in it.
 */
using Quorindal.Engine;

namespace Quorindal.KX17.Library.Asset;

/// <summary>Debug reports: the bundles in use and the order in which bundles were first opened.</summary>
public partial class HAsset
{
    internal void AddBundleLoadInfo(Bundle bundle)
    {
        // Add returns false for a name already seen, so reopening a bundle neither moves nor
        // repeats its entry.
        if (_bundleLoaded.Add(bundle.Name)) _bundleLoadedList.Add(bundle.manifestBundle);
    }

    /// <summary>Logs the bundles in use and returns the first-opening order, earliest with the highest sort (999 down).</summary>
    public List<BundleSortItem> ShowInfo()
    {
        var count = 0;
        foreach (var bundle in _bundles.Values)
        {
            if (!bundle.isLoaded) continue;
            Log.Info(string.Format("hAsset: using bundle:{0} {1} {2}", bundle.manifestBundle.FileName(), bundle.manifestBundle.prefix, bundle.Reference));
            count++;
        }
        Log.Info(string.Format("hAsset: using bundle count:{0}", count));
        ShowBundleLoadInfo();
        ShowDownloadSortList();

        var items = new List<BundleSortItem>(_bundleLoadedList.Count);
        long total = 0;
        for (var i = 0; i < _bundleLoadedList.Count; i++)
        {
            var entry = _bundleLoadedList[i];
            total += entry.size;
            // Sizes 100 and 50 give sort 999 with total 100, then 998 with 150; after 1000 entries
            // sort turns negative.
            items.Add(new BundleSortItem { name = entry.name, sort = 999 - i, size = entry.size, totalSize = total });
        }
        return items;
    }

    public void ShowBundleLoadInfo()
    {
        var total = 0f;
        foreach (var entry in _bundleLoadedList)
        {
            total += entry.size;
            // The size is divided as a whole number, so 1535 bytes print as 1k, while the total
            // keeps its fraction.
            Log.Info(string.Format("bundle loaded:{0} {1}, size:{2}k total:{3}m", entry.name, entry.prefix, entry.size / 1024, total * (1f / 1024) * (1f / 1024)));
        }
    }

    public void ShowDownloadSortList()
    {
    }
}
