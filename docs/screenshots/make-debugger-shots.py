#!/usr/bin/env python3
"""Plays the solo sample in the window (under Xvfb :23 when no display is set), attaches as a DAP client,
stops in the sample's frame event, and keeps what it saw: docs/debugger-session.md (the transcript) and
docs/screenshots/debugger-stopped.png (the window while stopped). Build first: dotnet build -c Release."""
import json, os, socket, subprocess, sys, tempfile, time

root = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
exe = os.path.join(root, "src/Quillbrook.App/bin/Release/net10.0/quillbrook.dll")
main = os.path.join(root, "src/Quillbrook.App/bin/Release/net10.0/samples/solo-stack/lua/Main.lua")
port = 4723
env = dict(os.environ)
xvfb = None
if not env.get("DISPLAY"):
    xvfb = subprocess.Popen(["Xvfb", ":23", "-screen", "0", "1280x1024x24"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    env["DISPLAY"] = ":23"
    time.sleep(1)

data = tempfile.mkdtemp()
game = subprocess.Popen(["dotnet", exe, "demo", "--solo", "--seconds", "60", "--data-dir", data,
                         "--debug-port", str(port), "--debug-wait"], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
transcript = []
seq = 0

for _ in range(200):
    try:
        sock = socket.create_connection(("127.0.0.1", port))
        break
    except OSError:
        time.sleep(0.1)
stream = sock.makefile("rb")


def shown(text):
    # Absolute paths of this machine are cut to the part under the repository.
    return text.replace(os.path.dirname(main)[:-len("samples/solo-stack/lua")], "")


def read():
    length = 0
    while True:
        line = stream.readline().decode().strip()
        if not line:
            break
        if line.lower().startswith("content-length:"):
            length = int(line.split(":")[1])
    body = stream.read(length).decode()
    transcript.append("<- " + shown(body))
    return json.loads(body)


def request(command, arguments=None):
    global seq
    seq += 1
    message = {"seq": seq, "type": "request", "command": command}
    if arguments is not None:
        message["arguments"] = arguments
    text = json.dumps(message, ensure_ascii=False)
    transcript.append("-> " + shown(text))
    body = text.encode()
    sock.sendall(b"Content-Length: %d\r\n\r\n" % len(body) + body)
    while True:
        m = read()
        if m["type"] == "response" and m["request_seq"] == seq:
            return m.get("body", {})


def wait_event(name):
    while True:
        m = read()
        if m["type"] == "event" and m["event"] == name:
            return m.get("body", {})


request("initialize", {"adapterID": "quillbrook", "linesStartAt1": True})
wait_event("initialized")
request("attach")
request("setBreakpoints", {"source": {"path": main}, "breakpoints": [{"line": 135}, {"line": 83, "condition": "height > 3"}]})
request("setExceptionBreakpoints", {"filters": ["uncaught"]})
request("configurationDone")
wait_event("stopped")
frames = request("stackTrace", {"threadId": 1})["stackFrames"]
scopes = request("scopes", {"frameId": frames[0]["id"]})["scopes"]
local_vars = request("variables", {"variablesReference": scopes[0]["variablesReference"]})["variables"]
self_ref = next(v for v in local_vars if v["name"] == "self")["variablesReference"]
fields = request("variables", {"variablesReference": self_ref})["variables"]
moving = next(v for v in fields if v["name"] == "moving")["variablesReference"]
request("variables", {"variablesReference": moving})
request("next", {"threadId": 1})
wait_event("stopped")
frames = request("stackTrace", {"threadId": 1})["stackFrames"]
request("evaluate", {"expression": "m.x + self.dir", "frameId": frames[0]["id"], "context": "repl"})
time.sleep(1.5)
shot = os.path.join(root, "docs/screenshots/debugger-stopped.png")
window = subprocess.run(["xdotool", "search", "--name", "Quillbrook"], env=env, capture_output=True, text=True).stdout.split()
subprocess.run(["import", "-window", window[0] if window else "root", shot], env=env, check=True)
request("setBreakpoints", {"source": {"path": main}, "breakpoints": []})
request("continue", {"threadId": 1})
request("disconnect")
sock.close()
game.wait(timeout=90)
if xvfb:
    xvfb.terminate()

with open(os.path.join(root, "docs/debugger-session.md"), "w") as out:
    out.write("# A debug session, as the wire carries it\n\n")
    out.write("Made by `docs/screenshots/make-debugger-shots.py`: `quillbrook demo --solo --debug-port 4723 --debug-wait`,\n")
    out.write("a breakpoint in the solo sample's frame event (`Game.Tick`, line 135), the stack, the locals, a table\n")
    out.write("and a bound object expanded, a step, an evaluate, continue. `->` the client sent, `<-` the shell answered.\n\n")
    out.write("![stopped](screenshots/debugger-stopped.png)\n\n```\n")
    out.write("\n".join(transcript))
    out.write("\n```\n")
print("wrote docs/debugger-session.md and", shot)
