#!/usr/bin/env python3
"""Soak runs: a long headless solo run, and a chain of headless battles against a development server.

    bench/soak/run-soak.py solo --minutes 30
    bench/soak/run-soak.py battles --minutes 30

solo: one `quillbrook run --headless` of bench/soak/solo for the whole time; every minute the process RSS
(from /proc) and the Lua heap (the script's own line) are sampled, and the managed heap after the last GC at
minute 4 and at the end when dotnet-counters is installed (`dotnet tool install -g dotnet-counters`). battles: battles of bench/faults/package
one after the other until the time is up, each a fresh run; its peak RSS is recorded, and each minute the
development server's RSS (and its managed heap at minute 4 and at the end), since the server lives through
the whole chain. Both print the samples and the growth after the first 5 minutes (goal: 5 %).
"""
import argparse, hashlib, json, os, re, shutil, subprocess, sys, tempfile, time

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))


def rss_kb(pid):
    try:
        for line in open(f"/proc/{pid}/status"):
            if line.startswith("VmRSS:"):
                return int(line.split()[1])
    except OSError:
        return None


def managed_mb(pid):
    """Managed heap after the last collection (all generations), from dotnet-counters; None before the first GC."""
    tool = shutil.which("dotnet-counters") or os.path.expanduser("~/.dotnet/tools/dotnet-counters")
    if not os.path.exists(tool):
        return None
    with tempfile.NamedTemporaryFile(suffix=".json") as out:
        subprocess.run([tool, "collect", "-p", str(pid), "--duration", "00:00:03", "--format", "json", "-o", out.name,
                        "--counters", "System.Runtime[dotnet.gc.last_collection.heap.size]"], capture_output=True, timeout=60)
        try:
            events = json.load(open(out.name)).get("Events", [])
        except (OSError, ValueError):
            return None
    last = {}
    for e in events:
        last[e.get("tags", "")] = e["value"]
    total = sum(last.values())
    return total / 2**20 if total else None


# A dotnet-counters session leaves buffers in the process it watched, which shows as RSS growth when it
# attaches every minute: the managed heap is read twice only, before the growth baseline and at the end.
MANAGED_AT = 4


def growth(samples, key):
    base = [s[key] for s in samples if s["minute"] >= (5 if "managed" not in key else MANAGED_AT) and s.get(key)]
    return (max(base) / base[0] - 1) * 100 if len(base) > 1 else float("nan")


def build(work):
    app = os.path.join(work, "app")
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src/Quillbrook.App"), "-o", app], check=True, stdout=subprocess.DEVNULL)
    return os.path.join(app, "quillbrook.dll")


def solo(app, work, minutes):
    pkg = os.path.join(work, "solo") + "/"
    subprocess.run(["dotnet", app, "pack", os.path.join(HERE, "solo"), "-o", pkg], check=True, stdout=subprocess.DEVNULL)
    log = os.path.join(work, "solo.log")
    proc = subprocess.Popen(["dotnet", app, "run", "--headless", "--seconds", str(minutes * 60 + 5),
                             "--launch", json.dumps({"gameAssetsPath": pkg}), "--data-dir", os.path.join(work, "data"),
                             "--log-file", log], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    samples, start = [], time.time()
    for minute in range(minutes + 1):
        while time.time() < start + minute * 60 + 2 and proc.poll() is None:
            time.sleep(0.5)
        if proc.poll() is not None:
            break
        lua = re.findall(r"soak: minute (\d+) lua-kb (\d+)", open(log, encoding="utf-8").read()) if os.path.exists(log) else []
        sample = {"minute": minute, "rss_mb": rss_kb(proc.pid) / 1024, "lua_kb": float(lua[-1][1]) if lua else None}
        if minute in (MANAGED_AT, minutes):
            sample["managed_mb"] = managed_mb(proc.pid)
        samples.append(sample)
        print(json.dumps(samples[-1]), flush=True)
    proc.wait()
    for key in ("rss_mb", "lua_kb", "managed_mb"):
        print(f"{key}: growth after minute 5 = {growth(samples, key):.1f} %")


def battles(app, work, minutes):
    pkg = os.path.join(work, "battle") + "/"
    subprocess.run(["dotnet", app, "pack", os.path.join(ROOT, "bench/faults/package"), "-o", pkg], check=True, stdout=subprocess.DEVNULL)
    server = subprocess.Popen(["dotnet", app, "server", "--port", "39080", "--record-port", "39081", "--bot-after", "0.2", "--open",
                               "--battle-seconds", "20", "--db", os.path.join(work, "records.sqlite"), "--data-dir", os.path.join(work, "server")],
                              stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    time.sleep(2)
    start, n, samples, last_server_minute = time.time(), 0, [], -1
    try:
        while time.time() < start + minutes * 60:
            n += 1
            d = os.path.join(work, f"b{n}")
            os.makedirs(d)
            with open(os.path.join(d, "launch.json"), "w") as f:
                json.dump({"gameAssetsPath": pkg, "ip": "127.0.0.1", "port": 39080, "gameType": 0}, f)
            with open(os.path.join(d, "profile.json"), "w") as f:
                # An open server's guest uid comes from the token; the launch is signed for that uid.
                token = f"soak-{n}"
                uid = (int.from_bytes(hashlib.sha256(token.encode()).digest()[:4], "big") & 0x7FFFFFFF) or 1
                json.dump({"token": token, "userInfo": {"uid": uid, "userName": "S", "status": 1}}, f)
            proc = subprocess.Popen(["dotnet", app, "run", "--headless", "--seconds", "120", "--launch-file", os.path.join(d, "launch.json"),
                                     "--host-profile", os.path.join(d, "profile.json"), "--data-dir", os.path.join(d, "data"),
                                     "--result-file", os.path.join(d, "result.json"), "--set", "RecordServiceAddress=http://127.0.0.1:39081"],
                                    stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
            peak = 0
            while proc.poll() is None:
                peak = max(peak, rss_kb(proc.pid) or 0)
                time.sleep(0.5)
            result = json.load(open(os.path.join(d, "result.json")))
            minute = int((time.time() - start) / 60)
            sample = {"minute": minute, "battle": n, "rss_mb": peak / 1024, "result": result.get("gameOverWithResult")}
            if minute > last_server_minute:
                last_server_minute = minute
                sample["server_rss_mb"] = rss_kb(server.pid) / 1024
                if minute == MANAGED_AT or time.time() + 30 >= start + minutes * 60:
                    sample["server_managed_mb"] = managed_mb(server.pid)
            samples.append(sample)
            print(json.dumps(samples[-1]), flush=True)
    finally:
        server.terminate()
    print(f"battles: {n}, results: {sorted(set(str(s['result']) for s in samples))}")
    print(f"peak rss per battle: growth after minute 5 = {growth(samples, 'rss_mb'):.1f} %")
    for key in ("server_rss_mb", "server_managed_mb"):
        print(f"{key}: growth after minute 5 = {growth(samples, key):.1f} %")


if __name__ == "__main__":
    ap = argparse.ArgumentParser()
    ap.add_argument("mode", choices=["solo", "battles"])
    ap.add_argument("--minutes", type=int, default=30)
    args = ap.parse_args()
    work = tempfile.mkdtemp(prefix="qb-soak-")
    app = build(work)
    (solo if args.mode == "solo" else battles)(app, work, args.minutes)
