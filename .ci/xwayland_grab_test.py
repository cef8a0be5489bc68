#!/usr/bin/env python3
"""The locked game asks for every keyboard grab as XWayland expects, in a real window under Xvfb.

A small window manager (tools/x11/wm_stub.py) takes the root window's substructure redirection
and prints, in the X server's order, the client messages sent to the root and the focus changes
that keyboard grabs make on the game's window. Another client holds the keyboard when the game
starts, so that the game's first grabs fail and are retried; then the back key opens the gate,
which keeps the grab. Checks, each printed as "ok - ..." or "FAIL - ...": every keyboard grab of
the game's window comes after an "_XWAYLAND_MAY_GRAB_KEYBOARD" message for that window (format
32, first value 1), every failed attempt sends it too, and the gate asking lets nothing go.
Ends with "N passed, N failed".

Usage: xwayland_grab_test.py TOYPHONE_DLL  (the built toyphone.dll; run from the repository root)
"""
import os
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "tools", "x11"))
from xvfb_display import start_xvfb  # noqa: E402
from window_checks import Tally, game_command, json_lines, stop, wait_for  # noqa: E402

MESSAGE = "_XWAYLAND_MAY_GRAB_KEYBOARD"
HOLD_SECONDS = 2.0

TALLY = Tally()
check = TALLY.check


def grabs_and_messages(events, window):
    """The game window's keyboard grabs, each with the messages sent for it since the last grab
    was let go, and the messages that came while a grab was held (a message sent after its grab
    lands there)."""
    pending = []
    grabs = []
    while_held = []
    held = False
    for e in events:
        if e.get("window") != window:
            continue
        if e["event"] == "message" and e["name"] == MESSAGE:
            (while_held if held else pending).append(e)
        elif e["event"] == "focus-out" and e["mode"] == "grab":
            grabs.append(pending)
            pending = []
            held = True
        elif e["event"] == "focus-in" and e["mode"] == "ungrab":
            held = False
    return grabs, while_held


def main():
    dll = sys.argv[1]
    game = game_command(dll)
    data = tempfile.mkdtemp(prefix="toyphone-xwayland-")
    trace = os.path.join(data, "trace.jsonl")
    script = os.path.join(data, "setup.txt")
    with open(script, "w") as f:
        f.write("tap agreeBtn\nanswer\nwait 1\n")
    setup = subprocess.run(game + ["--headless", "--lock", "on", "--script", script, "--data-dir", data],
                           stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True, timeout=300)
    if setup.returncode != 0:
        check("headless set-up", False, setup.stderr[-2000:])
        return

    xvfb, display = start_xvfb(1280, 1024)
    env = dict(os.environ, DISPLAY=display)
    wm_out = os.path.join(data, "wm.jsonl")
    processes = []
    try:
        wm = subprocess.Popen([sys.executable, "tools/x11/wm_stub.py"], env=env, stdout=open(wm_out, "w"))
        processes.append(wm)
        if not wait_for(lambda: any(e["event"] == "ready" for e in json_lines(wm_out)), 10):
            check("the window manager stub starts", False)
            return
        holder = subprocess.Popen([sys.executable, "tools/x11/grab_probe.py", "--hold", str(HOLD_SECONDS)],
                                  env=env, stdout=subprocess.PIPE, text=True)
        processes.append(holder)
        held = holder.stdout.readline().strip()
        check("another client holds the keyboard when the game starts", held == "GrabSuccess", held)

        game_log = open(os.path.join(data, "stderr.txt"), "w")
        first = subprocess.Popen(game + ["--lock", "on", "--data-dir", data, "--trace", trace, "--seed", "1"],
                                 env=env, stdout=subprocess.DEVNULL, stderr=game_log)
        processes.append(first)
        holder.wait(timeout=60)

        def window():
            return next((e["window"] for e in json_lines(wm_out) if e["event"] == "message" and e["name"] == MESSAGE), None)

        def grabs():
            w = window()
            return grabs_and_messages(json_lines(wm_out), w)[0] if w else []

        grabbed = wait_for(lambda: len(grabs()) >= 1, 120)
        check("the locked game grabs the keyboard once the other client lets go", grabbed)
        if not grabbed:
            return
        time.sleep(1)
        subprocess.run(["xdotool", "key", "Escape"], env=env, timeout=30)
        time.sleep(1)
        w = window()
        ours = [e for e in json_lines(wm_out) if e.get("window") == w and e["event"] in ("focus-in", "focus-out")]
        since = next((i for i, e in enumerate(ours) if e["event"] == "focus-out" and e["mode"] == "grab"), len(ours))
        # The other client's grab ending came before the game's own: only what follows it counts.
        ungrabbed = [e for e in ours[since:] if e["event"] == "focus-in" and e["mode"] == "ungrab"]
        check("the gate asking to leave keeps the keyboard grabbed (no ungrab, no new grab)",
              not ungrabbed and len(grabs()) == 1, f"{len(ungrabbed)} ungrabs, {len(grabs())} grabs")

        events = json_lines(wm_out)
        w = window()
        all_grabs, while_held = grabs_and_messages(events, w)
        check(f"every keyboard grab ({len(all_grabs)}) comes after an {MESSAGE} message for the game's window",
              all(all_grabs) and len(all_grabs) >= 1, f"messages before each grab: {[len(m) for m in all_grabs]}")
        check("no message comes while the grab is held (each is sent before its grab, not after)",
              not while_held, f"{len(while_held)} while held")
        well_formed = all(m["format"] == 32 and m["data"][0] == 1 for g in all_grabs for m in g)
        check("the message is sent as XWayland reads it (format 32, first value 1)", well_formed)
        refused = sum(1 for line in open(os.path.join(data, "stderr.txt"), encoding="utf-8", errors="replace") if "grab failed" in line)
        check("the first grab was refused and retried, each try with its message",
              len(all_grabs[0]) >= 2, f"{len(all_grabs[0])} messages before the first grab; {refused} failure lines")
    finally:
        stop(*reversed(processes), xvfb)


if __name__ == "__main__":
    main()
    sys.exit(TALLY.end())
