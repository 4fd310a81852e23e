using Quorindal.Engine;
using Quorindal.KX17.Library.Network.Bench;

// Calls per second, round-trip percentiles and pushes per second through the game server client, next to a
// raw blocking socket client with the same framing, against a loopback echo server. Each measure runs in
// rounds that alternate the two sides; the figures are the medians over the rounds, the ratio the median of
// the rounds' ratios, beside the target it must meet. The async floor row puts, in the client column, a bare
// asynchronous receive loop on the same main thread: what any asynchronous client can reach here.
Log.ToConsole = false;
using var server = new EchoServer();
var payload = new byte[32];
var duration = TimeSpan.FromSeconds(args.Length > 0 ? double.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 0.6);
const int rounds = 9;
const int maxCalls = 1_000_000;
const int pushCount = 500_000;

// Warm-up of both paths.
GameClientRun.Calls(server.Port, 8, payload, TimeSpan.FromSeconds(0.5), maxCalls);
RawClient.Calls(server.Port, 8, payload, TimeSpan.FromSeconds(0.5), maxCalls);
GameClientRun.Pushes(server.Port, pushCount / 4);
RawClient.Pushes(server.Port, pushCount / 4);

Console.WriteLine($"{"measure",-28}{"client",14}{"raw socket",14}{"client/raw",12}{"target",10}{"",8}");

foreach (var inFlight in new[] { 1, 64 })
{
    var runs = Enumerable.Range(0, rounds).Select(_ => (
        Client: GameClientRun.Calls(server.Port, inFlight, payload, duration, maxCalls),
        Raw: RawClient.Calls(server.Port, inFlight, payload, duration, maxCalls),
        Floor: inFlight == 1 ? AsyncFloorClient.Calls(server.Port, payload, duration) : null)).ToArray();
    Row($"calls/s, {inFlight} in flight", runs.Select(r => (r.Client.PerSecond, r.Raw.PerSecond)), atLeast: inFlight == 1 ? 0.8 : 0.6);
    if (inFlight == 1) Row("  async floor calls/s, 1", runs.Select(r => (r.Floor!.PerSecond, r.Raw.PerSecond)));
    Row($"p50 round trip us, {inFlight}", runs.Select(r => (r.Client.Percentile(0.50), r.Raw.Percentile(0.50))));
    Row($"p99 round trip us, {inFlight}", runs.Select(r => (r.Client.Percentile(0.99), r.Raw.Percentile(0.99))), atMost: inFlight == 1 ? 2 : null);
}

var late = Enumerable.Range(0, 3).Select(_ => (
    Client: GameClientRun.LatePairs(server.Port, 200, payload, TimeSpan.FromMilliseconds(0.2)),
    Raw: RawClient.LatePairs(server.Port, 200, payload, TimeSpan.FromMilliseconds(0.2)))).ToArray();
// Nagle's algorithm: the client turns it off, the raw client keeps it on; the second of two calls made 0.2 ms
// apart, both answered after 1 ms, waits behind the first one's unacknowledged request when it is on.
Row("p50 us, 2nd of 2 late calls", late.Select(r => (r.Client.Percentile(0.50), r.Raw.Percentile(0.50))));

var pushes = Enumerable.Range(0, rounds).Select(_ => (
    GameClientRun.Pushes(server.Port, pushCount).PerSecond,
    RawClient.Pushes(server.Port, pushCount).PerSecond)).ToArray();
Row("pushes/s", pushes, atLeast: 0.8);

static void Row(string name, IEnumerable<(double Client, double Raw)> rounds, double? atLeast = null, double? atMost = null)
{
    var all = rounds.ToArray();
    var ratio = Median(all.Select(r => r.Client / r.Raw));
    var target = atLeast is { } low ? $">= {low:F1}" : atMost is { } high ? $"<= {high:F1}" : "";
    var verdict = atLeast is { } l ? (ratio >= l ? "met" : "MISSED") : atMost is { } h ? (ratio <= h ? "met" : "MISSED") : "";
    Console.WriteLine($"{name,-28}{Median(all.Select(r => r.Client)),14:N0}{Median(all.Select(r => r.Raw)),14:N0}{ratio,12:F2}{target,10}{verdict,8}");
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted[sorted.Length / 2];
}
