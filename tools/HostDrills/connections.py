#!/usr/bin/env python3
"""Holds many idle connections open against the development host's content server, then checks
that it still answers, and answers again once they are gone.

    python3 tools/HostDrills/connections.py [--connections 19000] [--nofile N]

Starts the built host (src/DevHost/bin/Release) on a fresh data folder, on 127.0.0.1 only, with
--nofile as its descriptor limit when given. Every loop is bounded and stops by itself."""
import argparse, os, re, socket, subprocess, sys, tempfile, threading, time

HOST = os.path.join(os.path.dirname(__file__), "..", "..", "src", "DevHost", "bin", "Release", "net10.0", "Vantle.DevHost.dll")

def main():
    args = argparse.ArgumentParser()
    args.add_argument("--connections", type=int, default=19000)
    args.add_argument("--nofile", type=int, default=0)
    a = args.parse_args()
    limit = ["prlimit", f"--nofile={a.nofile}"] if a.nofile else []
    host = subprocess.Popen(limit + ["dotnet", HOST, "--listen", "127.0.0.1:0", "--data-dir", tempfile.mkdtemp(prefix="vantle-drill-")],
                            stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.PIPE, text=True)
    log = []
    threading.Thread(target=lambda: log.extend(host.stderr), daemon=True).start()
    port = None
    for line in host.stdout:
        m = re.search(r"media served at http://127\.0\.0\.1:(\d+)/", line)
        if m:
            port = int(m.group(1))
            break
    if port is None:
        sys.exit("the host never said where it serves")

    def get():
        try:
            with socket.create_connection(("127.0.0.1", port), timeout=5) as s:
                s.sendall(b"GET /Samples/Videos/landscape.mp4 HTTP/1.1\r\nHost: x\r\nRange: bytes=0-9\r\n\r\n")
                return s.recv(64).split(b"\r\n")[0].decode()
        except OSError as e:
            return f"no answer ({e})"

    print("before:", get())
    idle, clock = [], time.monotonic()
    for i in range(a.connections):
        try:
            idle.append(socket.create_connection(("127.0.0.1", port), timeout=2))
        except OSError as e:
            print(f"connecting stopped at {i}: {e}")
            break
    print(f"{len(idle)} idle connections held ({time.monotonic() - clock:.1f} s); a request now:", get())
    for s in idle:
        s.close()
    time.sleep(2)
    print("after they closed:", get())
    alive = host.poll() is None
    host.terminate()
    host.wait(20)
    print("host was", "running" if alive else f"gone (status {host.returncode})")
    print("".join(l for l in log if "content server" in l or "memory" in l)[-2000:])
    sys.exit(0 if alive else 1)

main()
