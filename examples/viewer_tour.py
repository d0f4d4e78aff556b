#!/usr/bin/env python3
"""A tour of the geolocated viewer in the window, with the development host.

Starts the built app in the nearby viewer with its window, the development host and automation.
The host sends its nearby feed as the viewer starts; the phone looks up at the content ahead,
taps the nearest feed video so that it plays, then has the host hand out a built-in model and the
green-screen clip, which appear in front of the camera. Screenshots of the feed and of the
handed-out content go into the output folder, named after the phone's orientation.

    python3 examples/viewer_tour.py OUT_DIR [Portrait|LandscapeLeft] [path/to/Vantle.App.dll]

Without a display, run it under xvfb-run.
"""
import math
import os
import sys
import tempfile

from automation import DEFAULT_APP, Automation


class App(Automation):
    """The app with its in-process development host, in the nearby viewer."""

    def __init__(self, app, data, orientation):
        super().__init__(app, ["--host", "dev", "--scene", "HelloARVideo", "--language", "en-US", "--data-dir", data], orientation)

    def look(self, yaw, pitch):
        """Turns the phone where it stands: yaw to the right of where it started, pitch down."""
        device = self.request("query")["device"]
        self.request("device", position=device["position"], eulerAngles=[pitch % 360, yaw % 360, 0])
        self.step(45)


def objects(snapshot):
    stack = list(snapshot["objects"])
    while stack:
        o = stack.pop()
        yield o
        stack.extend(o["children"])


def main():
    out = os.path.abspath(sys.argv[1] if len(sys.argv) > 1 else "tour")
    orientation = sys.argv[2] if len(sys.argv) > 2 else "Portrait"
    app_path = sys.argv[3] if len(sys.argv) > 3 else DEFAULT_APP
    os.makedirs(out, exist_ok=True)
    app = App(app_path, tempfile.mkdtemp(prefix="vantle-tour-"), orientation)

    app.step(120)
    videos = [o for o in objects(app.request("query")) if o["tag"] == "MyVideo"]
    x, y, z = min(videos, key=lambda o: o["position"][2] < 0)["position"]
    yaw, pitch = math.degrees(math.atan2(x, z)), -math.degrees(math.atan2(y, math.hypot(x, z)))
    app.look(yaw, pitch)
    screen = app.request("query")["screen"]
    app.request("touch", gesture="tap", x=screen["width"] / 2, y=screen["height"] / 2)
    app.step(30)
    app.look(yaw + 5, pitch + 8)
    app.request("screenshot", path=os.path.join(out, f"feed-{orientation}.png"))

    # Handed-out content appears in the middle of the view, so the phone turns between the two.
    app.look(-11, 0)
    app.host("offer", kind="video")
    app.host("pick", storyId="s-greenscreen")
    app.step(30)
    app.look(11, 0)
    app.host("offer", kind="model")
    app.host("pick", storyId="1183861")
    app.step(30)
    app.look(0, 0)
    app.step(60)
    app.request("screenshot", path=os.path.join(out, f"handed-{orientation}.png"))
    app.request("quit")
    print(f"screenshots in {out}")


if __name__ == "__main__":
    main()
