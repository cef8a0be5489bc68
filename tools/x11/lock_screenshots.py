#!/usr/bin/env python3
"""Takes the toddler lock's pictures for docs/ from the real window on a 1920 x 1080 Xvfb screen:
the locked game full screen, the gear's hold ring filling (cropped around the gear), the settings panel with the
lock switch on and off, and the lock switch's note while another program holds the keyboard. Needs Xvfb, xdotool and ImageMagick's import.

Usage (from the repository root, after a build):
  tools/x11/lock_screenshots.py src/ToyPhone.Desktop/bin/Debug/net10.0/toyphone.dll docs
"""
import json
import os
import subprocess
import sys
import tempfile
import time

from window_checks import answer_gate
from xvfb_display import start_xvfb

SCREEN = (1920, 1080)
DESIGN = (1080.0, 1920.0)


def centre(rect):
    scale = min(SCREEN[0] / DESIGN[0], SCREEN[1] / DESIGN[1])
    left, top = (SCREEN[0] - DESIGN[0] * scale) / 2, (SCREEN[1] - DESIGN[1] * scale) / 2
    x, y, w, h = rect
    return str(round(left + (x + w / 2) * scale)), str(round(top + (DESIGN[1] - (y + h / 2)) * scale))


def main():
    dll, out = sys.argv[1], sys.argv[2]
    game = ["dotnet", dll]
    data = tempfile.mkdtemp(prefix="toyphone-shots-")
    script = os.path.join(data, "setup.txt")
    with open(script, "w") as f:
        f.write("tap agreeBtn\nanswer\nwait 1\n"
                "down settingsBtn\nwait 2.5\nup\nwait 1\ndump\n")
    setup_trace = os.path.join(data, "setup.jsonl")
    subprocess.run(game + ["--headless", "--lock", "on", "--screen", f"{SCREEN[0]}x{SCREEN[1]}", "--script", script, "--data-dir", data, "--trace", setup_trace],
                   check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    with open(setup_trace) as f:
        dump = next(json.loads(line) for line in f if '"type":"dump"' in line)
    rects = {o["path"]: o["rect"] for o in dump["objects"] if "rect" in o}

    def at(suffix):
        return centre(next(r for p, r in rects.items() if p.endswith(suffix)))

    xvfb, display = start_xvfb(*SCREEN)
    env = dict(os.environ, DISPLAY=display)

    def x(*args):
        subprocess.run(list(args), env=env, check=True, timeout=60)

    def shot(name, crop=None):
        x("import", "-window", "root", *(["-crop", crop] if crop else []), os.path.join(out, name))

    trace = os.path.join(data, "window.jsonl")
    player = subprocess.Popen(game + ["--lock", "on", "--language", "en", "--data-dir", data, "--trace", trace, "--seed", "1"], env=env,
                              stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        time.sleep(6)
        shot("lock-fullscreen.png")
        x("xdotool", "mousemove", *at("settingsBtn"), "mousedown", "1")
        time.sleep(1.1)
        # The ring is small on a big screen: the corner around the gear.
        gear_x, gear_y = (int(v) for v in at("settingsBtn"))
        shot("lock-hold-ring.png", f"480x270+{gear_x - 240}+{max(gear_y - 60, 0)}")
        time.sleep(1.5)
        x("xdotool", "mouseup", "1")
        time.sleep(1.0)
        shot("lock-switch-on.png")
        # Turning the lock off asks a grown-up's year of birth, then the gate's words.
        x("xdotool", "mousemove", *at("lockBtn"), "click", "1")
        time.sleep(1.0)

        def click_digit(digit):
            x("xdotool", "mousemove", *at(f"digits/{digit}"), "click", "1")
            time.sleep(0.3)

        answer_gate(click_digit, trace)
        time.sleep(1.0)
        shot("lock-switch-off.png")
    finally:
        player.kill()
        player.wait()
    # Locked while another program holds the keyboard: the lock switch says it is not held.
    holder = subprocess.Popen([sys.executable, os.path.join(os.path.dirname(os.path.abspath(__file__)), "grab_probe.py"), "--hold"],
                              env=env, stdin=subprocess.PIPE, stdout=subprocess.PIPE, text=True)
    holder.stdout.readline()
    player = subprocess.Popen(game + ["--lock", "on", "--data-dir", data, "--seed", "1"], env=env,
                              stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        time.sleep(6)
        x("xdotool", "mousemove", *at("settingsBtn"), "mousedown", "1")
        time.sleep(2.6)
        x("xdotool", "mouseup", "1")
        time.sleep(1.0)
        shot("lock-keyboard-not-held.png")
    finally:
        holder.stdin.close()
        holder.wait()
        player.kill()
        player.wait()
        xvfb.terminate()
        xvfb.wait()


if __name__ == "__main__":
    main()
