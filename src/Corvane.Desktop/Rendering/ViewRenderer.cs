using System.Numerics;
using Corvane.Desktop.Rendering.Volume;
using Corvane.Desktop.Ui;
using Corvane.Desktop.Window;
using Corvane.Hosting;
using Raylib_cs;

namespace Corvane.Desktop.Rendering;

/// <summary>
/// Renders one headset's view into a texture: the passthrough feed first when the scene shows it, then the
/// world's scene graph from its main camera, then its rendered volumes, then the pointing rays.
/// </summary>
internal sealed class ViewRenderer : IDisposable
{
    /// <summary>The camera feed is rendered at this fraction of the view's size: headset cameras see less sharply than the display, and it halves the cost twice over.</summary>
    public const int FeedDivisor = 2;

    private readonly DrawListBuilder _builder;
    private readonly PassthroughFeed _feed;
    private readonly VolumeRenderer _volumes;
    private readonly VolumeView _volumeView = new();
    private readonly DrawList _list = new();
    private readonly EdgeSmoothedTarget _view;
    private readonly MultisampledTarget _passthrough;

    public ViewRenderer(int width, int height, DrawListBuilder builder, PassthroughFeed feed, VolumeRenderer volumes)
    {
        _volumes = volumes;
        Width = width;
        Height = height;
        _builder = builder;
        _feed = feed;
        _view = EdgeSmoothedTarget.Create(width, height);
        _passthrough = MultisampledTarget.Create(width / FeedDivisor, height / FeedDivisor);
        Raylib.SetTextureFilter(_passthrough.Texture, TextureFilter.Bilinear);
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Samples per pixel of the camera feed, where the people and the room are drawn (1: not multisampled).</summary>
    public int FeedSamples => _passthrough.Samples;

    /// <summary>
    /// Whether the view's own geometry has its edges smoothed. The view keeps one sample per pixel: a software GL
    /// would pay for every sample of two full views, and the volume renderer copies the view's depth as it stands.
    /// </summary>
    public bool SmoothsEdges => _view.Smooths;

    public void Render(HeadsetSession session, float time)
    {
        var camera = session.WorldCamera();
        var uniforms = new ViewUniforms(time, new Vector2(Width, Height));
        _builder.Build(session.World, camera, _list);
        if (_list.NeedsPassthrough)
            _feed.Render(_passthrough, session.Headset.PhysicalWorld, session.Headset.Wearer, session.PhysicalCamera(), uniforms with { Size = uniforms.Size / FeedDivisor });

        var background = session.World.MainCamera?.Background ?? Corvane.Engine.Color.Black;
        Raylib.BeginTextureMode(_view.Target);
        Raylib.ClearBackground(background.ToRaylib());
        camera.Begin();
        DrawListRenderer.Draw(_list, uniforms, _passthrough.Texture);
        _volumes.Draw(session.World, camera, _volumeView, uniforms.Size, _list, _view.Target.Id);
        PointerRays.Draw(session.World);
        GrabCursorRing.Draw(session);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    /// <summary>Puts the view last rendered on the framebuffer being drawn, its top left corner at <paramref name="position"/>.</summary>
    public void Draw(Vector2 position) => _view.Draw(position);

    public void Dispose()
    {
        _volumeView.Dispose();
        _view.Dispose();
        _passthrough.Dispose();
    }
}
