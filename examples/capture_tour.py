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
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
DEFAULT_APP = os.path.join(HERE, "..", "src", "App", "bin", "Release", "net10.0", "Vantle.App.dll")

LOCATION = json.dumps({"localLat": 31.2304, "localLon": 121.4737})
ANSWERS = {"getLongtitude": LOCATION, "getLongtitudeMoreOne": ""}
EMPTY = {"bool": False, "string": "", "float": 0.0, "none": None}
MODEL = json.dumps({"MediaUrl": "", "Type": "30", "MediaType": "6", "MediaExtId": "lantern-1", "StoryId": "1183861",
                    "CoverThumbUrl": "", "CoverThumbHeight": "", "CoverThumbWidth": "",
                    "CoverMidThumbUrl": "", "CoverMidThumbHeight": "", "CoverMidThumbWidth": "",
                    "Vantle": {"distanceZ": "6"}})


class App:
    def __init__(self, app, data, orientation):
        self.proc = subprocess.Popen(
            ["dotnet", app, "--host", "stdio", "--automation", "--scene", "HelloARVideo", "--language", "en-US", "--data-dir", data],
            stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True, bufsize=1)
        self.last_id = 0
        self.calls = []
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
                self.calls.append((line["method"], [next(iter(a.values())) for a in line["args"]]))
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

    def tap(self, name):
        """Taps the centre of the named control, found in the scene snapshot."""
        control = find(self.request("query")["objects"], name)
        x, y, w, h = control["ui"]["rect"]
        self.request("touch", gesture="tap", x=x + w / 2, y=y + h / 2)
        self.step(2)

    def called(self, method):
        return [args[0] for m, args in self.calls if m == method]


def find(objects, name):
    for o in objects:
        if o["name"] == name:
            return o
        found = find(o["children"], name)
        if found:
            return found
    return None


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
