/*
 * Checks how the platform service reports the signed-in user: when the answer arrives, and what it
 * holds on success, failure or missing entitlement. Ask boots a headset with the given identity
 * settings, sends the request before any frame has run and records each answer with its frame
 * number. Answers are delivered only while the world steps, so each test steps a set number of 0.1
 * s frames before it looks.
 */
using Corvane.Headset.Identity;
using Corvane.Platform.Xr.PlatformServices;

namespace Corvane.Headset.Tests;

public class PlatformIdentityTests
{
    /// <summary>
    /// The returned list is filled later by the callback, so a caller sees it grow as it steps the
    /// world.
    /// </summary>
    private static (List<(int Frame, PlatformMessage<PlatformUser> Message)> Answers, SimulatedHeadset Headset) Ask(
        HeadsetRig bench, IdentitySettings settings, bool initialize = true)
    {
        var (headset, _) = bench.Boot("alice", new HeadsetOptions { Identity = settings });
        var answers = new List<(int, PlatformMessage<PlatformUser>)>();
        var platform = headset.World.Services.Get<IPlatformServices>();
        if (initialize)
            platform.Initialize("corvane-app");
        platform.GetSignedInUser().OnComplete(m => answers.Add((headset.World.Time.FrameCount, m)));
        return (answers, headset);
    }

    [Fact]
    public void The_signed_in_user_arrives_in_the_next_frame_with_the_profile_identity()
    {
        using var bench = new HeadsetRig();
        var (answers, headset) = Ask(bench, new IdentitySettings());
        Assert.Empty(answers);

        HeadsetRig.Step(headset.World);

        var (frame, message) = Assert.Single(answers);
        // The request was made at frame 0; even without a delay the answer waits for the next
        // frame and never comes inside the call.
        Assert.Equal(1, frame);
        Assert.False(message.IsError);
        Assert.Equal(PlatformMessageType.UserGetSignedInUser, message.Type);
        Assert.Equal(new PlatformUser(headset.Profile.UserId, "alice"), message.Data);
        Assert.NotEqual(0ul, message.Data!.Id);
    }

    [Fact]
    public void A_slow_platform_answers_after_its_delay()
    {
        using var bench = new HeadsetRig();
        var (answers, headset) = Ask(bench, new IdentitySettings { ReplyDelaySeconds = 0.45f });

        // A delay of 0.45 s is four and a half frames, so frame 4 is too early and frame 5 is the
        // first one late enough. The sixth step shows that no second answer follows.
        HeadsetRig.Step(headset.World, 4);
        Assert.Empty(answers);
        HeadsetRig.Step(headset.World, 2);

        Assert.Equal(5, Assert.Single(answers).Frame);
    }

    /// <summary>
    /// These delays end exactly on a frame, for example 0.7 s asked at frame 13 is due at 13 + 7 =
    /// 20. A small rounding error in summed time would move the answer by a frame.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 3, 5)]
    [InlineData(0.3f, 7, 10)]
    [InlineData(0.7f, 13, 20)]
    public void A_delay_of_whole_frames_is_counted_from_the_frame_of_the_request(float delay, int askedAt, int answeredAt)
    {
        using var bench = new HeadsetRig();
        var (headset, _) = bench.Boot("alice", new HeadsetOptions { Identity = new IdentitySettings { ReplyDelaySeconds = delay } });
        var platform = headset.World.Services.Get<IPlatformServices>();
        platform.Initialize("corvane-app");
        HeadsetRig.Step(headset.World, askedAt);
        int? frame = null;
        platform.GetSignedInUser().OnComplete(_ => frame = headset.World.Time.FrameCount);

        // Stops at the due frame: a late answer leaves frame null, and an early one leaves a
        // smaller number.
        HeadsetRig.Step(headset.World, answeredAt - askedAt);

        Assert.Equal(answeredAt, frame);
    }

    [Theory]
    [InlineData(true, "The service is down.", PlatformErrorCodes.ServiceUnavailable)]
    [InlineData(false, "The platform services are not initialised.", PlatformErrorCodes.NotInitialized)]
    public void A_failing_or_uninitialised_platform_answers_with_an_error(bool initialize, string text, int code)
    {
        using var bench = new HeadsetRig();
        // The failure text is set only for the initialised case, so in the other row the error can
        // come from nothing but the missing Initialize call.
        var (answers, headset) = Ask(bench, new IdentitySettings { FailureText = initialize ? text : null }, initialize);

        HeadsetRig.Step(headset.World);

        var message = Assert.Single(answers).Message;
        Assert.True(message.IsError);
        Assert.Null(message.Data);
        Assert.Equal(new PlatformError(code, text), message.Error);
        Assert.Equal(PlatformMessageType.UserGetSignedInUser, message.Type);
    }

    [Fact]
    public void An_unentitled_account_answers_with_user_id_zero()
    {
        using var bench = new HeadsetRig();
        var (answers, headset) = Ask(bench, new IdentitySettings { Unentitled = true });

        HeadsetRig.Step(headset.World);

        // A missing entitlement is not reported through the error: the message still carries a
        // user, and an app has to check for id 0.
        Assert.Equal(0ul, Assert.Single(answers).Message.Data!.Id);
    }
}
