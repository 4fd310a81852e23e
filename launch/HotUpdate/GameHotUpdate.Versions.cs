using System.Globalization;
using Quorindal.Engine;
using Quorindal.KX1701.Basic;

namespace Quorindal.KX1701.HotUpdate;

public partial class GameHotUpdate
{
    /// <summary>
    /// Sets <see cref="GameBasic.App2VersionState"/> from the application and remote versions, both of three dotted
    /// integers: the major parts decide, then the minor parts; the third part takes no part. Versions of another
    /// shape change nothing; versions that do not parse are logged and change nothing.
    /// </summary>
    internal static void CompareVersion()
    {
        try
        {
            var app = Parts(GameBasic.AppVersion, nameof(GameBasic.AppVersion));
            var remote = Parts(GameBasic.RemoteResVersion, nameof(GameBasic.RemoteResVersion));
            if (app.Length != 3 || remote.Length != 3) return;
            var a = app.Select(Parse).ToArray();
            var r = remote.Select(Parse).ToArray();
            var order = a[0] != r[0] ? a[0].CompareTo(r[0]) : a[1].CompareTo(r[1]);
            GameBasic.App2VersionState = order < 0 ? 1 : order > 0 ? 3 : 2;
        }
        catch (Exception e) when (e is ArgumentNullException or FormatException or OverflowException)
        {
            Log.Error("对比版本异常：" + e.Message);
        }
    }

    private static string[] Parts(string? version, string name)
    {
        ArgumentNullException.ThrowIfNull(version, name);
        return version.Split('.');
    }

    private static long Parse(string part) => long.Parse(part, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
