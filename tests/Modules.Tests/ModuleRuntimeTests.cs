/*
 * Feeds whole, missing and cut assembly bytes to ModuleRuntime. LoadSuperSetMetadata answers with
 * a result code, while loading a broken image raises an exception.
 */
using Xunit;

namespace Quorindal.Engine.Modules.Tests;

public class ModuleRuntimeTests
{
    private static byte[] Greeting() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixture-module", "ModuleFixture.Greeting.dll"));

    public static TheoryData<string, MetadataLoadResult> Images => new()
    {
        { "assembly", MetadataLoadResult.Ok },
        { "null", MetadataLoadResult.NotAnImage },
        { "empty", MetadataLoadResult.NotAnImage },
        { "text", MetadataLoadResult.NotAnImage },
        { "truncated", MetadataLoadResult.NotAnImage },
        { "headers only", MetadataLoadResult.NotAnImage },
    };

    [Theory]
    [MemberData(nameof(Images))]
    public void SupplementaryMetadataChecksTheImageAndNeverThrows(string image, MetadataLoadResult expected)
    {
        // The cut arrays keep the real file's first 600 or 128 bytes, so they start like an
        // assembly but lack its later content; "headers only" takes the default arm.
        var bytes = image switch
        {
            "assembly" => Greeting(),
            "null" => null,
            "empty" => Array.Empty<byte>(),
            "text" => "MZ but not an image"u8.ToArray(),
            "truncated" => Greeting()[..600],
            _ => Greeting()[..128],
        };

        Assert.Equal(expected, ModuleRuntime.LoadSuperSetMetadata(bytes));
    }

    [Fact]
    public void LoadingABrokenImageRaisesABadImageError()
    {
        // Read and Load both run inside the lambda, so either may raise the error.
        Assert.Throws<BadImageFormatException>(() => ModuleRuntime.Load(ModuleImage.Read(Greeting()[..600])));
    }
}
