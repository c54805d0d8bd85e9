#!/usr/bin/env python3
"""A delaying TCP proxy for the link emulator: every byte waits half the round trip in each direction.

Usage: delayproxy.py LISTEN_HOST LISTEN_PORT TARGET_HOST TARGET_PORT RTT_MS [RESET_PERCENT] [SEED]

A new connection first waits one round trip (the TCP handshake). Each direction is a delay line: a chunk read at time t is written at t + RTT/2, in order, so the
link keeps its throughput (bandwidth is tc tbf's to limit) and only gains latency. With RESET_PERCENT,
that share of connections is cut with a TCP reset part-way through the server's answer (after 2 to 64 KiB
of it), as a flaky mobile link does; the client's retry has to cope. Prints "listening PORT" once ready,
and "connections=N resets=N" on SIGTERM.
"""
import asyncio
import random
import signal
import socket
import struct
import sys


def main():
    host, port, thost, tport = sys.argv[1], int(sys.argv[2]), sys.argv[3], int(sys.argv[4])
    half = float(sys.argv[5]) / 2000.0
    reset_share = float(sys.argv[6]) / 100.0 if len(sys.argv) > 6 else 0.0
    rng = random.Random(int(sys.argv[7]) if len(sys.argv) > 7 else 1)
    counts = {"connections": 0, "resets": 0}

    async def pump(reader, writer, cut, loop):
        # Reads as fast as the peer sends; a writer task releases each chunk once its delay is over.
        queue = asyncio.Queue()

        async def release():
            sent = 0
            while True:
                item = await queue.get()
                if item is None:
                    break
                due, data = item
                wait = due - loop.time()
                if wait > 0:
                    await asyncio.sleep(wait)
                if cut is not None and sent + len(data) >= cut:
                    writer.write(data[: max(0, cut - sent)])
                    await writer.drain()
                    counts["resets"] += 1
                    raise ConnectionResetError("cut")
                writer.write(data)
                sent += len(data)
                await writer.drain()
            writer.close()

        task = asyncio.ensure_future(release())
        try:
            while True:
                data = await reader.read(65536)
                if not data:
                    break
                await queue.put((loop.time() + half, data))
        finally:
            await queue.put(None)
        await task

    async def handle(creader, cwriter):
        counts["connections"] += 1
        loop = asyncio.get_running_loop()
        # The handshake a real link pays before the first byte: one round trip.
        await asyncio.sleep(2 * half)
        cut = rng.randint(2048, 65536) if rng.random() < reset_share else None
        try:
            sreader, swriter = await asyncio.open_connection(thost, tport)
        except OSError:
            cwriter.close()
            return
        for w in (cwriter, swriter):
            w.get_extra_info("socket").setsockopt(socket.IPPROTO_TCP, socket.TCP_NODELAY, 1)
        up = asyncio.ensure_future(pump(creader, swriter, None, loop))
        down = asyncio.ensure_future(pump(sreader, cwriter, cut, loop))
        done, _ = await asyncio.wait([up, down], return_when=asyncio.FIRST_EXCEPTION)
        if any(t.exception() is not None for t in done):
            # A reset, not a close: linger 0 makes the kernel send RST.
            for w in (cwriter, swriter):
                sock = w.get_extra_info("socket")
                if sock is not None:
                    try:
                        sock.setsockopt(socket.SOL_SOCKET, socket.SO_LINGER, struct.pack("ii", 1, 0))
                    except OSError:
                        pass
                w.transport.abort()
            for t in (up, down):
                t.cancel()
        else:
            await asyncio.gather(up, down, return_exceptions=True)

    async def serve():
        server = await asyncio.start_server(handle, host, port, backlog=4096)
        print("listening", server.sockets[0].getsockname()[1], flush=True)
        stop = asyncio.get_running_loop().create_future()
        asyncio.get_running_loop().add_signal_handler(signal.SIGTERM, stop.set_result, None)
        async with server:
            await stop
        print("connections=%d resets=%d" % (counts["connections"], counts["resets"]), flush=True)

    asyncio.run(serve())


if __name__ == "__main__":
    main()
