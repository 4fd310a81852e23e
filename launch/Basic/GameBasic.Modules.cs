using System.Reflection;
using System.Text;
using Quorindal.Engine;
using Quorindal.Engine.Json;
using Quorindal.Engine.Modules;

namespace Quorindal.KX1701.Basic;

public partial class GameBasic
{
    /// <summary>
    /// Launches a game module: reads its configuration, gives the ahead-of-time images to the runtime, loads the
    /// dependency and launch assemblies (reusing loaded ones unless <paramref name="assemblyForceUpdate"/>) and calls
    /// the launch type's static launch method with <paramref name="parameters"/>. Returns when the launch first has to
    /// wait, so a launch whose files are all downloaded has run to its end by then; an error goes to the log.
    /// </summary>
    public static void LaunchModule(string moduleName, object?[]? parameters, bool assemblyForceUpdate) =>
        RunModule(moduleName, parameters, assemblyForceUpdate).Forget();

    private static async Task RunModule(string moduleName, object?[]? parameters, bool assemblyForceUpdate)
    {
        var files = new ModuleFiles();
        Log.Info("ios真机 6：" + moduleName);
        var config = await LoadConfigModule(files, moduleName);
        Log.Info("ios真机 7：" + config.launchType + "," + config.launchMethod);
        foreach (var name in config.aotAssemblies ?? [])
        {
            Log.Info("load aot " + name);
            await LoadAOTAssembly(files, name);
        }
        foreach (var name in config.depAssemblies ?? [])
        {
            Log.Info("load hotupdate " + name);
            await LoadHotUpdateAssembly(files, name, assemblyForceUpdate);
        }
        var assembly = await LoadHotUpdateAssembly(files, config.launchAssembly, assemblyForceUpdate);
        var type = assembly.GetType(config.launchType ?? "")
            ?? throw new TypeLoadException("game basic: launch type " + config.launchType + " not found in " + config.launchAssembly);
        var method = type.GetMethod(config.launchMethod ?? "");
        method?.Invoke(null, BindingFlags.DoNotWrapExceptions, null, parameters, null);
    }

    private static async Task<ConfigModule> LoadConfigModule(ModuleFiles files, string moduleName)
    {
        var config = DataObject.Create<ConfigModule>();
        var bytes = await files.Load(ModuleFileName(moduleName));
        JsonRecord.FromJsonOverwrite(Encoding.UTF8.GetString(bytes), config);
        return config;
    }

    private static async Task LoadAOTAssembly(ModuleFiles files, string assemblyName)
    {
        var bytes = await files.Load("AOT/" + ModuleFileName(assemblyName));
        ModuleRuntime.LoadSuperSetMetadata(bytes);
    }

    private static async Task<Assembly> LoadHotUpdateAssembly(ModuleFiles files, string? assemblyName, bool assemblyForceUpdate)
    {
        var name = ModuleFileName(assemblyName);
        if (!assemblyForceUpdate && AssembliesLoaded.TryGetValue(name, out var loaded)) return loaded;
        var bytes = await files.Load("HotUpdate/" + name);
        // One read of the image's metadata serves both the supplementary metadata and the load.
        var image = ModuleImage.Read(bytes);
        ModuleRuntime.LoadSuperSetMetadata(image);
        var assembly = ModuleRuntime.Load(image);
        // Of two launches that load one name at once, the later load stays.
        AssembliesLoaded[name] = assembly;
        return assembly;
    }

    /// <summary>A module file name that stays inside its folder: not rooted, no drive, no backslash, no ".." part.</summary>
    private static string ModuleFileName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name[0] == '/' || Path.IsPathRooted(name) || name.Contains(':') || name.Contains('\\') || name.Split('/').Contains(".."))
            throw new InvalidDataException("game basic: refused module file name: " + name);
        return name;
    }
}
