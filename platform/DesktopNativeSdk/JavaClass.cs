namespace Quorindal.Engine.Native;

/// <summary>A Java class found by name, whose static fields can be read.</summary>
public sealed class JavaClass
{
    private readonly Func<string, object?> _staticField;

    /// <summary>Finds the class; an unknown name raises the platform's error.</summary>
    public JavaClass(string className)
    {
        ClassName = className;
        _staticField = className == EnginePlayer.ClassName
            ? EnginePlayer.StaticField
            : throw new JavaException("java.lang.ClassNotFoundException: " + className);
    }

    public string ClassName { get; }

    public T? GetStatic<T>(string fieldName) where T : class => (T?)_staticField(fieldName);
}

/// <summary>The engine's Java player class: its static "currentActivity" holds the current activity's handle.</summary>
public static class EnginePlayer
{
    public const string ClassName = "com.quorindal.engine.player.QuorindalPlayer";
    public const string CurrentActivityField = "currentActivity";

    /// <summary>The current activity, backed by the desktop native SDK; null when the player has none.</summary>
    public static JavaObject? CurrentActivity { get; set; } = new(DesktopNativeSdk.Instance);

    internal static object? StaticField(string fieldName) => fieldName == CurrentActivityField
        ? CurrentActivity
        : throw new JavaException("java.lang.NoSuchFieldError: " + ClassName + "." + fieldName);
}
