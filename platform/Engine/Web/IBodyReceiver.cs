namespace Quorindal.Engine.Web;

/// <summary>
/// Takes the body of a successful answer as it arrives, in place of the buffering receiver. Called on a worker thread,
/// one call at a time: <see cref="Begin"/>, each chunk, then <see cref="End"/> once the whole body is there.
/// </summary>
public interface IBodyReceiver
{
    void Begin();

    void Receive(ReadOnlySpan<byte> chunk);

    void End();

    /// <summary>
    /// The request did not deliver the body: cut, over its limit, failed in the receiver, or aborted (also after
    /// <see cref="End"/>); drops what was received. Never raises.
    /// </summary>
    void Drop();
}
