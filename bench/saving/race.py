#!/usr/bin/env python3
"""Three copies on one folder: two set "volume" 3,000 times each (one set every 4 s of game time, which headless spans the mission) while the third finishes
mission 2 from {"unlock": 2}. A round is lost when the file at the end lacks the mission's best time, stars or
unlock, or when any copy warned. Usage: race.py BUILD_DIR ROUNDS"""
import json, os, subprocess, sys, tempfile, shutil
build, rounds = sys.argv[1], int(sys.argv[2])
dll = os.path.join(build, "Busway.Desktop.dll")
mission = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "docs", "scripts", "mission2.txt")
root = tempfile.mkdtemp(prefix="race-")
hammer = [os.path.join(root, f"hammer{i}.txt") for i in range(2)]
for i, h in enumerate(hammer):
    with open(h, "w") as f:
        for n in range(3000):
            f.write(f"store volume {(n * 7 + i) % 101}\nwait 4\n")
lost = warned = readoff = 0
for r in range(rounds):
    d = os.path.join(root, f"r{r}")
    os.makedirs(d)
    with open(os.path.join(d, "settings.json"), "w") as f: f.write('{"unlock": 2}')
    env = dict(os.environ); env.pop("DISPLAY", None)
    ps = [subprocess.Popen(["dotnet", dll, "--headless", "--data-dir", d, "--script", h], stderr=subprocess.PIPE, text=True, env=env) for h in hammer]
    m = subprocess.Popen(["dotnet", dll, "--headless", "--seed", "6", "--data-dir", d, "--script", mission], stderr=subprocess.PIPE, text=True, env=env)
    errs = [p.communicate()[1] for p in ps + [m]]
    codes = [p.returncode for p in ps + [m]]
    with open(os.path.join(d, "settings.json")) as f: v = json.load(f)
    ok = v.get("unlock") == 3 and v.get("stars.2", 0) >= 1 and v.get("best.2", 0) > 0
    allerr = "".join(errs)
    w = allerr.strip() != ""
    ro = "cannot be read any more" in allerr
    lost += not ok; warned += w; readoff += ro
    print(f"round {r}: codes {codes} {'LOST ' + json.dumps(v) if not ok else 'kept'}{' warned: ' + allerr.strip().replace(chr(10), ' | ')[:400] if w else ''}", flush=True)
print(f"RACE {rounds} rounds: {lost} lost the mission's records, {readoff} switched saving off, {warned} printed a warning")
shutil.rmtree(root)
