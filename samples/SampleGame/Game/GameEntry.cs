using Quorindal.Engine;
using Quorindal.KX17.Library.Asset;
using Quorindal.KX1701.HotUpdate;

namespace SampleGame;

/// <summary>The game module's entry, called by the core once the resources are up to date.</summary>
public static class GameEntry
{
    /// <summary>The resource store the hot-update flow handed over, kept for the life of the game.</summary>
    public static HAsset? Store { get; private set; }

    public static void Launch()
    {
        var store = GameHotUpdate.hAsset;
        if (store == null)
        {
            Log.Error("sample game: launched without a resource store");
            return;
        }
        Store = store;
        Log.Info("sample game: launched with the resource store of version " + store.ResVersion);
        // The loading screen has done its work; the store stays ours.
        GameHotUpdate.UnLaunch();
        new EngineObject("SampleGame").AddComponent<Lobby>();
    }
}
