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
import sys
import tempfile

from automation import DEFAULT_APP, Automation, find

# What this host answers, by method; anything else gets the empty answer of its kind.
ANSWERS = {"getArLoad": True, "cancreate": True, "getIfManager": True, "loadCreate": True}
EMPTY = {"bool": False, "string": "", "float": 0.0, "none": None}
SCAN_SPOT = [0.0, 1.5, -1.8]


def answer(call):
    return ANSWERS.get(call["method"], EMPTY.get(call["returns"]))


class App(Automation):
    """The app with this script as its host over standard input and output."""

    def __init__(self, app, data, orientation):
        super().__init__(app, ["--host", "stdio", "--language", "en-US", "--data-dir", data], orientation, answer)

    def phone(self, pitch, yaw):
        self.request("device", position=SCAN_SPOT, eulerAngles=[pitch, yaw % 360, 0])

    def localized(self):
        cloud = find(self.query()["objects"], "MapController(Clone)")
        return cloud is not None and any(c.get("state", {}).get("localized") for c in cloud["components"])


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
