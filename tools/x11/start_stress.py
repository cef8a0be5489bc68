#!/usr/bin/env python3
"""Starts the game's window many times at once under CPU load and counts how each start ended.

A start that dies of a signal before its first frames (a native crash at window start) shows up
only now and then on a busy machine; this makes the machine busy on purpose and starts the
window again and again, each on an X server of its own, and counts the exit statuses. Each run
has its own folder under --out (the game's data folder, its output (raylib writes its warnings to standard output) and, with core dumps
allowed, a core file from a crash), kept for the runs that did not end with status 0.

Usage: start_stress.py TOYPHONE_DLL [--runs N] [--parallel N] [--busy N] [--out DIR] [--first-chunk]
                        [-- GAME OPTIONS...]   (default: --lock on --frames 30)

--first-chunk starts each Xvfb as the window tests once did (see xvfb_display.py), which kills
some of them just after they name their display: a way to start the game with no X server.
"""
import argparse
import collections
import concurrent.futures
import os
import resource
import shutil
import subprocess
import sys
import tempfile
import time

from xvfb_display import start_xvfb

SCREEN = (1920, 1080)


def allow_core_dumps():
    resource.setrlimit(resource.RLIMIT_CORE, (resource.RLIM_INFINITY, resource.RLIM_INFINITY))


def one_run(index, dll, game_options, out, timeout, whole_line):
    folder = os.path.join(out, f"run-{index:03d}")
    os.makedirs(folder)
    data = os.path.join(folder, "data")
    xvfb, display = start_xvfb(*SCREEN, whole_line=whole_line)
    try:
        with open(os.path.join(folder, "output.txt"), "w") as err:
            game = subprocess.Popen(["dotnet", dll, "--data-dir", data] + game_options,
                                    cwd=folder, env=dict(os.environ, DISPLAY=display),
                                    stdout=err, stderr=subprocess.STDOUT, preexec_fn=allow_core_dumps)
            try:
                status = game.wait(timeout=timeout)
            except subprocess.TimeoutExpired:
                game.kill()
                game.wait()
                status = "timeout"
    finally:
        xvfb.terminate()
        xvfb.wait()
    if status == 0:
        shutil.rmtree(folder, ignore_errors=True)
    return index, status


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("dll")
    parser.add_argument("--runs", type=int, default=40)
    parser.add_argument("--parallel", type=int, default=4)
    parser.add_argument("--busy", type=int, default=2, help="busy loops beside the runs")
    parser.add_argument("--out", default=None)
    parser.add_argument("--timeout", type=float, default=180)
    parser.add_argument("--first-chunk", action="store_true",
                        help="read only the first chunk of Xvfb's display number, as the window tests once did")
    parser.add_argument("game_options", nargs="*")
    args = parser.parse_args()
    dll = os.path.abspath(args.dll)
    game_options = args.game_options or ["--lock", "on", "--frames", "30"]
    out = args.out or tempfile.mkdtemp(prefix="toyphone-stress-")
    os.makedirs(out, exist_ok=True)
    busy = [subprocess.Popen([sys.executable, "-c", "while 1: pass"]) for _ in range(args.busy)]
    counts = collections.Counter()
    started = time.monotonic()
    try:
        with concurrent.futures.ThreadPoolExecutor(args.parallel) as pool:
            runs = [pool.submit(one_run, i, dll, game_options, out, args.timeout, not args.first_chunk) for i in range(args.runs)]
            for run in concurrent.futures.as_completed(runs):
                index, status = run.result()
                counts[status] += 1
                if status != 0:
                    print(f"run {index}: status {status} (kept in {out}/run-{index:03d})", flush=True)
    finally:
        for loop in busy:
            loop.kill()
            loop.wait()
    summary = ", ".join(f"{count} x status {status}" for status, count in sorted(counts.items(), key=str))
    print(f"{args.runs} runs, {args.parallel} at once, {args.busy} busy loops{', first chunk' if args.first_chunk else ''}, "
          f"{time.monotonic() - started:.0f} s: {summary}; folders in {out}")
    return 0 if counts[0] == args.runs else 1


if __name__ == "__main__":
    sys.exit(main())
