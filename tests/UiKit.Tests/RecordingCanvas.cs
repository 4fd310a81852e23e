/*
 * Stands in for a real drawing surface by appending each call's arguments to a list for its kind,
 * so tests can assert on what was drawn. Each list keeps call order, but the order between
 * rectangles, texts and pictures is not recorded. Nothing clears the lists, so repeated draws
 * accumulate.
 */
using Quorindal.Engine;
using Quorindal.Engine.Bundles;

namespace Quorindal.UiKit.Tests;

/// <summary>A canvas that records what is drawn; every character measures half the text size.</summary>
public sealed class RecordingCanvas : ICanvas
{
    public sealed record Rect(float X, float Y, float Width, float Height, Rgba Color, float Radius);
    public sealed record Line(string Text, float X, float Y, float Size, Rgba Color, FontFace? Face);
    public sealed record Picture(ImageAsset Image, float X, float Y, float Width, float Height);

    public RecordingCanvas(float width = 750, float height = 1334)
    {
        Width = width;
        Height = height;
    }

    public float Width { get; }
    public float Height { get; }
    public List<Rect> Rects { get; } = new();
    public List<Line> Lines { get; } = new();
    public List<Picture> Pictures { get; } = new();

    public void FillRect(float x, float y, float width, float height, Rgba color, float radius = 0) => Rects.Add(new Rect(x, y, width, height, color, radius));

    public void Text(string text, float x, float y, float size, Rgba color, FontFace? face = null) => Lines.Add(new Line(text, x, y, size, color, face));

    /// <summary>
    /// Counts runes, so a surrogate pair is one character, and ignores the face: "AB下" at size 20
    /// measures 3 * 20 / 2 = 30.
    /// </summary>
    public float MeasureText(string text, float size, FontFace? face = null) => text.EnumerateRunes().Count() * size / 2;

    public void Image(ImageAsset image, float x, float y, float width, float height) => Pictures.Add(new Picture(image, x, y, width, height));

    /// <summary>
    /// Evaluated lazily over the live list, so enumerate it after drawing.
    /// </summary>
    public IEnumerable<string> Texts => Lines.Select(l => l.Text);
}
