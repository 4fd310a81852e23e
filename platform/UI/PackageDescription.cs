/*
 * Turns the JSON bytes of a package into checked objects, or fails with a message naming the wrong
 * entry. Parse deserialises, then runs Check, which takes resources, fonts and components in that
 * order and ends with a search for components that contain themselves. Later checks lean on
 * earlier ones: fonts and images are looked up among the resources, and the cycle search follows
 * component names already confirmed. The properties stay settable and are not checked again after
 * Parse.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quorindal.Engine.UI;

/// <summary>
/// A package description, a JSON text: its resource files, its fonts (each a list of font resources in order of
/// preference) and its components, each with a size, controllers with pages, and children drawn in order.
/// </summary>
internal sealed class PackageDescription
{
    /// <summary>
    /// A null for a non-nullable property raises JsonException, but that rule does not reach list
    /// elements or dictionary values, so Check tests those itself. Case is ignored for property
    /// names only; component, font, controller and page names must match exactly.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        RespectNullableAnnotations = true,
        Converters = { new JsonStringEnumConverter() },
    };

    public static readonly string[] ImageExtensions = { ".png" };
    public static readonly string[] FontExtensions = { ".ttf", ".otf" };

    /// <summary>Resource file names; a resource is named by its file name without the extension.</summary>
    public List<string> Resources { get; set; } = new();

    public Dictionary<string, List<string>> Fonts { get; set; } = new();

    public Dictionary<string, ComponentDescription> Components { get; set; } = new();

    /// <summary>Reads and checks a description; raises <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static PackageDescription Parse(byte[] json)
    {
        PackageDescription? description;
        try
        {
            description = JsonSerializer.Deserialize<PackageDescription>(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("description is not valid JSON: " + e.Message);
        }
        // The JSON literal null deserialises to a null object without an exception.
        if (description == null) throw new InvalidDataException("description is empty");
        description.Check();
        return description;
    }

    /// <summary>The extension of the named resource, or null when the description lists none of that name.</summary>
    public string? ExtensionOf(string resource)
    {
        foreach (var file in Resources)
        {
            // The match is case-sensitive and the extension comes back as written. Check refuses
            // two files of one name, so the first match is the only one.
            if (Path.GetFileNameWithoutExtension(file) == resource) return Path.GetExtension(file);
        }
        return null;
    }

    /// <summary>
    /// A null or empty text gives the fallback; CheckComponent relies on this to pass colours that
    /// are left out.
    /// </summary>
    public static Rgba ParseColor(string? text, Rgba fallback)
    {
        if (string.IsNullOrEmpty(text)) return fallback;
        if (text[0] != '#' || (text.Length != 7 && text.Length != 9) ||
            !uint.TryParse(text.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            throw new InvalidDataException("colour must be #rrggbb or #rrggbbaa: " + text);
        // Six digits get an opaque alpha, which brings both forms to the layout rrggbbaa: #ff8000
        // parses to 0x00FF8000 and becomes 0xFF8000FF, so the bytes below are 255, 128, 0 and 255.
        if (text.Length == 7) v = (v << 8) | 0xFF;
        return new Rgba((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    private void Check()
    {
        var names = new HashSet<string>();
        foreach (var file in Resources)
        {
            if (file == null) throw new InvalidDataException("a resource file name is null");
            var ext = Path.GetExtension(file).ToLowerInvariant();
            // The comparison with GetFileName refuses a folder part, so img/a.png fails; && binds
            // tighter than ||, so an extension fails only when it is in neither list.
            if (file != Path.GetFileName(file) || !ImageExtensions.Contains(ext) && !FontExtensions.Contains(ext))
                throw new InvalidDataException("resource must be a .png, .ttf or .otf file name: " + file);
            // Names are compared without extension, as ExtensionOf looks them up: logo.png and
            // logo.ttf clash.
            if (!names.Add(Path.GetFileNameWithoutExtension(file))) throw new InvalidDataException("resource listed twice: " + file);
        }
        foreach (var (font, faces) in Fonts)
        {
            if (faces == null || faces.Count == 0) throw new InvalidDataException($"font {font} has no faces");
            foreach (var face in faces) RequireResource(face, FontExtensions, "font " + font);
        }
        foreach (var (name, component) in Components)
        {
            if (component == null) throw new InvalidDataException($"component {name} is null");
            CheckComponent(name, component);
        }
        // Runs after the loop above because CheckNoCycle indexes Components by each child's Src,
        // which CheckComponent has shown to exist. Starting from every component finds cycles
        // wherever they lie.
        foreach (var name in Components.Keys) CheckNoCycle(name, new List<string>());
    }

    private void CheckComponent(string name, ComponentDescription component)
    {
        foreach (var (controller, pages) in component.Controllers)
        {
            // UIController throws on an empty page list and selects a page by its first index, so
            // a second page of the same name could never be selected.
            if (pages == null || pages.Count == 0 || pages.Contains(null!) || pages.Distinct().Count() != pages.Count)
                throw new InvalidDataException($"controller {controller} of {name} needs distinct pages");
        }
        foreach (var child in component.Children)
        {
            if (child == null) throw new InvalidDataException($"a child of {name} is null");
            var where = $"child {child.Name} of {name}";
            if (string.IsNullOrEmpty(child.Name)) throw new InvalidDataException($"a child of {name} has no name");
            switch (child.Type)
            {
                case "image":
                    RequireResource(child.Image, ImageExtensions, where);
                    break;
                case "rect":
                    break;
                case "text":
                case "button":
                    if (child.Font != null && !Fonts.ContainsKey(child.Font)) throw new InvalidDataException($"{where} uses the unknown font {child.Font}");
                    if (child.Image != null) RequireResource(child.Image, ImageExtensions, where);
                    break;
                case "progress":
                    // The negated form refuses NaN as well as zero and negative numbers.
                    if (!(child.Max > 0)) throw new InvalidDataException($"{where}: maximum must be above 0");
                    if (child.Image != null) RequireResource(child.Image, ImageExtensions, where);
                    break;
                case "component":
                    if (child.Src == null || !Components.ContainsKey(child.Src)) throw new InvalidDataException($"{where} names no component of the package");
                    break;
                default:
                    throw new InvalidDataException($"{where} has the unknown type '{child.Type}'");
            }
            // The results are dropped: these calls serve to raise on a malformed colour.
            ParseColor(child.Color, default);
            ParseColor(child.TrackColor, default);
            // Pages or Places left out count as empty. Controllers are looked up in the component
            // that holds the child, not in the one its Src names.
            foreach (var (controller, pages) in child.Pages ?? new())
                RequirePages(component, controller, pages ?? throw new InvalidDataException($"{where}: the pages of {controller} are null"), where);
            foreach (var (controller, places) in child.Places ?? new())
            {
                RequirePages(component, controller, places?.Keys ?? throw new InvalidDataException($"{where}: the places of {controller} are null"), where);
                // The pattern also refuses a null array, since null has no Length to match.
                if (places.Values.Any(p => p is not { Length: 2 })) throw new InvalidDataException($"{where}: a place is [x, y]");
            }
        }
    }

    private static void RequirePages(ComponentDescription component, string controller, IEnumerable<string> pages, string where)
    {
        if (!component.Controllers.TryGetValue(controller, out var known)) throw new InvalidDataException($"{where} names the unknown controller {controller}");
        foreach (var page in pages)
        {
            if (!known.Contains(page)) throw new InvalidDataException($"{where} names the unknown page {page} of {controller}");
        }
    }

    private void RequireResource(string? resource, string[] extensions, string where)
    {
        // A null or unlisted resource leaves ext null and fails like a wrong extension; lowering
        // lets a.PNG count as .png.
        var ext = resource == null ? null : ExtensionOf(resource)?.ToLowerInvariant();
        if (ext == null || !extensions.Contains(ext)) throw new InvalidDataException($"{where} names no {string.Join("/", extensions)} resource '{resource}'");
    }

    /// <summary>
    /// Walks depth-first, with path holding the components from the starting one down to the
    /// current one; meeting a name already on it is a cycle, such as a &gt; b &gt; a.
    /// </summary>
    private void CheckNoCycle(string name, List<string> path)
    {
        if (path.Contains(name)) throw new InvalidDataException("component contains itself: " + string.Join(" > ", path.Append(name)));
        path.Add(name);
        foreach (var child in Components[name].Children)
        {
            if (child.Type == "component" && child.Src != null) CheckNoCycle(child.Src, path);
        }
        // Taking the name off again lets siblings share a component: a with children b and c, both
        // holding d, is no cycle.
        path.RemoveAt(path.Count - 1);
    }
}

internal sealed class ComponentDescription
{
    public float Width { get; set; }
    public float Height { get; set; }
    public Dictionary<string, List<string>> Controllers { get; set; } = new();
    public List<ChildDescription> Children { get; set; } = new();
}

/// <summary>
/// One child: its type ("image", "rect", "text", "button", "progress" or "component"), name and box; on which pages
/// of its component's controllers it shows ("pages") and where it stands on some pages ("places"); and what its type uses.
/// </summary>
internal sealed class ChildDescription
{
    public string Type { get; set; } = "";
    public string Name { get; set; } = "";
    public float X { get; set; }
    public float Y { get; set; }
    public float Width { get; set; }
    public float Height { get; set; }
    public bool Visible { get; set; } = true;
    public Dictionary<string, List<string>>? Pages { get; set; }
    /// <summary>
    /// Controller name, then page name, to an [x, y] pair, as in {"tab": {"open": [10, 20]}}.
    /// </summary>
    public Dictionary<string, Dictionary<string, float[]>>? Places { get; set; }

    /// <summary>Image resource: of an image, of a button, or the track of a progress bar.</summary>
    public string? Image { get; set; }

    /// <summary>Colour of a rectangle, of a text, of a button's title, or of a progress bar's fill.</summary>
    public string? Color { get; set; }

    public float Radius { get; set; }
    public string? Text { get; set; }
    public string? Title { get; set; }
    public float Size { get; set; }
    public string? Font { get; set; }
    public TextAlign Align { get; set; }
    public bool Wrap { get; set; }
    /// <summary>
    /// A progress child that leaves this out passes the above-0 check with 100.
    /// </summary>
    public double Max { get; set; } = 100;
    public string? TrackColor { get; set; }
    public float Inset { get; set; }

    /// <summary>The component of the package that a "component" child is made from.</summary>
    public string? Src { get; set; }
}
