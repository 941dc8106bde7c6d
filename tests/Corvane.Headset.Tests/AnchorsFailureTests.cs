/*
 * Checks how anchor operations report failure, and when their completions arrive. Most tests boot
 * a headset with runtime settings that force a result, set a failure rate, add latency or point at
 * a cloud that cannot answer, then create an anchor and run the operation. Share reports a result
 * code, Save and Erase a bool, and Load gives null for a failed query, as opposed to an empty
 * array for one that found nothing. Latencies and load time-outs run in world time, at 0.1 s a
 * frame, so they can be checked by counting frames.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Corvane.Engine;
using Corvane.Headset.Anchors;
using Corvane.Headset.Tests.AnchorFixtures;
using Corvane.Platform.Anchors;
using Corvane.Platform.Xr;
using static Corvane.Headset.Tests.AnchorFixtures.Anchoring;

namespace Corvane.Headset.Tests;

public class AnchorsFailureTests
{
    private static readonly Pose PlacedAt = Pose.FromHeading(new Vector3(0.5f, 1, 1), 0);

    // Forced results skip the network, so no cloud needs to run at this address.
    private static readonly Uri NoCloud = new("http://127.0.0.1:9/");

    /// <summary>
    /// Each row ties an enum member to its number and its exact name, so renumbering or renaming a
    /// member fails here even when the share itself still works.
    /// </summary>
    [Theory]
    [InlineData(AnchorResult.Failure, -1000, "Failure")]
    [InlineData(AnchorResult.Failure_SpaceCloudStorageDisabled, -2000, "Failure_SpaceCloudStorageDisabled")]
    [InlineData(AnchorResult.Failure_SpaceMappingInsufficient, -2001, "Failure_SpaceMappingInsufficient")]
    [InlineData(AnchorResult.Failure_SpaceLocalizationFailed, -2002, "Failure_SpaceLocalizationFailed")]
    [InlineData(AnchorResult.Failure_SpaceNetworkTimeout, -2003, "Failure_SpaceNetworkTimeout")]
    [InlineData(AnchorResult.Failure_SpaceNetworkRequestFailed, -2004, "Failure_SpaceNetworkRequestFailed")]
    public void A_forced_share_failure_is_reported_with_its_code_and_name(AnchorResult forced, int code, string name)
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", anchors: new AnchorRuntimeSettings
        {
            CloudAddress = NoCloud,
            Share = new AnchorOperationSettings { ForcedResult = forced },
        });
        var anchor = PlaceCreated(alice, PlacedAt);

        var result = Share(alice, anchor, 42);

        Assert.Equal(code, (int)result);
        Assert.Equal(name, result.ToString());
    }

    [Fact]
    public void Forced_failures_fail_saves_erases_loads_and_bindings()
    {
        using var bench = new AnchorBench();
        var failing = new AnchorOperationSettings { ForcedResult = AnchorResult.Failure };
        // Creation keeps its default settings, so the anchor can exist before the failing
        // operations are tried on it.
        var alice = bench.Boot("alice", anchors: new AnchorRuntimeSettings { SaveLocal = failing, Erase = failing, LoadLocal = failing });
        var anchor = PlaceCreated(alice, PlacedAt);

        Assert.False(Save(alice, anchor));
        Assert.False(Erase(alice, anchor));
        Assert.Null(Load(alice, AnchorStorageLocation.Local, anchor.Uuid));

        // A second headset is needed because Alice's saves and loads fail. Bob's succeed, which
        // provides a genuine unbound anchor, and the binding is the one step forced to fail.
        var bob = bench.Boot("bob", anchors: new AnchorRuntimeSettings { Bind = failing });
        var bobs = PlaceCreated(bob, PlacedAt);
        Assert.True(Save(bob, bobs));
        var unbound = Assert.Single(Load(bob, AnchorStorageLocation.Local, bobs.Uuid)!);
        // A binding failure is thrown from BindTo itself, unlike the other operations, whose
        // failures arrive through a completion.
        Assert.Throws<AnchorBindingException>(() => Bind(bob, unbound));
    }

    [Fact]
    public void An_unbound_anchor_binds_once_and_only_to_a_component_without_an_anchor()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice");
        var anchor = PlaceCreated(alice, PlacedAt);
        Assert.True(Save(alice, anchor));
        var unbound = Assert.Single(Load(alice, AnchorStorageLocation.Local, anchor.Uuid)!);

        // This component already has an anchor, so it is refused. The refusal does not use up the
        // unbound anchor: the next line binds it to a fresh component, and the last attempt fails
        // because it is then spent.
        Assert.Throws<AnchorBindingException>(() => unbound.BindTo(anchor));
        Bind(alice, unbound);
        Assert.Throws<AnchorBindingException>(() => Bind(alice, unbound));
    }

    [Fact]
    public void Without_a_cloud_the_cloud_operations_fail_and_share_reports_cloud_storage_disabled()
    {
        using var bench = new AnchorBench();
        // No cloud was started and no address is given, so Boot leaves CloudAddress null. That is
        // what separates "storage disabled" here from "request failed" in the next test.
        var alice = bench.Boot("alice");
        var anchor = PlaceCreated(alice, PlacedAt);

        Assert.False(Save(alice, anchor, AnchorStorageOptions.Cloud));
        Assert.Equal(AnchorResult.Failure_SpaceCloudStorageDisabled, Share(alice, anchor, 42));
        Assert.Null(Load(alice, AnchorStorageLocation.Cloud, anchor.Uuid));
    }

    [Fact]
    public void An_unreachable_cloud_gives_network_request_failed()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", anchors: new AnchorRuntimeSettings { CloudAddress = ClosedPort() });
        var anchor = PlaceCreated(alice, PlacedAt);

        Assert.Equal(AnchorResult.Failure_SpaceNetworkRequestFailed, Share(alice, anchor, 42));
        Assert.False(Save(alice, anchor, AnchorStorageOptions.Cloud));
        Assert.Null(Load(alice, AnchorStorageLocation.Cloud, anchor.Uuid));
        // Save and Load return just false and null, so the reason has to be looked for in the
        // world's log.
        Assert.Contains(alice.World.Log.Entries, e => e.Message.Contains("Failure_SpaceNetworkRequestFailed"));
    }

    [Fact]
    public void A_cloud_that_does_not_answer_in_time_gives_network_timeout()
    {
        // The listener never accepts, but the operating system still completes the TCP connection
        // from its backlog. The request therefore goes out and gets no answer, which ends in a
        // time-out instead of a refused connection.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", anchors: new AnchorRuntimeSettings
        {
            CloudAddress = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/"),
            CloudRequestTimeoutSeconds = 0.2,
        });
        var anchor = PlaceCreated(alice, PlacedAt);

        Assert.Equal(AnchorResult.Failure_SpaceNetworkTimeout, Share(alice, anchor, 42));
    }

    [Fact]
    public void A_failure_rate_makes_that_share_of_calls_fail()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", anchors: new AnchorRuntimeSettings
        {
            Seed = 11,
            SaveLocal = new AnchorOperationSettings { FailureRate = 0.5 },
            Erase = new AnchorOperationSettings { FailureRate = 1.0 },
        });
        var anchor = PlaceCreated(alice, PlacedAt);

        // With 40 saves at a rate of 0.5, 20 successes are expected with a standard deviation of
        // about 3.2. The range 8 to 32 allows 12 either way, nearly four deviations, so it tests
        // the rate and not an exact sequence.
        var saved = Enumerable.Range(0, 40).Count(_ => Save(alice, anchor));

        Assert.InRange(saved, 8, 32);
        Assert.False(Erase(alice, anchor));
    }

    [Fact]
    public void A_completion_waits_for_the_latency_and_arrives_on_the_main_thread_of_its_world()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", anchors: new AnchorRuntimeSettings
        {
            SaveLocal = new AnchorOperationSettings { LatencySeconds = 1.0 },
        });
        var anchor = PlaceCreated(alice, PlacedAt);
        // Taken after creation, whose frames must not count towards the latency.
        var startFrame = alice.World.Time.FrameCount;
        var testThread = Environment.CurrentManagedThreadId;
        int? completedFrame = null;
        World? currentThen = null;
        var thread = 0;

        // Called directly rather than through the Save helper, because the frame, current world
        // and thread have to be captured inside the completion.
        anchor.Save((_, _) =>
        {
            completedFrame = alice.World.Time.FrameCount;
            currentThen = World.CurrentOrNull;
            thread = Environment.CurrentManagedThreadId;
        });
        // Lets the disk work finish before any frame runs, so that a slow disk cannot push the
        // completion past the frame expected below.
        AfterStoreWork(alice);
        AnchorBench.StepUntil(() => completedFrame is not null, alice);

        // A latency of 1.0 s at 0.1 s a frame is 10 frames.
        Assert.Equal(startFrame + 10, completedFrame);
        Assert.Same(alice.World, currentThen);
        Assert.Equal(testThread, thread);
    }

    [Fact]
    public void A_load_that_outlasts_its_time_out_completes_with_none()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", anchors: new AnchorRuntimeSettings
        {
            LoadLocal = new AnchorOperationSettings { LatencySeconds = 2.0 },
        });
        var anchor = PlaceCreated(alice, PlacedAt);
        Assert.True(Save(alice, anchor));

        // The load takes 2 s of world time, so a limit of 0.5 s runs out first and gives null. The
        // same load with 3 s finds the anchor, which proves that it was stored all along.
        Assert.Null(Load(alice, new AnchorLoadOptions(AnchorStorageLocation.Local, [anchor.Uuid], TimeoutSeconds: 0.5)));
        Assert.Single(Load(alice, new AnchorLoadOptions(AnchorStorageLocation.Local, [anchor.Uuid], TimeoutSeconds: 3))!);
    }

    [Fact]
    public void An_operation_retried_from_its_own_completion_runs_once_per_frame()
    {
        using var bench = new AnchorBench();
        var alice = bench.Boot("alice", anchors: new AnchorRuntimeSettings
        {
            CloudAddress = NoCloud,
            SaveCloud = new AnchorOperationSettings { ForcedResult = AnchorResult.Failure },
        });
        var anchor = PlaceCreated(alice, PlacedAt);
        var attempts = 0;
        // Each failed completion starts the next save from inside itself. If that save could
        // complete within the same frame, a single step would loop without end.
        void SaveUntilItWorks() => anchor.Save(AnchorStorageOptions.Cloud, (_, success) =>
        {
            attempts++;
            if (!success) SaveUntilItWorks();
        });

        SaveUntilItWorks();
        AnchorBench.Step(alice, 5);

        // The first save is requested before any step and completes in the first frame, and each
        // retry in the frame after. Five steps thus give five attempts, with a sixth save already
        // requested by the last completion.
        Assert.Equal(5, attempts);
    }

    /// <summary>
    /// Port 0 makes the system choose a free port, whose number is known only after Start and has
    /// to be read before Stop. With the listener stopped, a connection to it is refused.
    /// </summary>
    private static Uri ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }
}
