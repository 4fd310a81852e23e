namespace Quorindal.Engine.UI;

/// <summary>A named font of a package: faces in order of preference, so a text in a script the first face lacks takes a later one.</summary>
public sealed class UIFont
{
    public UIFont(string name, IReadOnlyList<FontFace> faces)
    {
        Name = name;
        Faces = faces;
    }

    public string Name { get; }

    public IReadOnlyList<FontFace> Faces { get; }

    /// <summary>The first face with a glyph for every character of the text; failing that, the face that misses fewest.</summary>
    public FontFace? FaceFor(string text)
    {
        FontFace? best = null;
        var fewest = int.MaxValue;
        foreach (var face in Faces)
        {
            var missing = face.Missing(text);
            if (missing == 0) return face;
            if (missing < fewest) (best, fewest) = (face, missing);
        }
        return best;
    }
}
