#!/usr/bin/env python3
"""A second start brings the running game's window to the front, in real windows under Xvfb.

Starts the game (locked, and again unlocked) on a screen of its own, without a window manager and
with Openbox (where installed), gives the keyboard focus to another X client's window as a click
on it would, then starts the game again on the same data folder: the second start exits 0 and the focus moves back to the game's window (X's own
answer, as `xdotool getwindowfocus` prints it), with the window manager's active window the game's too, while the first game keeps running. Each check is
printed as "ok - ..." or "FAIL - ..."; ends with "N passed, N failed".

Usage: front_window_test.py TOYPHONE  (toyphone.dll, or a published toyphone; from the repository root)
"""
import ctypes
import os
import shutil
import subprocess
import sys
import tempfile

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "tools", "x11"))
from xvfb_display import start_xvfb  # noqa: E402
from window_checks import Tally, game_command, stop, wait_for  # noqa: E402

TALLY = Tally()
check = TALLY.check


class OtherWindow:
    """A plain X window of another client, mapped and given the keyboard focus."""

    def __init__(self, display):
        x11 = ctypes.CDLL("libX11.so.6")
        x11.XOpenDisplay.restype = ctypes.c_void_p
        x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x11.XDefaultRootWindow.restype = ctypes.c_ulong
        x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
        x11.XCreateSimpleWindow.restype = ctypes.c_ulong
        x11.XCreateSimpleWindow.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint,
                                            ctypes.c_uint, ctypes.c_uint, ctypes.c_ulong, ctypes.c_ulong]
        x11.XMapRaised.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
        x11.XSetInputFocus.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_ulong]
        x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
        x11.XStoreName.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_char_p]
        x11.XCloseDisplay.argtypes = [ctypes.c_void_p]
        self.x11 = x11
        self.display = x11.XOpenDisplay(display.encode())
        if not self.display:
            raise RuntimeError("no display " + display)
        root = x11.XDefaultRootWindow(self.display)
        self.window = x11.XCreateSimpleWindow(self.display, root, 0, 0, 400, 300, 0, 0, 0xFFFFFF)
        x11.XStoreName(self.display, self.window, b"another program")
        x11.XMapRaised(self.display, self.window)
        x11.XSync(self.display, 0)

    def take_focus(self):
        # Mapped windows take the focus only once they are viewable; try until X agrees.
        self.x11.XMapRaised(self.display, self.window)
        self.x11.XSetInputFocus(self.display, self.window, 1, 0)  # RevertToPointerRoot, CurrentTime
        self.x11.XSync(self.display, 0)

    def close(self):
        self.x11.XCloseDisplay(self.display)


def window_manager(name, env):
    """Starts a window manager on the display and waits until it owns the screen's WM selection."""
    if name is None:
        return None
    manager = subprocess.Popen([name], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    wait_for(lambda: subprocess.run(["xprop", "-root", "_NET_SUPPORTING_WM_CHECK"], env=env, capture_output=True,
                                    text=True).stdout.count("window id") > 0, 20)
    return manager


def main():
    program = sys.argv[1]
    game = game_command(program)
    # Without a window manager the game's window takes the focus itself; with one (Openbox, where
    # installed, as a desktop has one) it asks the manager to make it the active window.
    managers = [None] + (["openbox"] if shutil.which("openbox") and shutil.which("xprop") else [])
    for manager in managers:
        front_in(game, manager)
    return TALLY.end()


def front_in(game, manager):
    xvfb, display = start_xvfb(1280, 1024)
    env = dict(os.environ, DISPLAY=display)
    where = manager or "no window manager"

    def x(*args):
        return subprocess.run(list(args), env=env, capture_output=True, text=True, timeout=60)

    def focus():
        return x("xdotool", "getwindowfocus").stdout.strip()

    wm = None
    try:
        wm = window_manager(manager, env)
        other = OtherWindow(display)
        for lock in ["on", "off"]:
            data = tempfile.mkdtemp(prefix=f"toyphone-front-{lock}-")
            first = subprocess.Popen(game + ["--lock", lock, "--data-dir", data], env=env,
                                     stdout=subprocess.DEVNULL, stderr=open(os.path.join(data, "stderr.txt"), "w"))
            try:
                found = wait_for(lambda: x("xdotool", "search", "--name", "^Toy Phone$").stdout.split(), 120)
                game_window = found[0] if found else ""
                # The game's window has the focus from its start; another program takes it, as a
                # click on it would (through the window manager where there is one).
                wait_for(lambda: focus() == game_window, 20)

                def away():
                    if manager:
                        x("xdotool", "windowactivate", str(other.window))
                    else:
                        other.take_focus()
                    return focus() == str(other.window)
                moved_away = wait_for(away, 20)
                check(f"{where}, lock {lock}: another window takes the focus from the game", bool(game_window) and moved_away,
                      f"game window {game_window!r}, focus {focus()!r}, other {other.window}")
                second = subprocess.run(game + ["--lock", lock, "--data-dir", data], env=env, capture_output=True,
                                        text=True, timeout=120)
                check(f"{where}, lock {lock}: a second start exits 0 and says the game is asked to come to the front",
                      second.returncode == 0 and "asked to come to the front" in second.stderr,
                      f"exit {second.returncode}: {second.stderr[-400:]}")
                back = wait_for(lambda: focus() == game_window, 10)
                check(f"{where}, lock {lock}: the focus moves back to the running game's window", back,
                      f"focus {focus()!r}, game window {game_window!r}")
                if manager:
                    active = x("xdotool", "getactivewindow").stdout.strip()
                    check(f"{where}, lock {lock}: the window manager makes the game's window the active one",
                          active == game_window, f"active {active!r}, game window {game_window!r}")
                check(f"{where}, lock {lock}: the first game is still running", first.poll() is None)
            finally:
                stop(first, seconds=30)
        other.close()
    finally:
        stop(wm, xvfb)


if __name__ == "__main__":
    sys.exit(main())
