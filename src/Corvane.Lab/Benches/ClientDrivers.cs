using System.Diagnostics;

namespace Corvane.Lab.Benches;

/// <summary>What one driver thread measures; only that thread writes it.</summary>
public sealed class Measure
{
    public readonly LatencyHistogram Latency = new();
    public long Deliveries;
    public volatile bool Counting;

    public void Record(long sentTimestamp)
    {
        if (!Counting) return;
        Deliveries++;
        Latency.Add(Stopwatch.GetElapsedTime(sentTimestamp).TotalMilliseconds);
    }
}

/// <summary>A simulated member: it is polled and asked to send by a driver thread.</summary>
public interface IBenchClient
{
    void Poll();

    void SendUpdate(long timestamp);

    void Close();
}

/// <summary>Threads that poll their share of the clients and make each send at the rate, phases spread out.</summary>
public sealed class ClientDrivers
{
    private readonly List<Thread> _threads = [];
    private readonly Measure[] _measures;
    private volatile bool _stop;
    private volatile bool _sending;

    public ClientDrivers(IReadOnlyList<IBenchClient> clients, RelayBench.Setup setup)
    {
        _measures = new Measure[setup.ClientThreads];
        for (int t = 0; t < setup.ClientThreads; t++) _measures[t] = new Measure();
        Clients = clients;
        Setup = setup;
    }

    private IReadOnlyList<IBenchClient> Clients { get; }
    private RelayBench.Setup Setup { get; }

    public Measure MeasureOf(int clientIndex) => _measures[clientIndex % _measures.Length];

    public void Start()
    {
        for (int t = 0; t < Setup.ClientThreads; t++)
        {
            int index = t;
            var thread = new Thread(() => Drive(index)) { IsBackground = true, Name = $"bench clients {t}" };
            _threads.Add(thread);
            thread.Start();
        }
    }

    public bool Sending
    {
        set => _sending = value;
    }

    public bool Counting
    {
        set
        {
            foreach (var m in _measures) m.Counting = value;
        }
    }

    public (long Deliveries, LatencyHistogram Latency) Totals()
    {
        var latency = new LatencyHistogram();
        long deliveries = 0;
        foreach (var m in _measures)
        {
            deliveries += m.Deliveries;
            latency.Merge(m.Latency);
        }
        return (deliveries, latency);
    }

    public void Stop()
    {
        _stop = true;
        foreach (var thread in _threads)
            if (!thread.Join(RelayBench.ThreadTimeout)) throw new TimeoutException($"The client thread {thread.Name} did not stop.");
    }

    private void Drive(int thread)
    {
        var mine = new List<IBenchClient>();
        for (int i = thread; i < Clients.Count; i += Setup.ClientThreads) mine.Add(Clients[i]);
        long interval = (long)(Stopwatch.Frequency / Setup.Rate);
        var next = new long[mine.Count];
        var random = new Random(thread);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < next.Length; i++) next[i] = start + (long)(random.NextDouble() * interval);

        while (!_stop)
        {
            long now = Stopwatch.GetTimestamp();
            for (int i = 0; i < mine.Count; i++)
            {
                mine[i].Poll();
                if (!_sending || now < next[i]) continue;
                mine[i].SendUpdate(Stopwatch.GetTimestamp());
                next[i] += interval;
                if (next[i] < now) next[i] = now + interval;
            }
            Thread.Sleep(1);
        }
        foreach (var client in mine) client.Close();
    }
}
