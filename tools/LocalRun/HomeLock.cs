using System.Globalization;

namespace Quorindal.LocalRun;

/// <summary>
/// A run's hold on its home folder, so that two runs never share one: the file "run.lock" there, held open for
/// this process alone, and "run.pid" beside it naming the process. The system lets go of the file when the
/// process ends, however it ends.
/// </summary>
public sealed class HomeLock : IDisposable
{
    private const string LockFileName = "run.lock";
    private const string HolderFileName = "run.pid";

    private readonly FileStream _lock;

    private HomeLock(FileStream lockFile) => _lock = lockFile;

    /// <summary>
    /// Creates the home when it is missing and takes its lock; raises <see cref="HomeUnusableException"/> when the
    /// home cannot be written or another run holds it.
    /// </summary>
    public static HomeLock Take(string root)
    {
        if (File.Exists(root)) throw new HomeUnusableException($"the home {root} is a file, not a folder. Choose a folder with --home <folder>.");
        try
        {
            Directory.CreateDirectory(root);
            var lockFile = Open(root);
            File.WriteAllText(Path.Combine(root, HolderFileName), Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
            return new HomeLock(lockFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HomeUnusableException($"the home {root} cannot be used: {e.Message.TrimEnd('.')}. Choose another with --home <folder>.");
        }
    }

    public void Dispose() => _lock.Dispose();

    private static FileStream Open(string root)
    {
        var path = Path.Combine(root, LockFileName);
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException) when (IsHeld(path))
        {
            throw new HomeUnusableException($"the home {root} is in use by another run ({Holder(root)}). Wait for it to end, or choose another home with --home <folder>.");
        }
    }

    /// <summary>A file that another run holds cannot even be opened for reading, unlike one on a read-only disk.</summary>
    private static bool IsHeld(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (IOException)
        {
            return true;
        }
    }

    private static string Holder(string root)
    {
        try
        {
            return int.TryParse(File.ReadAllText(Path.Combine(root, HolderFileName)).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid)
                ? "process " + pid
                : "a process that is starting";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "a process that is starting";
        }
    }
}

/// <summary>The run's home cannot be used; the message says why and what to do.</summary>
public sealed class HomeUnusableException(string message) : Exception(message);
