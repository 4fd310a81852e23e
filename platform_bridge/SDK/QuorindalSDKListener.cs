using Quorindal.Engine;

namespace Quorindal.Platform.SDK;

/// <summary>The component on the object that the native SDK sends its JSON messages to.</summary>
public abstract class QuorindalSDKListener : Component
{
    protected QuorindalSDKListener() { }

    /// <summary>Receives one native message as text.</summary>
    public abstract void QuorNativeBack(string result);
}
