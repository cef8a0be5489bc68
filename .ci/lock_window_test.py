#!/usr/bin/env python3
"""The toddler lock in a real window under Xvfb, driven with xdotool as a person would.

Starts the game locked (--lock on) on a 1920 x 1080 screen and checks, each check printed as
"ok - ..." or "FAIL - ...": the window fills the screen; the game holds the keyboard and pointer
grabs (another X client is refused with AlreadyGrabbed); a second start on the same data folder
says so and exits 0, leaving the first running; letters typed with xdotool play key sounds, a
key held down (auto-repeating) plays once; an
instant click (press and release with no delay) plays a key sound; the back key opens the gate
to leave with the keyboard still held, and again closes it; a close request
(what a window manager's close button sends) opens the gate and the game keeps running; a
grown-up's year and then the digits of the gate's words typed on its digits quit the game with
status 0; the window's log warns of nothing (GLFW was reached, the native heap capped, the keyboard held) and the settings
it saved are on disk. Then, unlocked (--lock off): the window keeps its size, nothing is grabbed,
and a close request quits. Last, locked while another program holds the keyboard: the log warns,
the settings panel's lock switch says the keyboard is not held, and once the other program lets
go the game holds it. Last, under openbox beside another program's window: with the gate to
leave asking, and again with the privacy policy open inside the game (no address handed out),
Super+D, Alt+Tab and Ctrl+Alt+arrows leave the focus on the game and another client's keyboard
grab refused. Ends with "N passed, N failed".

Usage: lock_window_test.py GAME [--no-symbols]  (run from the repository root)
  GAME is the built toyphone.dll (run with dotnet), or a toyphone executable as a family has
  it: /usr/bin/toyphone from the .deb, or the toyphone of the unpacked .tar.gz.
  --no-symbols: GAME's libraylib.so was stripped on purpose; the checks are then that the locked
  game warns that it cannot reach GLFW nor grab, holds nothing, and that its lock switch says so.
"""
import json
import os
import shutil
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "tools", "x11"))
from xvfb_display import start_xvfb  # noqa: E402
from window_checks import Tally, answer_gate, game_command, json_lines, logged, stop, wait_for  # noqa: E402

SCREEN = (1920, 1080)
DESIGN = (1080.0, 1920.0)
# The mode for a copy of the game whose libraylib.so was stripped: the lock says it holds nothing.
NO_SYMBOLS = "--no-symbols"
LETTERS = "qwaszx"

TALLY = Tally()
check = TALLY.check


def key_sounds(path):
    return [r for r in json_lines(path)
            if r["type"] == "sound" and r["action"] == "play" and r["clip"].startswith("sounds/keys/")]


# What a locked start may warn of while all is well: the first grab tried before the window
# shows, and a machine without a sound card (CI's).
EXPECTED_WARNINGS = ("grab failed (the window is not viewable yet)", "no sound device")


def unexpected_warnings(path):
    return [r["text"] for r in json_lines(path)
            if r["type"] == "log" and r.get("level") in ("warning", "error") and not any(w in r["text"].lower() for w in EXPECTED_WARNINGS)]


GATE_ASKED, GATE_PUT_AWAY, GATE_PASSED = "Gate: asked for ", "Gate: put away unanswered", "Gate: passed for "


def gate_up(path):
    """Whether the parental gate is shown, from the last of its log lines in the trace."""
    said = [r["text"] for r in json_lines(path)
            if r["type"] == "log" and r["text"].startswith((GATE_ASKED, GATE_PUT_AWAY, GATE_PASSED))]
    return bool(said) and said[-1].startswith(GATE_ASKED)


def stored(data, key):
    try:
        with open(os.path.join(data, "settings.json"), encoding="utf-8") as f:
            return json.load(f).get(key, {}).get("value")
    except (FileNotFoundError, ValueError):
        return None


class Layout:
    """Window pixels of design-canvas rectangles, as the window's letterbox places them."""

    def __init__(self, width, height):
        self.scale = min(width / DESIGN[0], height / DESIGN[1])
        self.left = (width - DESIGN[0] * self.scale) / 2
        self.top = (height - DESIGN[1] * self.scale) / 2

    def centre(self, rect):
        x, y, w, h = rect
        return (round(self.left + (x + w / 2) * self.scale), round(self.top + (DESIGN[1] - (y + h / 2)) * self.scale))


# What a palm on the keyboard sends a window manager: show the desktop, switch windows, switch
# workspaces. Openbox's own bindings for them are passive grabs, which the game's grab outranks.
DESKTOP_KEYS = ["super+d", "alt+Tab", "ctrl+alt+Left", "ctrl+alt+Right", "ctrl+alt+Up", "ctrl+alt+Down"]


def desktop_keys_under_openbox(game, data):
    """Under openbox, with another program's window open: the gate asks, and the desktop's
    shortcuts neither take the focus from the game nor free the keyboard."""
    xvfb, display = start_xvfb(*SCREEN)
    env = dict(os.environ, DISPLAY=display)
    trace = os.path.join(data, "openbox.jsonl")
    wm = other = player = None

    def x(*args):
        return subprocess.run(list(args), env=env, capture_output=True, text=True, timeout=60)

    def probe():
        return x(sys.executable, "tools/x11/grab_probe.py").stdout.strip()

    try:
        wm = subprocess.Popen(["openbox"], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        managed = wait_for(lambda: "window id" in x("xprop", "-root", "_NET_SUPPORTING_WM_CHECK").stdout, 20)
        other = subprocess.Popen([sys.executable, "tools/x11/click_witness.py", "0", "0", "400", "300"], env=env,
                                 stdout=subprocess.PIPE, text=True)
        other.stdout.readline()
        player = subprocess.Popen(game + ["--lock", "on", "--language", "en", "--data-dir", data, "--trace", trace],
                                  env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        grabbed = wait_for(lambda: logged(trace, "Input grabbed"), 120)
        found = wait_for(lambda: x("xdotool", "search", "--name", "^Toy Phone$").stdout.split(), 30)
        window = found[0] if found else ""
        in_front = wait_for(lambda: x("xdotool", "getwindowfocus").stdout.strip() == window, 20)
        check("under openbox, beside another program's window, the locked game has the focus and the keyboard",
              managed and grabbed and in_front and probe() == "AlreadyGrabbed",
              f"wm {managed}, grabbed {grabbed}, focus {x('xdotool', 'getwindowfocus').stdout.strip()!r}, game {window!r}")
        problems = []
        for keys in DESKTOP_KEYS:
            if not gate_up(trace):
                time.sleep(0.3)
                x("xdotool", "key", "Escape")
                if not wait_for(lambda: gate_up(trace), 10):
                    problems.append(f"Escape did not open the gate before {keys}")
                    continue
            time.sleep(0.3)
            x("xdotool", "key", keys)
            time.sleep(0.7)
            focus = x("xdotool", "getwindowfocus").stdout.strip()
            status = probe()
            if focus != window or status != "AlreadyGrabbed" or player.poll() is not None:
                problems.append(f"{keys}: focus {focus!r} (game {window!r}), another client's grab {status}")
        TALLY.no_problems("under openbox, the gate to leave asking: " + ", ".join(DESKTOP_KEYS) +
                          " leave the focus on the game and another client's XGrabKeyboard gets AlreadyGrabbed", problems)

        # The same with the privacy policy open inside the game: the window plays a script that
        # holds the gear, taps the settings' link and answers the gate, then waits on the page.
        stop(player)
        script = os.path.join(data, "policy-page.txt")
        with open(script, "w") as f:
            f.write("wait 2\ndown settingsBtn\nwait 2.5\nup\nwait 1\ntap policyLinkBtn\nanswer\nwait 60\n")
        trace = os.path.join(data, "openbox-page.jsonl")
        player = subprocess.Popen(game + ["--lock", "on", "--language", "en", "--data-dir", data, "--trace", trace, "--script", script],
                                  env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        page = wait_for(lambda: logged(trace, "Page read in the game"), 120)
        found = x("xdotool", "search", "--name", "^Toy Phone$").stdout.split()
        window = found[0] if found else ""
        check("under openbox, locked, the settings' privacy policy link and the gate open the policy inside the game, no address handed out",
              page and not any(r["type"] == "url" for r in json_lines(trace)),
              "the log's last lines: " + " | ".join(r["text"] for r in json_lines(trace) if r["type"] == "log")[-600:])
        problems = []
        for keys in DESKTOP_KEYS:
            time.sleep(0.3)
            x("xdotool", "key", keys)
            time.sleep(0.7)
            focus = x("xdotool", "getwindowfocus").stdout.strip()
            status = probe()
            if focus != window or status != "AlreadyGrabbed" or player.poll() is not None:
                problems.append(f"{keys}: focus {focus!r} (game {window!r}), another client's grab {status}")
        TALLY.no_problems("under openbox, the policy page open: " + ", ".join(DESKTOP_KEYS) +
                          " leave the focus on the game and another client's XGrabKeyboard gets AlreadyGrabbed", problems)
    finally:
        stop(player, other, wm, xvfb)


def main():
    game = game_command(sys.argv[1])
    data = tempfile.mkdtemp(prefix="toyphone-lock-")
    trace = os.path.join(data, "trace.jsonl")
    game_log = open(os.path.join(data, "stderr.txt"), "w")

    # A grown-up agreed to the privacy window before (headless, same folder); the dump says where
    # the keypad's keys and the leaving gate's digits are.
    script = os.path.join(data, "setup.txt")
    with open(script, "w") as f:
        f.write("tap agreeBtn\nanswer\nwait 1\nkey escape\nwait 1\ndump\n")
    setup_trace = os.path.join(data, "setup.jsonl")
    # Laid out for the window's screen: the gate's card takes its landscape shape there.
    setup = subprocess.run(game + ["--headless", "--lock", "on", "--screen", f"{SCREEN[0]}x{SCREEN[1]}", "--script", script, "--data-dir", data, "--trace", setup_trace],
                           stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True, timeout=300)
    dump = next((r for r in json_lines(setup_trace) if r["type"] == "dump"), None)
    if setup.returncode != 0 or dump is None:
        check("headless set-up", False, setup.stderr[-2000:])
        return
    rects = {o["path"]: o["rect"] for o in dump["objects"] if o.get("active") and "rect" in o}
    sessions_before = stored(data, "Session") or 0

    def rect_of(suffix):
        return next(r for p, r in rects.items() if p.endswith(suffix))

    # Xvfb on a free display, which it names itself.
    xvfb, display = start_xvfb(*SCREEN)
    env = dict(os.environ, DISPLAY=display)

    def x(*args):
        return subprocess.run(list(args), env=env, capture_output=True, text=True, timeout=60)

    def probe(*flags):
        return x(sys.executable, "tools/x11/grab_probe.py", *flags).stdout.strip()

    layout = Layout(SCREEN[0], SCREEN[1])

    def lock_switch_says_not_held(path):
        """Opens the settings by holding the gear, as a grown-up does, and reads the lock switch's note from the log.

        The grab is first tried before the window shows, so the warning can come before the window
        takes a press: the hold waits for the window on screen, and is tried again once if the
        panel did not open (a hold that came too early on a loaded machine)."""
        wait_for(lambda: x("xdotool", "search", "--onlyvisible", "--name", "^Toy Phone$").stdout.split(), 60)
        gx, gy = layout.centre(rect_of("settingsBtn"))
        said = lambda: logged(path, 'the lock switch says "lock.keyboardNotHeld"')
        for _ in range(2):
            time.sleep(1.5)
            x("xdotool", "mousemove", str(gx), str(gy), "mousedown", "1")
            time.sleep(2.6)
            x("xdotool", "mouseup", "1")
            if wait_for(said, 10):
                return True
        return False

    def warned(path, text):
        return any(r["type"] == "log" and r["level"] == "warning" and text in r["text"] for r in json_lines(path))

    first = subprocess.Popen(game + ["--lock", "on", "--language", "en", "--data-dir", data, "--trace", trace, "--seed", "1"],
                             env=env, stdout=subprocess.DEVNULL, stderr=game_log)
    try:
        if NO_SYMBOLS in sys.argv[2:]:
            told = wait_for(lambda: warned(trace, "Input not grabbed") and warned(trace, "GLFW cannot be reached"), 120)
            check("without raylib's symbol table the locked game warns \"GLFW cannot be reached\" and \"Input not grabbed\"", told)
            status = probe()
            check("nothing holds the keyboard: another client's grab succeeds", status == "GrabSuccess", status)
            check("the settings panel's lock switch says the keyboard is not held", lock_switch_says_not_held(trace))
            first.terminate()
            first.wait(timeout=20)
            return
        grabbed = wait_for(lambda: logged(trace, "Input grabbed"), 120)
        check("the locked game grabs the keyboard and the pointer", grabbed, "no \"Input grabbed\" in the trace")
        if not grabbed:
            return
        geometry = x("xdotool", "search", "--name", "^Toy Phone$", "getwindowgeometry").stdout
        check("the locked window fills the 1920 x 1080 screen", f"Geometry: {SCREEN[0]}x{SCREEN[1]}" in geometry, geometry.strip())
        status = probe()
        check("another client's keyboard grab is refused as AlreadyGrabbed", status == "AlreadyGrabbed", status)
        status = probe("--pointer")
        check("another client's pointer grab is refused as AlreadyGrabbed", status == "AlreadyGrabbed", status)

        second = subprocess.run(game + ["--lock", "on", "--data-dir", data], env=env, capture_output=True, text=True, timeout=120)
        check("a second start on the same data folder says the game is already running and exits 0",
              second.returncode == 0 and "the game is already running" in second.stderr,
              f"exit {second.returncode}: {second.stderr[-500:]}")
        check("the first game keeps running and keeps its grab", first.poll() is None and probe() == "AlreadyGrabbed")

        before = len(key_sounds(trace))
        x("xdotool", "type", "--delay", "120", LETTERS)
        played = wait_for(lambda: len(key_sounds(trace)) - before >= len(LETTERS), 10)
        check(f"typing \"{LETTERS}\" plays {len(LETTERS)} key sounds", played, f"{len(key_sounds(trace)) - before} played")

        # The X server repeats a held key (Xvfb too): the repeats type characters but are no presses.
        for held in ("1", "a"):
            time.sleep(0.5)
            before = len(key_sounds(trace))
            x("xdotool", "keydown", held)
            time.sleep(1.5)
            x("xdotool", "keyup", held)
            time.sleep(0.7)
            count = len(key_sounds(trace)) - before
            check(f"holding \"{held}\" for 1.5 s plays one key sound", count == 1, f"{count} played")

        time.sleep(0.5)
        kx, ky = layout.centre(rect_of("btnArea/4"))
        x("xdotool", "mousemove", str(kx), str(ky))
        time.sleep(0.3)
        before = len(key_sounds(trace))
        x("xdotool", "click", "1")
        clicked = wait_for(lambda: len(key_sounds(trace)) - before >= 1, 10)
        check("an instant click (no delay between press and release) plays a key sound", clicked)

        time.sleep(0.5)
        x("xdotool", "key", "Escape")
        asked = wait_for(lambda: gate_up(trace), 10)
        check("the back key opens the gate to leave and the keyboard stays held", asked and probe() == "AlreadyGrabbed", probe())
        # As a person would, a moment later: the game sees the press in a frame of its own.
        time.sleep(0.5)
        x("xdotool", "key", "Escape")
        put_away = wait_for(lambda: not gate_up(trace), 10)
        check("the back key again hides the gate and the keyboard stays held", put_away and probe() == "AlreadyGrabbed", probe())

        window = x("xdotool", "search", "--name", "^Toy Phone$").stdout.split()[0]
        x(sys.executable, "tools/x11/close_request.py", window)
        asked = wait_for(lambda: gate_up(trace), 10)
        time.sleep(1)
        check("a close request (WM_DELETE_WINDOW) opens the gate to leave instead of closing, the keyboard held",
              asked and first.poll() is None and probe() == "AlreadyGrabbed",
              f"grab {probe()}, game {'running' if first.poll() is None else 'ended'}")

        def click_digit(digit):
            dx, dy = layout.centre(rect_of(f"digits/{digit}"))
            x("xdotool", "mousemove", str(dx), str(dy), "click", "1")
            time.sleep(0.4)

        check("a grown-up's year on the gate brings its words", answer_gate(click_digit, trace))
        try:
            code = first.wait(timeout=20)
        except subprocess.TimeoutExpired:
            code = None
        check("the digits of the gate's words after the year quit the game with status 0", code == 0, f"exit {code}")
        check("the grab was released before the game ended", logged(trace, "Input grab released"))
        check("the window reached GLFW and held the keyboard: no \"GLFW cannot be reached\", no \"Input not grabbed\"",
              not logged(trace, "GLFW cannot be reached") and not logged(trace, "Input not grabbed"))
        warnings = unexpected_warnings(trace)
        check("the locked window's log warns of nothing (native heap, settings file, grab)", not warnings, "; ".join(warnings)[:1500])
        sessions = stored(data, "Session") or 0
        check("the window saved its settings in place (the launch counter went up)", sessions > sessions_before,
              f"Session {sessions_before} before, {sessions} after")

        # Unlocked: a window of its own size, no grab, and the close button closes.
        open_trace = os.path.join(data, "unlocked.jsonl")
        first = subprocess.Popen(game + ["--lock", "off", "--data-dir", data, "--trace", open_trace],
                                 env=env, stdout=subprocess.DEVNULL, stderr=game_log)
        window = wait_for(lambda: x("xdotool", "search", "--name", "^Toy Phone$").stdout.split(), 120)
        time.sleep(2)
        geometry = x("xdotool", "getwindowgeometry", window[0]).stdout if window else ""
        check("unlocked, the window keeps its own size and nothing is grabbed",
              "Geometry: 540x960" in geometry and probe() == "GrabSuccess" and not logged(open_trace, "Input grabbed"), geometry.strip())
        if window:
            x(sys.executable, "tools/x11/close_request.py", window[0])
        try:
            code = first.wait(timeout=20)
        except subprocess.TimeoutExpired:
            code = None
        check("unlocked, a close request quits the game with status 0", code == 0, f"exit {code}")

        # A desktop where the keyboard cannot be held: another program holds it from before the start.
        holder = subprocess.Popen([sys.executable, "tools/x11/grab_probe.py", "--hold"], env=env,
                                  stdin=subprocess.PIPE, stdout=subprocess.PIPE, text=True)
        try:
            held = holder.stdout.readline().strip()
            check("another program holds the keyboard before a locked start", held == "GrabSuccess", held)
            held_trace = os.path.join(data, "not-held.jsonl")
            first = subprocess.Popen(game + ["--lock", "on", "--data-dir", data, "--trace", held_trace],
                                     env=env, stdout=subprocess.DEVNULL, stderr=game_log)
            told = wait_for(lambda: warned(held_trace, "The keyboard grab failed (another program holds it)"), 120)
            check("the log warns that the keyboard is not held", told)
            check("the settings panel's lock switch says the keyboard is not held", lock_switch_says_not_held(held_trace))
        finally:
            holder.stdin.close()
            holder.wait()
        regrabbed = wait_for(lambda: probe() == "AlreadyGrabbed", 10)
        check("once the other program lets go, the locked game holds the keyboard", regrabbed and logged(held_trace, "Input grabbed"))
        first.terminate()
        try:
            code = first.wait(timeout=20)
        except subprocess.TimeoutExpired:
            code = None
        check("a locked game ends with status 0 on SIGTERM", code == 0, f"exit {code}")
        if shutil.which("openbox"):
            desktop_keys_under_openbox(game, data)
        else:
            check("openbox is installed for the desktop's shortcuts", False, "no openbox")
    finally:
        if first.poll() is None:
            first.kill()
            first.wait()
        stop(xvfb)
        game_log.close()
        if TALLY.failed:
            print("the game's standard error:")
            with open(os.path.join(data, "stderr.txt")) as f:
                print(f.read()[-3000:])


if __name__ == "__main__":
    try:
        main()
    except Exception as e:  # a broken test is a failed check, not a silent pass
        check("the window test ran", False, repr(e))
    sys.exit(TALLY.end())
