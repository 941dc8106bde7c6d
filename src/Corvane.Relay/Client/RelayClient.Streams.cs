/*
 * Sends the state of the views this client controls and applies the updates that arrive for the
 * others. The pump polls the session and then calls SendStreams, which gathers each view's payload
 * in one reused write stream and packs the payloads into size-limited batches. ApplyStreamUpdate
 * runs when the session reports an update and feeds its payload to the same observers through the
 * reused read stream.
 */
using Corvane.Engine;
using Corvane.Relay.Protocol;
using Corvane.Relay.Protocol.Streams;

namespace Corvane.Relay.Client;

/// <summary>State streams: the owner's views written at the send rate, updates of the others applied in order.</summary>
public sealed partial class RelayClient
{
    /// <summary>
    /// Seconds between sends, set by the constructor as 1 / SendRate: a rate of 20 gives 0.05.
    /// </summary>
    private readonly double _sendInterval;
    private readonly StreamWriteStream _writeStream = new();
    private readonly StreamReadStream _readStream = new();
    private readonly PacketWriter _batch = new(ProtocolLimits.Default.MaxStreamMessageBytes);
    private double _nextSendTime;

    private void SendStreams()
    {
        if (!InRoom) return;
        double now = _world.Time.TimeSinceStart;
        if (now < _nextSendTime) return;
        // Keeps the cadence after a slightly late pump but does not save up missed sends. With an
        // interval of 0.05 and a send due at 1.00, a pump at 1.02 sets 1.05, while one at 1.20
        // sets 1.20.
        _nextSendTime = Math.Max(now, _nextSendTime + _sendInterval);

        var limits = ProtocolLimits.Default;
        int countOffset = StreamMessages.BeginBatch(_batch.Reset());
        int entries = 0;
        for (int i = 0; i < _viewList.Count; i++)
        {
            var entry = _viewList[i];
            if (entry.View is not { } view || !view.IsActiveAndEnabled || !Controls(entry)) continue;
            if (!WriteView(view)) continue;

            int payloadLength = _writeStream.PayloadLength;
            // The server drops a batch with an entry over either limit and counts it against this client.
            string? tooLarge =
                payloadLength > limits.MaxStreamPayloadBytes ? $"takes {payloadLength} bytes, above the limit of {limits.MaxStreamPayloadBytes}"
                : _writeStream.Count > limits.MaxStreamItems ? $"holds {_writeStream.Count} items, above the limit of {limits.MaxStreamItems}"
                : null;
            if (tooLarge is not null)
            {
                // An oversized stream would fail at every send, so the entry's flag limits the
                // error to the first time.
                if (!entry.StreamTooLargeReported)
                    _world.Log.Error($"RelayClient: the stream of {view.Name} {tooLarge}; it is not sent");
                entry.StreamTooLargeReported = true;
                continue;
            }
            int entryLength = 8 + StreamWriteStream.CountLength(payloadLength) + payloadLength;
            // An entry that does not fit closes the current batch and opens the next. The batch
            // must be sent before Reset reuses its writer, and the check on entries keeps an empty
            // batch from going out.
            if (_batch.Length + entryLength > limits.MaxStreamMessageBytes && entries > 0)
            {
                StreamMessages.EndEntries(_batch, countOffset, entries);
                _session.SendStream(_batch.WrittenSpan);
                countOffset = StreamMessages.BeginBatch(_batch.Reset());
                entries = 0;
            }
            // The sequence rises only for entries that are written, so a skipped view uses up no
            // number.
            _writeStream.WriteEntry(_batch, entry.ViewId, ++entry.SendSequence);
            entries++;
        }
        if (entries == 0) return;
        StreamMessages.EndEntries(_batch, countOffset, entries);
        _session.SendStream(_batch.WrittenSpan);
    }

    /// <summary>Asks the view's observers to write; false when they wrote nothing.</summary>
    private bool WriteView(Platform.Multiplayer.NetworkView view)
    {
        _writeStream.Begin();
        // Observers share one payload without being told whose part is whose, so both ends must
        // list them in the same order.
        var observers = view.StreamObservers;
        for (int i = 0; i < observers.Count; i++)
        {
            try
            {
                observers[i].OnStreamUpdate(_writeStream);
            }
            catch (Exception e)
            {
                _world.Log.Error($"RelayClient: writing the stream of {view.Name} failed: {e}");
                // Drops the whole view for this send, because a partial payload would leave the
                // reading observers out of step.
                return false;
            }
        }
        return _writeStream.Count > 0;
    }

    private void ApplyStreamUpdate(int sender, int viewId, uint sequence, ReadOnlySpan<byte> payload)
    {
        // A view controlled here ignores updates, so one still on its way after an ownership
        // change cannot overwrite local state.
        if (!_views.TryGetValue(viewId, out var entry) || entry.View is not { } view || !view.IsAlive() || Controls(entry)) return;
        if (!entry.AcceptSequence(sender, sequence)) return;
        _readStream.Begin(payload);
        var observers = view.StreamObservers;
        for (int i = 0; i < observers.Count; i++)
        {
            try
            {
                observers[i].OnStreamUpdate(_readStream);
            }
            catch (Exception e)
            {
                _world.Log.Error($"RelayClient: reading the stream of {view.Name} failed: {e}");
                // The observers after the failed one would start reading at an unknown position,
                // so the rest of the payload is abandoned.
                return;
            }
        }
    }
}
