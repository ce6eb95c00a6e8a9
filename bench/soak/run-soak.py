#!/usr/bin/env python3
"""Soak runs: a long headless solo run, and a chain of headless battles against a development server.

    bench/soak/run-soak.py solo --minutes 30
    bench/soak/run-soak.py battles --minutes 30

solo: one `quillbrook run --headless` of bench/soak/solo for the whole time; every minute the process RSS
(from /proc) and the Lua heap (the script's own line) are sampled, and the managed heap when dotnet-counters
is on PATH. battles: battles of bench/faults/package one after the other until the time is up, each a fresh
run; its peak RSS is recorded. Both print the samples and the growth after the first 5 minutes (goal: 5 %).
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
    if not shutil.which("dotnet-counters"):
        return None
    out = subprocess.run(["dotnet-counters", "collect", "-p", str(pid), "--duration", "00:00:02", "--format", "json",
                          "-o", "/dev/stdout", "--counters", "System.Runtime[dotnet.gc.last_collection.heap.size]"],
                         capture_output=True, text=True).stdout
    m = re.findall(r'"value":\s*([0-9.]+)', out)
    return float(m[-1]) / 2**20 if m else None


def growth(samples, key):
    base = [s[key] for s in samples if s["minute"] >= 5 and s.get(key)]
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
        samples.append({"minute": minute, "rss_mb": rss_kb(proc.pid) / 1024, "lua_kb": float(lua[-1][1]) if lua else None,
                        "managed_mb": managed_mb(proc.pid)})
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
    start, n, samples = time.time(), 0, []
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
            samples.append({"minute": int((time.time() - start) / 60), "battle": n, "rss_mb": peak / 1024, "result": result.get("gameOverWithResult")})
            print(json.dumps(samples[-1]), flush=True)
    finally:
        server.terminate()
    print(f"peak rss per battle: growth after minute 5 = {growth(samples, 'rss_mb'):.1f} %")


if __name__ == "__main__":
    ap = argparse.ArgumentParser()
    ap.add_argument("mode", choices=["solo", "battles"])
    ap.add_argument("--minutes", type=int, default=30)
    args = ap.parse_args()
    work = tempfile.mkdtemp(prefix="qb-soak-")
    app = build(work)
    (solo if args.mode == "solo" else battles)(app, work, args.minutes)
