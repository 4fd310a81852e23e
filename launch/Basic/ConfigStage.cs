using Quorindal.Engine.Json;

namespace Quorindal.KX1701.Basic;

/// <summary>
/// The stage configuration packaged with the application as "config.asset": JSON whose keys are these field names,
/// applied over a new record so that absent keys keep the defaults.
/// </summary>
public class ConfigStage : DataObject
{
    public string? AppVersion;
    public string? StageName;
    public bool UseSDK;
    public bool ShowGuide;
    public bool UpdateFromRemote;
    public bool OpenGM;
    public Operation Opreation;
    public string[]? AssetUris;
    public string[]? WorldUris;
    public string[]? AgentUris;
    public string[]? MarketUris;

    public ConfigStage()
    {
        UseSDK = true;
        ShowGuide = true;
        UpdateFromRemote = true;
        OpenGM = true;
    }
}
