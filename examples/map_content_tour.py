#!/usr/bin/env python3
"""Content placed in a spatial map through the development host, in the window.

Starts the built app with its in-process development host and automation, makes a map of the
room's table corner, opens it in the edit view and localizes in it, places a video and a model
picked from the host's pickers, moves the model, copies it with a two-finger double tap and
deletes the copy after the host's confirmation; then starts the app again on the same data and
waits for the same content to come back. Screenshots of the edit view with its controls, the
tips panel, and the map with its content after the restart go into the output folder, named
after the phone's orientation.

    python3 examples/map_content_tour.py OUT_DIR [Portrait|LandscapeLeft] [path/to/Vantle.App.dll]

Without a display, run it under xvfb-run.
"""
import json
import os
import sys
import tempfile
import time

from automation import DEFAULT_APP, Automation, find

SCAN_SPOT = [0.0, 1.5, -1.8]


class App(Automation):
    """The app with its in-process development host, in the spatial-map scene."""

    def __init__(self, app, data, orientation):
        super().__init__(app, ["--language", "en-US", "--data-dir", data, "--scene", "SpatialMap_SparseSpatialMap"], orientation)

    def phone(self, pitch, yaw):
        self.request("device", position=SCAN_SPOT, eulerAngles=[pitch, yaw % 360, 0])

    def until(self, done, seconds=30):
        end = time.time() + seconds
        while time.time() < end:
            snapshot = self.query()
            if done(snapshot):
                return snapshot
            self.step()
            time.sleep(0.01)
        raise SystemExit("gave up waiting")


def state(snapshot, name, kind):
    o = find(snapshot["objects"], name)
    return next((c.get("state", {}) for c in o["components"] if c["type"] == kind), None) if o else None


def localized(snapshot):
    s = state(snapshot, "MapController(Clone)", "SimulatedMapController")
    return bool(s and s.get("localized"))


def sweep(app, pitch, from_yaw, to_yaw, frames=120):
    for i in range(frames):
        app.phone(pitch, from_yaw + (to_yaw - from_yaw) * i / (frames - 1))
        app.step()


def content(snapshot):
    """The content of the localized map by item id: tag, local pose, and whether a model has its loaded tree."""
    controller = find(snapshot["objects"], "MapController(Clone)")
    found = {}
    for o in controller["children"] if controller else []:
        tag = next((c["state"] for c in o["components"] if c["type"] == "MoreTag"), None)
        if tag is None:
            continue
        found[tag["itemId"]] = {"name": o["name"], "tag": o["tag"], "position": o["localPosition"], "rotation": o["localRotation"],
                                "scale": o["localScale"], "loaded": o["tag"] != "Mymodel" or bool(o["children"])}
    return found


def localize(app):
    app.phone(15, 0)
    return app.until(localized)


def make_and_open_map(app):
    """Scans the table corner into a new map, hosts it, opens it in the edit view and localizes in it."""
    app.step(5)
    app.tap("NewMapButton")
    app.step(5)
    app.phone(15, 0)
    app.step(30)
    sweep(app, 15, -25, 25)
    sweep(app, 25, 25, -25)
    app.tap("SaveButton")
    app.step(20)
    app.tap("UploadOKButton")
    app.until(lambda s: (state(s, "ViewManager", "ViewManager")["mapSession"] or {}).get("Saved"))
    # the host registers the hosted map on its own clock
    app.until(lambda s: app.host("state")["maps"], 10)
    app.tap("MyMapsButton")
    app.step(5)
    localize(app)
    app.step(10)


def main():
    out = os.path.abspath(sys.argv[1] if len(sys.argv) > 1 else "tour")
    orientation = sys.argv[2] if len(sys.argv) > 2 else "Portrait"
    app_path = sys.argv[3] if len(sys.argv) > 3 else DEFAULT_APP
    os.makedirs(out, exist_ok=True)
    data = tempfile.mkdtemp(prefix="vantle-content-")
    shot = lambda app, name: app.request("screenshot", path=os.path.join(out, f"{name}-{orientation}.png"))

    app = App(app_path, data, orientation)
    make_and_open_map(app)

    app.tap("SelectVideoButton")
    app.host("pick", storyId="s-landscape")
    app.step(20)
    app.tap("PropListButton")
    app.host("pick", storyId="s-lantern")
    app.until(lambda s: find(s["objects"], "Lantern") is not None or any(
        c["type"] == "LoadedModel" for o in [find(s["objects"], "s-lantern-2")] if o for c in o["components"]), 10)
    app.step(30)
    shot(app, "content-edit")
    app.tap("TipsButton")
    app.step(2)
    shot(app, "content-tips")
    app.tap("TipsButton")
    app.step(2)

    # the model is selected: one finger moves it, two quick two-finger taps copy it
    app.request("touch", gesture="drag", **{"from": [150, 820], "to": [230, 820]}, frames=40)
    app.step(5)
    for _ in range(2):
        app.request("touch", gesture="two-finger-tap", x=180, y=820)
        app.step(2)
    app.step(10)
    app.tap("DeleteButton")
    app.step(2)
    app.host("answer", yes=True)
    app.step(10)
    before = content(app.query())
    print("placed:", json.dumps(before, indent=1))
    app.request("quit")

    app = App(app_path, data, orientation)
    app.step(5)
    localize(app)
    after = content(app.until(lambda s: len(content(s)) >= len(before) and all(p["loaded"] for p in content(s).values()), 30))
    app.step(30)
    print("restored:", json.dumps(after, indent=1))
    shot(app, "content-restored")
    app.request("quit")
    print(f"screenshots in {out}")


if __name__ == "__main__":
    main()
