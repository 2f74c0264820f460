#!/usr/bin/env python3
"""Plays every proof replay assets/replays/N.replay headless through the game and checks that it clears its
level with all three stars. A failure names the level, the frame where a life was lost or the run went
astray, and the last position.  usage: check_proofs.py HOPSCAPE_COMMAND... (e.g. dotnet path/hopscape.dll)"""
import json, os, subprocess, sys, tempfile, time
from concurrent.futures import ThreadPoolExecutor

LEVELS = range(1, 31)
root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
game = sys.argv[1:]


def check(n):
    replay = os.path.join(root, "assets", "replays", f"{n}.replay")
    if not os.path.exists(replay):
        return f"level {n}: no proof replay (assets/replays/{n}.replay)"
    with tempfile.TemporaryDirectory() as tmp:
        trace = os.path.join(tmp, "trace.jsonl")
        run = subprocess.run(game + ["--headless", "--replay", replay, "--trace", trace, "--data-dir", os.path.join(tmp, "data")],
                             capture_output=True, text=True)
        if run.returncode != 0:
            return f"level {n}: the game refused the replay: {run.stderr.strip()}"
        lines = [json.loads(l) for l in open(trace) if l.strip()]
    if not lines:
        return f"level {n}: the replay played no frame"
    lives, lost, fell, over, furthest, furthest_frame, last_pos = None, None, None, None, -1e9, 0, None
    for f in lines:
        p = f.get("player")
        if f["gameOver"] and over is None:
            over = f["frame"]
        if p:
            last_pos = (p["x"], p["y"])
            if p["y"] < -0.5 and fell is None:
                fell = f["frame"]
            if p["x"] > furthest + 0.01:
                furthest, furthest_frame = p["x"], f["frame"]
        if lives is not None and f["lives"] < lives and lost is None:
            lost = f["frame"]
        lives = f["lives"]
    end = lines[-1]
    pos = f"x {last_pos[0]:.2f} y {last_pos[1]:.2f}" if last_pos else "no player"
    if end["levelCleared"] and end["stars"] >= 3 and lost is None:
        return None
    if lost is not None:
        where = f"a life was lost on frame {lost}"
    elif fell is not None:
        where = f"the player fell out of the level on frame {fell} (furthest x {furthest:.2f})"
    elif over is not None:
        where = f"the attempt was lost on frame {over}"
    elif end["levelCleared"]:
        where = f"cleared with {end['stars']} star(s) on frame {end['frame']}"
    else:
        where = f"the run went astray after frame {furthest_frame} (furthest x {furthest:.2f}), ended on frame {end['frame']}"
    return f"level {n}: not a clean three-star clear: {where}; stars {end['stars']}, last position {pos}"


start = time.monotonic()
with ThreadPoolExecutor(max_workers=4) as pool:
    problems = [p for p in pool.map(check, LEVELS) if p]
for p in problems:
    print(p)
print(f"proofs: {len(LEVELS) - len(problems)} of {len(LEVELS)} levels cleared with three stars ({time.monotonic() - start:.1f}s)")
sys.exit(1 if problems else 0)
