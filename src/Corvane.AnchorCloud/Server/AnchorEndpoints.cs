/*
 * Maps four routes under /v1/anchors, behind one bearer token filter, onto calls to AnchorStore. A
 * handler checks the path's uuid, the JSON body or both, and only then calls the store with the
 * caller's identity taken from the HttpContext, so the first failed check decides the reply and
 * the store isn't touched. Save, share and erase turn the store's outcome into a status through
 * Reply, while query answers with JSON.
 */
using System.Numerics;
using Corvane.AnchorCloud.Protocol;
using Corvane.AnchorCloud.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Corvane.AnchorCloud.Server;

/// <summary>
/// /v1/anchors: save, share, query and erase. All of them act as the user of the bearer token; a
/// change is committed before its reply, so an acknowledged save or share is never lost.
/// </summary>
internal static class AnchorEndpoints
{
    public static void Map(IEndpointRouteBuilder routes)
    {
        var anchors = routes.MapGroup("/v1/anchors").AddEndpointFilter<BearerTokenFilter>();
        anchors.MapPost("/share", ShareAsync);
        anchors.MapPost("/query", QueryAsync);
        anchors.MapPut("/{uuid}", SaveAsync);
        anchors.MapDelete("/{uuid}", Erase);
    }

    private static async Task<IResult> SaveAsync(string uuid, HttpContext context, AnchorStore store)
    {
        // Checked before the body is read, so a bad uuid in the path is answered without parsing
        // any JSON.
        if (RequestChecks.Uuid(uuid) is { } badUuid)
        {
            return ApiError.BadRequest(badUuid);
        }

        var body = await JsonRequestBody.ReadAsync(context.Request, WireJsonContext.Default.SaveAnchorRequest);
        if (!body.TryGetValue(out var request, out var error))
        {
            return error;
        }

        // A check returns null when it passes, so ?? runs the pose check only after the room has
        // passed, and the reply names one problem at a time.
        if ((RequestChecks.Room(request.Room) ?? RequestChecks.Pose(request.Position, request.Rotation)) is { } invalid)
        {
            return ApiError.BadRequest(invalid);
        }

        var position = new Vector3(request.Position.X, request.Position.Y, request.Position.Z);
        var rotation = new Quaternion(request.Rotation.X, request.Rotation.Y, request.Rotation.Z, request.Rotation.W);
        return Reply(store.Save(uuid, CallerIdentity.Of(context), request.Room, position, rotation));
    }

    private static async Task<IResult> ShareAsync(HttpContext context, AnchorStore store)
    {
        var body = await JsonRequestBody.ReadAsync(context.Request, WireJsonContext.Default.ShareAnchorsRequest);
        if (!body.TryGetValue(out var request, out var error))
        {
            return error;
        }

        if ((RequestChecks.Uuids(request.Uuids, allowEmpty: false) ?? RequestChecks.UserIds(request.UserIds)) is { } invalid)
        {
            return ApiError.BadRequest(invalid);
        }

        // Duplicates are dropped only after the checks, which therefore see the lists as sent: [a,
        // a, b] is checked as three entries and shared as two.
        return Reply(store.Share(request.Uuids.Distinct().ToArray(), request.UserIds.Distinct().ToArray(), CallerIdentity.Of(context)));
    }

    private static async Task<IResult> QueryAsync(HttpContext context, AnchorStore store)
    {
        var body = await JsonRequestBody.ReadAsync(context.Request, WireJsonContext.Default.QueryAnchorsRequest);
        if (!body.TryGetValue(out var request, out var error))
        {
            return error;
        }

        if ((RequestChecks.Uuids(request.Uuids, allowEmpty: true) ?? RequestChecks.MaxCount(request.MaxCount)) is { } invalid)
        {
            return ApiError.BadRequest(invalid);
        }

        // An omitted maxCount arrives as null and is passed on as 0, the client's value for no
        // limit. Unlike in ShareAsync, the list may be empty and keeps its duplicates.
        var found = store.Query(request.Uuids, CallerIdentity.Of(context), request.MaxCount ?? 0);
        var response = new QueryAnchorsResponse(found.Select(ToWire).ToArray());
        return Results.Json(response, WireJsonContext.Default.QueryAnchorsResponse);
    }

    private static IResult Erase(string uuid, HttpContext context, AnchorStore store)
    {
        if (RequestChecks.Uuid(uuid) is { } badUuid)
        {
            return ApiError.BadRequest(badUuid);
        }

        return Reply(store.Erase(uuid, CallerIdentity.Of(context)));
    }

    /// <summary>
    /// Done becomes 204 with no body. The last arm takes every remaining kind, so a kind added to
    /// StoreOutcomeKind is answered with 403 and the ownership message until it gets its own arm.
    /// </summary>
    private static IResult Reply(StoreOutcome outcome) => outcome.Kind switch
    {
        StoreOutcomeKind.Done => Results.NoContent(),
        StoreOutcomeKind.NotFound => ApiError.Result(StatusCodes.Status404NotFound, $"There is no anchor {outcome.Uuid}."),
        _ => ApiError.Result(StatusCodes.Status403Forbidden, $"Anchor {outcome.Uuid} belongs to another user; only its owner may change it."),
    };

    private static WireAnchor ToWire(StoredAnchor anchor) => new(
        anchor.Uuid,
        anchor.OwnerUserId,
        anchor.Room,
        new WirePosition(anchor.Position.X, anchor.Position.Y, anchor.Position.Z),
        new WireRotation(anchor.Rotation.X, anchor.Rotation.Y, anchor.Rotation.Z, anchor.Rotation.W),
        anchor.CreatedAt);
}
