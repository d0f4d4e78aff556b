"""The automation client that the tours share.

Starts the built app with `--automation` and the tour's own arguments, and speaks the JSON lines
of docs/protocol.md over its standard input and output: each request waits for its answer. With
a host over the same lines (`--host stdio`), the host calls that arrive meanwhile are answered by
the tour's `answer`, which is given each call line and returns the value to reply with.
"""
import json
import os
import subprocess

HERE = os.path.dirname(os.path.abspath(__file__))
DEFAULT_APP = os.path.join(HERE, "..", "src", "App", "bin", "Release", "net10.0", "Vantle.App.dll")


class Automation:
    def __init__(self, app, arguments, orientation="Portrait", answer=None, stderr=subprocess.DEVNULL):
        self.proc = subprocess.Popen(
            ["dotnet", app, "--automation", *arguments],
            stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=stderr, text=True, bufsize=1)
        self.last_id = 0
        self.answer = answer
        if orientation != "Portrait":
            self.request("orientation", value=orientation)

    def write(self, line):
        self.proc.stdin.write(json.dumps(line) + "\n")
        self.proc.stdin.flush()

    def request(self, op, **members):
        """Sends one automation request and returns its answer, answering host calls until it arrives."""
        self.last_id += 1
        self.write(dict(members, op=op, id=self.last_id))
        for raw in self.proc.stdout:
            line = json.loads(raw)
            if line.get("op") == "call":
                if self.answer is not None:
                    self.write({"op": "reply", "id": line["id"], "value": self.answer(line)})
            elif line.get("id") == self.last_id:
                if line["op"] == "error":
                    raise SystemExit(f"{op}: {line['error']}")
                return line
        raise SystemExit("the app closed")

    def step(self, frames=1):
        return self.request("step", frames=frames)

    def send(self, obj, method, arg=""):
        """A host message to a scene object; with a host over standard input and output only."""
        self.write({"op": "send", "object": obj, "method": method, "arg": arg})

    def host(self, do, **members):
        """Asks the development host to act as a person would in its panel."""
        return self.request("host", **dict(members, do=do))

    def query(self):
        return self.request("query")

    def tap(self, name):
        """Taps the centre of the named control, found in the scene snapshot."""
        control = find(self.query()["objects"], name)
        x, y, w, h = control["ui"]["rect"]
        self.request("touch", gesture="tap", x=x + w / 2, y=y + h / 2)


def find(objects, name):
    """The first object of that name in the snapshot's tree, depth first, or None."""
    for o in objects:
        if o["name"] == name:
            return o
        found = find(o["children"], name)
        if found:
            return found
    return None
