namespace Quorindal.Engine.Native;

/// <summary>An error raised on the Java side of a call: a missing class, field or method, or a Java exception.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
}
