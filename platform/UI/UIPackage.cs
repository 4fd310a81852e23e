using Quorindal.Engine.Bundles;

namespace Quorindal.Engine.UI;

/// <summary>
/// Loads a resource that a package asks for by name, extension and asset type; gives the asset (null when there is
/// none) and the action that releases it when the package is removed.
/// </summary>
public delegate (Asset? Asset, Action? Release) ResourceLoader(string name, string extension, Type type);

/// <summary>
/// A UI package registered under a name: a description whose components become UI objects, and the resources they
/// use, loaded through the package's loader when an object first needs them and released when the package is removed.
/// </summary>
public sealed class UIPackage
{
    private static readonly Dictionary<string, UIPackage> Packages = new();

    private readonly PackageDescription _description;
    private readonly ResourceLoader _loader;
    private readonly Dictionary<string, Asset?> _assets = new();
    private readonly Dictionary<string, FontFace?> _faces = new();
    private readonly Dictionary<string, UIFont?> _fonts = new();
    private readonly List<Action> _releases = new();

    private UIPackage(string name, PackageDescription description, ResourceLoader loader)
    {
        Name = name;
        _description = description;
        _loader = loader;
    }

    public string Name { get; }

    public bool IsRemoved { get; private set; }

    /// <summary>
    /// Registers the package described by <paramref name="description"/> (UTF-8 JSON) under <paramref name="name"/>,
    /// replacing and releasing a package already of that name; null, with an error logged, when the description is broken.
    /// </summary>
    public static UIPackage? Add(string name, byte[] description, ResourceLoader loader)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(description);
        ArgumentNullException.ThrowIfNull(loader);
        PackageDescription parsed;
        try
        {
            parsed = PackageDescription.Parse(description);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"ui package {name}: {e.Message}");
            return null;
        }
        if (Remove(name)) Log.Warning($"ui package {name}: replaced the package of that name");
        var package = new UIPackage(name, parsed, loader);
        Packages[name] = package;
        return package;
    }

    public static UIPackage? Find(string name) => Packages.GetValueOrDefault(name);

    /// <summary>Unregisters the package and releases every resource it loaded; false when none has that name.</summary>
    public static bool Remove(string name)
    {
        if (!Packages.Remove(name, out var package)) return false;
        package.Release();
        return true;
    }

    /// <summary>A new object made from the component of that name of the named package; null when either is missing.</summary>
    public static UIObject? CreateObject(string packageName, string objectName) => Find(packageName)?.CreateObject(objectName);

    public UIObject? CreateObject(string objectName)
    {
        if (IsRemoved || !_description.Components.TryGetValue(objectName, out var component)) return null;
        return BuildComponent(objectName, component);
    }

    private UIComponent BuildComponent(string name, ComponentDescription description)
    {
        var component = new UIComponent(name);
        component.SetSize(description.Width, description.Height);
        foreach (var (controller, pages) in description.Controllers) component.AddController(new UIController(controller, pages));
        foreach (var child in description.Children)
        {
            var obj = BuildChild(child);
            obj.SetPosition(child.X, child.Y);
            if (child.Width > 0 || child.Height > 0 || obj is not UIComponent) obj.SetSize(child.Width, child.Height);
            obj.Visible = child.Visible;
            foreach (var (controller, pages) in child.Pages ?? new()) obj.ShowOn(component.Controller(controller)!, pages);
            foreach (var (controller, places) in child.Places ?? new())
                obj.PlaceOn(component.Controller(controller)!, places.ToDictionary(p => p.Key, p => (p.Value[0], p.Value[1])));
            component.AddChild(obj);
        }
        return component;
    }

    private UIObject BuildChild(ChildDescription d)
    {
        var color = PackageDescription.ParseColor(d.Color, new Rgba(255, 255, 255));
        switch (d.Type)
        {
            case "image":
                return new UIImage(d.Name) { Image = Image(d.Image) };
            case "rect":
                return new UIRect(d.Name) { Color = color, Radius = d.Radius };
            case "text":
                var text = new UIText(d.Name) { Text = d.Text ?? "", Color = color, Align = d.Align, Wrap = d.Wrap, Font = Font(d.Font ?? UIConfig.DefaultFont) };
                if (d.Size > 0) text.FontSize = d.Size;
                return text;
            case "button":
                var button = new UIButton(d.Name) { Title = d.Title ?? "", TitleColor = color, Image = Image(d.Image), Font = Font(d.Font ?? UIConfig.DefaultFont) };
                if (d.Size > 0) button.TitleSize = d.Size;
                return button;
            case "progress":
                return new UIProgressBar(d.Name, d.Max)
                {
                    Track = Image(d.Image),
                    TrackColor = PackageDescription.ParseColor(d.TrackColor, default),
                    FillColor = color,
                    Inset = d.Inset,
                    Radius = d.Radius,
                };
            default:
                return BuildComponent(d.Name, _description.Components[d.Src!]);
        }
    }

    private ImageAsset? Image(string? resource) => resource == null ? null : Load(resource, typeof(ImageAsset)) as ImageAsset;

    private UIFont? Font(string name)
    {
        if (_fonts.TryGetValue(name, out var cached)) return cached;
        UIFont? font = null;
        if (_description.Fonts.TryGetValue(name, out var faceNames))
        {
            var faces = faceNames.Select(Face).OfType<FontFace>().ToList();
            if (faces.Count > 0) font = new UIFont(name, faces);
        }
        else if (name.Length > 0) Log.Warning($"ui package {Name}: no font {name}; texts use the built-in font");
        _fonts[name] = font;
        return font;
    }

    private FontFace? Face(string resource)
    {
        if (_faces.TryGetValue(resource, out var cached)) return cached;
        FontFace? face = null;
        if (Load(resource, typeof(TextAsset)) is TextAsset file)
        {
            try
            {
                face = new FontFace(resource, file.Bytes);
            }
            catch (InvalidDataException e)
            {
                Log.Error($"ui package {Name}: font {resource} is unreadable: {e.Message}");
            }
        }
        _faces[resource] = face;
        return face;
    }

    /// <summary>The resource through the loader, once; a missing or mistyped one is logged once and stays null.</summary>
    private Asset? Load(string resource, Type type)
    {
        if (_assets.TryGetValue(resource, out var cached)) return cached;
        var extension = _description.ExtensionOf(resource)!;
        Asset? asset = null;
        try
        {
            var (loaded, release) = _loader(resource, extension, type);
            if (release != null) _releases.Add(release);
            if (loaded != null && type.IsInstanceOfType(loaded)) asset = loaded;
            else Log.Error($"ui package {Name}: resource {resource}{extension} did not load");
        }
        catch (Exception e)
        {
            Log.Error($"ui package {Name}: loading resource {resource}{extension} failed: {e.Message}");
        }
        _assets[resource] = asset;
        return asset;
    }

    private void Release()
    {
        IsRemoved = true;
        foreach (var face in _faces.Values) face?.Release();
        foreach (var release in _releases)
        {
            try { release(); }
            catch (Exception e) { Log.Error($"ui package {Name}: releasing a resource failed: {e.Message}"); }
        }
        _releases.Clear();
        _assets.Clear();
        _faces.Clear();
        _fonts.Clear();
    }
}
