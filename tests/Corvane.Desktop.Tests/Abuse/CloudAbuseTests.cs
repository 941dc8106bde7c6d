using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Corvane.Identity;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests.Abuse;

/// <summary>
/// The abuse harness's anchor cloud half: each attack on the cloud against a real `corvane server`, while a
/// bystander user saves and reads anchors. Prints per attack what the server did, its memory and processor time
/// before and after, and whether the bystander lost anything; every attack must end refused or limited.
/// </summary>
public sealed class CloudAbuseTests(ITestOutputHelper output) : IDisposable
{
    private const string Pose = "\"position\":{\"x\":1,\"y\":2,\"z\":3},\"rotation\":{\"x\":0,\"y\":0,\"z\":0,\"w\":1}";
    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "corvane-cloud-abuse", Guid.NewGuid().ToString("N"));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private CorvaneServerProcess? _server;

    [Fact]
    public async Task Every_attack_on_the_anchor_cloud_is_refused_or_limited_and_a_bystander_loses_nothing()
    {
        var platform = CredentialIssuer.FromFolder(Path.Combine(_dataFolder, "identity"));
        _server = await CorvaneServerProcess.StartAsync(_dataFolder);
        _http.BaseAddress = _server.CloudAddress;
        var bystander = await SignInAsync(platform.IssueFor(7));
        var attacks = new (string Name, Func<Task<(bool Limited, string What)>> Run)[]
        {
            ("600 sign-ins with forged credentials from 32 connections", () => ForgedSignInsAsync(600, 32)),
            ("one user signing in 300 times", () => TokenPileAsync(platform)),
            ("a user ID claimed before its owner signs in", () => SquatAsync(platform)),
            ("PUT /v1/anchors/<uuid>%0A", () => TrailingNewlineAsync(bystander)),
            ("an anchor saved with the rotation (0, 0, 0, 0)", () => ZeroRotationAsync(bystander)),
            ("800 wrong tries on one user from 40 addresses", () => DistributedAsync(platform)),
            ("a user signing in behind an address whose neighbour brought 40 wrong tries", () => NeighbourAsync(platform)),
        };

        var c = CultureInfo.InvariantCulture;
        bool allLimited = true, bystanderLostNothing = true;
        output.WriteLine($"Abuse harness against corvane server's anchor cloud ({_server.CloudAddress})");
        foreach (var (name, run) in attacks)
        {
            long memoryBefore = _server.ResidentBytes;
            var cpuBefore = _server.ProcessorTime;
            var (limited, what) = await run();
            var cpu = _server.ProcessorTime - cpuBefore;
            bool kept = await BystanderKeepsItsAnchorsAsync(bystander);
            allLimited &= limited;
            bystanderLostNothing &= kept;
            output.WriteLine(string.Format(c, "- {0}\n    {1}: {2}\n    server memory {3:0} MB -> {4:0} MB, processor {5:0} ms; bystander {6}",
                name, limited ? "refused/limited" : "NOT LIMITED", what, memoryBefore / 1e6, _server.ResidentBytes / 1e6,
                cpu.TotalMilliseconds, kept ? "saved and read back its anchor" : "LOST its anchor"));
        }

        Assert.True(allLimited, "an attack was not refused or limited (see the output)");
        Assert.True(bystanderLostNothing);
        Assert.False(_server.HasExited);
    }

    private async Task<(bool, string)> ForgedSignInsAsync(int count, int connections)
    {
        var forger = new CredentialIssuer(ECDsa.Create(ECCurve.NamedCurves.nistP256));
        var statuses = new int[count];
        var next = -1;
        await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
        {
            using var http = From("127.0.0.2");
            for (int i; (i = Interlocked.Increment(ref next)) < count;)
                statuses[i] = (await PostSignInAsync(http, forger.IssueFor(1001))).Status;
        })));
        int accepted = statuses.Count(s => s == 200), refused = statuses.Count(s => s == 401), throttled = statuses.Count(s => s == 429);
        return (accepted == 0 && throttled > 0, $"{accepted} accepted, {refused} refused (401), {throttled} throttled (429 with Retry-After)");
    }

    private async Task<(bool, string)> DistributedAsync(CredentialIssuer platform)
    {
        var forger = new CredentialIssuer(ECDsa.Create(ECCurve.NamedCurves.nistP256));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var statuses = await Task.WhenAll(Enumerable.Range(1, 40).Select(address => Task.Run(async () =>
        {
            using var http = From($"127.0.10.{address}");
            var mine = new List<int>();
            for (int i = 0; i < 20; i++) mine.Add((await PostSignInAsync(http, forger.IssueFor(4004))).Status);
            return mine;
        })));
        var all = statuses.SelectMany(s => s).ToList();
        var attack = clock.Elapsed;
        int checkedTries = all.Count(s => s == 401), throttled = all.Count(s => s == 429);
        // The rightful user may be slowed too, for a second at a time.
        using var own = From("127.0.10.100");
        int status = 0, tries = 0;
        while (tries++ < 5 && (status = (await PostSignInAsync(own, platform.IssueFor(4004))).Status) == 429) await Task.Delay(1000);
        return (checkedTries < all.Count / 2 && status == 200,
            $"{checkedTries} of {all.Count} tries checked (401), {throttled} throttled (429) in {attack.TotalSeconds:0.00} s; the user itself then got {status} at try {tries}");
    }

    private async Task<(bool, string)> NeighbourAsync(CredentialIssuer platform)
    {
        var forger = new CredentialIssuer(ECDsa.Create(ECCurve.NamedCurves.nistP256));
        using var http = From("127.0.11.1");
        var statuses = new List<int>();
        for (int i = 0; i < 40; i++) statuses.Add((await PostSignInAsync(http, forger.IssueFor(5005))).Status);
        int user = (await PostSignInAsync(http, platform.IssueFor(6006))).Status;
        return (user == 200 && statuses.Contains(429),
            $"the neighbour got {statuses.Count(s => s == 401)} x 401 and {statuses.Count(s => s == 429)} x 429; the user behind the same address then got {user}");
    }

    private async Task<(bool, string)> TokenPileAsync(CredentialIssuer platform)
    {
        var tokens = new List<string>();
        int throttled = 0;
        using var http = From("127.0.0.3");
        for (int i = 0; i < 300; i++)
        {
            var (status, body) = await PostSignInAsync(http, platform.IssueFor(2002));
            if (status == 200) tokens.Add(TokenOf(body));
            else if (status == 429) throttled++;
        }
        int live = 0;
        foreach (var token in tokens)
            if ((await SendAsync(HttpMethod.Post, "v1/anchors/query", """{"uuids":[]}""", token)).Status == 200) live++;
        return (live <= 16, $"{tokens.Count} sign-ins answered, {throttled} throttled; {live} of the issued tokens still live");
    }

    private async Task<(bool, string)> SquatAsync(CredentialIssuer platform)
    {
        var squatter = new CredentialIssuer(ECDsa.Create(ECCurve.NamedCurves.nistP256));
        using var http = From("127.0.0.4");
        int squat = (await PostSignInAsync(http, squatter.IssueFor(3003))).Status;
        int owner = (await PostSignInAsync(_http, platform.IssueFor(3003))).Status;
        return (squat == 401 && owner == 200, $"the squatter got {squat}, the owner then {owner}");
    }

    private async Task<(bool, string)> TrailingNewlineAsync(string token)
    {
        var uuid = Guid.NewGuid().ToString("D");
        int status = (await SendAsync(HttpMethod.Put, $"v1/anchors/{uuid}%0A", $$"""{"room":"r",{{Pose}}}""", token)).Status;
        var (_, body) = await SendAsync(HttpMethod.Post, "v1/anchors/query", $$"""{"uuids":["{{uuid}}"]}""", token);
        return (status == 400 && body == """{"anchors":[]}""", $"answered {status}; no anchor stored under the UUID");
    }

    private async Task<(bool, string)> ZeroRotationAsync(string token)
    {
        var body = """{"room":"r","position":{"x":1,"y":2,"z":3},"rotation":{"x":0,"y":0,"z":0,"w":0}}""";
        var (status, reply) = await SendAsync(HttpMethod.Put, $"v1/anchors/{Guid.NewGuid():D}", body, token);
        return (status == 400, $"answered {status}: {ErrorOf(reply)}");
    }

    /// <summary>A client whose connections come from <paramref name="address"/> (any 127.x address reaches loopback), so each attacker is a source of its own.</summary>
    private HttpClient From(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = _server!.CloudAddress, Timeout = TimeSpan.FromSeconds(30) };

    private async Task<bool> BystanderKeepsItsAnchorsAsync(string token)
    {
        var uuid = Guid.NewGuid().ToString("D");
        if ((await SendAsync(HttpMethod.Put, $"v1/anchors/{uuid}", $$"""{"room":"r",{{Pose}}}""", token)).Status != 204) return false;
        var (status, body) = await SendAsync(HttpMethod.Post, "v1/anchors/query", $$"""{"uuids":["{{uuid}}"]}""", token);
        return status == 200 && body.Contains(uuid, StringComparison.Ordinal);
    }

    private async Task<string> SignInAsync(string credential)
    {
        var (status, body) = await PostSignInAsync(_http, credential);
        Assert.Equal(200, status);
        return TokenOf(body);
    }

    private static async Task<(int Status, string Body)> PostSignInAsync(HttpClient http, string credential)
    {
        using var reply = await http.PostAsync("v1/signin",
            new StringContent($$"""{"credential":"{{credential}}"}""", Encoding.UTF8, "application/json"));
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    private async Task<(int Status, string Body)> SendAsync(HttpMethod method, string path, string json, string token)
    {
        using var request = new HttpRequestMessage(method, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await _http.SendAsync(request);
        return (reply.StatusCode == HttpStatusCode.NoContent ? 204 : (int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    private static string TokenOf(string body) => JsonDocument.Parse(body).RootElement.GetProperty("token").GetString()!;

    private static string ErrorOf(string body) => JsonDocument.Parse(body).RootElement.GetProperty("error").GetString()!;

    public void Dispose()
    {
        _http.Dispose();
        _server?.Dispose();
    }
}
