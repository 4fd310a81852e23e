/*
 * Climbs from the program's folder to the nearest parent holding Quorindal.slnx; passing the
 * drive's top without finding it raises InvalidDataException, which the main program reports with
 * exit code 1.
 */
namespace Quorindal.LocalRun;

/// <summary>Folders of this repository, found upwards from the program's folder.</summary>
public static class RepositoryFolders
{
    public static string SampleContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Quorindal.slnx"))) return Path.Combine(dir.FullName, "samples", "content");
        }
        throw new InvalidDataException("the sample content was not found above " + AppContext.BaseDirectory + "; name a content source with --source <folder>");
    }
}
