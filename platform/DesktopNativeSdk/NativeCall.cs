namespace Quorindal.Engine.Native;

/// <summary>One call that the desktop native SDK answered: the method form, the boxed arguments and the read-back asked for.</summary>
public sealed record NativeCall(JavaMethod Method, IReadOnlyList<object?> Args, JavaType ReadBack)
{
    public string Name => Method.Name;

    /// <summary>The Java type each argument was passed as.</summary>
    public IReadOnlyList<JavaType> ArgTypes => Method.Parameters;

    public override string ToString() => Name + "(" + string.Join(", ", Args.Select(a => a switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        bool b => b ? "true" : "false",
        _ => a.ToString(),
    })) + ")";
}

/// <summary>How the desktop native SDK ends a purchase, an advert or a binding.</summary>
public enum NativeOutcome { Success, Failure, Cancel }
