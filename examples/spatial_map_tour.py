#!/usr/bin/env python3
"""A tour of the spatial-map scene in the window, played as a host app's script would play it.

Starts the built app with its window and automation, answers the host calls, opens the create
view, scans the room's table corner by moving the phone, saves and uploads the map, then opens
the edit view on the new map and localizes in it. Screenshots of the create view while
scanning, the upload popup while uploading and the localized map's point cloud go into the
output folder, named after the phone's orientation.

    python3 examples/spatial_map_tour.py OUT_DIR [Portrait|LandscapeLeft] [path/to/Vantle.App.dll]

Without a display, run it under xvfb-run.
"""
import glob
import json
import os
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
DEFAULT_APP = os.path.join(HERE, "..", "src", "App", "bin", "Release", "net10.0", "Vantle.App.dll")

# What this host answers, by method; anything else gets the empty answer of its kind.
ANSWERS = {"getArLoad": True, "cancreate": True, "getIfManager": True, "loadCreate": True}
EMPTY = {"bool": False, "string": "", "float": 0.0, "none": None}
SCAN_SPOT = [0.0, 1.5, -1.8]


class App:
    def __init__(self, app, data, orientation):
        self.proc = subprocess.Popen(
            ["dotnet", app, "--host", "stdio", "--automation", "--language", "en-US", "--data-dir", data],
            stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True, bufsize=1)
        self.last_id = 0
        if orientation != "Portrait":
            self.request("orientation", value=orientation)

    def write(self, line):
        self.proc.stdin.write(json.dumps(line) + "\n")
        self.proc.stdin.flush()

    def request(self, op, **members):
        """Sends one automation request and answers host calls until its answer arrives."""
        self.last_id += 1
        self.write(dict(members, op=op, id=self.last_id))
        for raw in self.proc.stdout:
            line = json.loads(raw)
            if line.get("op") == "call":
                value = ANSWERS.get(line["method"], EMPTY.get(line["returns"]))
                self.write({"op": "reply", "id": line["id"], "value": value})
            elif line.get("id") == self.last_id:
                if line["op"] == "error":
                    raise SystemExit(f"{op}: {line['error']}")
                return line
        raise SystemExit("the app closed")

    def send(self, obj, method, arg=""):
        self.write({"op": "send", "object": obj, "method": method, "arg": arg})

    def step(self, frames=1):
        return self.request("step", frames=frames)

    def phone(self, pitch, yaw):
        self.request("device", position=SCAN_SPOT, eulerAngles=[pitch, yaw % 360, 0])

    def tap(self, name):
        """Taps the centre of the named control, found in the scene snapshot."""
        control = find(self.request("query")["objects"], name)
        x, y, w, h = control["ui"]["rect"]
        self.request("touch", gesture="tap", x=x + w / 2, y=y + h / 2)

    def localized(self):
        cloud = find(self.request("query")["objects"], "MapController(Clone)")
        return cloud is not None and any(c.get("state", {}).get("localized") for c in cloud["components"])


def find(objects, name):
    for o in objects:
        if o["name"] == name:
            return o
        found = find(o["children"], name)
        if found:
            return found
    return None


def sweep(app, pitch, from_yaw, to_yaw, frames=120):
    for i in range(frames):
        app.phone(pitch, from_yaw + (to_yaw - from_yaw) * i / (frames - 1))
        app.step()


def main():
    out = os.path.abspath(sys.argv[1] if len(sys.argv) > 1 else "tour")
    orientation = sys.argv[2] if len(sys.argv) > 2 else "Portrait"
    app_path = sys.argv[3] if len(sys.argv) > 3 else DEFAULT_APP
    os.makedirs(out, exist_ok=True)
    data = tempfile.mkdtemp(prefix="vantle-tour-")
    app = App(app_path, data, orientation)

    app.step(5)
    app.send("ViewManager", "refreshPreviewView", json.dumps({"status": "ok", "maps": []}))
    app.step(2)
    app.tap("NewMapButton")
    app.step(5)

    app.phone(15, 0)
    app.step(30)
    sweep(app, 15, -25, 25)
    sweep(app, 25, 25, -25)
    app.step(2)
    app.request("screenshot", path=os.path.join(out, f"create-{orientation}.png"))

    app.tap("SaveButton")
    app.step(20)
    app.tap("UploadOKButton")
    app.step(60)
    app.request("screenshot", path=os.path.join(out, f"upload-{orientation}.png"))
    app.step(150)

    app.tap("MyMapsButton")
    app.step(5)
    maps = [json.load(open(f, encoding="utf-8")) for f in glob.glob(os.path.join(data, "SparseSpatialMap", "*.meta"))]
    app.send("ViewManager", "refreshPreviewView", json.dumps({"status": "ok", "maps": maps}))
    app.phone(15, 0)
    app.step(10)
    for i in range(240):
        if app.localized():
            break
        app.phone(15, -25 + 50 * (i % 120) / 119)
        app.step()
    app.step(20)
    app.request("screenshot", path=os.path.join(out, f"localized-{orientation}.png"))
    app.request("quit")
    print(f"screenshots in {out}")


if __name__ == "__main__":
    main()
