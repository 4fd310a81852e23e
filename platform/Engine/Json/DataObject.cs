namespace Quorindal.Engine.Json;

/// <summary>Base of the engine's script data objects; instances come from <see cref="Create{T}"/> so the JSON utility can fill them.</summary>
public abstract class DataObject
{
    public static T Create<T>() where T : DataObject, new() => new();
}
