namespace Quorindal.KX1701.Basic;

/// <summary>Server-operation mode; the member name goes as text to the native SDK.</summary>
public enum Operation
{
    formal = 0,
    Release = 1,
    Beta = 2,
}
