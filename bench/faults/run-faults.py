#!/usr/bin/env python3
"""Battles under the development server's faults.

Each battle is one `quillbrook run --headless` against its own `quillbrook server --bot-after` (so every
battle meets its own faults, seeded by its number), several battles at a time. A battle passes when the
run ends within the bound with the outcome the record service holds (gameOverWithResult), or with one of
the closing messages; it fails on a hang, a crash, an outcome that differs from the record, an unknown
closing message, or the token or signature in any log or result file. Prints one table row per kind.

    bench/faults/run-faults.py --battles 200 --parallel 12 [--kinds drop-settle,split] [--keep DIR]
"""
import argparse
import concurrent.futures as cf
import hashlib
import hmac
import json
import os
import random
import shutil
import socket
import sqlite3
import statistics
import subprocess
import sys
import tempfile
import time
import zlib

HERE = os.path.dirname(os.path.abspath(__file__))
ROOT = os.path.dirname(os.path.dirname(HERE))
SIGN_SECRET = "quillbrook-dev-sign-secret"
GAME_ID = 901
BATTLE_SECONDS = 4
BOUND_SECONDS = 90  # frame time a run may take before it counts as a hang

# Fault kind -> the --faults text for battle i (its own seed; mid-battle points drawn from it).
KINDS = {
    "none": lambda i, r: f"seed={i}",
    "drop-settle": lambda i, r: f"seed={i},drop-settle=1",
    "delay": lambda i, r: f"seed={i},delay={r.choice([50, 150, 400])}",
    "split": lambda i, r: f"seed={i},split={r.randint(2, 9)}/{r.choice([5, 20, 60])}",
    "close-after": lambda i, r: f"seed={i},close-after={r.randint(4, 14)}",
    "garbage-after": lambda i, r: f"seed={i},garbage-after={r.randint(1, 14)}",
    "oversize-after": lambda i, r: f"seed={i},{r.choice(['oversize', 'negative'])}-after={r.randint(4, 14)}",
    "silence": lambda i, r: f"seed={i},no-time-after={r.randint(0, 2)}",
    "restart-after": lambda i, r: f"seed={i},restart-after={r.randint(9, 16)}",
    # Hostile servers: each must end within WINDOW_BOUND seconds in a result, a closing message or the
    # network-failure window (the player can retry or return from it).
    "flood": lambda i, r: f"seed={i},flood-after={r.randint(1, 3)}",
    "malformed-results": lambda i, r: f"seed={i},bad-results=malformed",
    "wrong-types": lambda i, r: f"seed={i},bad-results=wrong-types",
    "out-of-order": lambda i, r: f"seed={i},swap",
    "silent": lambda i, r: f"seed={i},mute-after=0",
    "garbage-first": lambda i, r: f"seed={i},garbage-from=1",
    "drip": lambda i, r: f"seed={i},drip={r.choice([500, 1000, 2000])}",
    "refused": lambda i, r: f"seed={i}",  # no battle server listens on the launch record's port
}

WINDOW_LINE = "OverFailWnd shown"
WINDOW_BOUND = 60  # seconds of a run (after its start-up) by which a hostile server must have let it end

# What may end a run instead of an outcome: the settlement query's two messages, and the empty message
# (room dropped, matching given up, the return button).
CLOSING = ("结算异常：", "请求结算异常", "")


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def guest_uid(token):
    uid = int.from_bytes(hashlib.sha256(token.encode()).digest()[:4], "big") & 0x7FFFFFFF
    return uid or 1


def wait_port(port, proc, seconds=30):
    end = time.time() + seconds
    while time.time() < end and proc.poll() is None:
        try:
            with socket.create_connection(("127.0.0.1", port), timeout=0.2):
                return True
        except OSError:
            time.sleep(0.05)
    return False


class Run:
    def __init__(self, returncode, stdout, stderr, window_after):
        self.returncode, self.stdout, self.stderr, self.window_after = returncode, stdout, stderr, window_after


def run_until_window(cmd, log_path, d, timeout):
    """Runs the shell; stops it once its log shows the network-failure window (that run has ended for the player)."""
    out, err = open(os.path.join(d, "stdout.txt"), "w+"), open(os.path.join(d, "stderr.txt"), "w+")
    began = time.time()
    proc = subprocess.Popen(cmd, stdout=out, stderr=err, text=True)
    end = began + timeout
    window_after = None
    while proc.poll() is None:
        if time.time() > end:
            proc.kill()
            proc.wait()
            raise subprocess.TimeoutExpired(cmd, timeout)
        if os.path.exists(log_path):
            if WINDOW_LINE in open(log_path, encoding="utf-8", errors="replace").read():
                # Wall time from the process start, start-up included (polled every 0.25 s).
                window_after = time.time() - began
                proc.terminate()
                try:
                    proc.wait(10)
                except subprocess.TimeoutExpired:
                    proc.kill()
                    proc.wait()
                break
        time.sleep(0.25)
    out.seek(0)
    err.seek(0)
    return Run(proc.returncode, out.read(), err.read(), window_after)


def battle(app, package, kind, i, work):
    rng = random.Random(zlib.crc32(f"{kind}-{i}".encode()))
    faults = KINDS[kind](i, rng)
    d = os.path.join(work, f"{kind}-{i}")
    os.makedirs(d)
    token = f"faults-{kind}-{i}-{rng.getrandbits(48):012x}"
    uid = guest_uid(token)
    sign = hmac.new(SIGN_SECRET.encode(), f"{uid}:{GAME_ID}:0".encode(), hashlib.sha256).hexdigest()
    port, record = free_port(), free_port()
    launch_port = free_port() if kind == "refused" else port
    server = subprocess.Popen(
        ["dotnet", app, "server", "--port", str(port), "--record-port", str(record), "--bot-after", "0.2", "--open",
         "--battle-seconds", str(BATTLE_SECONDS), "--grace-seconds", "3", "--faults", faults,
         "--db", os.path.join(d, "records.sqlite"), "--data-dir", os.path.join(d, "server")],
        stdout=open(os.path.join(d, "server.log"), "w"), stderr=subprocess.STDOUT)
    row = {"kind": kind, "i": i, "faults": faults, "dir": d}
    try:
        if not wait_port(port, server):
            row.update(verdict="server did not start")
            return row
        with open(os.path.join(d, "profile.json"), "w") as f:
            json.dump({"token": token, "userInfo": {"uid": uid, "userName": "F", "status": 1}}, f)
        with open(os.path.join(d, "launch.json"), "w") as f:
            json.dump({"gameAssetsPath": package, "ip": "127.0.0.1", "port": launch_port, "gameType": 0, "versionCode": 1}, f)
        result_file = os.path.join(d, "result.json")
        start = time.time()
        run_log = os.path.join(d, "run.log")
        try:
            run = run_until_window(
                ["dotnet", app, "run", "--headless", "--debug", "--seconds", str(BOUND_SECONDS),
                 "--launch-file", os.path.join(d, "launch.json"), "--host-profile", os.path.join(d, "profile.json"),
                 "--data-dir", os.path.join(d, "data"), "--result-file", result_file,
                 "--log-file", run_log, "--set", f"RecordServiceAddress=http://127.0.0.1:{record}"],
                run_log, d, BOUND_SECONDS + 60)
        except subprocess.TimeoutExpired:
            row.update(verdict="hang (process)")
            return row
        row["seconds"] = time.time() - start
        if run.window_after is not None:
            # The network-failure window: an ending the player acts on.
            row["seconds"] = run.window_after
            texts = [open(p, encoding="utf-8", errors="replace").read() for p in (run_log,) if os.path.exists(p)]
            if any(token in t or sign in t for t in texts + [run.stdout, run.stderr]):
                row.update(verdict="secret leaked")
            elif run.window_after > WINDOW_BOUND:
                row.update(verdict=f"window too late ({run.window_after:.0f} s)")
            else:
                row.update(verdict="window")
            return row
        row["code"] = run.returncode
        if run.returncode in (-15, -9) and "Unhandled exception" not in run.stderr:
            # SIGTERM or SIGKILL from outside (a shared machine): not the run's doing, counted apart.
            row.update(verdict="terminated from outside")
            return row
        if run.returncode not in (0, 1) or "Unhandled exception" in run.stderr:
            row.update(verdict=f"crash (exit {run.returncode})")
            return row
        texts = [run.stdout, run.stderr]
        for name in ("result.json", "run.log"):
            p = os.path.join(d, name)
            if os.path.exists(p):
                texts.append(open(p, encoding="utf-8", errors="replace").read())
        if any(token in t or sign in t for t in texts):
            row.update(verdict="secret leaked")
            return row
        result = json.load(open(result_file, encoding="utf-8"))
        row["result"] = result.get("gameOverWithResult")
        row["message"] = result.get("gameRunError")
        if not result.get("finished"):
            row.update(verdict=f"hang ({result.get('stopReason')})")
            return row
    finally:
        server.terminate()
        try:
            server.wait(10)
        except subprocess.TimeoutExpired:
            server.kill()

    db = sqlite3.connect(os.path.join(d, "records.sqlite"))
    rec = db.execute("SELECT winner, state FROM battles WHERE blueSquare = ? OR redSquare = ? ORDER BY id DESC",
                     (uid, uid)).fetchone()
    db.close()
    expected = None if rec is None or rec[1] in (0, 4) else (1 if rec[0] == uid else 0 if rec[0] == -2 else 2)
    row["record"] = expected
    if row["result"] is not None:
        row["verdict"] = "outcome" if row["result"] == expected else f"MISMATCH (shown {row['result']}, record {rec})"
    elif row["message"] is None or any(row["message"].startswith(c) for c in CLOSING if c) or row["message"] == "":
        row["verdict"] = "closing"
    else:
        row["verdict"] = f"unknown closing message {row['message']!r}"
    return row


def pct(values, p):
    if not values:
        return float("nan")
    values = sorted(values)
    return values[min(len(values) - 1, int(round(p / 100 * (len(values) - 1))))]


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--battles", type=int, default=200, help="battles per fault kind")
    ap.add_argument("--first", type=int, default=1, help="number of the first battle (its seed); a later run goes on from there")
    ap.add_argument("--parallel", type=int, default=12)
    ap.add_argument("--kinds", default=",".join(k for k in KINDS if k != "none"))
    ap.add_argument("--keep", help="keep every battle's files in this folder (default: only failures)")
    ap.add_argument("--json", help="write every battle's row here")
    ap.add_argument("--table-from", nargs="*", default=[], help="add the rows of earlier --json files to the table")
    args = ap.parse_args()
    kinds = args.kinds.split(",")

    work = args.keep or tempfile.mkdtemp(prefix="qb-faults-")
    os.makedirs(work, exist_ok=True)
    app_dir = os.path.join(work, "app")
    print(f"building into {app_dir} ...", file=sys.stderr)
    subprocess.run(["dotnet", "build", "-c", "Release", os.path.join(ROOT, "src/Quillbrook.App"), "-o", app_dir],
                   check=True, stdout=subprocess.DEVNULL)
    app = os.path.join(app_dir, "quillbrook.dll")
    package = os.path.join(work, "package") + "/"
    subprocess.run(["dotnet", app, "pack", os.path.join(HERE, "package"), "-o", package], check=True, stdout=subprocess.DEVNULL)

    jobs = [(k, i) for i in range(args.first, args.first + args.battles) for k in kinds]
    rows = []
    began = time.time()
    with cf.ThreadPoolExecutor(args.parallel) as pool:
        futures = [pool.submit(battle, app, package, k, i, work) for k, i in jobs]
        for n, fut in enumerate(cf.as_completed(futures), 1):
            row = fut.result()
            rows.append(row)
            if row["verdict"] not in ("outcome", "closing", "window"):
                print(f"FAIL {row['kind']} #{row['i']} ({row['faults']}): {row['verdict']}  [{row['dir']}]", file=sys.stderr)
            elif not args.keep:
                shutil.rmtree(row["dir"], ignore_errors=True)
            if n % 50 == 0:
                print(f"{n}/{len(jobs)} battles, {time.time() - began:.0f} s", file=sys.stderr)

    for earlier in args.table_from:
        rows.extend(json.load(open(earlier, encoding="utf-8")))
    if args.json:
        with open(args.json, "w") as f:
            json.dump(rows, f, ensure_ascii=False, indent=1)
    print(f"| kind | battles | outcomes (win/draw/loss) | closing messages | network-failure window | failures | killed from outside | time to the end median / p99 (s) |")
    print(f"|---|---|---|---|---|---|---|---|")
    failed = 0
    for k in kinds:
        rs = [r for r in rows if r["kind"] == k]
        out = [r for r in rs if r["verdict"] == "outcome"]
        clo = [r for r in rs if r["verdict"] == "closing"]
        killed = [r for r in rs if r["verdict"] == "terminated from outside"]
        win = [r for r in rs if r["verdict"] == "window"]
        bad = [r for r in rs if r["verdict"] not in ("outcome", "closing", "window", "terminated from outside")]
        failed += len(bad)
        wdl = "/".join(str(sum(1 for r in out if r["result"] == v)) for v in (1, 0, 2))
        msgs = {}
        for r in clo:
            m = r["message"] or "(empty)"
            m = "结算异常：…" if m.startswith("结算异常：") else m
            msgs[m] = msgs.get(m, 0) + 1
        secs = [r["seconds"] for r in out + clo + win if "seconds" in r]
        print(f"| {k} | {len(rs) - len(killed)} | {len(out)} ({wdl}) | {len(clo)} {msgs if msgs else ''} | {len(win)} | {len(bad)} | {len(killed)} | "
              f"{statistics.median(secs) if secs else float('nan'):.1f} / {pct(secs, 99):.1f} |")
    print(f"\n{len(rows)} battles in {time.time() - began:.0f} s, {args.parallel} at a time; files in {work}", file=sys.stderr)
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
