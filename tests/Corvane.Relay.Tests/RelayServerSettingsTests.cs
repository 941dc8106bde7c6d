/*
 * Checks that the RelayServer constructor itself refuses settings it cannot keep to, with an
 * ArgumentException naming the problem, before a transport is given or started.
 */
using Corvane.Relay.Server;
using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

public sealed class RelayServerSettingsTests
{
    /// <summary>
    /// 256 is the smallest value past the 255 that clients accept.
    /// </summary>
    public static TheoryData<RelayServerSettings, string> Unusable => new()
    {
        { new RelayServerSettings { MaxMembersPerRoom = 256 }, "MaxMembersPerRoom 256 is above the 255 members clients accept" },
        { new RelayServerSettings { MaxObjectsPerRoom = 1_000_000 }, "join answer" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Settings_the_server_cannot_keep_to_are_refused_on_creating_it(RelayServerSettings settings, string problem)
    {
        var e = Assert.Throws<ArgumentException>(() => new RelayServer(settings, new RecordingLog()));
        Assert.Contains(problem, e.Message);
    }
}
