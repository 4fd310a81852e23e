namespace Quorindal.Engine.Native;

/// <summary>Java types that cross the bridge: arguments and read-backs.</summary>
public enum JavaType { Void, String, Int, Boolean }

/// <summary>One Java method of the activity: its name, its parameter types and what it returns.</summary>
public sealed class JavaMethod
{
    public JavaMethod(string name, JavaType returns, params JavaType[] parameters)
    {
        Name = name;
        Returns = returns;
        Parameters = parameters;
    }

    public string Name { get; }
    public JavaType Returns { get; }
    public IReadOnlyList<JavaType> Parameters { get; }

    /// <summary>The JNI signature, such as "(Ljava/lang/String;I)Z".</summary>
    public string Signature => Describe(Parameters, Returns);

    /// <summary>True when the boxed arguments fit the parameters: a string or null for a string, a boxed int or boolean.</summary>
    public bool Accepts(IReadOnlyList<object?> args, JavaType readBack) =>
        readBack == Returns && args.Count == Parameters.Count && Parameters.Select((p, i) => Fits(p, args[i])).All(f => f);

    public static string Describe(IEnumerable<JavaType> parameters, JavaType returns) =>
        "(" + string.Concat(parameters.Select(Code)) + ")" + Code(returns);

    /// <summary>The Java type a boxed argument is passed as; null passes as a string.</summary>
    public static JavaType? KindOf(object? arg) => arg switch
    {
        null or string => JavaType.String,
        int => JavaType.Int,
        bool => JavaType.Boolean,
        _ => null,
    };

    public override string ToString() => Name + Signature;

    private static bool Fits(JavaType parameter, object? arg) => KindOf(arg) == parameter;

    private static string Code(JavaType type) => type switch
    {
        JavaType.String => "Ljava/lang/String;",
        JavaType.Int => "I",
        JavaType.Boolean => "Z",
        _ => "V",
    };
}
