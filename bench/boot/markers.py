#!/usr/bin/env python3
"""Time from process start to the first output line holding a marker, for several programs, interleaved.

usage: markers.py RUNS NAME MARKER -- CMD... [--- NAME MARKER -- CMD...]...
Prints one row per program: median and p90 in ms, and the ratio of each median to the first program's.
The program is killed once its marker is seen (what follows is not part of the figure).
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


def once(marker, cmd):
    start = time.perf_counter()
    p = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, stdin=subprocess.DEVNULL)
    seen = None
    for raw in p.stdout:
        if marker.encode() in raw:
            seen = time.perf_counter() - start
            break
    p.kill()
    p.wait()
    if seen is None:
        raise SystemExit(f"marker {marker!r} never appeared: {' '.join(cmd)}")
    return seen * 1000


def main():
    runs, progs = parse(sys.argv[1:])
    times = {name: [] for name, _, _ in progs}
    for name, marker, cmd in progs:  # warm the file cache once
        once(marker, cmd)
    for _ in range(runs):
        for name, marker, cmd in progs:
            times[name].append(once(marker, cmd))
    floor = statistics.median(times[progs[0][0]])
    print(f"load average: {' '.join(f'{x:.2f}' for x in os.getloadavg())}, {runs} runs each, interleaved")
    print("| program | marker | median ms | p90 ms | × first |")
    print("|---|---|---:|---:|---:|")
    for name, marker, _ in progs:
        t = sorted(times[name])
        p90 = t[min(len(t) - 1, int(round(0.9 * (len(t) - 1))))]
        med = statistics.median(t)
        print(f"| {name} | `{marker}` | {med:.0f} | {p90:.0f} | {med / floor:.2f} |")


if __name__ == "__main__":
    main()
