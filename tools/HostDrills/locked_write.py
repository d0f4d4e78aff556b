#!/usr/bin/env python3
"""Times a write of the separate development host while another connection holds its database.

    python3 tools/HostDrills/locked_write.py

Starts the built host on a fresh data folder (127.0.0.1 only), places an item over its socket,
takes the database's write lock with Python's sqlite3 (BEGIN IMMEDIATE), places three more,
lets the lock go and places one more; prints how long each answer took and what it was."""
import json, re, socket, sqlite3, subprocess, tempfile, time, os
data = tempfile.mkdtemp(prefix="vantle-lock-")
host = subprocess.Popen(["dotnet", os.path.join(os.path.dirname(__file__), "..", "..", "src", "DevHost", "bin", "Release", "net10.0", "Vantle.DevHost.dll"), "--listen", "127.0.0.1:0", "--data-dir", data],
                        stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
port = None
for line in host.stdout:
    m = re.search(r"listening on tcp://127\.0\.0\.1:(\d+)", line)
    if m: port = int(m.group(1)); break
s = socket.create_connection(("127.0.0.1", port)); f = s.makefile("rw")
prop = json.dumps({"Name": "vase", "Position": [0, 0, 1], "Rotation": [0, 0, 0, 1], "Scale": [1, 1, 1]})
def call(i):
    f.write(json.dumps({"op": "call", "id": i, "target": "current", "method": "saveARMapItems",
                        "args": [{"string": "m1"}, {"string": "Kitchen"}, {"string": "1183860"}, {"string": prop}], "returns": "string"}) + "\n"); f.flush()
    t = time.monotonic()
    while True:
        line = json.loads(f.readline())
        if line.get("op") == "reply": return time.monotonic() - t, line
print("free:", call(1))
db = sqlite3.connect(os.path.join(data, "devhost.db"), isolation_level=None); db.execute("BEGIN IMMEDIATE")
for i in range(2, 5): print("locked:", call(i))
db.execute("ROLLBACK")
print("free again:", call(5))
host.terminate(); host.wait(10)
