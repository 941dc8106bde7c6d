using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Corvane.AnchorCloud.Client;
using Corvane.Hosting.Tests.Support;
using Corvane.Identity;
using Corvane.Relay.Cluster.Tests;
using static Corvane.Hosting.Tests.Support.TestProcesses;

namespace Corvane.Desktop.Tests;

/// <summary>
/// `corvane server` killed with SIGKILL in the middle of a stream of saves: after a restart on the same
/// store (the SQLite file in its data folder, or a PostgreSQL database), every save the service acknowledged
/// is there.
/// </summary>
public sealed partial class AnchorCloudCrashTests : IDisposable
{
    private const ulong UserId = 4242;
    private const int Writers = 4;
    private const int AcknowledgedBeforeKill = 1000;

    private readonly string _dataFolder = Path.Combine(Path.GetTempPath(), "corvane-crash-tests", Guid.NewGuid().ToString("N"));

    // The test is the platform: its key pair lives beside the data, and the server verifies with the public half.
    private readonly CredentialIssuer _platform;

    public AnchorCloudCrashTests() => _platform = CredentialIssuer.FromFolder(Path.Combine(_dataFolder, "identity"));

    [SkippableTheory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Every_acknowledged_save_survives_a_kill_9_of_the_server(string backend)
    {
        await using var postgres = backend == "postgres" ? await PostgresScratchDatabase.CreateAsync() : null;
        var store = new Store(_dataFolder, postgres);
        var acknowledged = new ConcurrentDictionary<Guid, AnchorPose>();
        var refusedAfterKill = 0;

        using (var server = await ServerProcess.StartAsync(store))
        using (var client = new AnchorCloudClient(server.BaseAddress))
        {
            Assert.True((await client.SignInAsync(() => _platform.IssueFor(UserId))).Succeeded);
            var writers = Enumerable.Range(0, Writers).Select(writer => Task.Run(async () =>
            {
                // Bounded: the stream ends at the kill, or after this many saves at the latest.
                for (var i = 0; i < 20_000; i++)
                {
                    var uuid = Guid.NewGuid();
                    var pose = new AnchorPose(new Vector3(writer, i, -i * 0.5f), Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0));
                    var result = await client.SaveAsync(uuid, "lab", pose);
                    if (!result.Succeeded)
                    {
                        Interlocked.Increment(ref refusedAfterKill);
                        return;
                    }

                    acknowledged[uuid] = pose;
                }
            })).ToArray();

            await WaitUntilAsync(() => acknowledged.Count >= AcknowledgedBeforeKill || writers.All(w => w.IsCompleted));
            server.KillHard();
            await Task.WhenAll(writers);
        }

        Assert.True(refusedAfterKill > 0, "The kill should have landed while saves were still streaming.");

        using (var server = await ServerProcess.StartAsync(store))
        using (var client = new AnchorCloudClient(server.BaseAddress))
        {
            Assert.True((await client.SignInAsync(() => _platform.IssueFor(UserId))).Succeeded);
            var found = new Dictionary<Guid, AnchorPose>();
            foreach (var batch in acknowledged.Keys.Chunk(1000))
            {
                var query = await client.QueryAsync(batch);
                Assert.True(query.Succeeded, query.Message);
                foreach (var anchor in query.Value!)
                {
                    found[anchor.Uuid] = anchor.Pose;
                }
            }

            var lost = acknowledged.Keys.Where(uuid => !found.ContainsKey(uuid)).ToList();
            Assert.True(lost.Count == 0, $"{lost.Count} of {acknowledged.Count} acknowledged saves were lost.");
            Assert.All(acknowledged, save => Assert.Equal(save.Value, found[save.Key]));
        }
    }

    public void Dispose()
    {
        if (Directory.Exists(_dataFolder))
        {
            Directory.Delete(_dataFolder, recursive: true);
        }
    }

    private static async Task WaitUntilAsync(Func<bool> condition)
    {
        var deadline = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(60), "The saves did not get going.");
            await Task.Delay(5);
        }
    }

    private sealed record Store(string DataFolder, PostgresScratchDatabase? Postgres);

    /// <summary>`dotnet corvane.dll server` as a child process, on free ports, over the given store.</summary>
    private sealed partial class ServerProcess : IDisposable
    {
        private readonly Process _process;

        private ServerProcess(Process process, Uri baseAddress)
        {
            _process = process;
            BaseAddress = baseAddress;
        }

        public Uri BaseAddress { get; }

        public static async Task<ServerProcess> StartAsync(Store store)
        {
            var start = new ProcessStartInfo(DotnetHost())
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var argument in new[]
                     {
                         Path.Combine(AppContext.BaseDirectory, "corvane.dll"), "server",
                         "--port", "0", "--cloud-port", "0", "--data", store.DataFolder,
                         "--identity-key", Path.Combine(store.DataFolder, "identity", PlatformIdentityKeys.PublicKeyFileName),
                     })
            {
                start.ArgumentList.Add(argument);
            }

            if (store.Postgres is { } postgres)
            {
                start.ArgumentList.Add("--cloud-database");
                start.ArgumentList.Add(postgres.Url);
                start.Environment["PGPASSWORD"] = postgres.Password;
            }

            var process = Process.Start(start)!;
            var errors = process.StandardError.ReadToEndAsync();
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            try
            {
                while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } line)
                {
                    if (ListeningLine().Match(line) is { Success: true } match)
                    {
                        // Keep draining stdout so the server never blocks on a full pipe.
                        _ = process.StandardOutput.ReadToEndAsync();
                        return new ServerProcess(process, new Uri(match.Groups[1].Value));
                    }
                }
            }
            catch (OperationCanceledException)
            {
            }

            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            throw new InvalidOperationException($"corvane server did not start: {await errors}");
        }

        /// <summary>SIGKILL: no shutdown code of the server runs.</summary>
        public void KillHard()
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                KillHard();
            }

            _process.Dispose();
        }

        [GeneratedRegex(@"^Anchor cloud listening on (\S+)")]
        private static partial Regex ListeningLine();
    }
}
