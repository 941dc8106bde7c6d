using System.Diagnostics;
using System.Numerics;
using Corvane.AnchorCloud.Server;
using Corvane.Engine;
using Corvane.Engine.Routines;
using Corvane.Headset.Anchors;
using Corvane.Headset.Physical;
using Corvane.Headset.Profiles;
using Corvane.Headset.SceneModel;
using Corvane.Headset.Tracking;
using Corvane.Identity;
using Corvane.Platform.Xr.Tracking;

namespace Corvane.Headset.Tests.AnchorFixtures;

/// <summary>
/// A bench for anchor and scene-model tests: one physical world, headsets booted into their own worlds
/// with camera rigs, profiles in a temporary folder, and a real anchor cloud on an ephemeral loopback port.
/// Frames last a fixed 0.1 s.
/// </summary>
public sealed class AnchorBench : IDisposable
{
    public const float FrameSeconds = 0.1f;

    private readonly List<BenchHeadset> _headsets = [];
    private AnchorCloudServer? _cloud;

    public AnchorBench() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "corvane-anchor-tests", Guid.NewGuid().ToString("N"));

    public string ProfileRoot => Path.Combine(Root, "profiles");

    /// <summary>The platform that vouches for the bench's headsets to its cloud: a key pair made in memory.</summary>
    private static readonly CredentialIssuer Platform = new(System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256));

    private static readonly TimeSpan CloudTimeout = TimeSpan.FromSeconds(60);

    public string CloudDatabase => Path.Combine(Root, "cloud", "anchors.db");

    public PhysicalWorld Physical { get; } = new();

    public Uri CloudAddress => _cloud?.BaseAddress ?? throw new InvalidOperationException("Start the cloud first.");

    /// <summary>Starts the cloud on a free port, or on <paramref name="port"/> to come back where headsets expect it.</summary>
    public void StartCloud(int port = 0)
    {
        var starting = AnchorCloudServer.StartAsync(new AnchorCloudServerOptions
        {
            DatabasePath = CloudDatabase,
            Identity = Platform.Verifier(),
            Port = port,
            LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
        Assert.True(starting.Wait(CloudTimeout), "the anchor cloud started");
        _cloud = starting.CompletedResult();
    }

    public void StopCloud()
    {
        if (_cloud is not null) Assert.True(_cloud.DisposeAsync().AsTask().Wait(CloudTimeout), "the anchor cloud stopped");
        _cloud = null;
    }

    /// <summary>Boots a headset for a profile, with its anchor runtime (using the bench's cloud if started) and scene model.</summary>
    public BenchHeadset Boot(string profileName, string room = "lab", Vector2? floorPoint = null, float heading = 0,
        AnchorRuntimeSettings? anchors = null, SceneModelSettings? scene = null, CredentialIssuer? platform = null,
        TrackingErrorSettings? tracking = null)
    {
        var profile = HeadsetProfile.Open(profileName, ProfileRoot);
        var world = new World(profileName, new WorldOptions { ProfileDirectory = profile.Folder, LogToConsole = false, Seed = 7 });
        var headset = SimulatedHeadset.Install(world, Physical, profile, new HeadsetOptions
        {
            Room = room,
            Origin = (floorPoint ?? Vector2.Zero, heading),
            Credentials = platform ?? Platform,
            TrackingError = tracking,
        });
        var rig = CameraRig.Create(world);
        anchors ??= new AnchorRuntimeSettings();
        if (anchors.CloudAddress is null && _cloud is not null)
            anchors = anchors with { CloudAddress = _cloud.BaseAddress };
        var booted = new BenchHeadset(headset, rig, SimulatedAnchorRuntime.Install(headset, anchors),
            SimulatedSceneModel.Install(headset, scene));
        _headsets.Add(booted);
        return booted;
    }

    /// <summary>Turns a headset off: its runtime closes its stores, its world ends and its wearer leaves the room.</summary>
    public void ShutDown(BenchHeadset headset)
    {
        if (!_headsets.Remove(headset)) return;
        headset.Anchors.Dispose();
        headset.World.Dispose();
        Physical.RemovePerson(headset.Headset.Wearer);
    }

    /// <summary>How long a test waits in real time for the network or the disk before it gives up.</summary>
    public static readonly TimeSpan RealTimeLimit = TimeSpan.FromSeconds(30);

    /// <summary>Steps the worlds frame by frame until the condition holds; gives up after <see cref="RealTimeLimit"/>,
    /// which only the network can take.</summary>
    public static void StepUntil(Func<bool> condition, params BenchHeadset[] headsets)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > RealTimeLimit)
                throw new TimeoutException($"The condition did not come true within {RealTimeLimit.TotalSeconds} s.");
            foreach (var headset in headsets)
                headset.World.Step(FrameSeconds);
            Thread.Sleep(1);
        }
    }

    public static void Step(BenchHeadset headset, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            headset.World.Step(FrameSeconds);
    }

    public void Dispose()
    {
        foreach (var headset in _headsets.ToArray())
            ShutDown(headset);
        StopCloud();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
