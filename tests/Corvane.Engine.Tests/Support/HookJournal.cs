using Corvane.Engine;

namespace Corvane.Engine.Tests.Support;

/// <summary>Records hook calls as "object.Hook" lines, each with the frame it happened in.</summary>
internal sealed class HookJournal
{
    public List<string> Lines { get; } = new();

    public void Add(World world, string line) => Lines.Add($"{world.Time.FrameCount}:{line}");

    public static HookJournal In(World world)
    {
        if (!world.Services.TryGet<HookJournal>(out var journal))
        {
            journal = new HookJournal();
            world.Services.Register(journal);
        }
        return journal;
    }
}

/// <summary>A behaviour that writes every hook to the world's journal and can run an action in a hook.</summary>
internal class Probe : Behaviour
{
    public Action<Probe>? OnUpdateAction { get; set; }
    public Action<Probe>? OnStartAction { get; set; }

    private void Record(string hook) => HookJournal.In(World).Add(World, $"{Name}.{hook}");

    protected override void OnCreate() => Record("Create");
    protected override void OnEnable() => Record("Enable");

    protected override void OnStart()
    {
        Record("Start");
        OnStartAction?.Invoke(this);
    }

    protected override void OnUpdate()
    {
        Record("Update");
        OnUpdateAction?.Invoke(this);
    }

    protected override void OnDisable() => Record("Disable");
    protected override void OnDestroy() => Record("Destroy");
}
