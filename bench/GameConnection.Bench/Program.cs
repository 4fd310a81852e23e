using Quorindal.Engine;
using Quorindal.KX17.Library.Network.Bench;

// Calls per second, round-trip percentiles and pushes per second through the game server client,
// next to a raw-socket client with the same framing, against a loopback echo server.
Log.ToConsole = false;
using var server = new EchoServer();
var payload = new byte[32];
var duration = TimeSpan.FromSeconds(3);
const int maxCalls = 1_000_000;
const int pushCount = 200_000;

// Warm-up of both paths.
GameClientRun.Calls(server.Port, 8, payload, TimeSpan.FromSeconds(0.5), maxCalls);
RawClient.Calls(server.Port, 8, payload, TimeSpan.FromSeconds(0.5), maxCalls);

Console.WriteLine($"{"measure",-28}{"client",14}{"raw socket",14}{"client/raw",12}");
void Row(string name, double client, double raw) =>
    Console.WriteLine($"{name,-28}{client,14:N0}{raw,14:N0}{client / raw,12:F2}");

foreach (var inFlight in new[] { 1, 64 })
{
    var client = GameClientRun.Calls(server.Port, inFlight, payload, duration, maxCalls);
    var raw = RawClient.Calls(server.Port, inFlight, payload, duration, maxCalls);
    Row($"calls/s, {inFlight} in flight", client.PerSecond, raw.PerSecond);
    Row($"p50 round trip us, {inFlight}", client.Percentile(0.50), raw.Percentile(0.50));
    Row($"p99 round trip us, {inFlight}", client.Percentile(0.99), raw.Percentile(0.99));
}

var clientPushes = GameClientRun.Pushes(server.Port, pushCount);
var rawPushes = RawClient.Pushes(server.Port, pushCount);
Row("pushes/s", clientPushes.PerSecond, rawPushes.PerSecond);
