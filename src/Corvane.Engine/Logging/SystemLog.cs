namespace Corvane.Engine;

/// <summary>
/// The system log of one world: information, warning and error lines, each carrying the world's name.
/// Lines go to the console (when enabled), to "corvane.log" in the profile folder (when there is one) and
/// to an in-memory list that tests and overlays read.
/// </summary>
public sealed class SystemLog : IDisposable
{
    public const string FileName = "corvane.log";

    private static readonly object ConsoleLock = new();

    private readonly string _worldName;
    private readonly WorldTime _time;
    private readonly bool _toConsole;
    private readonly int _capacity;
    private readonly List<LogEntry> _entries = new();
    private readonly object _gate = new();
    private readonly string? _filePath;
    private StreamWriter? _file;
    private bool _fileFailed;

    internal SystemLog(string worldName, WorldOptions options, WorldTime time)
    {
        _worldName = worldName;
        _time = time;
        _toConsole = options.LogToConsole;
        _capacity = Math.Max(16, options.LogMemoryCapacity);
        if (options.ProfileDirectory is not null) _filePath = Path.Combine(options.ProfileDirectory, FileName);
    }

    /// <summary>The entries kept in memory, oldest first (the oldest are dropped beyond the configured capacity).</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate) return _entries.ToArray();
        }
    }

    public string? FilePath => _filePath;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var entry = new LogEntry(DateTime.Now, _worldName, level, _time.FrameCount, message);
        lock (_gate)
        {
            if (_entries.Count >= _capacity) _entries.RemoveRange(0, _capacity / 2);
            _entries.Add(entry);
            WriteToFile(entry);
        }
        if (_toConsole)
        {
            lock (ConsoleLock) (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(entry.Line);
        }
    }

    /// <summary>True when some kept entry's message contains <paramref name="text"/>.</summary>
    public bool Contains(string text)
    {
        lock (_gate)
        {
            foreach (var entry in _entries)
                if (entry.Message.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void Clear()
    {
        lock (_gate) _entries.Clear();
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            _fileFailed = true;
        }
    }

    private void WriteToFile(LogEntry entry)
    {
        if (_filePath is null || _fileFailed) return;
        try
        {
            if (_file is null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(_filePath)!);
                _file = new StreamWriter(new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            _file.WriteLine(entry.Line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileFailed = true;
            lock (ConsoleLock) Console.Error.WriteLine($"[{_worldName}] log file {_filePath} cannot be written, logging to memory only: {e.Message}");
        }
    }
}
