namespace Quorindal.Engine.Native;

/// <summary>What a Java object does with a call by name; the desktop native SDK implements it.</summary>
public interface IJavaTarget
{
    /// <summary>Runs the method that fits the name, the arguments and the read-back, or raises a <see cref="JavaException"/>.</summary>
    object? Invoke(string methodName, object?[] args, JavaType readBack);
}

/// <summary>A handle to a Java object whose methods are called by name with boxed arguments.</summary>
public sealed class JavaObject
{
    private readonly IJavaTarget _target;

    public JavaObject(IJavaTarget target) => _target = target;

    /// <summary>A void call.</summary>
    public void Call(string methodName, params object?[] args) => _target.Invoke(methodName, args, JavaType.Void);

    /// <summary>A call that reads back a string, a boolean or an int.</summary>
    public T Call<T>(string methodName, params object?[] args)
    {
        var readBack = typeof(T) == typeof(string) ? JavaType.String
            : typeof(T) == typeof(bool) ? JavaType.Boolean
            : typeof(T) == typeof(int) ? JavaType.Int
            : throw new ArgumentException("a Java call reads back a string, a boolean or an int, not " + typeof(T).Name);
        return (T)_target.Invoke(methodName, args, readBack)!;
    }
}
