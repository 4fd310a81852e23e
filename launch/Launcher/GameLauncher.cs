using System.Text;
using Quorindal.Engine;
using Quorindal.Engine.Json;
using Quorindal.Engine.Web;
using Quorindal.KX1701.Basic;
using Quorindal.KX1701.HotUpdate;
using Quorindal.Library.Utils;

namespace Quorindal.KX1701.Launcher;

/// <summary>
/// The entry point of the game client, placed in the first scene. On its first frame it reads the packaged stage
/// configuration "config.asset", sets up the game basics, starts the hot-update flow with the launch of the game
/// module "GameApp" as its completion action, and reports start-up step 1.
/// </summary>
public class GameLauncher : Component
{
    private const string GameModule = "GameApp";

    /// <summary>Simple name of the game code built into the application, which the alternative launch looks for.</summary>
    private const string BuiltInGameAssembly = "Quorindal.BuiltInGame";

    public bool bundleMode;
    public string? bundleVersion;
    public ConfigStage? stageConfig;

    /// <summary>The first launcher created; never cleared.</summary>
    public static GameLauncher? Inst { get; private set; }

    protected override void OnCreate() => Inst ??= this;

    protected override void OnFirstFrame() => StartUp().Forget();

    /// <summary>Replaces the backend module and restarts the hot-update flow; when it is done, "GameApp" is launched again.</summary>
    public void Launch(bool willHotUpdate)
    {
        GameBasic.ReSetHttp();
        GameHotUpdate.Launch(LaunchGameApp, willHotUpdate);
    }

    private async Task StartUp()
    {
        bundleMode = true;
        var config = await LoadStageConfig();
        stageConfig = config;
        GameBasic.Init(stageConfig, bundleMode, bundleVersion);
        Launch(true);
        GameBasic.Http.PostServerLog(1, 7);
    }

    private static async Task<ConfigStage> LoadStageConfig()
    {
        var config = DataObject.Create<ConfigStage>();
        var (result, data) = await QuorindalUtils.HttpGet(QuorindalUtils.CombineHttp(Device.StreamingAssetsPath, "config.asset"), true);
        if (result != WebResult.Success) throw new IOException(string.Format("load stage config fail:{0}", WebRequest.ResultName(result)));
        JsonRecord.FromJsonOverwrite(Encoding.UTF8.GetString(data!), config);
        return config;
    }

    private void LaunchGameApp() => GameBasic.LaunchModule(GameModule, null, false);

    /// <summary>Launches game code built into the application instead of a downloaded module; nothing calls it.</summary>
    private void LaunchGameAppLocal()
    {
        var assembly = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == BuiltInGameAssembly)
            ?? throw new InvalidOperationException("launcher: no built-in game code " + BuiltInGameAssembly);
        var type = assembly.GetType("Main") ?? throw new TypeLoadException("launcher: no type Main in " + BuiltInGameAssembly);
        type.GetMethod("Launch")?.Invoke(null, null);
    }
}
