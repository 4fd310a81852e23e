/*
 * Checks which state GameHotUpdate.CompareVersion leaves in GameBasic.App2VersionState for an app
 * version and a remote one. Compare prepares the static inputs and runs it; the tests then read
 * the state and the error log.
 */
using Quorindal.Engine;
using Quorindal.KX1701.Basic;
using Quorindal.KX1701.HotUpdate;
using Xunit;

namespace Quorindal.Launch.Tests;

public class VersionCompareTests : LaunchTest
{
    /// <summary>
    /// Differs from the outcomes 1, 2 and 3, so finding it afterwards shows that the state was not
    /// written.
    /// </summary>
    private const int Before = 7;

    [Theory]
    [InlineData("1.2.3", "1.3.0", 1)]
    [InlineData("1.2.9", "1.2.0", 2)]
    [InlineData("2.0.0", "1.99.5", 3)]
    [InlineData("1.100.0", "2.0.0", 1)]
    [InlineData("2.0.0", "1.100.0", 3)]
    [InlineData("3.1.0", "2.9.0", 3)]
    [InlineData("1.2", "1.2.0", Before)]
    [InlineData("1.2.0", "1.2.0.4", Before)]
    public void MajorThenMinorPartsDecideAndOtherShapesChangeNothing(string app, string remote, int state)
    {
        Compare(app, remote);

        Assert.Equal(state, GameBasic.App2VersionState);
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The twenty-digit part overflows even a 64-bit integer; a null app leaves AppVersion out of
    /// the configuration.
    /// </summary>
    [Theory]
    [InlineData("1.2.x", "1.2.0")]
    [InlineData("1..3", "1.0.3")]
    [InlineData("1.2.99999999999999999999", "1.2.0")]
    [InlineData(null, "1.2.0")]
    public void AVersionThatDoesNotParseIsLoggedAndChangesNothing(string? app, string remote)
    {
        Compare(app, remote);

        Assert.Equal(Before, GameBasic.App2VersionState);
        Assert.StartsWith("对比版本异常：", Assert.Single(Logs.Texts(LogLevel.Error)));
    }

    private static void Compare(string? app, string remote)
    {
        GameBasic.Init(Config(app == null ? "{}" : $$"""{"AppVersion":"{{app}}"}"""), true, null);
        // Set after Init, so the marker holds whatever Init does to the state.
        GameBasic.App2VersionState = Before;
        GameBasic.RemoteResVersion = remote;
        GameHotUpdate.CompareVersion();
    }
}
