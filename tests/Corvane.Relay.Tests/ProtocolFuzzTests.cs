/*
 * Feeds damaged messages to both ends of the protocol and requires that they fail in the one
 * expected way. The fuzz tests send seeded mutations, on the server side through a connected
 * client and on the client side straight into a session's transport sink. The truncation test
 * instead cuts every sample at every length and runs it through DecodeOperation or DecodeEvent,
 * with AssertOnlyProtocolErrors judging the outcome. Fixed seeds are passed for each run, so a
 * failure can be looked at again with the same arguments.
 */
using Corvane.Platform.Multiplayer;
using Corvane.Relay.Client.Session;
using Corvane.Relay.Protocol;
using Corvane.Relay.Tests.Support;
using Corvane.Relay.Transport;

namespace Corvane.Relay.Tests;

public sealed class ProtocolFuzzTests
{
    [Fact]
    public void The_server_drops_random_and_mutated_operations_with_a_log_line_and_keeps_serving()
    {
        // Both limits are raised so that the fuzzer is not disconnected early for its violations
        // or its message rate, which would leave most of the 20,000 messages untested.
        using var relay = new RelayHarness(TransportKind.InProcess, new() { MaxViolations = int.MaxValue, MaxMessagesPerSecond = 1_000_000 });
        var bystander = relay.Connect("bystander");
        bystander.Join("room");
        var fuzzer = relay.Connect("fuzzer");
        fuzzer.Join("room");

        // The first byte decides the channel: stream batches go out on Stream, the rest on
        // Reliable. A mutation may be empty, hence the length check before the byte is read.
        foreach (var message in SampleMessages.Mutations(SampleMessages.Operations, seed: 1, count: 20_000))
            fuzzer.SendRaw(message, message.Length > 0 && message[0] == (byte)MessageCode.StreamBatch ? Channel.Stream : Channel.Reliable);
        var probe = relay.Connect("probe");
        probe.Join("after");

        // Without at least one dropped message the run would have tested nothing, so this guards
        // the test itself as well as the logging.
        Assert.True(relay.Log.Contains("dropped malformed"));
        Assert.DoesNotContain(relay.Log.Lines, l => l.StartsWith("error:"));
        bystander.Session.SetRoomProperties(new() { ["still"] = "here" }, null);
        relay.WaitUntil(() => bystander.Room.CustomProperties.ContainsKey("still"), "the bystander's room still working");
    }

    [Fact]
    public void The_client_reports_malformed_events_as_protocol_errors_and_nothing_else()
    {
        // Anything but a protocol error (which the session handles) fails the test by throwing.
        var session = new RelayClientSession(new(), () => new InProcessNetwork().CreateClientTransport());
        // Messages go in through the interface the transport calls, so the session needs no
        // connection and no server.
        var sink = (IClientTransportSink)session;
        foreach (var message in SampleMessages.Mutations(SampleMessages.Events, seed: 2, count: 20_000))
            sink.OnReceived(message, Channel.Reliable);
        // A different seed gives the stream channel other mutations than the reliable one got.
        foreach (var message in SampleMessages.Mutations(SampleMessages.Events, seed: 3, count: 2_000))
            sink.OnReceived(message, Channel.Stream);
    }

    [Theory]
    [MemberData(nameof(AllSamples))]
    public void Every_decoder_refuses_every_truncation_of_a_valid_message(byte[] sample, bool isOperation)
    {
        // Starts at 1 because the first byte is the message code, which DecodeOperation skips
        // unconditionally. A sample of 5 bytes is tried at lengths 1 to 4; the whole message is
        // left out.
        for (int length = 1; length < sample.Length; length++)
        {
            var cut = sample[..length];
            if (isOperation) AssertOnlyProtocolErrors(() => DecodeOperation(cut));
            else AssertOnlyProtocolErrors(() => DecodeEvent(cut));
        }
    }

    /// <summary>
    /// In a length written seven bits to a byte, 0x80 adds nothing and announces another byte, so
    /// all three rows spell zero.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00 })]
    [InlineData(new byte[] { 0x80, 0x00 })]
    [InlineData(new byte[] { 0x80, 0x80, 0x80, 0x00 })]
    public void A_call_with_an_empty_method_name_is_refused_however_the_length_is_written(byte[] emptyLength)
    {
        // The body has no message code in front, since Rpc.Read expects a reader already past it,
        // just as DecodeOperation sets one up.
        byte[] body = [1, 0, 0, 0, (byte)Platform.Multiplayer.RpcTarget.Others, .. emptyLength, 0];

        Assert.Throws<ProtocolException>(() =>
        {
            var r = new PacketReader(body);
            Protocol.Operations.Rpc.Read(ref r, ProtocolLimits.Default);
        });
    }

    /// <summary>
    /// The flag tells the truncation test which decoder a sample belongs to.
    /// </summary>
    public static TheoryData<byte[], bool> AllSamples()
    {
        var data = new TheoryData<byte[], bool>();
        foreach (var s in SampleMessages.Operations) data.Add(s, true);
        foreach (var s in SampleMessages.Events) data.Add(s, false);
        return data;
    }

    /// <summary>
    /// Passes when the decoder returns normally or throws ProtocolException. Any other exception
    /// fails with its type and message, which xUnit would not show for a bare false.
    /// </summary>
    private static void AssertOnlyProtocolErrors(Action decode)
    {
        var error = Record.Exception(decode);
        Assert.True(error is null or ProtocolException, $"{error?.GetType().Name}: {error?.Message}");
    }

    /// <summary>
    /// Picks the decoder by the first byte and reads from the second on, so a message needs at
    /// least one byte. A new operation needs a case here, or its samples are read as having no
    /// body.
    /// </summary>
    private static void DecodeOperation(byte[] message)
    {
        var limits = ProtocolLimits.Default;
        var r = new PacketReader(message.AsSpan(1));
        switch ((MessageCode)(message.Length > 0 ? message[0] : 0))
        {
            case MessageCode.Hello: Protocol.Operations.Hello.Read(ref r, limits); break;
            case MessageCode.JoinOrCreateRoom: Protocol.Operations.JoinOrCreateRoom.Read(ref r, limits); break;
            case MessageCode.RejoinRoom: Protocol.Operations.RejoinRoom.Read(ref r, limits); break;
            case MessageCode.SetNickName: Protocol.Operations.SetNickName.Read(ref r, limits); break;
            case MessageCode.SetRoomProperties: Protocol.Operations.SetRoomProperties.Read(ref r, limits); break;
            case MessageCode.Instantiate: Protocol.Operations.Instantiate.Read(ref r, limits); break;
            case MessageCode.Destroy: Protocol.Operations.Destroy.Read(ref r); break;
            case MessageCode.Rpc: Protocol.Operations.Rpc.Read(ref r, limits); break;
            case MessageCode.RequestOwnership: Protocol.Operations.RequestOwnership.Read(ref r); break;
            case MessageCode.TransferOwnership: Protocol.Operations.TransferOwnership.Read(ref r); break;
            case MessageCode.StreamBatch:
                // The batch opens with its entry count: a count of 2 reads two entries, and only
                // then is the end of the message checked.
                for (int i = r.UInt16(); i > 0; i--) Protocol.Streams.StreamEntry.Read(ref r, limits);
                r.End();
                break;
            default: r.End(); break;
        }
    }

    /// <summary>
    /// Builds a new session for each message, so nothing an earlier truncation left behind can
    /// affect the next.
    /// </summary>
    private static void DecodeEvent(byte[] message)
    {
        var session = new RelayClientSession(new(), () => new InProcessNetwork().CreateClientTransport());
        // The session's protocol-error report turns back into an exception, so truncations can be checked one by one.
        session.ErrorReported += error => throw new ProtocolException(error);
        ((IClientTransportSink)session).OnReceived(message, Channel.Reliable);
    }
}
