#!/usr/bin/env python3
"""Hostile-input probe runs of the real game, run by hand (not in the suite; it takes a minute or two).

    python3 tests/Dalga.StoreHarness/probe.py [--stores N] [--scenes N] [--seed S] [--jobs J]

Build first (dotnet build Dalga.slnx). Every run of the game must end by itself with exit code 0 or 2
within its time limit, and no durable value may be lost:

- stores: a real store (two saves, so a good backup exists) is damaged in one of many ways; the game must
  start, keep the damaged file aside byte for byte and continue from the backup (or the file itself when the
  damage happens to leave it sound), and the money total both copies hold must be there in the dump.
- scenes: one file of a copy of the shipped scenes folder is damaged; the game loads it or refuses it.
- arguments: bad command lines, each one line on standard error and exit 2.
- environments: FIFOs and folders in place of files, a data folder nobody can write, a second copy on the
  same folder, outputs aimed at the store, and SIGTERM/SIGHUP in the middle of a run.
"""
import argparse
import concurrent.futures
import json
import os
import random
import shutil
import signal
import subprocess
import sys
import tempfile
import time

ROOT = os.path.abspath(os.path.join(os.path.dirname(__file__), "..", ".."))
GAME = os.environ.get("DALGA_GAME") or os.path.join(ROOT, "src", "Dalga.Desktop", "bin", "Debug", "net10.0", "Dalga.Desktop.dll")
SCENES = os.path.join(ROOT, "src", "Dalga.Game", "Scenes")
LIMIT = 30  # seconds a run may take before it counts as a hang

PROBE_SCENE = '{ "format": 1, "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [ ' \
              '{ "name": "Title", "components": [ { "type": "Label", "Text": "Dalga" } ] } ] } ] }'


def run(args, cwd=None, timeout=LIMIT):
    try:
        p = subprocess.run(["dotnet", GAME] + args, cwd=cwd, capture_output=True, timeout=timeout, text=True,
                           errors="replace")
        return p.returncode, p.stdout, p.stderr
    except subprocess.TimeoutExpired:
        return "hang", "", ""


def probe_scenes_dir(base):
    d = os.path.join(base, "scenes")
    os.makedirs(d, exist_ok=True)
    with open(os.path.join(d, "Probe.json"), "w") as f:
        f.write(PROBE_SCENE)
    return d


def headless(data, scenes, *extra):
    return ["--headless", "--scenes-dir", scenes, "--scene", "Probe", "--data-dir", data, "--frames", "3"] + list(extra)


# ---------------------------------------------------------------- stores

def mutations(good, rnd, count):
    text = good.decode("utf-8")
    swaps = [("\"version\": 1", "\"version\": \"1\""), ("\"version\": 1", "\"version\": 9"),
             ("\"generation\": 2", "\"generation\": 9223372036854775807"),
             ("\"generation\": 2", "\"generation\": -2"), ("\"generation\": 2", "\"generation\": \"2\""),
             ("\"int\": 6", "\"int\": \"6\""), ("\"int\": 6", "\"int\": 6.5"), ("\"int\": 6", "\"int\": 99999999999"),
             ("\"format\": \"dalga-prefs\"", "\"format\": null"), ("\"content\": {", "\"content\": [{"),
             ("{", "[" * 40 + "{")]
    kinds = ["bit", "byte", "truncate", "insert", "delete", "swap", "utf8", "duplicate"]
    for n in range(count):
        b = bytearray(good)
        kind = kinds[n % len(kinds)]
        if kind == "bit":
            i = rnd.randrange(len(b)); b[i] ^= 1 << rnd.randrange(8)
        elif kind == "byte":
            i = rnd.randrange(len(b)); b[i] = rnd.randrange(256)
        elif kind == "truncate":
            b = b[:rnd.randrange(len(b))]
        elif kind == "insert":
            i = rnd.randrange(len(b)); b[i:i] = bytes(rnd.randrange(256) for _ in range(rnd.randrange(1, 8)))
        elif kind == "delete":
            i = rnd.randrange(len(b)); del b[i:i + rnd.randrange(1, 16)]
        elif kind == "swap":
            a, z = swaps[n // len(kinds) % len(swaps)]
            b = bytearray(text.replace(a, z, 1).encode("utf-8"))
        elif kind == "utf8":
            i = rnd.randrange(len(b)); b[i] = rnd.choice([0xFF, 0xC0, 0x80, 0xED, 0xF5])
        else:
            i = rnd.randrange(len(b)); j = rnd.randrange(len(b)); b = b[:i] + b[j:]
        yield kind, bytes(b)


def store_probe(args):
    base, scenes, good, backup, kind, damaged = args
    data = tempfile.mkdtemp(dir=base)
    with open(os.path.join(data, "prefs.json"), "wb") as f: f.write(damaged)
    with open(os.path.join(data, "prefs.json.bak"), "wb") as f: f.write(backup)
    dump = os.path.join(data, "dump.json")
    code, out, err = run(headless(data, scenes, "--dump-prefs", dump))
    problems = []
    if code != 0:
        problems.append(f"exit {code}: {err.strip()[:200]}")
    else:
        values = json.load(open(dump))
        level = values.get("Level", {}).get("value")
        money = values.get("ToplamPara", {}).get("value")
        if money != 1234:
            problems.append(f"ToplamPara {money}: a durable value was lost")
        aside = [n for n in os.listdir(data) if ".corrupt-" in n]
        if level == 5:
            # The backup was used: the damaged file must be kept aside exactly.
            if len(aside) != 1 or open(os.path.join(data, aside[0]), "rb").read() != damaged:
                problems.append("backup used but the damaged file was not kept aside byte for byte")
        elif level != 6:
            problems.append(f"Level {level}")
        elif aside:
            problems.append("the store's own values were used and yet a file was moved aside")
    shutil.rmtree(data, ignore_errors=True)
    return kind, problems


# ---------------------------------------------------------------- scenes

def scene_mutation(rnd, data):
    b = bytearray(data)
    k = rnd.randrange(6)
    if k == 0 and b: i = rnd.randrange(len(b)); b[i] ^= 1 << rnd.randrange(8)
    elif k == 1 and b: b = b[:rnd.randrange(len(b))]
    elif k == 2 and b: i = rnd.randrange(len(b)); b[i] = rnd.choice([0xFF, 0xC0, 0xED, ord('"'), ord('9'), ord('{')])
    elif k == 3:
        # A number far outside the world, in a position, a size or a radius.
        at = [i for key in (b'"position": [', b'"Size": [', b'"Radius": ', b'"scale": [')
              for i in range(len(b)) if b.startswith(key, i)]
        if at:
            i = rnd.choice(at)
            i = b.index(b":", i) + 1
            while b[i] in b" [": i += 1
            b[i:i] = rnd.choice([b"1e20", b"6.9e10", b"-1e30", b"9e37"])
    elif k == 4:
        # An include path that is not UTF-8.
        at = [i for i in range(len(b)) if b.startswith(b'"include": ', i)]
        if at:
            i = b.index(b'"', rnd.choice(at) + 11) + 1
            b[i:i] = bytes([rnd.choice([0xFF, 0xC0, 0xED])])
    elif b:
        i = rnd.randrange(len(b)); b[i:i] = b"[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[["
    return bytes(b)


def scene_probe(args):
    base, name, rel, mutated = args
    d = tempfile.mkdtemp(dir=base)
    scenes = os.path.join(d, "scenes")
    shutil.copytree(SCENES, scenes)
    with open(os.path.join(scenes, rel), "wb") as f: f.write(mutated)
    code, out, err = run(["--headless", "--scenes-dir", scenes, "--scene", name, "--data-dir", os.path.join(d, "data"),
                          "--frames", "5"])
    # The folder scan behind "there is no scene" reads every file too.
    code2, _, err2 = run(["--headless", "--scenes-dir", scenes, "--scene", "Nope", "--data-dir", os.path.join(d, "data2")])
    shutil.rmtree(d, ignore_errors=True)
    problems = []
    if code not in (0, 2): problems.append(f"exit {code}: {err.strip()[:300]}")
    if code == 2 and len(err.strip().splitlines()) != 1: problems.append("not one line: " + err.strip()[:300])
    if code2 != 2 or len(err2.strip().splitlines()) != 1: problems.append(f"--scene Nope: exit {code2}: {err2.strip()[:300]}")
    return rel, problems


# ---------------------------------------------------------------- arguments and environments

BAD_ARGS = [
    ["--bogus"], ["--frames"], ["--frames", "x"], ["--frames", "-1"], ["--frames", "99999999999"], ["--frame-time", "0"],
    ["--frame-time", "NaN"], ["--frame-time", "1e40"], ["--seed", "x"], ["--seed", "1e3"], ["--width", "1"],
    ["--height", "999999"], ["--benchmark", "x"], ["--scene", ""], ["--scene", "../Probe"], ["--scene", "Nope"],
    ["--scene", "Probe\x01"], ["--set", "Level"], ["--set", "Level=x"], ["--set", "Nope=1"], ["--set", "Hiz=NaN"],
    ["--set", "Level=99999999999"], ["--set", "=1"], ["--ad", "Nope=1"], ["--ad", "FillRate=2"], ["--ad", "LoadDelay=-1"],
    ["--script", "/nonexistent"], ["--script", "/"], ["--scenes-dir", "/nonexistent"], ["--data-dir", "/proc/nope/x"],
    ["--data-dir", "/dev/null"], ["--log", "/"], ["--dump-prefs", "/"], ["--dump-state", "/proc/x/y.json"],
    ["--screenshot", "x.png"],
]

BAD_SCRIPTS = ["clik /Canvas/Title", "click", "click /Canvas/Nope", "click /Canvas/Title", "teleport /Nope 0 0 0",
               "teleport /Canvas 6.9e10 0 0", "teleport /Canvas 1e20 0 0", "key Foo down", "key A hold", "frames -1",
               "frames 1e99", "wait -1", "wait NaN", "timescale 1e9", "throttle 2", "steer NaN", "expect /Canvas text",
               "ad finish", "ad close", "ad dance", "screenshot x.png", "pointer down NaN 0", "\x00\xff"]


def environment_probes(base, scenes, report):
    def fresh():
        return tempfile.mkdtemp(dir=base)

    def check(name, code, err, want=(0, 2), lines=None):
        ok = code in want and (lines is None or len(err.strip().splitlines()) == lines)
        report.append((name, ok, f"exit {code}, stderr: {err.strip()[:200]}"))

    for args in BAD_ARGS:
        data = fresh()
        full = ["--headless", "--scenes-dir", scenes, "--data-dir", data] + args
        if "--scene" not in args: full += ["--scene", "Probe"]
        if "--scenes-dir" in args: full = ["--headless", "--data-dir", data] + args
        code, out, err = run(full)
        check("args " + " ".join(args), code, err, (2,), 1)
    for line in BAD_SCRIPTS:
        data = fresh()
        path = os.path.join(data, "s.txt")
        with open(path, "w", errors="surrogateescape") as f: f.write(line + "\n")
        code, out, err = run(headless(data, scenes, "--script", path))
        check("script " + repr(line), code, err, (2,), 1)

    # FIFOs where files belong: store, backup (with the store missing), an included scene file.
    for name in ["prefs.json", "prefs.json.bak"]:
        data = fresh()
        os.mkfifo(os.path.join(data, name))
        code, out, err = run(headless(data, scenes))
        check("fifo " + name, code, err, (0,))
    sd = fresh()
    shutil.copytree(scenes, os.path.join(sd, "s"))
    os.makedirs(os.path.join(sd, "s", "parts"))
    os.mkfifo(os.path.join(sd, "s", "parts", "pipe.json"))
    with open(os.path.join(sd, "s", "Piped.json"), "w") as f: f.write('{ "format": 1, "include": "parts/pipe.json" }')
    code, out, err = run(["--headless", "--scenes-dir", os.path.join(sd, "s"), "--scene", "Piped", "--data-dir", fresh(), "--frames", "3"])
    check("fifo include", code, err, (2,), 1)
    code, out, err = run(["--headless", "--scenes-dir", os.path.join(sd, "s"), "--scene", "Nope", "--data-dir", fresh()])
    check("fifo include, --scene Nope", code, err, (2,), 1)

    # A folder as the backup, saves from then on.
    data = fresh()
    os.makedirs(os.path.join(data, "prefs.json.bak"))
    run(headless(data, scenes, "--set", "Level=3"))
    code, out, err = run(headless(data, scenes, "--set", "Level=4", "--dump-prefs", os.path.join(data, "d.json")))
    check("folder as backup", code, err, (0,))
    report.append(("folder as backup: saved", json.load(open(os.path.join(data, "d.json")))["Level"]["value"] == 4, ""))

    # A data folder nobody can write (for root, /sys).
    code, out, err = run(headless("/sys", scenes, "--set", "Level=3", "--dump-prefs", os.path.join(fresh(), "d.json")))
    check("read-only data folder", code, err, (0,), 1)

    # Outputs aimed at the store.
    data = fresh()
    run(headless(data, scenes, "--set", "ToplamPara=77"))
    before = open(os.path.join(data, "prefs.json"), "rb").read()
    for opt, target in [("--log", "prefs.json"), ("--dump-prefs", "prefs.json"), ("--dump-state", "prefs.json.bak"),
                        ("--dump-state", "."), ("--log", "dalga.lock")]:
        code, out, err = run(headless(data, scenes, opt, os.path.join(data, target)))
        check(f"{opt} {target}", code, err, (2,), 1)
    report.append(("store untouched by refused outputs", open(os.path.join(data, "prefs.json"), "rb").read() == before, ""))

    # Two copies on one folder.
    data = fresh()
    first = subprocess.Popen(["dotnet", GAME, "--headless", "--scenes-dir", scenes, "--scene", "Probe", "--data-dir", data,
                              "--set", "ToplamPara=500"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    for _ in range(300):
        if os.path.exists(os.path.join(data, "prefs.json")): break
        time.sleep(0.02)
    code, out, err = run(headless(data, scenes, "--set", "ToplamPara=1"))
    check("second copy", code, err, (2,), 1)
    first.send_signal(signal.SIGTERM)
    check("first copy after SIGTERM", first.wait(LIMIT), "", (0,))
    code, out, err = run(headless(data, scenes, "--dump-prefs", os.path.join(data, "d.json")))
    report.append(("first copy's money kept", json.load(open(os.path.join(data, "d.json")))["ToplamPara"]["value"] == 500, ""))

    # Signals mid-run: the dump (written at a normal end) and the store agree.
    for sig in [signal.SIGTERM, signal.SIGHUP]:
        for n in range(8):
            data = fresh()
            p = subprocess.Popen(["dotnet", GAME, "--headless", "--scenes-dir", scenes, "--scene", "Probe", "--data-dir", data,
                                  "--set", f"ToplamPara={n + 10}", "--dump-prefs", os.path.join(data, "d.json")],
                                 stdout=subprocess.DEVNULL, stderr=subprocess.PIPE)
            time.sleep(random.uniform(0.2, 0.6))
            p.send_signal(sig)
            code = p.wait(LIMIT)
            saved = None
            if os.path.exists(os.path.join(data, "d.json")):
                code2, out, err = run(headless(data, scenes, "--dump-prefs", os.path.join(data, "e.json")))
                saved = json.load(open(os.path.join(data, "e.json"))).get("ToplamPara", {}).get("value")
            report.append((f"{signal.Signals(sig).name} #{n}", code == 0 and saved == n + 10, f"exit {code}, saved {saved}"))


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--stores", type=int, default=2000)
    ap.add_argument("--scenes", type=int, default=500)
    ap.add_argument("--seed", type=int, default=20261224)
    ap.add_argument("--jobs", type=int, default=max(1, (os.cpu_count() or 2) - 2))
    o = ap.parse_args()
    rnd = random.Random(o.seed)
    base = tempfile.mkdtemp(prefix="dalga-probe-")
    scenes = probe_scenes_dir(base)
    failures = 0

    data = os.path.join(base, "seed-store")
    run(headless(data, scenes, "--set", "Level=5", "--set", "ToplamPara=1234", "--set", "Kilit=42", "--set", "Hiz=25"))
    run(headless(data, scenes, "--set", "Level=6"))
    good = open(os.path.join(data, "prefs.json"), "rb").read()
    backup = open(os.path.join(data, "prefs.json.bak"), "rb").read()

    started = time.time()
    jobs = [(base, scenes, good, backup, kind, b) for kind, b in mutations(good, rnd, o.stores)]
    with concurrent.futures.ThreadPoolExecutor(o.jobs) as pool:
        results = list(pool.map(store_probe, jobs))
    bad = [(k, p) for k, p in results if p]
    failures += len(bad)
    print(f"stores: {len(results)} damaged files, {len(bad)} failed ({time.time() - started:.0f} s)")
    for k, p in bad[:20]: print("  ", k, p)

    started = time.time()
    files = []
    for dirpath, _, names in os.walk(SCENES):
        for n in names:
            if n.endswith(".json"): files.append(os.path.relpath(os.path.join(dirpath, n), SCENES))
    tops = [f[:-5] for f in files if "/" not in f]
    jobs = []
    for i in range(o.scenes):
        rel = files[i % len(files)]
        scene = rel[:-5] if rel in [t + ".json" for t in tops] else rnd.choice(tops)
        jobs.append((base, scene, rel, scene_mutation(rnd, open(os.path.join(SCENES, rel), "rb").read())))
    with concurrent.futures.ThreadPoolExecutor(o.jobs) as pool:
        results = list(pool.map(scene_probe, jobs))
    bad = [(k, p) for k, p in results if p]
    failures += len(bad)
    print(f"scenes: {len(results)} damaged files, {len(bad)} failed ({time.time() - started:.0f} s)")
    for k, p in bad[:20]: print("  ", k, p)

    report = []
    environment_probes(base, scenes, report)
    bad = [r for r in report if not r[1]]
    failures += len(bad)
    print(f"arguments and environments: {len(report)} checks, {len(bad)} failed")
    for name, _, detail in bad: print("  ", name, detail)
    shutil.rmtree(base, ignore_errors=True)
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main())
