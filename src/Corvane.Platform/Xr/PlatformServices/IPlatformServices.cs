namespace Corvane.Platform.Xr.PlatformServices;

/// <summary>
/// The headset platform's account services. Requests are answered later, on the world's main thread,
/// by a message delivered to the request's completion handler.
/// </summary>
public interface IPlatformServices
{
    /// <summary>Initialises the services for the application with the given identity; needed before any request.</summary>
    void Initialize(string applicationId);

    bool IsInitialized { get; }

    /// <summary>Asks for the user signed in on the headset.</summary>
    PlatformRequest<PlatformUser> GetSignedInUser();
}
