using System.Collections;
using Corvane.Engine;

namespace Corvane.App.Passthrough;

/// <summary>
/// Fades the full-view passthrough surface that follows the local user's head: its "_Alpha" and "_Darken" move
/// together toward a target at 1 / <see cref="fadeTime"/> per second. By default it fades to 0 when it first runs.
/// </summary>
public sealed class SimplePassthroughManager : Behaviour
{
    public const float DefaultFadeSeconds = 2f;

    public MeshRenderer passthroughRenderer = null!;
    public bool fadeOutOnStart = true;
    public float setValue;
    public float currentValue;
    public float fadeTime = DefaultFadeSeconds;
    public Routine? fade;

    public static SimplePassthroughManager? Instance => SingleInstance<SimplePassthroughManager>.Value;

    private readonly Collaborator<CoLocatedPassthroughManager> _coLocatedManager;

    public SimplePassthroughManager() => _coLocatedManager = new(this);

    protected override void OnCreate() => World.Singletons.Set(this);

    protected override void OnStart()
    {
        passthroughRenderer.GameObject.SetActive(true);
        currentValue = GetPassthrough();
        setValue = GetPassthrough();
        if (fadeOutOnStart) SetPassthrough(0f, DefaultFadeSeconds);
    }

    protected override void OnUpdate()
    {
        if (_coLocatedManager.Value is { } manager)
            passthroughRenderer.Transform.Position = manager.localHead.Position;
    }

    /// <summary>Starts a fade to <paramref name="val"/> (clamped to 0…1) taking <paramref name="speed"/> seconds per 1.0; the same target never restarts it.</summary>
    public void SetPassthrough(float val, float speed)
    {
        if (!(speed >= 0f))
        {
            // A negative duration would step away from the target for ever.
            World.Log.Warning($"SimplePassthroughManager: SetPassthrough: the fade time must be 0 or more seconds, not {speed}");
            return;
        }
        if (float.IsNaN(val))
        {
            // Clamping keeps NaN, which would then be written to the surface for good.
            World.Log.Warning("SimplePassthroughManager: SetPassthrough: the target must be a number, not NaN");
            return;
        }
        val = Math.Clamp(val, 0f, 1f);
        if (val == setValue) return;
        fadeTime = speed;
        setValue = val;
        StopRoutine(fade);
        fade = StartRoutine(FadeRoutine());
    }

    public float GetPassthrough() => passthroughRenderer.Material.GetFloat(PassthroughProperties.Darken);

    public void FadeOut() => SetPassthrough(0f, DefaultFadeSeconds);

    /// <summary>
    /// How far one frame moves the value: a fade time of 0 reaches the target at once, also on a frame of length 0
    /// (whose 0 / 0 would make the value NaN for good).
    /// </summary>
    private static float FadeStep(float frameSeconds, float fadeSeconds) =>
        fadeSeconds > 0f ? frameSeconds / fadeSeconds : float.PositiveInfinity;

    private IEnumerator FadeRoutine()
    {
        while (setValue != currentValue)
        {
            yield return null;
            float step = FadeStep(World.Time.DeltaTime, fadeTime);
            if (MathF.Abs(setValue - currentValue) < step) currentValue = setValue;
            else currentValue += currentValue > setValue ? -step : step;
            var material = passthroughRenderer.Material;
            material.SetFloat(PassthroughProperties.Alpha, currentValue);
            material.SetFloat(PassthroughProperties.Darken, currentValue);
        }
    }
}
