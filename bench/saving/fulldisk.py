#!/usr/bin/env python3
"""A full disk: a 64 KB tmpfs filled to the last byte. Per round, (a) a damaged settings file, one start of a
second (every other round with one page left free): the copies left beside it, the empty ones, the warning lines; (b) mission 2 driven to its panel from
{"unlock": 2}: the warning lines, and how many name each file. Usage (as root): fulldisk.py BUILD_DIR ROUNDS"""
import collections, glob, os, re, subprocess, sys, tempfile
build, rounds = sys.argv[1], int(sys.argv[2])
dll = os.path.join(build, "Busway.Desktop.dll")
mission = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "docs", "scripts", "mission2.txt")
env = dict(os.environ); env.pop("DISPLAY", None)
mnt = tempfile.mkdtemp(prefix="full-")
def full(content, spare=0):
    subprocess.run(["mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", mnt], check=True)
    with open(os.path.join(mnt, "settings.json"), "w") as f: f.write(content)
    try:
        with open(os.path.join(mnt, "filler"), "wb") as f:
            while True: f.write(b"x" * 512); f.flush()
    except OSError: pass
    if spare:
        size = os.path.getsize(os.path.join(mnt, "filler"))
        os.truncate(os.path.join(mnt, "filler"), max(0, size - spare))
def done(): subprocess.run(["umount", mnt], check=True)
def warnings(err): return [l for l in err.splitlines() if l.strip()]
a_copies = a_empty = a_lines = a_bad = 0; a_worst = 0
b_lines = b_bad = 0; b_perfile_worst = 0
for r in range(rounds):
    # Every other round one page is left free: the fresh file fits, the damaged one's copy does not.
    full('{"unlock": 4, "volume": 80, "sou', spare=4096 * (r % 2))
    p = subprocess.run(["dotnet", dll, "--headless", "--data-dir", mnt, "--seconds", "1"], stderr=subprocess.PIPE, text=True, env=env)
    copies = glob.glob(os.path.join(mnt, "settings.json.*"))
    empty = [c for c in copies if os.path.getsize(c) == 0]
    lines = warnings(p.stderr)
    a_copies += len(copies); a_empty += len(empty); a_lines += len(lines); a_worst = max(a_worst, len(copies))
    a_bad += len(empty) > 0 or len(lines) != 1
    print(f"damaged {r}: exit {p.returncode}, {len(copies)} files beside it ({len(empty)} empty), {len(lines)} lines: {' | '.join(lines)[:300]}", flush=True)
    done()
    full('{"unlock": 2}')
    p = subprocess.run(["dotnet", dll, "--headless", "--seed", "6", "--data-dir", mnt, "--script", mission], stderr=subprocess.PIPE, text=True, env=env)
    lines = warnings(p.stderr)
    per = collections.Counter(m.group(0) for l in lines for m in [re.search(r"settings\.json|last-drive\.txt", l)] if m)
    b_lines += len(lines); b_perfile_worst = max([b_perfile_worst] + list(per.values()))
    b_bad += any(v != 1 for v in per.values()) or len(lines) != len(per)
    print(f"drive {r}: exit {p.returncode}, {len(lines)} lines {dict(per)}: {' | '.join(lines)[:300]}", flush=True)
    done()
os.rmdir(mnt)
print(f"FULLDISK damaged file, {rounds} rounds: {a_copies} copies left in all (most in a round {a_worst}), {a_empty} empty, {a_lines} warning lines, {a_bad} rounds not one line and no empty copy")
print(f"FULLDISK drive, {rounds} rounds: {b_lines} warning lines, most naming one file in a round {b_perfile_worst}, {b_bad} rounds not one line per file")
