#!/usr/bin/env python3
"""The locked game on two monitors side by side (Xorg's dummy driver, two 1920 x 1080 outputs),
driven with xdotool as a person would.

Another program's window (tools/x11/click_witness.py) sits on the second monitor. Checks, each
printed as "ok - ..." or "FAIL - ...": the locked window fills the first monitor and only it;
the pointer moved onto the second monitor, or swept right across it, stays on the first; a click
there does not reach the other window. The back key opens the gate, and the pointer stays held
while it asks. Then the game ends (SIGTERM) and lets the grab go: the pointer reaches the second
monitor and the other window gets the click (so the witness can hear one). Ends with
"N passed, N failed".

Usage: two_monitor_test.py TOYPHONE_DLL  (the built toyphone.dll; run from the repository root, as root: Xorg)
"""
import os
import re
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "tools", "x11"))
from two_monitors import MONITOR, start_two_monitors  # noqa: E402
from window_checks import Tally, game_command, json_lines, logged, stop, wait_for  # noqa: E402

WITNESS = (MONITOR[0] + 300, 300, 400, 400)

TALLY = Tally()
check = TALLY.check


def main():
    dll = sys.argv[1]
    game = game_command(dll)
    data = tempfile.mkdtemp(prefix="toyphone-monitors-")
    trace = os.path.join(data, "trace.jsonl")
    script = os.path.join(data, "setup.txt")
    with open(script, "w") as f:
        f.write("tap agreeBtn\nanswer\nwait 1\n")
    setup = subprocess.run(game + ["--headless", "--lock", "on", "--script", script, "--data-dir", data],
                           stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True, timeout=300)
    if setup.returncode != 0:
        check("headless set-up", False, setup.stderr[-2000:])
        return
    try:
        xorg, display = start_two_monitors()
    except (OSError, RuntimeError, subprocess.SubprocessError) as e:
        check("an X server with two monitors starts", False, str(e))
        return
    env = dict(os.environ, DISPLAY=display)
    processes = []

    def x(*args):
        return subprocess.run(list(args), env=env, capture_output=True, text=True, timeout=60).stdout

    def pointer():
        m = re.search(r"x:(-?\d+) y:(-?\d+)", x("xdotool", "getmouselocation"))
        return (int(m.group(1)), int(m.group(2))) if m else None

    witness_out = os.path.join(data, "witness.jsonl")
    try:
        witness = subprocess.Popen([sys.executable, "tools/x11/click_witness.py", *map(str, WITNESS)], env=env,
                                   stdout=open(witness_out, "w"))
        processes.append(witness)
        if not wait_for(lambda: any(e["event"] == "ready" for e in json_lines(witness_out)), 10):
            check("the other window opens on the second monitor", False)
            return
        first = subprocess.Popen(game + ["--lock", "on", "--data-dir", data, "--trace", trace, "--seed", "1"],
                                 env=env, stdout=subprocess.DEVNULL, stderr=open(os.path.join(data, "stderr.txt"), "w"))
        processes.append(first)
        grabbed = wait_for(lambda: logged(trace, "Input grabbed"), 120)
        check("the locked game grabs the keyboard and the pointer", grabbed)
        if not grabbed:
            return
        geometry = x("xdotool", "search", "--name", "^Toy Phone$", "getwindowgeometry")
        check(f"the locked window fills the first monitor ({MONITOR[0]} x {MONITOR[1]} at 0,0), not both",
              f"Position: 0,0" in geometry and f"Geometry: {MONITOR[0]}x{MONITOR[1]}" in geometry, geometry.strip())

        def presses():
            return [e for e in json_lines(witness_out) if e["event"] == "press"]

        wx, wy = WITNESS[0] + WITNESS[2] // 2, WITNESS[1] + WITNESS[3] // 2
        x("xdotool", "mousemove", str(wx), str(wy))
        time.sleep(0.3)
        at = pointer()
        check("the pointer moved onto the second monitor stays on the first", at is not None and at[0] < MONITOR[0], str(at))
        x("xdotool", "mousemove", "100", "500")
        x("xdotool", "mousemove_relative", "--", str(3 * MONITOR[0]), "0")
        time.sleep(0.3)
        at = pointer()
        check("a sweep right across both monitors stays on the first", at is not None and at[0] < MONITOR[0], str(at))
        x("xdotool", "mousemove", str(wx), str(wy), "click", "1")
        time.sleep(0.5)
        check("a click on the second monitor's area does not reach the other window", not presses(), str(presses()))

        x("xdotool", "key", "Escape")
        asked = wait_for(lambda: logged(trace, "Gate: asked for leave"), 10)
        time.sleep(0.5)
        x("xdotool", "mousemove", str(wx), str(wy))
        time.sleep(0.3)
        at = pointer()
        check("with the gate asking the pointer is still held on the first monitor",
              asked and at is not None and at[0] < MONITOR[0] and not logged(trace, "Input grab released"), f"asked {asked}, pointer {at}")

        first.terminate()
        released = wait_for(lambda: logged(trace, "Input grab released"), 20)
        first.wait(timeout=20)
        x("xdotool", "mousemove", str(wx), str(wy))
        time.sleep(0.3)
        at = pointer()
        x("xdotool", "click", "1")
        reached = wait_for(presses, 5)
        check("once the game has ended (the grab let go) the pointer and a click reach the other window",
              released and at is not None and at[0] >= MONITOR[0] and reached, f"released {released}, pointer {at}, presses {presses()}")
    finally:
        stop(*reversed(processes), xorg)


if __name__ == "__main__":
    main()
    sys.exit(TALLY.end())
