using Corvane.Engine;
using Corvane.Headset.Anchors;
using Corvane.Platform.Xr.PlatformServices;

namespace Corvane.Headset.Identity;

/// <summary>
/// The headset's account services: it knows the signed-in user from the profile and answers requests
/// after the configured delay, through <see cref="DeliverDue"/>, which the headset calls every frame.
/// </summary>
public sealed class SimulatedPlatformServices : IPlatformServices
{
    private readonly PlatformUser _user;
    private readonly List<Pending> _pending = [];
    private ulong _lastRequestId;
    private double _now;
    private long _frame;

    public SimulatedPlatformServices(PlatformUser user, IdentitySettings settings)
    {
        _user = user;
        Settings = settings;
    }

    /// <summary>The answer settings; changing them affects requests made afterwards.</summary>
    public IdentitySettings Settings { get; set; }

    public bool IsInitialized { get; private set; }

    public void Initialize(string applicationId)
    {
        if (string.IsNullOrWhiteSpace(applicationId))
            return;
        IsInitialized = true;
    }

    public PlatformRequest<PlatformUser> GetSignedInUser()
    {
        var request = new PlatformRequest<PlatformUser>(++_lastRequestId);
        var answer = Answer(request.RequestId);
        _pending.Add(new Pending(request, answer, _now + Settings.ReplyDelaySeconds, _frame));
        return request;
    }

    /// <summary>Hands over every answer that is due: called once per frame with the world's time. A failing handler is logged.</summary>
    public void DeliverDue(double timeSinceStart, long frame, SystemLog log)
    {
        _now = timeSinceStart;
        _frame = frame;
        for (var i = 0; i < _pending.Count;)
        {
            var pending = _pending[i];
            if (DueTime.Reached(timeSinceStart, pending.DueTime) && pending.RequestFrame < frame)
            {
                _pending.RemoveAt(i);
                try
                {
                    pending.Request.Complete(pending.Answer);
                }
                catch (Exception e)
                {
                    log.Error($"Platform request {pending.Request.RequestId}: its completion handler failed: {e}");
                }
            }
            else
            {
                i++;
            }
        }
    }

    private PlatformMessage<PlatformUser> Answer(ulong requestId)
    {
        const PlatformMessageType type = PlatformMessageType.UserGetSignedInUser;
        if (!IsInitialized)
            return PlatformMessage<PlatformUser>.Failure(type, requestId,
                new PlatformError(PlatformErrorCodes.NotInitialized, "The platform services are not initialised."));
        if (Settings.FailureText is { } text)
            return PlatformMessage<PlatformUser>.Failure(type, requestId, new PlatformError(Settings.FailureCode, text));
        return PlatformMessage<PlatformUser>.Success(type, requestId,
            Settings.Unentitled ? _user with { Id = 0 } : _user);
    }

    private sealed record Pending(PlatformRequest<PlatformUser> Request, PlatformMessage<PlatformUser> Answer,
        double DueTime, long RequestFrame);
}
