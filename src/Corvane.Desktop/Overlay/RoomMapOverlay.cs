using System.Globalization;
using System.Numerics;
using Corvane.Desktop.Rendering;
using Corvane.Desktop.Ui;
using Corvane.Desktop.Window;
using Corvane.Headset.Physical;
using Corvane.Hosting;
using Corvane.Hosting.Physical;
using Raylib_cs;

namespace Corvane.Desktop.Overlay;

/// <summary>
/// A top-down map of the physical room (O toggles it): the furniture, every wearer of this process where they truly
/// are, every member of another process where its stream puts it, each headset's tracking origin and every anchor
/// where it really is, and where each drifting headset's tracking puts its wearer; under it a legend, and the room's members with, for each headset here, how far its world
/// frame disagrees with the first headset's. Labels are placed so that none overprints another or a symbol.
/// </summary>
internal sealed class RoomMapOverlay(UiFont font)
{
    private const float Pad = 12f;
    private const float LabelSize = 13f;
    private const float RowSize = OverlayStyle.SmallTextSize;
    private const float RowHeight = RowSize * 1.3f;
    private const float MinMapHeight = 120f;

    public bool Visible { get; set; }

    /// <summary>Draws the map, its legend and the members into <paramref name="area"/>; without <paramref name="withMap"/> only the members (the sessions' state).</summary>
    public void Draw(IReadOnlyList<HeadsetSession> sessions, int activeIndex, Rectangle area, bool withMap = true)
    {
        if (sessions.Count == 0) return;
        Raylib.DrawRectangleRec(area, OverlayStyle.Panel);
        Raylib.DrawRectangleLinesEx(area, 1, OverlayStyle.PanelEdge);
        var room = sessions[0].Headset.Room;
        var members = RoomMembers.Gather(sessions.Select(s => s.HeadsetWorld).ToList());
        var anchors = MapAnchors.Gather(sessions);
        var listing = MemberListing.Lines(sessions, members, anchors, withSessionStates: !withMap);

        float y = area.Y + Pad * 0.8f;
        var title = withMap ? $"Physical room \"{room.Name}\" from above" : "Sessions (O: the room map in this cell)";
        font.Draw(title, new Vector2(area.X + Pad, y), OverlayStyle.TextSize, OverlayStyle.Text);
        y += OverlayStyle.TextSize * 1.5f;
        var body = new Rectangle(area.X + Pad, y, area.Width - 2 * Pad, area.Y + area.Height - Pad - y);
        if (!withMap)
        {
            DrawListing(listing, body);
            return;
        }

        // A wide area puts the legend and the list beside the map; a narrow one puts them under it.
        if (body.Width > body.Height * 1.4f)
        {
            float mapWidth = MathF.Min(body.Width * 0.55f, body.Height * 1.5f);
            DrawMap(sessions, activeIndex, room, members, anchors, body with { Width = mapWidth });
            var column = new Rectangle(body.X + mapWidth + 2 * Pad, body.Y, body.Width - mapWidth - 2 * Pad, body.Height);
            var rows = MapLegend.Rows(font, column.Width, LabelSize, MapDrift.Any(sessions));
            MapLegend.Draw(font, rows, new Vector2(column.X, column.Y), LabelSize);
            float legendBlock = rows.Count * (LabelSize * 1.6f) + Pad * 0.5f;
            DrawListing(listing, column with { Y = column.Y + legendBlock, Height = column.Height - legendBlock });
            return;
        }
        var legend = MapLegend.Rows(font, body.Width, LabelSize, MapDrift.Any(sessions));
        float legendHeight = legend.Count * (LabelSize * 1.6f);
        float listHeight = Math.Min(listing.Count * RowHeight, MathF.Max(0, body.Height - legendHeight - MinMapHeight - Pad));
        float mapHeight = body.Height - legendHeight - listHeight - Pad;
        DrawMap(sessions, activeIndex, room, members, anchors, body with { Height = mapHeight });
        MapLegend.Draw(font, legend, new Vector2(body.X, body.Y + mapHeight + Pad * 0.5f), LabelSize);
        DrawListing(listing, body with { Y = body.Y + body.Height - listHeight, Height = listHeight });
    }

    /// <summary>The member list in <paramref name="area"/>, its last line saying how many did not fit.</summary>
    private void DrawListing(IReadOnlyList<ListingLine> listing, Rectangle area)
    {
        int rows = Math.Min((int)(area.Height / RowHeight), listing.Count);
        float y = area.Y;
        for (int i = 0; i < rows; i++)
        {
            var line = listing[i];
            float x = area.X + line.Indent;
            if (i == rows - 1 && rows < listing.Count)
            {
                font.Draw($"... and {listing.Count - i} more lines", new Vector2(x, y), RowSize, OverlayStyle.Dim);
                return;
            }
            if (line.Symbol is { } symbol)
            {
                MapSymbols.Draw(symbol, new Vector2(x + 6, y + RowSize * 0.6f), line.SymbolColor, 5f);
                x += 18;
            }
            font.Draw(Fit(line.Text, area.X + area.Width - x, RowSize), new Vector2(x, y), RowSize, line.Color);
            y += RowHeight;
        }
    }

    private void DrawMap(IReadOnlyList<HeadsetSession> sessions, int activeIndex, Room room, IReadOnlyList<RoomMember> members,
        IReadOnlyList<MapAnchor> anchors, Rectangle area)
    {
        var map = new MapProjection(room, area);
        var outline = room.FloorCorners().Select(map.ToScreen).ToArray();
        // The floor's rectangle faintly, the walls over it: they show a room that is not a rectangle, such as an L.
        for (int i = 0; i < outline.Length; i++)
            Raylib.DrawLineEx(outline[i], outline[(i + 1) % outline.Length], 1f, new Color(200, 195, 185, 90));
        foreach (var wall in room.Walls)
        {
            var (from, to) = Room.FootOf(wall);
            Raylib.DrawLineEx(map.ToScreen(from), map.ToScreen(to), 3f, new Color(200, 195, 185, 255));
        }
        var inside = Inner(outline, 3f);
        var labels = new MapLabels(inside);
        // Priority 0 labels (people) take the nearest spots, then 1 (anchors), then 2 (origins).
        var names = new List<(Vector2 At, string Text, Color Color, float Gap, int Priority)>();

        var furniture = DrawFurniture(map, room);
        foreach (var piece in furniture)
            if (piece.Extent is { } footprint) labels.Avoid(footprint);

        foreach (var session in sessions)
        {
            var origin = session.Headset.Origin.InRoom;
            var at = map.ToScreen(origin.Position);
            var color = PhysicalScene.ShirtOf(session.Index).ToRaylib();
            var ahead = map.ToScreen(origin.TransformPoint(new Vector3(0, 0, 0.4f)));
            Raylib.DrawLineEx(at, ahead, 1.5f, color.WithAlpha(0.6f));
            labels.ReserveLine(at, ahead, 2f);
            MapSymbols.Draw(MapSymbol.Origin, at, color, 6f);
            labels.ReserveSymbol(at, 7f);
            names.Add((at, (session.Index + 1).ToString(CultureInfo.InvariantCulture), color, 9f, 2));
        }
        foreach (var anchor in anchors)
        {
            var at = map.ToScreen(anchor.Place.Position);
            foreach (var (_, localized) in anchor.Holders)
                if (localized is { } seen && Vector3.Distance(seen.Position, anchor.Place.Position) > 0.005f)
                    Raylib.DrawCircleLinesV(map.ToScreen(seen.Position), 5f, MapSymbols.AnchorColor);
            MapSymbols.Draw(MapSymbol.Anchor, at, MapSymbols.AnchorColor, 7f);
            labels.ReserveSymbol(at, 8f);
            names.Add((at, anchor.Uuid.ToString("D")[..8], MapSymbols.AnchorColor, 11f, 1));
        }
        foreach (var session in sessions)
        {
            var wearer = session.Headset.Wearer;
            if (wearer.Room.Location != room.Location) continue;
            bool active = session.Index == activeIndex;
            var at = map.ToScreen(wearer.Head.Position);
            var color = PhysicalScene.ShirtOf(session.Index).ToRaylib();
            var ahead = map.ToScreen(wearer.BodyFrame.TransformPoint(new Vector3(0, 0, 0.45f)));
            Raylib.DrawLineEx(at, ahead, 3f, color);
            labels.ReserveLine(at, ahead, 3f);
            MapSymbols.Draw(MapSymbol.Wearer, at, color, active ? 9f : 7f);
            if (active) Raylib.DrawCircleLinesV(at, 12f, OverlayStyle.Active);
            labels.ReserveSymbol(at, active ? 13f : 9f);
            names.Add((at, wearer.Name, OverlayStyle.Text, 14f, 0));
            if (MapDrift.TrackedHead(session.Headset) is { } tracked)
            {
                var drawn = map.ToScreen(tracked);
                Raylib.DrawLineEx(at, drawn, 1.5f, color.WithAlpha(0.8f));
                MapSymbols.Draw(MapSymbol.Drift, drawn, session.Headset.Tracking.IsTracking ? color : OverlayStyle.Warning, 7f);
                labels.ReserveLine(at, drawn, 2f);
            }
        }
        foreach (var member in members)
        {
            if (member.Streamed is not { } streamed) continue;
            var at = map.ToScreen(streamed.Head.Position);
            var facing = streamed.Head.Forward with { Y = 0 };
            if (facing.LengthSquared() > 1e-6f)
            {
                var ahead = map.ToScreen(streamed.Head.Position + Vector3.Normalize(facing) * 0.45f);
                Raylib.DrawLineEx(at, ahead, 2f, MapSymbols.RemoteColor);
                labels.ReserveLine(at, ahead, 2.5f);
            }
            MapSymbols.Draw(MapSymbol.Remote, at, MapSymbols.RemoteColor, 7f);
            labels.ReserveSymbol(at, 9f);
            names.Add((at, member.Name, MapSymbols.RemoteColor, 12f, 0));
        }

        // The furniture's names come last: they may move furthest from their point.
        foreach (var (at, text, color, gap, _) in names.OrderBy(n => n.Priority))
            if (labels.Place(at, new Vector2(font.MeasureWidth(text, LabelSize), LabelSize), gap) is { } spot)
                font.Draw(text, spot, LabelSize, color);
        foreach (var (at, text, color, extent) in furniture)
        {
            var size = new Vector2(font.MeasureWidth(text, LabelSize - 1), LabelSize - 1);
            // A name bigger than its piece's footprint goes beside it rather than across its outline.
            Vector2? spot;
            if (extent is { } box && (size.X > box.Width || size.Y > box.Height))
            {
                labels.Reserve(box);
                spot = labels.Place(at, size, MathF.Max(box.Width, box.Height) / 2 + 3f);
            }
            else
            {
                spot = labels.PlaceCentred(at, size);
            }
            if (spot is { } found) font.Draw(text, found, LabelSize - 1, color);
        }
    }

    /// <summary>
    /// Draws each piece of furniture's footprint and gives back where its name goes: its centre, pulled into the room for
    /// what hangs on a wall, with where on screen a standing piece's footprint lies (none for what hangs on a wall).
    /// </summary>
    private static List<(Vector2 At, string Text, Color Color, Rectangle? Extent)> DrawFurniture(MapProjection map, Room room)
    {
        var names = new List<(Vector2, string, Color, Rectangle?)>();
        var (min, max) = room.FloorExtent();
        var roomCentre = map.ToScreen(new Vector3((min.X + max.X) / 2, 0, (min.Y + max.Y) / 2));
        foreach (var entity in room.Objects)
        {
            var footprint = Footprint(entity);
            if (footprint.Length == 0) continue;
            var color = PhysicalScene.ColorOf(entity.Label).ToRaylib();
            var screen = footprint.Select(map.ToScreen).ToArray();
            for (int i = 0; i < screen.Length; i++)
                Raylib.DrawLineEx(screen[i], screen[(i + 1) % screen.Length], entity.Box is null && entity.Label.EndsWith("_FRAME", StringComparison.Ordinal) ? 5f : 2f, color);
            var centre = screen.Aggregate(Vector2.Zero, (sum, p) => sum + p) / screen.Length;
            // Frames lie in a wall, so their names are set a little way into the room.
            if (entity.Label.EndsWith("_FRAME", StringComparison.Ordinal) && Vector2.Distance(roomCentre, centre) > 1f)
                centre += Vector2.Normalize(roomCentre - centre) * 16f;
            Rectangle? extent = entity.Box is null ? null : new Rectangle(screen.Min(p => p.X), screen.Min(p => p.Y),
                screen.Max(p => p.X) - screen.Min(p => p.X), screen.Max(p => p.Y) - screen.Min(p => p.Y));
            names.Add((centre, entity.Label.ToLowerInvariant().Replace('_', ' '), color.WithAlpha(0.9f), extent));
        }
        return names;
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

    /// <summary>The outline's bounding rectangle, shrunk by <paramref name="inset"/>: where labels may go.</summary>
    private static Rectangle Inner(Vector2[] outline, float inset)
    {
        var min = outline.Aggregate(new Vector2(float.MaxValue), Vector2.Min);
        var max = outline.Aggregate(new Vector2(float.MinValue), Vector2.Max);
        return new Rectangle(min.X + inset, min.Y + inset, max.X - min.X - 2 * inset, max.Y - min.Y - 2 * inset);
    }

    /// <summary>The text cut with three dots to fit <paramref name="width"/>.</summary>
    private string Fit(string text, float width, float size)
    {
        if (font.MeasureWidth(text, size) <= width) return text;
        int length = text.Length;
        while (length > 1 && font.MeasureWidth(string.Concat(text.AsSpan(0, length), "..."), size) > width) length--;
        return string.Concat(text.AsSpan(0, length), "...");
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
            _scale = MathF.Min(area.Width / size.X, area.Height / size.Y) * 0.96f;
            _offset = new Vector2(area.X + (area.Width - size.X * _scale) / 2, area.Y + (area.Height - size.Y * _scale) / 2 + size.Y * _scale);
        }

        public Vector2 ToScreen(Vector3 roomPoint) =>
            new(_offset.X + (roomPoint.X - _min.X) * _scale, _offset.Y - (roomPoint.Z - _min.Y) * _scale);
    }
}
