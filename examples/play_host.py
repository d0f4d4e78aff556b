#!/usr/bin/env python3
"""Plays a small host for VantleAR over standard input and output.

Starts the built app headless with automation, answers its host calls, advances frames and
prints the module's first host calls and the scene it ends up in.

    python3 examples/play_host.py [path/to/Vantle.App.dll]
"""
import json
import os
import subprocess
import sys
import tempfile

HERE = os.path.dirname(os.path.abspath(__file__))
DEFAULT_APP = os.path.join(HERE, "..", "src", "App", "bin", "Release", "net10.0", "Vantle.App.dll")

# What this host answers, by method; anything else gets the empty answer of its kind.
ANSWERS = {"getArLoad": True, "cancreate": True, "getisDarkMode": False, "getId": "dev-user"}
EMPTY = {"bool": False, "string": "", "float": 0.0}


def main():
    app = sys.argv[1] if len(sys.argv) > 1 else DEFAULT_APP
    data = tempfile.mkdtemp(prefix="vantle-example-")
    proc = subprocess.Popen(
        ["dotnet", app, "--host", "stdio", "--headless", "--automation", "--data-dir", data],
        stdin=subprocess.PIPE, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL, text=True, bufsize=1)

    def send(line):
        proc.stdin.write(json.dumps(line) + "\n")
        proc.stdin.flush()

    def answer_until(request_id):
        """Answers host calls until the answer to our own request arrives."""
        for raw in proc.stdout:
            line = json.loads(raw)
            if line.get("op") == "call":
                value = ANSWERS.get(line["method"], EMPTY.get(line["returns"]))
                print("host call:", line["method"], [next(iter(a.values())) for a in line["args"]], "->", value)
                reply = {"op": "reply", "id": line["id"]}
                if line["returns"] != "none":
                    reply["value"] = value
                send(reply)
            elif line.get("id") == request_id:
                return line
        raise SystemExit("the app ended early")

    send({"op": "step", "id": 1, "frames": 5})
    answer_until(1)
    send({"op": "query", "id": 2})
    snapshot = answer_until(2)
    print("active scene:", snapshot["scene"], "after frame", snapshot["frame"])
    send({"op": "quit", "id": 3})
    answer_until(3)
    proc.stdin.close()
    proc.wait(timeout=30)


if __name__ == "__main__":
    main()
