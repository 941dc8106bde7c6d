using Corvane.Relay.Tests.Support;

namespace Corvane.Relay.Tests;

/// <summary>Only the master client publishes the room model: every headset rebuilds its room from "roomData".</summary>
public sealed class PropertyWritePolicyTests
{
    [Fact]
    public void A_member_that_is_not_the_master_cannot_write_or_remove_roomData_and_the_refusal_is_logged_once()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var master = relay.Connect("master");
        var member = relay.Connect("member");
        master.Join("r");
        member.Join("r");

        member.Session.SetRoomProperties(new() { ["roomData"] = "{}"u8.ToArray() }, null);
        member.Session.SetRoomProperties(new() { ["roomData"] = "{}"u8.ToArray(), ["note"] = 1 }, null);
        member.Session.SetRoomProperties(new() { ["roomData"] = null }, null);
        relay.WaitUntil(() => member.Refusals.Count == 3, "three refusals");
        master.Session.SetRoomProperties(new() { ["roomData"] = "{\"walls\":[]}"u8.ToArray() }, null);
        relay.WaitUntil(() => member.PropertyUpdates.Count == 1, "the master's model");

        Assert.All(member.Refusals, r => Assert.StartsWith("NotMaster: only the master client", r));
        Assert.Single(master.PropertyUpdates);
        Assert.Equal("{\"walls\":[]}"u8.ToArray(), (byte[])member.Room.CustomProperties["roomData"]!);
        Assert.Single(relay.Log.Lines, l => l.Contains("NotMaster"));
    }

    [Fact]
    public void The_member_that_becomes_master_may_write_roomData()
    {
        using var relay = new RelayHarness(TransportKind.InProcess);
        var first = relay.Connect("first");
        var second = relay.Connect("second");
        first.Join("r");
        second.Join("r");

        first.Session.LeaveRoom();
        relay.WaitUntil(() => second.Room.MasterActorNumber == second.Actor, "the second member becoming master");
        second.Session.SetRoomProperties(new() { ["roomData"] = "{}"u8.ToArray() }, null);
        relay.WaitUntil(() => second.PropertyUpdates.Count == 1, "the new master's model");

        Assert.Empty(second.Refusals);
    }
}
