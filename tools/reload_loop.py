#!/usr/bin/env python3
"""The editing loop of live reload, measured as a designer lives it: a level runs in the window, its file is
saved the way Tiled saves (a temporary file renamed over it; with --tiled, by Tiled itself), and the time
from the file's new modification time to the game's "on screen" log line for the reloaded level is taken,
RUNS times; the median is printed.

Run it under a display, from the repository root, after building the game:

    dotnet build src/Hopscape
    xvfb-run -a -s "-screen 0 1280x720x24" python3 tools/reload_loop.py [--level 1] [--runs 10]

With --broken-shot OUT.png it then saves a broken file (a misspelt field on the player) and keeps the
window's last frame, which shows the fault, as OUT.png. The level is played from a private copy of the
assets folder, so nothing in the repository is touched.
"""
import argparse
import os
import queue
import re
import shutil
import statistics
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
GAME = os.path.join(ROOT, "src", "Hopscape", "bin", "Debug", "net10.0", "hopscape.dll")


def start(assets, level, data, extra):
    env = dict(os.environ, HOPSCAPE_ASSETS=assets)
    cmd = ["dotnet", GAME, "--scene", level, "--data-dir", data, "--mute", "--windowed"] + extra
    proc = subprocess.Popen(cmd, env=env, stderr=subprocess.PIPE, stdout=subprocess.DEVNULL, text=True, bufsize=1)
    lines = queue.Queue()

    def pump():
        for line in proc.stderr:
            lines.put((time.time(), line.rstrip("\n")))
        lines.put((time.time(), None))

    threading.Thread(target=pump, daemon=True).start()
    return proc, lines


def save_as_tiled(path, text, with_tiled=False):
    """Writes a temporary file and renames it over the level, as Tiled does; with_tiled has Tiled itself
    write it (its command-line export, which saves the same way)."""
    tmp = path + ".saving"
    with open(tmp, "w", encoding="utf-8") as f:
        f.write(text)
    if not with_tiled:
        os.replace(tmp, path)
        return
    env = dict(os.environ, QT_QPA_PLATFORM="offscreen")
    subprocess.run(["tiled", "--export-map", "tmx", tmp, path], env=env, check=True,
                   stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    os.remove(tmp)


def wait_for(lines, needle, timeout):
    end = time.time() + timeout
    while True:
        left = end - time.time()
        if left <= 0:
            return None
        try:
            at, line = lines.get(timeout=left)
        except queue.Empty:
            return None
        if line is None:
            return None
        if needle in line:
            return at


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--level", default="1")
    ap.add_argument("--runs", type=int, default=10)
    ap.add_argument("--broken-shot")
    ap.add_argument("--tiled", action="store_true", help="save with Tiled's own command line")
    args = ap.parse_args()

    work = tempfile.mkdtemp(prefix="hopscape-reload-loop-")
    try:
        assets = os.path.join(work, "assets")
        shutil.copytree(os.path.join(ROOT, "assets"), assets)
        level = os.path.join(assets, "levels", args.level + ".tmx")
        with open(level, encoding="utf-8") as f:
            original = f.read()
        marker = "<properties>"
        if marker not in original:
            sys.exit("the level has no map properties to vary")

        proc, lines = start(assets, level, os.path.join(work, "data"), [])
        time.sleep(6)  # the window opens and the start text runs
        if proc.poll() is not None:
            sys.exit("the game stopped before the first save")
        took = []
        for i in range(args.runs):
            # a real edit each time: a map property the game does not read, so the layout stays comparable
            text = original.replace(marker, f'{marker}\n  <property name="edit" type="int" value="{i}"/>', 1)
            while not lines.empty():
                lines.get_nowait()
            save_as_tiled(level, text, args.tiled)
            t0 = os.stat(level).st_mtime  # the moment the saved file is on disk, whoever wrote it
            t1 = wait_for(lines, "on screen", 10)
            if t1 is None:
                sys.exit(f"save {i + 1}: no reload seen within 10 s")
            took.append((t1 - t0) * 1000)
            print(f"save {i + 1}: on screen after {took[-1]:.0f} ms")
            time.sleep(0.6)
        proc.terminate()
        proc.wait(10)
        print(f"median of {len(took)}: {statistics.median(took):.0f} ms (min {min(took):.0f}, max {max(took):.0f})")

        if args.broken_shot:
            save_as_tiled(level, original)
            proc, lines = start(assets, level, os.path.join(work, "data"),
                                ["--frames", "600", "--screenshot", os.path.abspath(args.broken_shot)])
            time.sleep(5)
            # a misspelt field on the player object
            broken, n = re.subn(r'(<object id="\d+" name="Player" type="Player"[^>]*>)',
                                r'\1\n   <properties>\n    <property name="Player.jumpHeigth" type="float" value="2"/>\n   </properties>',
                                original, count=1)
            if n != 1:
                sys.exit("the level has no player object to misspell a field on")
            save_as_tiled(level, broken)
            proc.wait(120)
            print(f"broken save: screenshot in {args.broken_shot}")
    finally:
        shutil.rmtree(work, ignore_errors=True)


if __name__ == "__main__":
    main()
