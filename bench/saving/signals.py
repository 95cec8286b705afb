#!/usr/bin/env python3
"""A headless game sets "volume" once a second of game time has passed and then waits; as soon as its trace names
the set, the game gets SIGTERM, SIGINT or SIGHUP (a round each), or two of them back to back. A round is lost when
the file then lacks the value, or the exit code is not 128 plus the signal's number, or the file is not whole.
Usage: signals.py BUILD_DIR ROUNDS_PER_SIGNAL [held]"""
import fcntl, json, os, signal, subprocess, sys, tempfile, shutil, time
build, rounds = sys.argv[1], int(sys.argv[2])
dll = os.path.join(build, "Busway.Desktop.dll")
root = tempfile.mkdtemp(prefix="sig-")
script = os.path.join(root, "set.txt")
with open(script, "w") as f: f.write("wait 1\nstore volume 37\n" + "wait 86400\n" * 20)
env = dict(os.environ); env.pop("DISPLAY", None)
summary = []
# "held": this script holds the folder's lock file (settings.lock) as another copy mid-write would, so the first
# signal's write waits; the second signal, 0.3 s later, must end the game at once with the file whole.
cases = [("SIGTERM", False), ("SIGINT", False), ("SIGHUP", False), ("SIGTERM", True), ("SIGINT", "held")]
if len(sys.argv) > 3 and sys.argv[3] == "held": cases = cases[-1:]
for name, twice in cases:
    sig = getattr(signal, name)
    lost = badcode = broken = slow = ended_at_first = 0
    for r in range(rounds):
        d = os.path.join(root, f"{name}-{twice}-{r}")
        os.makedirs(d)
        with open(os.path.join(d, "settings.json"), "w") as f: f.write('{"volume": 5}')
        trace = os.path.join(d, "trace.jsonl")
        lock = None
        if twice == "held":
            lock = open(os.path.join(d, "settings.lock"), "w"); fcntl.flock(lock, fcntl.LOCK_EX)
        # SIGINT as a terminal leaves it: a job started in the background would otherwise hand it on ignored.
        p = subprocess.Popen(["dotnet", dll, "--headless", "--data-dir", d, "--script", script, "--trace", trace], stderr=subprocess.PIPE, text=True, env=env,
                             preexec_fn=lambda: signal.signal(signal.SIGINT, signal.SIG_DFL))
        while True:
            if os.path.exists(trace):
                with open(trace) as t:
                    if '"ev":"store"' in t.read(): break
            if p.poll() is not None: break
            time.sleep(0.0005)
        t0 = time.monotonic()
        p.send_signal(sig)
        alive = True
        if twice == "held":
            time.sleep(0.3)
            alive = p.poll() is None  # the first signal did not end it: it waits to write
        if twice: p.send_signal(sig)
        err = p.communicate()[1]
        took = time.monotonic() - t0
        if lock: lock.close()
        code = p.returncode
        code = 128 - code if code < 0 else code  # killed by the signal itself: the shell's 128+n
        try:
            with open(os.path.join(d, "settings.json")) as f: v = json.load(f)
            if v.get("volume") not in (5, 37): raise ValueError(v)
        except Exception as e:
            v = None; broken += 1
        if not twice and (v is None or v.get("volume") != 37): lost += 1
        if code != 128 + sig: badcode += 1
        if took > 2: slow += 1
        if not alive: ended_at_first += 1
        print(f"{name}{' twice' if twice else ''}{' held' if twice == 'held' else ''} {r}: exit {code} file {v} {took*1000:.0f} ms {err.strip()[:200]}", flush=True)
    summary.append(f"{name}{' twice' if twice else ''}{', the write held' if twice == 'held' else ''}: {rounds} rounds, {lost} lost the value, {badcode} wrong exit code, {broken} file not whole, {slow} took over 2 s" + (f", {ended_at_first} ended at the first signal without waiting to write" if twice == "held" else ""))
print("SIGNALS " + "; ".join(summary))
shutil.rmtree(root)
