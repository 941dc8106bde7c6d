using Corvane.Engine.Routines;
using Corvane.Volume.Nifti;

namespace Corvane.Volume.Package;

/// <summary>
/// The volumes read in this process, by file: a file is read, parsed and prepared once however many worlds show
/// it (and the window's renderer, keyed by the prepared volume, uploads it once). A file changed on disk is read
/// again. The most recent file is held; the others only while some world still shows them.
/// </summary>
public sealed class VolumeStore
{
    /// <summary>The store every package uses unless it is given its own.</summary>
    public static VolumeStore Shared { get; } = new();

    private readonly Lock _lock = new();
    private readonly Dictionary<Key, Entry> _entries = new();
    private Task<PreparedSeries>? _mostRecent;

    /// <summary>How many times a file was actually read (for tests and the bench).</summary>
    public int Reads { get; private set; }

    /// <summary>The file's prepared volumes, read on a worker thread the first time; a file that cannot be read fails the task.</summary>
    public Task<PreparedSeries> GetAsync(string path)
    {
        var key = Key.Of(path);
        lock (_lock)
        {
            if (_entries.TryGetValue(key, out var entry) && entry.Live() is { } live) return _mostRecent = live;
            Reads++;
            var reading = Task.Run(() => new PreparedSeries(NiftiReader.ReadSeries(key.Path)));
            _entries[key] = new Entry(reading);
            // A failed read is not kept, so a fixed file is read again.
            reading.ContinueWith(_ => Forget(key, reading), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            return _mostRecent = reading;
        }
    }

    private void Forget(Key key, Task<PreparedSeries> reading)
    {
        lock (_lock)
        {
            if (_entries.TryGetValue(key, out var entry) && entry.Is(reading)) _entries.Remove(key);
            if (_mostRecent == reading) _mostRecent = null;
        }
    }

    private readonly record struct Key(string Path, long Length, DateTime Written)
    {
        public static Key Of(string path)
        {
            var full = System.IO.Path.GetFullPath(path);
            var info = new FileInfo(full);
            return info.Exists ? new Key(full, info.Length, info.LastWriteTimeUtc) : new Key(full, -1, default);
        }
    }

    /// <summary>A read in progress is held strongly; a finished one weakly, so a volume no world shows can go.</summary>
    private sealed class Entry(Task<PreparedSeries> reading)
    {
        private Task<PreparedSeries>? _reading = reading;
        private WeakReference<PreparedSeries>? _read;

        public Task<PreparedSeries>? Live()
        {
            if (_reading is { IsCompletedSuccessfully: true } done)
            {
                _read = new WeakReference<PreparedSeries>(done.CompletedResult());
                _reading = null;
            }
            if (_reading is not null) return _reading;
            return _read is not null && _read.TryGetTarget(out var series) ? Task.FromResult(series) : null;
        }

        public bool Is(Task<PreparedSeries> task) => _reading == task;
    }
}
