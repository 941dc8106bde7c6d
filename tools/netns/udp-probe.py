#!/usr/bin/env python3
"""Measures a link between two test hosts: round trips and loss of each direction, over UDP.

  udp-probe.py serve PORT                      echo every datagram, prefixed with how many arrived so far
  udp-probe.py probe HOST PORT [COUNT] [RATE]  send COUNT numbered datagrams at RATE per second, then report

The probe prints one line: round trips (p50, p99) and the loss of each direction apart, from the numbers the server
echoes back, so a 1 % loss on the way there is not mistaken for 2 % on the round trip.
"""
import socket
import struct
import sys
import time


def serve(port):
    sock = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
    sock.bind(("0.0.0.0", port))
    received = {}
    while True:
        data, peer = sock.recvfrom(2048)
        if len(data) < 16:
            continue
        run, seq = struct.unpack_from("!QQ", data)
        received[run] = received.get(run, 0) + 1
        sock.sendto(struct.pack("!Q", received[run]) + data, peer)


def probe(host, port, count, rate):
    sock = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
    sock.settimeout(0.001)
    run = int(time.time() * 1e6)
    sent_at = {}
    rtts = []
    arrived_there = 0
    interval = 1.0 / rate
    start = time.monotonic()
    seq = 0
    deadline = start + count * interval + 2.0
    while time.monotonic() < deadline:
        now = time.monotonic()
        if seq < count and now >= start + seq * interval:
            sock.sendto(struct.pack("!QQ", run, seq) + b"\0" * 48, (host, port))
            sent_at[seq] = now
            seq += 1
        try:
            data, _ = sock.recvfrom(2048)
        except socket.timeout:
            continue
        there, echoed_run, echoed_seq = struct.unpack_from("!QQQ", data)
        if echoed_run != run or echoed_seq not in sent_at:
            continue
        rtts.append((time.monotonic() - sent_at.pop(echoed_seq)) * 1000)
        arrived_there = max(arrived_there, there)
    # The server's count in the last echo can miss datagrams that arrived after it; one more round settles it.
    sock.settimeout(1.0)
    sock.sendto(struct.pack("!QQ", run, count), (host, port))
    try:
        data, _ = sock.recvfrom(2048)
        arrived_there = struct.unpack_from("!Q", data)[0] - 1
    except socket.timeout:
        pass
    rtts.sort()
    back = len(rtts)
    there_loss = 100.0 * (count - arrived_there) / count
    back_loss = 100.0 * (arrived_there - back) / arrived_there if arrived_there else 100.0
    p = (lambda q: rtts[min(back - 1, int(q * back))]) if back else (lambda q: float("nan"))
    print(f"{host}:{port}: {count} datagrams at {rate:g}/s: round trip p50 {p(0.5):.1f} ms, p99 {p(0.99):.1f} ms; "
          f"lost on the way there {there_loss:.2f} % ({count - arrived_there}), on the way back {back_loss:.2f} % ({arrived_there - back})")


if __name__ == "__main__":
    if len(sys.argv) >= 3 and sys.argv[1] == "serve":
        serve(int(sys.argv[2]))
    elif len(sys.argv) >= 4 and sys.argv[1] == "probe":
        probe(sys.argv[2], int(sys.argv[3]), int(sys.argv[4]) if len(sys.argv) > 4 else 2000,
              float(sys.argv[5]) if len(sys.argv) > 5 else 200.0)
    else:
        sys.exit(__doc__)
