namespace Quorindal.KX17.Library.Asset;

/// <summary>
/// Download items held back from the queue, on the real-time clock of the step: a failed download until the next step,
/// where it is served first, until it has failed on every base URI in a row, and from then on for a delay that doubles
/// with each further failure; a failed write for a delay that doubles with the item's write failures. Delays run from
/// 1 s to at most 30 s.
/// </summary>
internal sealed class HeldItems
{
    private const double FirstDelaySeconds = 1;
    private const double MaxDelaySeconds = 30;

    private readonly List<(SyncItem Item, double Due)> _held = new();

    public int Count => _held.Count;

    public bool Holds(string filepath) => _held.Exists(h => h.Item.filepath == filepath);

    public void UntilNextStep(SyncItem item) => _held.Add((item, double.NegativeInfinity));

    /// <summary>
    /// Holds the item back after a failed attempt, counted in its failures in a row: until the next step within the
    /// first round of the <paramref name="baseUris"/>, then for a delay.
    /// </summary>
    public void AfterFailedAttempt(SyncItem item, int baseUris, double now)
    {
        var beyondFirstRound = item.failuresInARow - Math.Max(1, baseUris);
        if (beyondFirstRound < 0) UntilNextStep(item);
        else HoldFor(item, Delay(beyondFirstRound), now);
    }

    /// <summary>Holds the item back after a failed write; returns its delay in seconds.</summary>
    public double AfterWriteFailure(SyncItem item, double now) => HoldFor(item, Delay(item.writeFailures++), now);

    /// <summary>Appends the items that are due to the queue, in the order they were held; called first in a step.</summary>
    public void ReleaseDue(List<SyncItem> queue, double now)
    {
        foreach (var (item, due) in _held)
        {
            if (due <= now) queue.Add(item);
        }
        _held.RemoveAll(h => h.Due <= now);
    }

    public void Clear() => _held.Clear();

    private static double Delay(int doublings) => Math.Min(MaxDelaySeconds, FirstDelaySeconds * Math.Pow(2, doublings));

    private double HoldFor(SyncItem item, double delay, double now)
    {
        _held.Add((item, now + delay));
        return delay;
    }
}
