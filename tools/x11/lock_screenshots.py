#!/usr/bin/env python3
"""Takes the toddler lock's pictures for docs/ from the real window on a 1920 x 1080 Xvfb screen:
the locked game full screen, the gear's hold ring filling (cropped around the gear), the settings panel with the
lock switch on and off, and the lock switch's note while another program holds the keyboard. Each run
is a script the window plays (toyphone --script): the grown-up's taps and holds, the gate answered as a
grown-up answers it, and `screenshot` where a picture is taken. Needs Xvfb and ImageMagick's convert.

Usage (from the repository root, after a build):
  tools/x11/lock_screenshots.py src/ToyPhone.Desktop/bin/Debug/net10.0/toyphone.dll docs
"""
import os
import subprocess
import sys
import tempfile

from xvfb_display import start_xvfb

SCREEN = (1920, 1080)
# The gear's centre on the full screen (the canvas, 607.5 x 1080, in its middle; the gear 62 units in from its top-right corner).
GEAR = (1229, 35)


def play(game, data, env, lines):
    script = os.path.join(data, "play.txt")
    with open(script, "w") as f:
        f.write("\n".join(lines) + "\n")
    subprocess.run(game + ["--lock", "on", "--language", "en", "--data-dir", data, "--seed", "1", "--script", script], env=env,
                   check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=180)


def main():
    dll, out = sys.argv[1], os.path.abspath(sys.argv[2])
    game = ["dotnet", dll]
    data = tempfile.mkdtemp(prefix="toyphone-shots-")
    xvfb, display = start_xvfb(*SCREEN)
    env = dict(os.environ, DISPLAY=display)
    hold = os.path.join(data, "hold.png")
    try:
        play(game, data, env, [
            "tap agreeBtn", "answer", "wait 1",
            f"screenshot {out}/lock-fullscreen.png",
            "down settingsBtn", "wait 1.1",
            f"screenshot {hold}",
            "wait 1.5", "up", "wait 1",
            f"screenshot {out}/lock-switch-on.png",
            # Turning the lock off asks a grown-up's year of birth, then the gate's words.
            "tap lockBtn", "wait 1", "answer", "wait 1",
            f"screenshot {out}/lock-switch-off.png",
        ])
        # The ring is small on a big screen: the corner around the gear.
        subprocess.run(["convert", hold, "-crop", f"480x270+{GEAR[0] - 240}+{max(GEAR[1] - 60, 0)}", "+repage", os.path.join(out, "lock-hold-ring.png")],
                       check=True, timeout=60)
        # Locked while another program holds the keyboard: the lock switch says it is not held.
        holder = subprocess.Popen([sys.executable, os.path.join(os.path.dirname(os.path.abspath(__file__)), "grab_probe.py"), "--hold"],
                                  env=env, stdin=subprocess.PIPE, stdout=subprocess.PIPE, text=True)
        holder.stdout.readline()
        try:
            play(game, data, env, ["wait 1", "down settingsBtn", "wait 2.6", "up", "wait 1",
                                   f"screenshot {out}/lock-keyboard-not-held.png"])
        finally:
            holder.stdin.close()
            holder.wait()
    finally:
        xvfb.terminate()
        xvfb.wait()


if __name__ == "__main__":
    main()
