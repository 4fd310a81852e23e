/*
 * Checks that the fonts shipped with the screen can draw its texts. The first test builds the real
 * component from the package sources, takes the font its label resolved to, and runs each cn and
 * en text of the JSON table through that font's face selection. The others test what this relies
 * on: glyph lookup in each face, and the refusal of data that is no font.
 */
using System.Text.Json.Nodes;
using Quorindal.Engine;
using Quorindal.Engine.UI;
using Xunit;

namespace Quorindal.UiKit.Tests;

/// <summary>The shipped fonts against the shipped text table.</summary>
public class FontCoverageTests : KitTest
{
    private static FontFace Face(string file) => new(file, File.ReadAllBytes(Path.Combine(ScreenSourceFolder, file)));

    [Fact]
    public void EveryTextOfTheTableDrawsInOneFaceOfTheScreensDefaultFontWithAGlyphForEachCharacter()
    {
        UIConfig.DefaultFont = "MontserratAlternates-Bold-12";
        var description = File.ReadAllBytes(Path.Combine(ScreenSourceFolder, PackageSource.DescriptionFile));
        Assert.NotNull(AddPackage("Fonts", System.Text.Encoding.UTF8.GetString(description), LoadFromSources));
        var font = Assert.IsType<UIComponent>(UIPackage.CreateObject("Fonts", "HotUpdate")).Child<UIText>("txtTip")!.Font!;
        Assert.Equal(new[] { "MontserratAlternates-Bold", "NotoSansSC-Bold" }, font.Faces.Select(f => f.Name));

        var table = JsonNode.Parse(File.ReadAllText(Path.Combine(ContentFolder, "configI18nLoadingTips.json")))!.AsObject();
        foreach (var (key, texts) in table)
        {
            foreach (var language in new[] { "cn", "en" })
            {
                // The suffix makes the chosen face cover digits, punctuation and Latin letters
                // too. A text with '下' rules out the first face, so the second must supply the
                // whole string.
                var text = texts![language]!.GetValue<string>() + "(1023.99K/12.00M)AppVer:ResVer:Connection Error";
                var face = font.FaceFor(text);
                Assert.True(face != null && face.Covers(text), $"{key}.{language} has characters without a glyph");
            }
            // Without the suffix, plain English must still pick the first face, not the fallback.
            Assert.Equal("MontserratAlternates-Bold", font.FaceFor(texts!["en"]!.GetValue<string>())!.Name);
        }
    }

    [Fact]
    public void TheCharacterMapTellsPresentFromMissingGlyphs()
    {
        var latin = Face("MontserratAlternates-Bold.ttf");
        var chinese = Face("NotoSansSC-Bold.ttf");
        Assert.True(latin.HasGlyph('A') && latin.HasGlyph('~') && latin.HasGlyph('…'));
        Assert.False(latin.HasGlyph('中') || latin.HasGlyph('下') || latin.HasGlyph('é'));
        Assert.True(chinese.HasGlyph('下') && chinese.HasGlyph('，') && chinese.HasGlyph('K'));
        // Neither face has '中', so a table text using it would fail the coverage test.
        Assert.False(chinese.HasGlyph('中'));
        // '提' and '示' are missing; the space, 'O' and 'K' are not.
        Assert.Equal(2, latin.Missing("提示 OK"));
        Assert.True(chinese.Covers("提示 OK"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(200)]
    public void AFileThatIsNoFontIsRefused(int keep)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ScreenSourceFolder, "MontserratAlternates-Bold.ttf"));
        // Keeping 0 bytes leaves nothing, 11 is one short of the 12-byte font header, and 200 cuts
        // off the tables behind it.
        Assert.Throws<InvalidDataException>(() => new FontFace("cut", bytes[..keep]));
        Assert.Throws<InvalidDataException>(() => new FontFace("png", File.ReadAllBytes(Path.Combine(ScreenSourceFolder, "bg.png"))));
    }
}
