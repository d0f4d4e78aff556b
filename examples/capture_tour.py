#!/usr/bin/env python3
"""Records the nearby viewer's screen in the window, as a host app's script would.

Starts the built app in the viewer with its window and automation, puts a model in front of
the camera, taps Record, turns the phone for five seconds, taps Stop, then takes a screenshot
through the viewer. The host's "setRecordUrl" and "clickEmptyTwice" calls name the files, which
are printed; a screenshot of the viewer while recording goes into the output folder.

    python3 examples/capture_tour.py OUT_DIR [Portrait|LandscapeLeft] [path/to/Vantle.App.dll]

Without a display, run it under xvfb-run.
"""
import json
import os
import sys
import tempfile

from automation import DEFAULT_APP, Automation

LOCATION = json.dumps({"localLat": 31.2304, "localLon": 121.4737})
ANSWERS = {"getLongtitude": LOCATION, "getLongtitudeMoreOne": ""}
EMPTY = {"bool": False, "string": "", "float": 0.0, "none": None}
MODEL = json.dumps({"MediaUrl": "", "Type": "30", "MediaType": "6", "MediaExtId": "lantern-1", "StoryId": "1183861",
                    "CoverThumbUrl": "", "CoverThumbHeight": "", "CoverThumbWidth": "",
                    "CoverMidThumbUrl": "", "CoverMidThumbHeight": "", "CoverMidThumbWidth": "",
                    "Vantle": {"distanceZ": "6"}})


class App(Automation):
    """The app with this script as its host over standard input and output, in the nearby viewer."""

    def __init__(self, app, data, orientation):
        self.calls = []
        super().__init__(app, ["--host", "stdio", "--scene", "HelloARVideo", "--language", "en-US", "--data-dir", data], orientation, self.reply_to)

    def reply_to(self, call):
        self.calls.append((call["method"], [next(iter(a.values())) for a in call["args"]]))
        return ANSWERS.get(call["method"], EMPTY.get(call["returns"]))

    def tap(self, name):
        super().tap(name)
        self.step(2)

    def called(self, method):
        return [args[0] for m, args in self.calls if m == method]


def main():
    out = os.path.abspath(sys.argv[1] if len(sys.argv) > 1 else "capture")
    orientation = sys.argv[2] if len(sys.argv) > 2 else "Portrait"
    app_path = sys.argv[3] if len(sys.argv) > 3 else DEFAULT_APP
    os.makedirs(out, exist_ok=True)
    data = tempfile.mkdtemp(prefix="vantle-capture-")
    app = App(app_path, data, orientation)
    app.step(10)
    app.send("HelloARVideo", "LoadGLB", MODEL)
    app.step(30)

    app.tap("RecordButton")
    for frame in range(300):
        app.request("device", eulerAngles=[5, (frame * 0.4) % 360, 0])
        app.step()
        if frame == 150:
            app.request("screenshot", path=os.path.join(out, f"viewer-recording-{orientation}.png"))
    app.tap("StopButton")
    app.send("HelloARVideo", "cutScreen")
    app.step(2)
    app.request("screenshot", path=os.path.join(out, f"viewer-{orientation}.png"))
    app.request("quit")
    print("recording:", *app.called("setRecordUrl"))
    print("screenshot:", *app.called("clickEmptyTwice"))
    print(f"window screenshots in {out}")


if __name__ == "__main__":
    main()
