#!/usr/bin/env python3
"""A start that fails from a desktop menu shows a notification, seen by a real notification daemon.

Starts Xvfb, a private D-Bus session bus and Debian's dunst on it (a rule of its own records
every notification it shows), then starts the game as a menu would (standard error not a
terminal, the session's bus and display set) with an assets folder with nothing in it, and with
one that is not there: each start ends with status 1 or 2, says why on standard error, and dunst
shows a critical notification titled
"Toy Phone could not start" with the same text. A screenshot of the screen with the notification
is kept where --shot says. The same failed start from a terminal-less run without a session bus
(CI, a service) shows none. Each check is "ok - ..." or "FAIL - ..."; ends with
"N passed, N failed".

Usage: failure_notice_test.py TOYPHONE [--shot FILE]  (toyphone.dll or a published toyphone)
"""
import os
import shutil
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "tools", "x11"))
from xvfb_display import start_xvfb  # noqa: E402
from window_checks import Tally, game_command, stop, wait_for  # noqa: E402

TITLE = "Toy Phone could not start"
TALLY = Tally()
check = TALLY.check


def main():
    args = sys.argv[1:]
    shot = None
    if "--shot" in args:
        i = args.index("--shot")
        shot = args[i + 1]
        del args[i:i + 2]
    program = os.path.abspath(args[0])
    game = game_command(program)
    work = tempfile.mkdtemp(prefix="toyphone-notice-")
    shown = os.path.join(work, "shown.txt")
    record = os.path.join(work, "record.sh")
    with open(record, "w") as f:
        # dunst runs a rule's script with: appname summary body icon urgency.
        f.write('#!/bin/sh\nprintf "%s\\n%s\\n%s\\n%s\\n%s\\n--\\n" "$1" "$2" "$3" "$4" "$5" >>' + f"'{shown}'\n")
    os.chmod(record, 0o755)
    dunstrc = os.path.join(work, "dunstrc")
    with open(dunstrc, "w") as f:
        f.write("[global]\n    font = Monospace 12\n    width = 700\n    origin = top-right\n    offset = 20x20\n"
                "[urgency_critical]\n    timeout = 0\n"
                f"[record]\n    summary = \"*\"\n    script = {record}\n")

    xvfb, display = start_xvfb(1280, 720)
    bus = subprocess.Popen(["dbus-daemon", "--session", "--nofork", "--print-address=1"], stdout=subprocess.PIPE,
                           stderr=subprocess.DEVNULL, text=True)
    dunst = None
    try:
        address = bus.stdout.readline().strip()
        env = dict(os.environ, DISPLAY=display, DBUS_SESSION_BUS_ADDRESS=address)
        env.pop("WAYLAND_DISPLAY", None)
        dunst = subprocess.Popen(["dunst", "-config", dunstrc], env=env, stdout=subprocess.DEVNULL, stderr=open(os.path.join(work, "dunst.txt"), "w"))

        def owned():
            answer = subprocess.run(["dbus-send", "--session", "--print-reply", "--dest=org.freedesktop.DBus", "/org/freedesktop/DBus",
                                     "org.freedesktop.DBus.NameHasOwner", "string:org.freedesktop.Notifications"],
                                    env=env, capture_output=True, text=True)
            return "boolean true" in answer.stdout

        check("dunst takes the session's notifications", wait_for(owned, 30))

        # An assets folder with nothing in it (the game data cannot be read: status 1), and one
        # that is not there (a bad command line: status 2, a text that starts with "--assets").
        empty = os.path.join(work, "empty-assets")
        os.mkdir(empty)
        missing = os.path.join(work, "no-assets-here")
        data = os.path.join(work, "data")
        for folder, status in [(empty, 1), (missing, 2)]:
            if os.path.exists(shown):
                os.remove(shown)
            start = subprocess.run(game + ["--assets", folder, "--data-dir", data], env=env, stdin=subprocess.DEVNULL,
                                   capture_output=True, text=True, timeout=120, cwd="/")
            said = start.stderr.strip().splitlines()
            check(f"a start with {os.path.basename(folder)} ends with status {status} and says why on standard error",
                  start.returncode == status and said and said[0].startswith("toyphone: ") and folder in said[0],
                  f"exit {start.returncode}: {start.stderr[-400:]}")
            text = said[0][len("toyphone: "):] if said else ""
            lines = wait_for(lambda: os.path.exists(shown) and open(shown).read().split("\n"), 20) or []
            check(f"{os.path.basename(folder)}: dunst shows a critical notification titled \"{TITLE}\" with the same text",
                  len(lines) >= 5 and lines[0] == "Toy Phone" and lines[1] == TITLE and lines[2] == text and lines[4] == "CRITICAL",
                  f"shown {lines[:5]!r}, said {text!r}; dunst: {open(os.path.join(work, 'dunst.txt')).read()[-600:]}")
        if shot and shutil.which("import"):
            time.sleep(0.5)
            subprocess.run(["import", "-window", "root", shot], env=env, timeout=60)

        # No session bus (CI, a service): standard error only, nothing shown.
        if os.path.exists(shown):
            os.remove(shown)
        quiet = dict(env)
        quiet.pop("DBUS_SESSION_BUS_ADDRESS")
        start = subprocess.run(game + ["--assets", empty, "--data-dir", data], env=quiet, stdin=subprocess.DEVNULL,
                               capture_output=True, text=True, timeout=120, cwd="/")
        time.sleep(1)
        check("without a session bus the failed start shows nothing and still exits 1",
              start.returncode == 1 and not os.path.exists(shown), f"exit {start.returncode}")
    finally:
        stop(dunst, bus, xvfb)
        shutil.rmtree(work, ignore_errors=True)
    return TALLY.end()


if __name__ == "__main__":
    sys.exit(main())
