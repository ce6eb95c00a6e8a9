#!/usr/bin/env python3
"""Time from process start to the first output line holding a marker, for several programs, interleaved.

usage: markers.py RUNS NAME MARKER -- CMD... [--- NAME MARKER -- CMD...]...
Prints one row per program: median and p90 in ms, and the ratio of each median to the first program's.
The program is killed once its marker is seen (what follows is not part of the figure); the marker <exit> takes
the time until the program has exited with status 0 instead.
"""
import os
import statistics
import subprocess
import sys
import time


def parse(argv):
    runs = int(argv[0])
    progs, cur = [], []
    for a in argv[1:] + ["---"]:
        if a == "---":
            if cur:
                name, marker, sep, *cmd = cur
                assert sep == "--", "expected NAME MARKER -- CMD"
                progs.append((name, marker, cmd))
            cur = []
        else:
            cur.append(a)
    return runs, progs


RETRIES = 0
EXIT = "<exit>"  # as a marker: the time until the program exits with status 0


def once(marker, cmd):
    """One run; a run whose window could not reach the X server at all is run again (counted, at most 3 times)."""
    global RETRIES
    for attempt in range(4):
        seen, tail = attempt_once(marker, cmd)
        if seen is not None:
            return seen
        if attempt < 3 and any("Failed to open display" in line for line in tail):
            RETRIES += 1
            time.sleep(1)
            continue
        break
    raise SystemExit(f"marker {marker!r} never appeared: {' '.join(cmd)}\n" + "\n".join(tail))


def attempt_once(marker, cmd):
    start = time.perf_counter()
    p = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, stdin=subprocess.DEVNULL)
    seen = None
    tail = []
    for raw in p.stdout:
        if marker != EXIT and marker.encode() in raw:
            seen = time.perf_counter() - start
            break
        tail = (tail + [raw.decode(errors="replace").rstrip()])[-8:]
    if marker == EXIT:
        if p.wait() == 0:
            seen = time.perf_counter() - start
    p.kill()
    p.wait()
    # The X server needs a moment to drop a killed client; a window opened at once can fail to connect.
    time.sleep(0.5)
    return (None if seen is None else seen * 1000), tail


def main():
    runs, progs = parse(sys.argv[1:])
    times = {name: [] for name, _, _ in progs}
    for name, marker, cmd in progs:  # warm the file cache once
        once(marker, cmd)
    for _ in range(runs):
        for name, marker, cmd in progs:
            times[name].append(once(marker, cmd))
    floor = statistics.median(times[progs[0][0]])
    print(f"load average: {' '.join(f'{x:.2f}' for x in os.getloadavg())}, {runs} runs each, interleaved, {RETRIES} run(s) repeated because the window could not reach the X server")
    print("| program | marker | median ms | p90 ms | × first |")
    print("|---|---|---:|---:|---:|")
    for name, marker, _ in progs:
        t = sorted(times[name])
        p90 = t[min(len(t) - 1, int(round(0.9 * (len(t) - 1))))]
        med = statistics.median(t)
        print(f"| {name} | `{marker}` | {med:.0f} | {p90:.0f} | {med / floor:.2f} |")


if __name__ == "__main__":
    main()
