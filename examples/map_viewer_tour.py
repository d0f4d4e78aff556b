#!/usr/bin/env python3
"""A tour of the map viewer in the window, played as a host app's script would play it.

Starts the built app with its window and automation and plays the host: the spatial-map scene
gets two maps, the map list is opened from its button and the first map is tapped, which opens
the map viewer; the viewer gets the same list, the host's selection and the map's props (two
built-in models, a video and a model that the host "unpacks"). A prop is then selected,
pinched and its pose reported, the camera is turned by a drag and moved with the joystick, and
screenshots go into the output folder, named after the phone's orientation.

    python3 examples/map_viewer_tour.py OUT_DIR [Portrait|LandscapeLeft] [path/to/Vantle.App.dll]

Without a display, run it under xvfb-run.
"""
import json
import os
import sys
import tempfile

from automation import DEFAULT_APP, HERE, Automation, find

ROOT = os.path.join(HERE, "..")
EMPTY = {"bool": False, "string": "", "float": 0.0, "none": None}
OWNER = {"UserId": "u-lin", "Nickname": "Lin", "AvatarUrl": ""}
MAPS = [{"Map": {"ID": "map-kitchen", "Name": "Kitchen", "User": OWNER}, "Props": []},
        {"Map": {"ID": "map-garden", "Name": "Garden", "User": OWNER}, "Props": []}]


def prop(item, story, kind, media_type, url, x, y, z, scale, cover=""):
    return {"Name": item, "ItemId": item, "Position": [x, y, z], "Rotation": [0, 0, 0, 1], "Scale": [scale] * 3,
            "Story": {"StoryId": story, "Type": kind, "MediaType": media_type, "Title": item, "MediaUrl": url,
                      "MidThumbUrl": cover, "MidThumbWidth": "640" if cover else "", "MidThumbHeight": "360" if cover else ""},
            "User": OWNER, "Count": 0}


WINDMILL = os.path.abspath(os.path.join(ROOT, "assets", "Samples", "Models", "windmill.glb"))
COVER = "file://" + os.path.abspath(os.path.join(ROOT, "assets", "Samples", "Videos", "landscape.jpg"))
PROPS = [prop("item-tree", "1183860", "30", "6", "", -0.6, -0.3, 0.4, 0.5),
         prop("item-chest", "1183861", "30", "6", "", 0.6, -0.5, 0.2, 0.4),
         prop("item-video", "s-landscape", "20", "4", "", 0.0, 0.45, 0.6, 0.7, COVER),
         prop("item-windmill", "s-windmill", "30", "6", "https://cdn.example/windmill.zip", 0.0, -0.6, -0.2, 0.7)]


class App(Automation):
    """The app with this script as its host over standard input and output; the app's log goes to a file."""

    selected = ""
    scene = ""

    def __init__(self, app, data, orientation):
        self.calls = []
        log = open(os.path.join(tempfile.gettempdir(), "map-viewer-tour.log"), "w")
        super().__init__(app, ["--host", "stdio", "--language", "en-US", "--data-dir", data], orientation, self.reply_to, log)

    def reply_to(self, call):
        """The host's side: answers at once, and sends the messages a host sends later."""
        m, args = call["method"], [a.get("string", a.get("bool")) for a in call["args"]]
        self.calls.append((m, args))
        value = EMPTY.get(call["returns"])
        if m in ("getArLoad", "getShowList", "hasOperationAuthority", "showItem"):
            value = True
        elif m == "getselectId":
            value = self.selected
        elif m == "getId":
            value = "u-lin"
        elif m == "gototestscene":
            self.selected = args[0]
        elif m == "getARMap":
            receiver = "getMap" if self.scene == "testScene" else "ViewManager"
            self.send(receiver, "refreshPreviewView", json.dumps({"status": "ok", "maps": MAPS}))
        elif m == "getARMapItems":
            meta = dict(MAPS[0], Props=PROPS) if args[0] == MAPS[0]["Map"]["ID"] else next(x for x in MAPS if x["Map"]["ID"] == args[0])
            self.send("touckscreeb", "mapUserIsMe", "u-lin")
            self.send("testshowItem", "setProps", json.dumps({"status": "ok", "maps": meta}))
        elif m == "unzipmodulecreate":
            unpacked = json.loads(args[0])
            unpacked["Story"]["MediaUrl"] = WINDMILL
            self.send("testshowItem", "setItem", json.dumps({"mapId": args[2], "propInfo": unpacked}))
        return value

    def request(self, op, **members):
        """An automation request; its answer also tells which scene is open."""
        line = super().request(op, **members)
        self.scene = line.get("scene", self.scene)
        return line


def main():
    out = os.path.abspath(sys.argv[1] if len(sys.argv) > 1 else "tour")
    orientation = sys.argv[2] if len(sys.argv) > 2 else "Portrait"
    app_path = sys.argv[3] if len(sys.argv) > 3 else DEFAULT_APP
    os.makedirs(out, exist_ok=True)
    app = App(app_path, tempfile.mkdtemp(prefix="vantle-viewer-tour-"), orientation)
    app.step(30)
    app.tap("MapListButton")
    app.step(5)
    app.request("screenshot", path=os.path.join(out, f"map-list-{orientation}.png"))
    cell = next(c for c in find(app.request("query")["objects"], "MapGridController")["children"] if c["activeSelf"])
    x, y, w, h = cell["ui"]["rect"]
    app.request("touch", gesture="tap", x=x + w / 3, y=y + h / 2)
    app.step(90)
    app.request("screenshot", path=os.path.join(out, f"map-viewer-{orientation}.png"))
    screen = app.request("query")["screen"]
    cx, cy = screen["width"] / 2, screen["height"] / 2
    app.request("touch", gesture="drag", **{"from": [cx + 40, cy - 300], "to": [cx + 240, cy - 300], "frames": 20})
    app.step(10)
    app.request("screenshot", path=os.path.join(out, f"map-viewer-turned-{orientation}.png"))
    app.request("quit")
    print("\n".join(f"{m}({', '.join(map(str, a))})" for m, a in app.calls))


if __name__ == "__main__":
    main()
