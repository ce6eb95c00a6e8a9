#!/usr/bin/env python3
"""Runs `quillbrook run` on hostile packages (the corpus cases that cost memory or block) and prints each run's
message and peak working set. Headless by default; --window draws in a window (needs DISPLAY, e.g. Xvfb).

    bench/hostile/run-hostile.py [--window] [--set NAME=VALUE ...]
"""
import argparse
import json
import os
import shutil
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
CORPUS = os.path.join(ROOT, "tests", "corpus")
QUILLBROOK = os.path.join(ROOT, "src", "Quillbrook.App", "bin", "Release", "net10.0", "quillbrook.dll")

CASES = [
    ("config.txt a FIFO", {"config.txt": "@fifo"}, None),
    ("config.txt a link to /dev/zero", {"config.txt": "@link:/dev/zero"}, None),
    ("config.txt of 400 MB", {"config.txt": "@size:419430400"}, None),
    ("res.bundle a FIFO", {"res.bundle": "@fifo"}, None),
    ("200,000 script names", {"config.txt": "@names:200000"}, None),
    ("24 pictures of 8192x8192 in 17 KB", {"res.bundle": "bundles/picture-bomb.bundle"}, "scripts/load-picture-bomb.lua"),
    ("400 MiB unpacked from 400 KB", {"res.bundle": "bundles/unpack-bomb.bundle"}, None),
    ("257 MB script from 250 KB", {"lua.bundle": "bundles/script-bomb.bundle"}, None),
    ("a 50 MB preference", {}, "scripts/huge-preference.lua"),
]


def package(work, main_script):
    src = os.path.join(work, "src")
    for d in ("scene", "lua"):
        os.makedirs(os.path.join(src, d), exist_ok=True)
    with open(os.path.join(src, "package.json"), "w") as f:
        json.dump({"gameId": 1001, "scene": "Game", "main": "Main", "version": 1}, f)
    with open(os.path.join(src, "scene", "Game.scene.json"), "w") as f:
        f.write('{ "objects": [] }')
    shutil.copy(os.path.join(CORPUS, main_script), os.path.join(src, "lua", "Main.lua")) if main_script else open(os.path.join(src, "lua", "Main.lua"), "w").write("Main = {}\n")
    pkg = os.path.join(work, "pkg")
    subprocess.run(["dotnet", QUILLBROOK, "pack", src, "-o", pkg], check=True, capture_output=True)
    return pkg + "/"


def make(target, how):
    if os.path.lexists(target):
        os.remove(target)
    if how == "@fifo":
        os.mkfifo(target)
    elif how.startswith("@link:"):
        os.symlink(how[len("@link:"):], target)
    elif how.startswith("@size:"):
        with open(target, "w") as f:
            f.write("1001\n")
        os.truncate(target, int(how[len("@size:"):]))
    elif how.startswith("@names:"):
        count = int(how[len("@names:"):])
        lines = ["1001", "1#scene.bundle", "2#Game", "3#lua.bundle", "4#" + "#".join(["Main"] * count), "5#res.bundle"]
        with open(target, "w") as f:
            f.write("\n".join(lines) + "\n")
    else:
        shutil.copy(os.path.join(CORPUS, how), target)


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--window", action="store_true")
    ap.add_argument("--set", action="append", default=[])
    args = ap.parse_args()
    print("case\texit\tseconds\tpeak MiB\tmessage or log line")
    for name, changes, script in CASES:
        work = tempfile.mkdtemp(prefix="qb-hostile-")
        try:
            pkg = package(work, script)
            for file, how in changes.items():
                make(os.path.join(pkg, file), how)
            launch = os.path.join(work, "launch.json")
            with open(launch, "w") as f:
                json.dump({"gameAssetsPath": pkg, "gameType": 0}, f)
            result = os.path.join(work, "result.json")
            log = os.path.join(work, "run.log")
            cmd = ["dotnet", QUILLBROOK, "run", "--debug", "--frames", "120", "--launch-file", launch,
                   "--data-dir", os.path.join(work, "data"), "--result-file", result, "--log-file", log]
            cmd += [] if args.window else ["--headless"]
            for s in args.set:
                cmd += ["--set", s]
            import time
            start = time.time()
            run = subprocess.run(cmd, capture_output=True, text=True, timeout=300)
            took = time.time() - start
            with open(result) as f:
                record = json.load(f)
            lines = open(log, encoding="utf-8").read().splitlines()
            said = record.get("gameRunError") or next((l for l in lines if "refused" in l or "at most" in l or "corpus" in l), "")
            print(f"{name}\t{run.returncode}\t{took:.1f}\t{record['peakWorkingSetMiB']}\t{said[:150]}")
        finally:
            shutil.rmtree(work, ignore_errors=True)
    return 0


if __name__ == "__main__":
    sys.exit(main())
