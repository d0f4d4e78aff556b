#!/usr/bin/env python3
"""The sample models placed in a spatial map, in the window.

Starts the built app with its in-process development host and automation, makes a map of the
room's table corner, opens it in the edit view and localizes in it, then picks the walking
figure, the wobbling jelly, the metal orb, the fern and the glass vase from the host's model
picker, turning the phone a little between picks so that each lands beside the last. Steps back
and takes a screenshot of them in the map, another a moment later (the figure walks and the
jelly wobbles), into the output folder.

    python3 examples/sample_models_tour.py OUT_DIR [path/to/Vantle.App.dll]

Without a display, run it under xvfb-run.
"""
import os
import sys
import tempfile

from automation import DEFAULT_APP, find
from map_content_tour import SCAN_SPOT, App, make_and_open_map

SAMPLES = ["s-walker", "s-jelly", "s-orb", "s-fern", "s-vase"]


def placed(snapshot):
    controller = find(snapshot["objects"], "MapController(Clone)")
    return [o for o in controller["children"] if o["tag"] == "Mymodel" and o["children"]] if controller else []


def main():
    out = os.path.abspath(sys.argv[1] if len(sys.argv) > 1 else "tour")
    app_path = sys.argv[2] if len(sys.argv) > 2 else DEFAULT_APP
    os.makedirs(out, exist_ok=True)
    data = tempfile.mkdtemp(prefix="vantle-samples-")

    app = App(app_path, data, "Portrait")
    make_and_open_map(app)

    for i, story in enumerate(SAMPLES):
        app.phone(30, -14 + 7 * i)
        app.step(5)
        app.tap("PropListButton")
        app.host("pick", storyId=story)
        app.until(lambda s: len(placed(s)) > i, 30)
        app.step(10)

    # the point cloud off, and a tap on the bare floor lets go of the vase, so its outline no longer covers it
    app.tap("EditPointCloudUI")
    app.step(2)
    app.request("touch", gesture="tap", x=360, y=1000)
    app.step(10)
    # a little lower than where the map was scanned, looking down at the five
    app.request("device", position=[SCAN_SPOT[0], SCAN_SPOT[1] - 0.15, SCAN_SPOT[2] - 0.05], eulerAngles=[24, 0, 0])
    app.step(30)
    app.request("screenshot", path=os.path.join(out, "model-samples-map.png"))
    app.step(20)
    app.request("screenshot", path=os.path.join(out, "model-samples-map-later.png"))
    for o in placed(app.query()):
        print(o["name"], "at", o["position"])
    app.request("quit")
    print(f"screenshots in {out}")


if __name__ == "__main__":
    main()
