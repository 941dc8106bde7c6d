using System.Globalization;
using System.Numerics;
using Corvane.Desktop.Hosting;
using Corvane.Desktop.Rendering;
using Corvane.Desktop.Ui;
using Corvane.Headset.Anchors;
using Corvane.Headset.Physical;
using Corvane.Headset.Tracking;
using Corvane.Platform.Xr;
using Raylib_cs;

namespace Corvane.Desktop.Overlay;

/// <summary>
/// A top-down map of the physical room (O toggles it): the furniture, every wearer with the way they face,
/// each headset's tracking origin, every anchor where it really is, and, for every headset after the first,
/// how far its world frame disagrees with the first headset's, in millimetres and degrees.
/// </summary>
internal sealed class RoomMapOverlay(UiFont font)
{
    private const float Margin = 16f;
    private const float Width = 560f;
    private const float MapHeight = 400f;

    public bool Visible { get; set; }

    public void Draw(IReadOnlyList<HeadsetSession> sessions, int activeIndex, Vector2 topLeft)
    {
        if (!Visible || sessions.Count == 0) return;
        var room = sessions[0].Headset.Room;
        float lines = sessions.Count + 1;
        var panel = new Rectangle(topLeft.X, topLeft.Y, Width, MapHeight + lines * OverlayStyle.TextSize * 1.4f + 3 * Margin);
        Raylib.DrawRectangleRec(panel, OverlayStyle.Panel);
        Raylib.DrawRectangleLinesEx(panel, 1, OverlayStyle.PanelEdge);
        font.Draw($"Physical room \"{room.Name}\" from above", new Vector2(panel.X + Margin, panel.Y + Margin * 0.6f), OverlayStyle.TextSize, OverlayStyle.Text);

        var map = new MapProjection(room, new Rectangle(panel.X + Margin, panel.Y + Margin * 2.2f, Width - 2 * Margin, MapHeight - Margin));
        DrawRoom(map, room);
        for (int i = 0; i < sessions.Count; i++) DrawOrigin(map, sessions[i]);
        for (int i = 0; i < sessions.Count; i++) DrawAnchors(map, sessions[i]);
        var people = sessions[0].Headset.PhysicalWorld.People;
        for (int i = 0; i < people.Count; i++)
            if (people[i].Room.Location == room.Location)
                DrawWearer(map, people[i], i, IsActive(sessions, activeIndex, people[i]));

        float y = panel.Y + MapHeight + 2 * Margin;
        font.Draw($"World frames against {sessions[0].Name}:", new Vector2(panel.X + Margin, y), OverlayStyle.SmallTextSize, OverlayStyle.Dim);
        y += OverlayStyle.TextSize * 1.4f;
        foreach (var (session, disagreement) in WorldFrameAgreement.AgainstFirst(sessions))
        {
            var text = string.Create(CultureInfo.InvariantCulture,
                $"{session.Name}: {disagreement.MaxDistanceMillimetres:F1} mm, {disagreement.HeadingDegrees:F2}\u00b0");
            font.Draw(text, new Vector2(panel.X + Margin, y), OverlayStyle.TextSize,
                disagreement.MaxDistanceMillimetres < 10 ? OverlayStyle.Text : OverlayStyle.Warning);
            y += OverlayStyle.TextSize * 1.4f;
        }
        if (sessions.Count == 1)
            font.Draw("(only one headset)", new Vector2(panel.X + Margin, y), OverlayStyle.SmallTextSize, OverlayStyle.Dim);
    }

    private static bool IsActive(IReadOnlyList<HeadsetSession> sessions, int activeIndex, Wearer wearer) =>
        activeIndex < sessions.Count && ReferenceEquals(sessions[activeIndex].Headset.Wearer, wearer);

    private void DrawRoom(MapProjection map, Room room)
    {
        var corners = room.FloorCorners().Select(map.ToScreen).ToArray();
        for (int i = 0; i < corners.Length; i++)
            Raylib.DrawLineEx(corners[i], corners[(i + 1) % corners.Length], 3f, new Color(200, 195, 185, 255));
        foreach (var entity in room.Objects)
        {
            var footprint = Footprint(entity);
            if (footprint.Length == 0) continue;
            var color = PhysicalScene.ColorOf(entity.Label).ToRaylib().WithAlpha(0.8f);
            for (int i = 0; i < footprint.Length; i++)
                Raylib.DrawLineEx(map.ToScreen(footprint[i]), map.ToScreen(footprint[(i + 1) % footprint.Length]), 2f, color);
            var center = footprint.Aggregate(Vector3.Zero, (sum, p) => sum + p) / footprint.Length;
            var label = entity.Label.ToLowerInvariant().Replace('_', ' ');
            var at = map.ToScreen(center);
            font.Draw(label, new Vector2(at.X - font.MeasureWidth(label, 12f) / 2, at.Y - 6f), 12f, color);
        }
    }

    private static Vector3[] Footprint(RoomEntity entity)
    {
        var pose = entity.Pose;
        if (entity.Box is { } box)
        {
            var min = box.Position;
            var max = box.Position + box.Size;
            return [pose.TransformPoint(min), pose.TransformPoint(min with { X = max.X }),
                pose.TransformPoint(new Vector3(max.X, min.Y, max.Z)), pose.TransformPoint(min with { Z = max.Z })];
        }
        if (entity.Rectangle is { } rect)
            return [pose.TransformPoint(new Vector3(rect.X, rect.Y, 0)), pose.TransformPoint(new Vector3(rect.X + rect.Width, rect.Y, 0)),
                pose.TransformPoint(new Vector3(rect.X + rect.Width, rect.Y + rect.Height, 0)), pose.TransformPoint(new Vector3(rect.X, rect.Y + rect.Height, 0))];
        return [];
    }

    private void DrawOrigin(MapProjection map, HeadsetSession session)
    {
        var origin = session.Headset.Origin.InRoom;
        var at = map.ToScreen(origin.Position);
        var color = PhysicalScene.ShirtOf(session.Index).ToRaylib();
        Raylib.DrawLineEx(at - new Vector2(6, 6), at + new Vector2(6, 6), 2f, color);
        Raylib.DrawLineEx(at - new Vector2(6, -6), at + new Vector2(6, -6), 2f, color);
        Raylib.DrawLineEx(at, map.ToScreen(origin.TransformPoint(new Vector3(0, 0, 0.5f))), 1.5f, color.WithAlpha(0.7f));
        font.Draw($"origin {session.Index + 1}", at + new Vector2(8, 2), 12f, color);
    }

    private void DrawAnchors(MapProjection map, HeadsetSession session)
    {
        if (!session.World.Services.TryGet<SimulatedAnchorRuntime>(out var runtime)) return;
        foreach (var anchor in runtime.GroundTruth())
        {
            var at = map.ToScreen(anchor.Place.Position);
            var color = PhysicalScene.ShirtOf(session.Index).ToRaylib();
            Raylib.DrawPoly(at, 4, 7f, 45f, color);
            if (anchor.LocalizedPlace is { } localized && Vector3.Distance(localized.Position, anchor.Place.Position) > 0.005f)
                Raylib.DrawCircleLinesV(map.ToScreen(localized.Position), 4f, color);
            font.Draw(anchor.Uuid.ToString("D")[..8], at + new Vector2(9, -6), 12f, OverlayStyle.Text);
        }
    }

    private void DrawWearer(MapProjection map, Wearer wearer, int index, bool active)
    {
        var at = map.ToScreen(wearer.Head.Position);
        var color = PhysicalScene.ShirtOf(index).ToRaylib();
        var facing = map.ToScreen(wearer.BodyFrame.TransformPoint(new Vector3(0, 0, 0.45f)));
        Raylib.DrawLineEx(at, facing, 3f, color);
        Raylib.DrawCircleV(at, active ? 9f : 7f, color);
        if (active) Raylib.DrawCircleLinesV(at, 12f, OverlayStyle.Active);
        font.Draw(wearer.Name, at + new Vector2(10, 6), 13f, OverlayStyle.Text);
    }

    /// <summary>Room X to the right and room Z upwards, fitted into a rectangle of the window with the room's proportions kept.</summary>
    private readonly struct MapProjection
    {
        private readonly Vector2 _min;
        private readonly float _scale;
        private readonly Vector2 _offset;

        public MapProjection(Room room, Rectangle area)
        {
            var (min, max) = room.FloorExtent();
            var size = Vector2.Max(max - min, new Vector2(0.1f));
            _min = min;
            _scale = MathF.Min(area.Width / size.X, area.Height / size.Y) * 0.92f;
            _offset = new Vector2(area.X + (area.Width - size.X * _scale) / 2, area.Y + (area.Height - size.Y * _scale) / 2 + size.Y * _scale);
        }

        public Vector2 ToScreen(Vector3 roomPoint) =>
            new(_offset.X + (roomPoint.X - _min.X) * _scale, _offset.Y - (roomPoint.Z - _min.Y) * _scale);
    }
}
