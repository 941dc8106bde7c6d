using System.Globalization;
using Corvane.Platform.Xr;
using Corvane.Platform.Xr.PlatformServices;

namespace Corvane.App.Session;

public sealed partial class RelayAnchorManager
{
    /// <summary>The application's identity with the headset's platform services.</summary>
    public string platformApplicationId = "corvane";

    private string _platformUsername = "";
    private ulong _platformUserId;

    /// <summary>The signed-in user's platform user ID; 0 until the identity arrives.</summary>
    public ulong PlatformUserId => _platformUserId;

    private void LogSystemVersion()
    {
        var version = World.Services.TryGet<IXrSystem>(out var system) ? system.RuntimeVersion : null;
        Log("System version: " + version);
    }

    private void RequestPlatformIdentity()
    {
        var platform = World.Services.Get<IPlatformServices>();
        platform.Initialize(platformApplicationId);
        platform.GetSignedInUser().OnComplete(GetLoggedInUserCallback);
    }

    private void GetLoggedInUserCallback(PlatformMessage<PlatformUser> message)
    {
        if (IsDestroyed) return;
        if (message.IsError)
        {
            Log("GetLoggedInUserCallback: failed with error: " + message.Error!.Message);
            return;
        }
        Log("GetLoggedInUserCallback: success with message: " + message + " type: " + message.Type);
        if (message.Type != PlatformMessageType.UserGetSignedInUser) return;

        var user = message.Data!;
        _platformUsername = user.UserName;
        _platformUserId = user.Id;
        Log("GetLoggedInUserCallback: platform user name: " + _platformUsername + " platform id: " +
            _platformUserId.ToString(CultureInfo.InvariantCulture));
        if (_platformUserId == 0) Log("You are not authenticated to use this app. Shared anchors will not work.");
        Relay.NickName = _platformUsername;

        // A room joined before the identity arrived registered the ID 0; without the real ID nobody could
        // share an anchor with this user.
        if (Relay.CurrentRoom is not null) AddUserToUserListState(_platformUserId);
    }
}
