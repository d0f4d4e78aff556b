#!/usr/bin/env python3
"""Times a step of 100,000 frames in the map scene, headless under automation.

    python3 tools/HostDrills/long_step.py

Starts the built app with the in-process host on a fresh data folder, asks for the long step and
prints how long its answer took and what it said, then a query and quit."""
import json, os, subprocess, tempfile, time
app = subprocess.Popen(["dotnet", os.path.join(os.path.dirname(__file__), "..", "..", "src", "App", "bin", "Release", "net10.0", "Vantle.App.dll"), "--host", "dev", "--headless", "--automation",
                        "--scene", "SpatialMap_SparseSpatialMap", "--data-dir", tempfile.mkdtemp(prefix="vantle-step-")],
                       stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True)
def ask(req):
    t = time.monotonic()
    app.stdin.write(json.dumps(req) + "\n"); app.stdin.flush()
    while True:
        line = json.loads(app.stdout.readline())
        if line.get("id") == req["id"] and line.get("op") in ("result", "error"): return round(time.monotonic() - t, 2), line
print(ask({"op": "step", "id": 1, "frames": 10}))
print(ask({"op": "step", "id": 2, "frames": 100000}))
print(ask({"op": "query", "id": 3})[0])
print(ask({"op": "quit", "id": 4}))
app.wait(30); print("exit", app.returncode)
