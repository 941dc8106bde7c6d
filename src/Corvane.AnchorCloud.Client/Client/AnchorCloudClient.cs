using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Corvane.AnchorCloud.Protocol;

namespace Corvane.AnchorCloud.Client;

/// <summary>
/// Client of the anchor cloud. Every call is asynchronous and never throws for a network or service
/// failure: it returns a <see cref="CloudResult"/> whose kind says what went wrong. After a sign-in the
/// client keeps the credentials and signs in again by itself when its token has expired.
/// </summary>
public sealed class AnchorCloudClient : IDisposable
{
    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);

    // Replies are read leniently, so a newer service may add fields without breaking this client.
    private static readonly WireJsonContext ReplyJson = new(new JsonSerializerOptions(WireJsonContext.Default.Options)
    {
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
        TypeInfoResolver = null,
    });

    private readonly HttpClient _http;
    private readonly bool _ownsHttp;
    private readonly TimeSpan _requestTimeout;
    private volatile Session? _session;

    /// <param name="baseAddress">The service's URL, e.g. http://127.0.0.1:5057/.</param>
    /// <param name="requestTimeout">Time allowed for each call; <see cref="Timeout.InfiniteTimeSpan"/> for none.</param>
    public AnchorCloudClient(Uri baseAddress, TimeSpan? requestTimeout = null)
        : this(new HttpClient { BaseAddress = baseAddress }, ownsHttp: true, requestTimeout)
    {
    }

    /// <param name="http">A client whose <see cref="HttpClient.BaseAddress"/> is the service's URL; not disposed with this one.</param>
    public AnchorCloudClient(HttpClient http, TimeSpan? requestTimeout = null)
        : this(http, ownsHttp: false, requestTimeout)
    {
    }

    private AnchorCloudClient(HttpClient http, bool ownsHttp, TimeSpan? requestTimeout)
    {
        _http = http;
        _ownsHttp = ownsHttp;
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _requestTimeout = requestTimeout ?? DefaultRequestTimeout;
    }

    /// <summary>The user of the last successful sign-in, or null before one.</summary>
    public ulong? SignedInUserId => _session?.UserId;

    /// <summary>
    /// Signs in as the user the platform's credential proves. <paramref name="credentials"/> is asked for a
    /// fresh credential now and whenever the session has to be renewed.
    /// </summary>
    public Task<CloudResult> SignInAsync(Func<string> credentials, CancellationToken cancellationToken = default) =>
        CallAsync(token => SignInOnceAsync(credentials, token), failure => failure, cancellationToken);

    /// <summary>Saves an anchor as the signed-in user's, or moves it if that user saved it before.</summary>
    public Task<CloudResult> SaveAsync(Guid uuid, string room, AnchorPose pose, CancellationToken cancellationToken = default)
    {
        var body = new SaveAnchorRequest(
            room,
            new WirePosition(pose.Position.X, pose.Position.Y, pose.Position.Z),
            new WireRotation(pose.Rotation.X, pose.Rotation.Y, pose.Rotation.Z, pose.Rotation.W));
        return SendAsync(() => Request(HttpMethod.Put, AnchorPath(uuid), body, WireJsonContext.Default.SaveAnchorRequest), cancellationToken);
    }

    /// <summary>Shares the signed-in user's anchors with the users; refused if any anchor is someone else's.</summary>
    public Task<CloudResult> ShareAsync(IEnumerable<Guid> uuids, IEnumerable<ulong> userIds, CancellationToken cancellationToken = default)
    {
        var body = new ShareAnchorsRequest(uuids.Select(AnchorUuid.ToText).ToArray(), userIds.ToArray());
        return SendAsync(() => Request(HttpMethod.Post, "v1/anchors/share", body, WireJsonContext.Default.ShareAnchorsRequest), cancellationToken);
    }

    /// <summary>
    /// Loads the listed anchors that the signed-in user owns or was shared, in the order asked, at most
    /// <paramref name="maxCount"/> of them (0: no limit). Anchors the user may not see are simply missing.
    /// </summary>
    public Task<CloudResult<IReadOnlyList<CloudAnchor>>> QueryAsync(
        IEnumerable<Guid> uuids, int maxCount = 0, CancellationToken cancellationToken = default)
    {
        var body = new QueryAnchorsRequest(uuids.Select(AnchorUuid.ToText).ToArray(), maxCount);
        return CallAsync(async token =>
        {
            using var response = await SendAuthorizedAsync(
                () => Request(HttpMethod.Post, "v1/anchors/query", body, WireJsonContext.Default.QueryAnchorsRequest), token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                return CloudResult<IReadOnlyList<CloudAnchor>>.Failed(await FailureOfAsync(response, token).ConfigureAwait(false));
            }

            var reply = await ReadReplyAsync(response, ReplyJson.QueryAnchorsResponse, token).ConfigureAwait(false);
            IReadOnlyList<CloudAnchor> anchors = reply.Anchors.Select(FromWire).ToArray();
            return new CloudResult<IReadOnlyList<CloudAnchor>>(anchors, CloudFailureKind.None, null);
        }, CloudResult<IReadOnlyList<CloudAnchor>>.Failed, cancellationToken);
    }

    /// <summary>Erases one of the signed-in user's anchors, with its share list.</summary>
    public Task<CloudResult> EraseAsync(Guid uuid, CancellationToken cancellationToken = default) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Delete, AnchorPath(uuid)), cancellationToken);

    public void Dispose()
    {
        if (_ownsHttp)
        {
            _http.Dispose();
        }
    }

    private async Task<CloudResult> SignInOnceAsync(Func<string> credentials, CancellationToken cancellationToken)
    {
        using var response = await _http.SendAsync(
            Request(HttpMethod.Post, "v1/signin", new SignInRequest(credentials()), WireJsonContext.Default.SignInRequest),
            cancellationToken).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            // A refused sign-in leaves the client signed out, never still signed in as an earlier user.
            _session = null;
            return await FailureOfAsync(response, cancellationToken).ConfigureAwait(false);
        }

        var reply = await ReadReplyAsync(response, ReplyJson.SignInResponse, cancellationToken).ConfigureAwait(false);
        _session = new Session(reply.UserId, credentials, reply.Token);
        return CloudResult.Success;
    }

    private Task<CloudResult> SendAsync(Func<HttpRequestMessage> createRequest, CancellationToken cancellationToken) =>
        CallAsync(async token =>
        {
            using var response = await SendAuthorizedAsync(createRequest, token).ConfigureAwait(false);
            return response.IsSuccessStatusCode ? CloudResult.Success : await FailureOfAsync(response, token).ConfigureAwait(false);
        }, failure => failure, cancellationToken);

    /// <summary>Sends with the bearer token; on 401 signs in again with the kept credentials and retries once.</summary>
    private async Task<HttpResponseMessage> SendAuthorizedAsync(Func<HttpRequestMessage> createRequest, CancellationToken cancellationToken)
    {
        var session = _session ?? throw new NotSignedInException();
        var response = await _http.SendAsync(Authorized(createRequest(), session.Token), cancellationToken).ConfigureAwait(false);
        if (response.StatusCode != HttpStatusCode.Unauthorized)
        {
            return response;
        }

        CloudResult renewal;
        try
        {
            renewal = await SignInOnceAsync(session.Credentials, cancellationToken).ConfigureAwait(false);
        }
        catch
        {
            response.Dispose();
            throw;
        }

        if (!renewal.Succeeded)
        {
            return response;
        }

        response.Dispose();
        return await _http.SendAsync(Authorized(createRequest(), _session!.Token), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Runs one call under the request timeout and turns network faults into failure results.</summary>
    private async Task<TResult> CallAsync<TResult>(
        Func<CancellationToken, Task<TResult>> call, Func<CloudResult, TResult> failed, CancellationToken cancellationToken)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (_requestTimeout != Timeout.InfiniteTimeSpan)
        {
            timeout.CancelAfter(_requestTimeout);
        }

        CloudResult failure;
        try
        {
            return await call(timeout.Token).ConfigureAwait(false);
        }
        catch (NotSignedInException)
        {
            failure = new CloudResult(CloudFailureKind.Refused, "Not signed in: sign in to the anchor cloud first.");
        }
        catch (OperationCanceledException)
        {
            failure = new CloudResult(CloudFailureKind.Timeout,
                cancellationToken.IsCancellationRequested ? "The call was cancelled." : $"No reply from the anchor cloud within {_requestTimeout.TotalSeconds:0.#} s.");
        }
        catch (HttpRequestException error)
        {
            failure = new CloudResult(CloudFailureKind.NetworkFailure, $"The anchor cloud could not be reached: {error.Message}");
        }
        catch (JsonException error)
        {
            failure = new CloudResult(CloudFailureKind.ServerError, $"The anchor cloud sent a reply that could not be read: {error.Message}");
        }

        return failed(failure);
    }

    private static async Task<CloudResult> FailureOfAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        var message = await ErrorMessageOfAsync(response, cancellationToken).ConfigureAwait(false);
        var kind = (int)response.StatusCode switch
        {
            401 or 403 => CloudFailureKind.Refused,
            429 => CloudFailureKind.ServerError, // too many sign-ins for now: worth trying again later
            404 => CloudFailureKind.NotFound,
            408 => CloudFailureKind.Timeout,
            >= 500 => CloudFailureKind.ServerError,
            _ => CloudFailureKind.InvalidRequest,
        };
        return new CloudResult(kind, message);
    }

    private static async Task<string> ErrorMessageOfAsync(HttpResponseMessage response, CancellationToken cancellationToken)
    {
        var status = $"{(int)response.StatusCode} {response.ReasonPhrase}";
        try
        {
            var error = await response.Content.ReadFromJsonAsync(ReplyJson.ErrorResponse, cancellationToken).ConfigureAwait(false);
            return error is null ? status : $"{status}: {error.Error}";
        }
        catch (JsonException)
        {
            return status;
        }
    }

    private static async Task<T> ReadReplyAsync<T>(HttpResponseMessage response, JsonTypeInfo<T> type, CancellationToken cancellationToken) =>
        await response.Content.ReadFromJsonAsync(type, cancellationToken).ConfigureAwait(false)
        ?? throw new JsonException("The reply was empty.");

    private static HttpRequestMessage Request<T>(HttpMethod method, string path, T body, JsonTypeInfo<T> type) =>
        new(method, path) { Content = JsonContent.Create(body, type) };

    private static HttpRequestMessage Authorized(HttpRequestMessage request, string token)
    {
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    private static string AnchorPath(Guid uuid) => $"v1/anchors/{AnchorUuid.ToText(uuid)}";

    private static CloudAnchor FromWire(WireAnchor anchor) => new(
        Guid.TryParseExact(anchor.Uuid, "D", out var uuid) ? uuid : throw new JsonException($"'{anchor.Uuid}' is not an anchor UUID."),
        anchor.OwnerUserId,
        anchor.Room,
        new AnchorPose(
            new(anchor.Position.X, anchor.Position.Y, anchor.Position.Z),
            new(anchor.Rotation.X, anchor.Rotation.Y, anchor.Rotation.Z, anchor.Rotation.W)),
        anchor.CreatedAt);

    // A class rather than a record, so that no generated ToString ever prints the token.
    private sealed class Session(ulong userId, Func<string> credentials, string token)
    {
        public ulong UserId { get; } = userId;
        public Func<string> Credentials { get; } = credentials;
        public string Token { get; } = token;
    }

    private sealed class NotSignedInException : Exception;
}
