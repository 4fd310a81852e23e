namespace Quorindal.Engine;

/// <summary>Text resources packaged with the application, loaded by name.</summary>
public static class PackagedText
{
    private static readonly string[] Extensions = { ".json", ".txt", ".bytes", "" };

    /// <summary>The text of the named resource, or null when there is none.</summary>
    public static string? Load(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..") || Path.IsPathRooted(name) || name.Contains('\\'))
        {
            Log.Error("packaged text: refused resource name " + name);
            return null;
        }
        foreach (var ext in Extensions)
        {
            var path = Path.Combine(Device.ResourcesPath, name + ext);
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        return null;
    }
}
