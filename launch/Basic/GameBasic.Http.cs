namespace Quorindal.KX1701.Basic;

public partial class GameBasic
{
    /// <summary>Puts a new backend module in <see cref="Http"/>; requests started on the old one run to their end.</summary>
    public static void ReSetHttp() => Http = new GameModuleHttp();
}
