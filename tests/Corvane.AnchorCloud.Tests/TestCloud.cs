using System.Net.Http.Headers;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Corvane.AnchorCloud.Client;
using Corvane.AnchorCloud.Server;
using Corvane.AnchorCloud.Tests.Backends;
using Corvane.Identity;
using Microsoft.Extensions.Logging;

namespace Corvane.AnchorCloud.Tests;

/// <summary>A real anchor cloud on an ephemeral loopback port over a database in a fresh temporary folder.</summary>
internal sealed class TestCloud : IAsyncDisposable
{
    private readonly List<AnchorCloudClient> _clients = [];

    private readonly Func<AnchorCloudServerOptions, AnchorCloudServerOptions> _configure;

    private TestCloud(TestDatabase database, ManualClock clock, Func<AnchorCloudServerOptions, AnchorCloudServerOptions> configure)
    {
        Database = database;
        Clock = clock;
        _configure = configure;
    }

    public TestDatabase Database { get; }

    public ManualClock Clock { get; }

    public AnchorCloudServer Server { get; private set; } = null!;

    /// <summary>
    /// Starts a cloud over a fresh database of the backend; <paramref name="configure"/> changes the options a
    /// test is about.
    /// </summary>
    public static async Task<TestCloud> StartAsync(
        Func<AnchorCloudServerOptions, AnchorCloudServerOptions>? configure = null, Backend backend = Backend.Sqlite)
    {
        var cloud = new TestCloud(await TestDatabases.CreateAsync(backend), new ManualClock(), configure ?? (options => options));
        try
        {
            await cloud.RestartAsync();
            return cloud;
        }
        catch
        {
            await cloud.Database.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops the server (if running) and starts a new one on the same database.</summary>
    public async Task RestartAsync()
    {
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }

        Server = await AnchorCloudServer.StartAsync(_configure(Database.Configure(new AnchorCloudServerOptions
        {
            Identity = Platform.Verifier(Clock),
            Port = 0,
            Clock = Clock,
            TokenLifetime = TimeSpan.FromHours(1),
            ConfigureLogging = logging => logging.ClearProviders(),
        })));
    }

    /// <summary>The platform whose credentials the cloud trusts: one key pair for the test run.</summary>
    public static readonly CredentialIssuer Platform = new(PlatformKeyHolder.Key);

    /// <summary>A platform the cloud does not trust.</summary>
    public static readonly CredentialIssuer Forger = new(ECDsa.Create(ECCurve.NamedCurves.nistP256));

    /// <summary>A fresh credential of the trusted platform, made on the cloud's clock.</summary>
    public Func<string> CredentialsOf(ulong userId) => () => new CredentialIssuer(PlatformKey, Clock).IssueFor(userId);

    private static ECDsa PlatformKey => PlatformKeyHolder.Key;

    public AnchorCloudClient NewClient(TimeSpan? timeout = null)
    {
        var client = new AnchorCloudClient(Server.BaseAddress, timeout);
        _clients.Add(client);
        return client;
    }

    public async Task<AnchorCloudClient> SignedInAsync(ulong userId)
    {
        var client = NewClient();
        var result = await client.SignInAsync(CredentialsOf(userId));
        Assert.True(result.Succeeded, result.Message);
        return client;
    }

    /// <summary>A raw request, for what the typed client never sends.</summary>
    public async Task<(int Status, string Body)> SendRawAsync(string method, string path, string? json, string? token = null)
    {
        using var http = new HttpClient { BaseAddress = Server.BaseAddress };
        using var request = new HttpRequestMessage(new HttpMethod(method), path);
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }

        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        using var response = await http.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<string> RawTokenAsync(ulong userId)
    {
        var (status, body) = await RawSignInAsync(CredentialsOf(userId)());
        Assert.Equal(200, status);
        return System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("token").GetString()!;
    }

    public Task<(int Status, string Body)> RawSignInAsync(string credential) =>
        SendRawAsync("POST", "v1/signin", $$"""{"credential":"{{credential}}"}""");

    /// <summary>A sign-in from the loopback address <paramref name="source"/> (127.0.0.x reaches a server on 127.0.0.1).</summary>
    public async Task<int> SignInStatusFromAsync(string source, string credential)
    {
        using var http = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                try
                {
                    socket.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Parse(source), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { BaseAddress = Server.BaseAddress };
        using var reply = await http.PostAsync("v1/signin", new StringContent($$"""{"credential":"{{credential}}"}""", Encoding.UTF8, "application/json"));
        return (int)reply.StatusCode;
    }

    public static AnchorPose Pose(float x, float y, float z) =>
        new(new Vector3(x, y, z), Quaternion.CreateFromYawPitchRoll(x, 0.1f, 0.2f));

    public async ValueTask DisposeAsync()
    {
        _clients.ForEach(client => client.Dispose());
        await Server.DisposeAsync();
        await Database.DisposeAsync();
    }
}

internal static class PlatformKeyHolder
{
    public static readonly ECDsa Key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
}

/// <summary>A clock the test moves by hand, for token expiry.</summary>
internal sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2030, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => _now;

    public void Advance(TimeSpan by) => _now += by;
}
