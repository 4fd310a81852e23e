namespace Quorindal.GameScale.Bench;

/// <summary>Data set files: random bytes from a seed, dated an hour back as if left by an earlier day's work.</summary>
internal static class Content
{
    public static byte[] Random(int seed, int length)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    public static void Write(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddHours(-1));
    }
}
