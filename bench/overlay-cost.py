#!/usr/bin/env python3
"""The F3 overlay's cost in the real window: plays the solo sample under Xvfb :23 with --profile, shows the
overlay from 5 s to 9 s, and compares the frames' stage times (from the trace) with the overlay hidden
(1-5 s) and shown (5.5-9 s). Build first: dotnet build -c Release."""
import json, os, subprocess, sys, tempfile, time, statistics

root = os.path.abspath(os.path.join(os.path.dirname(__file__), ".."))
exe = os.path.join(root, "src/Quillbrook.App/bin/Release/net10.0/quillbrook.dll")
env = dict(os.environ)
xvfb = None
if not env.get("DISPLAY"):
    xvfb = subprocess.Popen(["Xvfb", ":23", "-screen", "0", "1280x1024x24"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    env["DISPLAY"] = ":23"
    time.sleep(1)
work = tempfile.mkdtemp()
trace = os.path.join(work, "trace.json")
game = subprocess.Popen(["dotnet", exe, "demo", "--solo", "--seconds", "10", "--data-dir", work + "/data", "--profile", trace],
                        env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
for _ in range(100):
    w = subprocess.run(["xdotool", "search", "--name", "Quillbrook"], env=env, capture_output=True, text=True).stdout.split()
    if w:
        break
    time.sleep(0.1)
start = time.time()


def key(name):
    subprocess.run(["xdotool", "windowfocus", w[0]], env=env)
    time.sleep(0.2)
    subprocess.run(["xdotool", "keydown", name], env=env)
    time.sleep(0.15)
    subprocess.run(["xdotool", "keyup", name], env=env)


time.sleep(max(0, 5 - (time.time() - start)))
shown_at = time.time() - start
key("F3")
game.wait(timeout=60)
if xvfb:
    xvfb.terminate()

events = json.load(open(trace))["traceEvents"]
frames, stack = [], []
for e in events:
    if e["ph"] == "B":
        stack.append((e["name"], e["ts"]))
        if e["name"] == "frame":
            frames.append({"ts": e["ts"], "stages": {}})
    elif e["ph"] == "E" and stack:
        name, ts = stack.pop()
        if frames and name != "frame" and len(stack) == 1:
            frames[-1]["stages"][name] = frames[-1]["stages"].get(name, 0) + (e["ts"] - ts) / 1000
        elif name == "frame":
            frames[-1]["total"] = (e["ts"] - ts) / 1000
origin = frames[0]["ts"]


def window(a, b):
    picked = [f for f in frames if a <= (f["ts"] - origin) / 1e6 < b and "total" in f]
    work = [f["total"] - f["stages"].get("present", 0) for f in picked]
    draw = [f["stages"].get("draw", 0) for f in picked]
    present = [f["stages"].get("present", 0) for f in picked]
    return len(picked), statistics.mean(work), statistics.mean(draw), statistics.mean(present)


hidden = window(1, shown_at - 0.2)
shown = window(shown_at + 0.5, 9.5)
print(f"frames hidden {hidden[0]}, shown {shown[0]}")
print(f"work per frame (all but present): hidden {hidden[1]:.3f} ms, shown {shown[1]:.3f} ms, overlay {shown[1] - hidden[1]:+.3f} ms")
print(f"draw stage: hidden {hidden[2]:.3f} ms, shown {shown[2]:.3f} ms; present: hidden {hidden[3]:.2f} ms, shown {shown[3]:.2f} ms")
