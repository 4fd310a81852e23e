using System.Text.Json.Nodes;

namespace Quorindal.Engine.Native;

/// <summary>
/// The native SDK as it behaves on this desktop: it answers every method of <see cref="NativeSdkMethods"/>,
/// records each call in order, and sends its replies as JSON messages to the registered listener object's
/// "QuorNativeBack", each on a later frame, one per frame. Tests script read-backs, replies and outcomes.
/// </summary>
public sealed partial class DesktopNativeSdk : IJavaTarget
{
    public const string ReplyMethod = "QuorNativeBack";

    private readonly List<NativeCall> _calls = new();
    private readonly Queue<(long Frame, string Text)> _replies = new();
    private readonly Dictionary<string, object?> _scriptedResults = new();
    private readonly Dictionary<string, string[]> _scriptedReplies = new();
    private readonly Dictionary<string, string> _scriptedErrors = new();
    private EngineObject? _pump;

    private DesktopNativeSdk() { }

    public static DesktopNativeSdk Instance { get; } = new();

    /// <summary>Every answered call, in order.</summary>
    public IReadOnlyList<NativeCall> Calls => _calls;

    /// <summary>The engine object that receives replies, as "setOrvaneGameObjectName" registered it.</summary>
    public string? ListenerName { get; private set; }

    public NativeOutcome PayOutcome { get; set; }
    public NativeOutcome AdOutcome { get; set; }
    public NativeOutcome BindOutcome { get; set; }

    /// <summary>Values that "getConfigValue" reads back by key; a missing key reads back null.</summary>
    public Dictionary<string, string> ConfigValues { get; } = new();

    public int PendingReplies => _replies.Count;

    /// <summary>Makes <paramref name="methodName"/> read back <paramref name="value"/> (null included) instead of its own answer.</summary>
    public void ScriptResult(string methodName, object? value) => _scriptedResults[methodName] = value;

    /// <summary>Makes <paramref name="methodName"/> send these raw messages, and nothing else, whenever it is called.</summary>
    public void ScriptReplies(string methodName, params string[] messages) => _scriptedReplies[methodName] = messages;

    /// <summary>Makes <paramref name="methodName"/> raise a Java exception with this message, as a failing native call does.</summary>
    public void ScriptError(string methodName, string message) => _scriptedErrors[methodName] = message;

    /// <summary>Queues one raw message for the listener, as the native side would send it on its own.</summary>
    public void Send(string message)
    {
        _replies.Enqueue((GameTime.FrameCount, message));
        if (!EngineObject.Exists(_pump))
        {
            _pump = new EngineObject("DesktopNativeSdk");
            _pump.AddComponent<NativeReplyPump>();
        }
    }

    /// <summary>Back to a fresh start: no calls, scripts, replies, listener, login or config values; every outcome a success.</summary>
    public void Reset()
    {
        _calls.Clear();
        _replies.Clear();
        _scriptedResults.Clear();
        _scriptedReplies.Clear();
        _scriptedErrors.Clear();
        ConfigValues.Clear();
        ListenerName = null;
        PayOutcome = AdOutcome = BindOutcome = NativeOutcome.Success;
        _account = null;
        _gameId = 0;
    }

    public object? Invoke(string methodName, object?[] args, JavaType readBack)
    {
        var method = NativeSdkMethods.Find(methodName, args, readBack)
            ?? throw new JavaException("java.lang.NoSuchMethodError: no method with name='" + methodName + "' signature='"
                + JavaMethod.Describe(args.Select(a => JavaMethod.KindOf(a) ?? JavaType.Void), readBack) + "' in the current activity");
        _calls.Add(new NativeCall(method, args.ToArray(), readBack));
        if (_scriptedErrors.TryGetValue(methodName, out var error)) throw new JavaException(error);
        var answer = Answer(method, args);
        if (_scriptedReplies.TryGetValue(methodName, out var scripted))
        {
            foreach (var message in scripted) Send(message);
        }
        else
        {
            foreach (var reply in answer.Replies) Send(reply.ToJsonString());
        }
        return _scriptedResults.TryGetValue(methodName, out var value) ? value : answer.Result;
    }

    /// <summary>Delivers the oldest reply queued before this frame; the pump calls it once a frame.</summary>
    internal void DeliverNext()
    {
        if (_replies.Count == 0 || _replies.Peek().Frame >= GameTime.FrameCount) return;
        var text = _replies.Dequeue().Text;
        if (ListenerName == null)
        {
            Log.Warning("desktop native sdk: no listener object registered, a reply was dropped");
            return;
        }
        Messaging.Deliver(ListenerName, ReplyMethod, text);
    }

    private static JsonObject Message(string eventName, int code, string message, JsonNode? data = null)
    {
        var reply = new JsonObject { ["event_name"] = eventName, ["code"] = code, ["message"] = message };
        if (data != null) reply["data"] = data;
        return reply;
    }

    private readonly record struct Answered(object? Result, params JsonObject[] Replies);
}
