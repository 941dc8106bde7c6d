using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.App.Volume;

/// <summary>
/// The panel's row for a dataset of several volumes (a 4D file): "Volume 3 of 20" between a previous and a next
/// button (wired to <see cref="StepBy"/>), which step through them. The row shows only while the volume shown has more than one.
/// </summary>
public sealed class VolumeFrameStepper : Behaviour
{
    public InteractableVolumeRender? viewer;
    public Button? previousButton;
    public Button? nextButton;
    public TextWidget? label;

    /// <summary>Raised with the volume a user stepped to, before it is shown.</summary>
    public event Action<int>? FrameChosen;

    protected override void OnStart() => Refresh();

    protected override void OnUpdate() => Refresh();

    /// <summary>Shows the volume <paramref name="frame"/> (from 0), as a user's step does but without raising <see cref="FrameChosen"/>.</summary>
    public void Show(int frame)
    {
        if (viewer?.volumeRenderedObject is not { } volume || frame == volume.Frame || frame < 0 || frame >= volume.FrameCount) return;
        StartRoutine(WaitFor(volume.SetFrameAsync(frame)));
    }

    /// <summary>A user's step to the previous (-1) or next (+1) volume: the buttons' click.</summary>
    public void StepBy(int by)
    {
        if (viewer?.volumeRenderedObject is not { FrameCount: > 1 } volume) return;
        int frame = Math.Clamp(volume.Frame + by, 0, volume.FrameCount - 1);
        if (frame == volume.Frame) return;
        FrameChosen?.Invoke(frame);
        Show(frame);
    }

    private static System.Collections.IEnumerator WaitFor(Corvane.Platform.Volume.VolumeOperation step)
    {
        yield return step;
        step.ThrowIfFailed();
    }

    private static void ShowPart(Widget? part, bool shown)
    {
        if (part is not null && part.GameObject.ActiveSelf != shown) part.GameObject.SetActive(shown);
    }

    private void Refresh()
    {
        var volume = viewer?.volumeRenderedObject;
        bool several = volume is { FrameCount: > 1 };
        ShowPart(previousButton, several);
        ShowPart(nextButton, several);
        ShowPart(label, several);
        if (!several || label is null || (volume!.Frame, volume.FrameCount) == _labelled) return;
        _labelled = (volume.Frame, volume.FrameCount);
        label.Text = $"Volume {volume.Frame + 1} of {volume.FrameCount}";
    }

    /// <summary>The volume and count the label says, so the text is made anew only when they change, not every frame.</summary>
    private (int Frame, int Count)? _labelled;
}
