/*
 * Checks that preferences written under one host are read by the next one on the same folder, and
 * that a file which cannot be parsed counts as empty and can be written over.
 */
using Quorindal.TestSupport;
using Xunit;

namespace Quorindal.Engine.Tests;

public class PrefsTests
{
    [Fact]
    public void ValuesSurviveARestart()
    {
        using var folder = new TempFolder();
        // Ending this host and creating another on the same folder stands for a restart, so the
        // values below have to come from disk.
        using (new HeadlessHost(folder.Path))
        {
            Prefs.SetInt("LanguageState", 1);
            Prefs.SetString("textureFormat", "astc6");
        }
        using (new HeadlessHost(folder.Path))
        {
            Assert.Equal(1, Prefs.GetInt("LanguageState"));
            Assert.Equal("astc6", Prefs.GetString("textureFormat"));
            Assert.Equal(7, Prefs.GetInt("absent", 7));
            // A key stored as an int does not read back as the text "1".
            Assert.Equal("", Prefs.GetString("LanguageState"));
        }
        // Saving must leave no temporary file behind.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void UnreadableFileIsLoggedAndTreatedAsEmpty()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File(Prefs.FileName), "{not json");
        using var host = new HeadlessHost(folder.Path);
        using var log = Log.Capture();
        Assert.Equal(0, Prefs.GetInt("LanguageState"));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.StartsWith("prefs: unreadable preferences file"));
        Prefs.SetInt("LanguageState", 2);
        // Drops the values held in memory, so the next read shows that the broken file was
        // replaced on disk.
        Prefs.Unload();
        Assert.Equal(2, Prefs.GetInt("LanguageState"));
    }
}
