using System.CommandLine;
using Corvane.Lab.Options;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Lab.Benches;

/// <summary>
/// `corvane bench engine`: many worlds of many objects, each with a behaviour that moves its transform every
/// frame. Reports world-frames per second and the bytes the loop allocates per frame once warmed up.
/// </summary>
public sealed class EngineBench : Bench
{
    private readonly Option<int> _worlds;
    private readonly Option<int> _objects;
    private readonly Option<int> _frames;

    public EngineBench()
    {
        _worlds = Add(SharedOptions.Count("--worlds", 16, 1, "Number of worlds stepped side by side."));
        _objects = Add(SharedOptions.Count("--objects", 1000, 1, "Objects per world, each with a moving behaviour."));
        _frames = Add(SharedOptions.Count("--frames", 10_000, 1, "Frames to measure per world (after a warm-up of 100)."));
    }

    public override string Name => "engine";

    public override string Description => "Step worlds full of moving objects and print world-frames per second and bytes allocated per frame.";

    public override Task<int> RunAsync(ParseResult result, TextWriter output, BenchRecord record)
    {
        Run(result.GetValue(_worlds), result.GetValue(_objects), result.GetValue(_frames), output, record, Stopping);
        return Task.FromResult(0);
    }

    public static void Run(int worldCount, int objectsPerWorld, int frames, TextWriter output, BenchRecord? record = null, CancellationToken stop = default)
    {
        const int warmUpFrames = 100;
        const float frameDuration = 1f / 72f;
        var worlds = new World[worldCount];
        for (int w = 0; w < worldCount; w++)
        {
            worlds[w] = new World($"bench-{w + 1}", new WorldOptions { LogToConsole = false, Seed = w });
            for (int i = 0; i < objectsPerWorld; i++)
            {
                var mover = worlds[w].CreateObject($"mover-{i}").AddComponent<Mover>();
                mover.Velocity = new Vector3(worlds[w].Random.Range(-1f, 1f), 0f, worlds[w].Random.Range(-1f, 1f));
            }
        }

        for (int frame = 0; frame < warmUpFrames; frame++)
            for (int w = 0; w < worldCount; w++) worlds[w].Step(frameDuration);

        int collectionsBefore = GC.CollectionCount(0);
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int frame = 0; frame < frames; frame++)
        {
            // A check per frame costs nothing beside stepping every world.
            stop.ThrowIfCancellationRequested();
            for (int w = 0; w < worldCount; w++) worlds[w].Step(frameDuration);
        }
        clock.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int collections = GC.CollectionCount(0) - collectionsBefore;

        foreach (var world in worlds) world.Dispose();

        double worldFrames = (double)worldCount * frames;
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "Engine bench: {0} worlds x {1} objects, {2} frames each ({3} warm-up frames not counted)", worldCount, objectsPerWorld, frames, warmUpFrames));
        output.WriteLine(string.Format(c, "  wall time:             {0:0.000} s", clock.Elapsed.TotalSeconds));
        output.WriteLine(string.Format(c, "  world-frames/s:        {0:N0}", worldFrames / clock.Elapsed.TotalSeconds));
        output.WriteLine(string.Format(c, "  behaviour updates/s:   {0:N0}", worldFrames * objectsPerWorld / clock.Elapsed.TotalSeconds));
        output.WriteLine(string.Format(c, "  bytes allocated/frame: {0:0.##} (per world-frame, {1:N0} bytes in total; {2} gen-0 collections)", allocated / worldFrames, allocated, collections));
        record?.Higher("world-frames/s", worldFrames / clock.Elapsed.TotalSeconds, "1/s");
        record?.Lower("bytes allocated/frame", allocated / worldFrames, "bytes");
    }

    /// <summary>Drifts its object at a fixed velocity and turns it about the vertical every frame.</summary>
    private sealed class Mover : Behaviour
    {
        public Vector3 Velocity { get; set; }

        protected override void OnUpdate()
        {
            var transform = Transform;
            float dt = World.Time.DeltaTime;
            transform.LocalPosition += Velocity * dt;
            transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, dt);
        }
    }
}
