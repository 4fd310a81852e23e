namespace Quorindal.Engine.Web;

/// <summary>
/// Logs why requests to a base URI fail, once per base URI and reason: again only when the reason changes, or when
/// the base URI fails anew after it answered.
/// </summary>
public sealed class FailureReasonLog(string prefix)
{
    private readonly Dictionary<string, string> _reasons = new();

    public void Failed(string baseUri, string reason)
    {
        lock (_reasons)
        {
            if (_reasons.TryGetValue(baseUri, out var last) && last == reason) return;
            _reasons[baseUri] = reason;
        }
        Log.Warning(prefix + "requests to " + baseUri + " fail: " + reason);
    }

    /// <summary>The base URI answered: its next failure is logged whatever its reason.</summary>
    public void Answered(string baseUri)
    {
        lock (_reasons) _reasons.Remove(baseUri);
    }
}
