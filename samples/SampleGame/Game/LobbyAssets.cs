/*
 * Requests the lobby's pictures, texts and font through one resource group and keeps each in a
 * property as its callback delivers it. Image and Text fix the asset type and pass to Take, which
 * checks the result, stores it and counts it. Lobby calls Load once on its first frame, then polls
 * AllLoaded; until then a property may still be null.
 */
using Quorindal.Engine;
using Quorindal.Engine.Bundles;
using Quorindal.KX17.Library.Asset;

namespace SampleGame;

/// <summary>The lobby's pictures, texts and font, each filled in when its bundle has been opened (and downloaded, if it had not been).</summary>
internal sealed class LobbyAssets
{
    private const string Common = "Assets/Game/Common/";
    private const string Scenes = "Assets/Game/Scenes/";
    private const string Badges = "Assets/Game/Badges/";
    /// <summary>
    /// Must equal the number of requests in Load: five images, three captions and titles, and one
    /// font make 9.
    /// </summary>
    private const int Count = 9;

    /// <summary>
    /// Counts only assets of the expected type, so one failed load leaves it at 8 and AllLoaded
    /// stays false. A second Load would carry it past Count, turning AllLoaded false again.
    /// </summary>
    private int _loaded;

    public ImageAsset? Forest { get; private set; }
    public ImageAsset? Harbor { get; private set; }
    public ImageAsset? Button { get; private set; }
    public ImageAsset? GoldBadge { get; private set; }
    public ImageAsset? SilverBadge { get; private set; }
    public string? Title { get; private set; }
    public string? ForestCaption { get; private set; }
    public string? HarborCaption { get; private set; }
    public FontFace? Font { get; private set; }

    public bool AllLoaded => _loaded == Count;

    public void Load(Group group)
    {
        Image(group, Scenes + "forest.png", a => Forest = a);
        Image(group, Scenes + "harbor.png", a => Harbor = a);
        Image(group, Common + "panel.png", a => Button = a);
        // The badges are not needed to start: their bundle comes by background download.
        Image(group, Badges + "gold.png", a => GoldBadge = a);
        Image(group, Badges + "silver.png", a => SilverBadge = a);
        Text(group, Common + "title.txt", t => Title = t.Text.Trim());
        Text(group, Scenes + "forest.txt", t => ForestCaption = t.Text.Trim());
        Text(group, Scenes + "harbor.txt", t => HarborCaption = t.Text.Trim());
        // The font is requested as a TextAsset because its raw bytes build the FontFace.
        Text(group, Common + "MontserratAlternates-Bold.ttf", t => Font = new FontFace("MontserratAlternates-Bold", t.Bytes));
    }

    private void Image(Group group, string name, Action<ImageAsset> take) => Take(group, name, typeof(ImageAsset), take);

    private void Text(Group group, string name, Action<TextAsset> take) => Take(group, name, typeof(TextAsset), take);

    private void Take<T>(Group group, string name, Type type, Action<T> take) where T : Asset =>
        group.LoadAssetSync(name, type, (asset, _) =>
        {
            if (asset is not T typed)
            {
                Log.Error("sample game: asset did not load: " + name);
                return;
            }
            // Stores before counting, so the property is set by the time AllLoaded turns true.
            take(typed);
            if (++_loaded == Count) Log.Info($"sample game: {Count} pictures, texts and fonts loaded through the group");
        });
}
