using System.Security.Cryptography;
using System.Text;

namespace Quorindal.Engine;

/// <summary>What the engine reports of the device and its folders; hosts and tests set every value.</summary>
public static class Device
{
    private static readonly Lazy<string> MachineId = new(MachineIdentifier);

    static Device() => ResetDefaults();

    /// <summary>Folder for downloaded and saved data.</summary>
    public static string PersistentDataPath { get; set; } = "";

    /// <summary>The application package's folder of packaged files, read through the HTTP client's GET.</summary>
    public static string StreamingAssetsPath { get; set; } = "";

    /// <summary>Folder of packaged text resources loaded by name.</summary>
    public static string ResourcesPath { get; set; } = "";

    public static string DeviceUniqueIdentifier { get; set; } = "";
    public static string DeviceName { get; set; } = "";
    public static int ProcessorCount { get; set; }

    /// <summary>System memory in megabytes.</summary>
    public static int SystemMemorySize { get; set; }

    /// <summary>Graphics memory in megabytes.</summary>
    public static int GraphicsMemorySize { get; set; }

    /// <summary>PCI vendor id of the graphics device.</summary>
    public static int GraphicsDeviceVendorId { get; set; }

    public static RuntimePlatform Platform { get; set; }

    /// <summary>Engine texture-format codes the device can sample; ASTC 4x4..12x12 are codes 48..53.</summary>
    public static HashSet<int> SupportedTextureFormats { get; set; } = new();

    public static bool SupportsTextureFormat(int formatCode) => SupportedTextureFormats.Contains(formatCode);

    /// <summary>Screen sleep time-out in seconds; -1 never sleeps.</summary>
    public static int SleepTimeout { get; set; }

    public static bool RunInBackground { get; set; }

    /// <summary>Scale of the UI content against its design resolution.</summary>
    public static float UiContentScale { get; set; }

    /// <summary>Puts every value back to what this machine reports.</summary>
    public static void ResetDefaults()
    {
        PersistentDataPath = DefaultPersistentDataPath();
        StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        ResourcesPath = Path.Combine(AppContext.BaseDirectory, "Resources");
        DeviceUniqueIdentifier = MachineId.Value;
        DeviceName = Environment.MachineName;
        ProcessorCount = Environment.ProcessorCount;
        SystemMemorySize = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        GraphicsMemorySize = 2048;
        GraphicsDeviceVendorId = 0;
        Platform = CurrentPlatform();
        // Desktop GPUs decode ETC2 but not ASTC: the formats reported here are the ETC2 family.
        SupportedTextureFormats = new HashSet<int> { 45, 46, 47 };
        SleepTimeout = -2;
        RunInBackground = false;
        UiContentScale = 1f;
    }

    private static string DefaultPersistentDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
        return Path.Combine(root, "QuorindalClient");
    }

    private static RuntimePlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
        : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    /// <summary>A stable identifier for this machine and user, never the raw machine id.</summary>
    private static string MachineIdentifier()
    {
        var seed = Environment.MachineName + "|" + Environment.UserName;
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(file)) { seed = File.ReadAllText(file).Trim() + "|" + Environment.UserName; break; }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("device:" + seed)))[..40];
    }
}
