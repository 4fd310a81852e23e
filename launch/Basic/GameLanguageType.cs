namespace Quorindal.KX1701.Basic;

/// <summary>Language of the run; the member name goes to the native SDK, its lower-cased form picks the hot-update texts.</summary>
public enum GameLanguageType
{
    CN = 1,
    EN = 2,
}
