using Quorindal.Engine;

namespace quorindalsdk;

/// <summary>The component on the object that the native SDK sends its JSON messages to; subclasses decode them.</summary>
public abstract class QuorindalSDKListener : Component
{
    protected QuorindalSDKListener() { }

    /// <summary>Receives one native message as raw text.</summary>
    public abstract void QuorNativeBack(string result);
}
