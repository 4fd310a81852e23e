using Quorindal.Engine;
using Quorindal.KX17.Library.Asset;
using SampleGame.Kit;

namespace SampleGame;

/// <summary>
/// The game's lobby: steps the resource store every frame, loads its pictures and texts through a group, goes
/// online (account, realms, game server) and draws it all on one screen.
/// </summary>
public sealed class Lobby : Component, IDrawable
{
    /// <summary>Milliseconds of each frame the store may spend opening bundles.</summary>
    private const float StoreBudget = 8;

    private HAsset _store = null!;
    private Group _group = null!;
    private readonly LobbyAssets _assets = new();
    private readonly LobbyOnline _online = new();
    private bool _ready;

    public int DrawOrder => 0;

    protected override void OnCreate()
    {
        _store = GameEntry.Store ?? throw new InvalidOperationException("sample game: no resource store");
        _group = _store.NewGroup();
    }

    protected override void OnFirstFrame()
    {
        _assets.Load(_group);
        _online.Start();
    }

    protected override void OnFrame()
    {
        _store.Update(StoreBudget);
        if (_ready || !_assets.AllLoaded || !_online.State.AllSeen) return;
        _ready = true;
        var s = _online.State;
        Log.Info($"sample game: scene ready: store {_store.ResVersion}, {s.Servers!.Count} servers, account {s.AccountId}, game server answered \"{s.Welcome}\", {s.Pushes.Total} pushes");
    }

    protected override void OnDestroyed()
    {
        _online.Close();
        _group.Release();
    }

    public void Draw(ICanvas canvas) => LobbyView.Draw(new Painter(canvas, _assets.Font), _assets, _online.State);
}
