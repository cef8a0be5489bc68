#!/usr/bin/env python3
"""The Windows release files run under Wine 10, in a Debian 13 (trixie) folder, under Xvfb.

CI has no Windows machine. Debian 12's Wine 8 cannot run a .NET 10 program; Debian 13's Wine 10
can. So this makes (once) a Debian 13 folder with `debootstrap --variant=minbase trixie` from the
Debian mirror this machine's apt already uses, installs Wine, Xvfb, xdotool, ImageMagick and Mesa
in it with apt-get, and keeps it in /var/cache/toyphone-ci/trixie for later runs (made again when
it is broken or lacks a package). Each run mounts /proc, /dev and this machine's /tmp in it (the
same paths on both sides), makes a fresh Wine prefix, and checks, one line each, "ok - NAME" or
"FAIL - NAME: DETAIL":

- the zip's ToyPhone.exe: --version, --help and a bad option reach the console with the manual's
  exit codes (0, 0, 2);
- 120 frames in a window and a screenshot that passes the screenshot check;
- locked, on two monitors side by side: the window covers the first monitor, the keyboard hook
  is held (the log line), typed keys and an instant click play, the pointer cannot leave the
  monitor, Escape opens the gate (the hook is let go), a close request asks the gate and the game
  goes on, and an instant click on a gate digit types it (the gate's entry changes on screen);
- a bad option started as the Start menu starts a program (`wine start`, no console) shows the
  message box titled "Toy Phone could not start";
- the MSI installs per user (`msiexec /i ... /qn`): the files under %LOCALAPPDATA%\\Programs,
  the Start menu's shortcut pointing at the installed ToyPhone.exe; the installed ToyPhone.exe
  passes the console and locked checks above again; the installed game runs and
  keeps its settings and log in %LOCALAPPDATA%\\ToyPhone; a second start brings the first to the
  front; `msiexec /x` removes the files and the shortcut and leaves the data folder.

Where Wine is not Windows, the line "wine: ..." says what the check cannot show. Ends with
"N passed, N failed".

Usage: windows_wine_test.py PACKAGES_DIR VERSION   (run as root from the repository root)
"""
import fcntl
import glob
import os
import shutil
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "tools", "x11"))
from window_checks import Tally, json_lines, logged, wait_for  # noqa: E402

ROOT = "/var/cache/toyphone-ci/trixie"
READY = os.path.join(ROOT, "etc", "toyphone-ci-ready")
PACKAGES = ["wine", "wine64", "xvfb", "xauth", "xdotool", "x11-utils", "imagemagick",
            "libgl1", "libglx-mesa0", "libgl1-mesa-dri", "libegl1"]
# The first monitor, as the locked game should cover it; the second lies to its right.
MONITOR = (1366, 768)
SECOND = (1024, 768)
DESIGN = (1080.0, 1920.0)
LETTERS = "qwaszx"

TALLY = Tally()
check = TALLY.check


NOTED = set()


def wine_note(text):
    """What Wine cannot show of Windows, said where the check is (once a run)."""
    if text not in NOTED:
        NOTED.add(text)
        print(f"  wine: {text}")
        sys.stdout.flush()


# --- The Debian 13 folder ---

def debian_mirror():
    """The Debian mirror this machine's apt uses (deb.debian.org unless its sources say otherwise)."""
    for path in ["/etc/apt/sources.list"] + sorted(glob.glob("/etc/apt/sources.list.d/*")):
        try:
            with open(path, encoding="utf-8") as f:
                lines = f.read().splitlines()
        except OSError:
            continue
        for line in lines:
            words = line.split()
            uri = words[1] if line.startswith("deb ") and len(words) > 1 and not words[1].startswith("[") else \
                words[2] if line.startswith("deb [") and len(words) > 2 else \
                words[1] if line.startswith("URIs:") and len(words) > 1 else None
            if uri and uri.rstrip("/").endswith("/debian") and "security" not in uri:
                return uri
    return "http://deb.debian.org/debian"


def mounted(path):
    with open("/proc/mounts", encoding="utf-8") as f:
        return any(line.split()[1] == path for line in f)


def unmount_all(root):
    """Unmounts what mount_all mounted; false when something stays mounted (then nothing may delete the folder)."""
    for sub in ("tmp", "dev", "proc"):
        path = os.path.join(root, sub)
        if mounted(path):
            subprocess.run(["umount", "-R", "-l", path], capture_output=True)
    return not any(mounted(os.path.join(root, sub)) for sub in ("tmp", "dev", "proc"))


def mount_all(root):
    for sub, how in (("proc", ["-t", "proc", "proc"]), ("dev", ["--rbind", "/dev"]), ("tmp", ["--bind", "/tmp"])):
        path = os.path.join(root, sub)
        if not mounted(path):
            subprocess.run(["mount", *how, path], check=True)
    # No mount propagation back out of the folder's /dev.
    subprocess.run(["mount", "--make-rslave", os.path.join(root, "dev")], capture_output=True)


def folder_works():
    if not os.path.exists(READY):
        return False
    with open(READY, encoding="utf-8") as f:
        if f.read().split() != PACKAGES:
            return False
    mount_all(ROOT)
    said = subprocess.run(["chroot", ROOT, "wine", "--version"], capture_output=True, text=True)
    return said.returncode == 0 and said.stdout.startswith("wine-10")


def make_folder():
    """Makes the Debian 13 folder afresh beside the old one, then puts it in its place."""
    fresh = ROOT + ".new"
    if not unmount_all(fresh) or not unmount_all(ROOT):
        print(f"{fresh} or {ROOT} stays mounted")
        return False
    shutil.rmtree(fresh, ignore_errors=True)
    mirror = debian_mirror()
    started = time.monotonic()
    log = os.path.join(tempfile.gettempdir(), "toyphone-debootstrap.log")
    with open(log, "w") as out:
        made = subprocess.run(["debootstrap", "--variant=minbase", "trixie", fresh, mirror], stdout=out, stderr=out, timeout=300)
    if made.returncode != 0:
        print(open(log).read()[-2000:])
        return False
    shutil.copy("/etc/resolv.conf", os.path.join(fresh, "etc", "resolv.conf"))
    mount_all(fresh)
    try:
        env = dict(os.environ, DEBIAN_FRONTEND="noninteractive")
        with open(log, "a") as out:
            installed = subprocess.run(["chroot", fresh, "sh", "-c", "apt-get update -q && apt-get install -y -q --no-install-recommends "
                                        + " ".join(PACKAGES) + " && apt-get clean"], env=env, stdout=out, stderr=out, timeout=300)
    finally:
        unmount_all(fresh)
    if installed.returncode != 0:
        print(open(log).read()[-2000:])
        return False
    with open(os.path.join(fresh, "etc", "toyphone-ci-ready"), "w", encoding="utf-8") as f:
        f.write(" ".join(PACKAGES) + "\n")
    shutil.rmtree(ROOT, ignore_errors=True)
    os.rename(fresh, ROOT)
    print(f"made {ROOT} from {mirror} in {time.monotonic() - started:.0f} s")
    return True


# --- Running things in it ---

class Wine:
    """One fresh Wine prefix in the folder, its programs run with chroot."""

    def __init__(self, work):
        self.prefix = os.path.join(work, "prefix")
        self.display = ""
        self.user = os.path.join(self.prefix, "drive_c", "users", "root")

    def env(self):
        # No menu entries on this machine's desktop for what the MSI installs, no debug chatter.
        values = {"WINEPREFIX": self.prefix, "WINEDEBUG": "-all", "HOME": "/root", "LANG": "C.UTF-8",
                  "WINEDLLOVERRIDES": "winemenubuilder.exe=d;mscoree=d;mshtml=d", "PATH": "/usr/bin:/bin:/usr/sbin:/sbin"}
        if self.display:
            values["DISPLAY"] = self.display
        return ["env", "-i"] + [f"{k}={v}" for k, v in values.items()]

    def command(self, *args):
        return ["chroot", ROOT] + self.env() + list(args)

    def run(self, *args, timeout=120, **kw):
        return subprocess.run(self.command(*args), capture_output=True, text=True, errors="replace", timeout=timeout, cwd="/", **kw)

    def start(self, *args, **kw):
        return subprocess.Popen(self.command(*args), cwd="/", **kw)

    def x(self, *args):
        return self.run(*args, timeout=60)

    def windows_named(self, name):
        return self.x("xdotool", "search", "--onlyvisible", "--name", name).stdout.split()

    def kill(self):
        self.run("wineserver", "-k", timeout=60)


def win(path):
    """The Windows name Wine gives a path of this machine (its drive Z: is /)."""
    return "Z:" + path.replace("/", "\\")


def key_sounds(path):
    return [r for r in json_lines(path)
            if r["type"] == "sound" and r["action"] == "play" and r["clip"].startswith("sounds/keys/")]


class Layout:
    """Screen pixels of design-canvas rectangles, as the window's letterbox places them on a monitor at the left."""

    def __init__(self, width, height):
        self.scale = min(width / DESIGN[0], height / DESIGN[1])
        self.left = (width - DESIGN[0] * self.scale) / 2
        self.top = (height - DESIGN[1] * self.scale) / 2

    def box(self, rect):
        x, y, w, h = rect
        return (round(self.left + x * self.scale), round(self.top + (DESIGN[1] - y - h) * self.scale),
                round(w * self.scale), round(h * self.scale))

    def centre(self, rect):
        left, top, w, h = self.box(rect)
        return left + w // 2, top + h // 2


def shot_check(picture):
    checked = subprocess.run(["dotnet", "run", "--project", "tools/ToyPhone.ShotCheck", "--no-build", "--", picture],
                             capture_output=True, text=True, timeout=120)
    return checked.returncode == 0, (checked.stdout + checked.stderr).strip()[-500:]


def start_xvfb(wine, *screens):
    """Xvfb inside the folder, with one X screen a monitor side by side (Xinerama) when there are several."""
    read_fd, write_fd = os.pipe()
    args = ["Xvfb", "-displayfd", str(write_fd), "-nolisten", "tcp"]
    for n, (w, h) in enumerate(screens):
        args += ["-screen", str(n), f"{w}x{h}x24"]
    if len(screens) > 1:
        args.append("+xinerama")
    xvfb = subprocess.Popen(["chroot", ROOT] + args, pass_fds=[write_fd], stderr=subprocess.DEVNULL, cwd="/")
    os.close(write_fd)
    named = b""
    try:
        while not named.endswith(b"\n"):
            chunk = os.read(read_fd, 64)
            if not chunk:
                break
            named += chunk
    finally:
        os.close(read_fd)
    if not named.endswith(b"\n"):
        raise RuntimeError("Xvfb did not name its display")
    wine.display = ":" + named.decode().strip()
    return xvfb


def stop(process, seconds=10):
    if process is None or process.poll() is not None:
        return
    process.terminate()
    try:
        process.wait(timeout=seconds)
    except subprocess.TimeoutExpired:
        process.kill()
        process.wait()


# --- The checks ---

def console_checks(wine, exe, version, which="the zip's "):
    said = wine.run("wine", exe, "--version")
    check(f"{which}ToyPhone.exe --version prints \"toyphone {version}\" and exits 0",
          said.returncode == 0 and said.stdout.strip() == f"toyphone {version}", f"exit {said.returncode}: {said.stdout!r} {said.stderr[-300:]!r}")
    said = wine.run("wine", exe, "--help")
    check(f"{which}ToyPhone.exe --help prints the usage and exits 0",
          said.returncode == 0 and said.stdout.startswith("Usage: toyphone") and "--lock" in said.stdout, f"exit {said.returncode}: {said.stdout[:200]!r}")
    said = wine.run("wine", exe, "--no-such-option")
    check(f"{which}ToyPhone.exe --no-such-option says so on standard error and exits 2",
          said.returncode == 2 and "unknown option \"--no-such-option\"" in said.stderr and not said.stdout.strip(),
          f"exit {said.returncode}: {said.stderr[-300:]!r}")
    wine_note("a Unix shell hands the program its own standard streams; on Windows, ToyPhone.exe (a windowed program) "
              "attaches to the console of cmd or PowerShell, which only a real Windows shows")


def window_check(wine, exe, work, name):
    data = tempfile.mkdtemp(prefix="data-", dir=work)
    picture = os.path.join(work, f"{name}.png")
    ran = wine.run("wine", exe, "--lock", "off", "--frames", "120", "--screenshot", win(picture), "--data-dir", win(data), timeout=300)
    ok, said = shot_check(picture) if ran.returncode == 0 else (False, f"exit {ran.returncode}: {ran.stderr[-500:]}")
    check(f"{name}: 120 frames in a window, and the screenshot passes the screenshot check", ok, said)


def headless_setup(wine, exe, data):
    """A grown-up agreed before (headless, same folder); the dump says where the keys and the gate's digits are."""
    script = os.path.join(data, "setup.txt")
    with open(script, "w") as f:
        # "answer" answers the gate as a grown-up would, whatever it asks after the year; the
        # first frame is laid out for the default screen, the panels for the monitor's after it.
        f.write("wait 1\ntap agreeBtn\nanswer\nwait 1\nkey escape\nwait 1\ndump\n")
    trace = os.path.join(data, "setup.jsonl")
    # Laid out for the monitor the locked game covers: the grown-ups' panels use its whole width.
    ran = wine.run("wine", exe, "--headless", "--screen", f"{MONITOR[0]}x{MONITOR[1]}", "--lock", "on", "--script", win(script),
                   "--data-dir", win(data), "--trace", win(trace), timeout=300)
    dump = next((r for r in json_lines(trace) if r["type"] == "dump"), None)
    if ran.returncode != 0 or dump is None:
        check("headless set-up under Wine", False, ran.stderr[-1500:])
        return None
    return {o["path"]: o["rect"] for o in dump["objects"] if o.get("active") and "rect" in o}


def region_picture(wine, path, box):
    left, top, w, h = box
    return wine.x("import", "-window", "root", "-crop", f"{w}x{h}+{left}+{top}", "+repage", path).returncode == 0


def differs(wine, first, second):
    said = wine.x("compare", "-metric", "AE", first, second, "null:")
    try:
        return float(said.stderr.split()[0]) > 0
    except (ValueError, IndexError):
        return False


def locked_checks(wine, exe, work, which="locked"):
    data = tempfile.mkdtemp(prefix="locked-", dir=work)
    rects = headless_setup(wine, exe, data)
    if rects is None:
        return

    def rect_of(suffix):
        return next(r for p, r in rects.items() if p.endswith(suffix))

    xvfb = start_xvfb(wine, MONITOR, SECOND)
    trace = os.path.join(data, "locked.jsonl")
    game = None
    try:
        game = wine.start("wine", exe, "--lock", "on", "--data-dir", win(data), "--trace", win(trace), "--seed", "1",
                          stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        held = wait_for(lambda: logged(trace, "Input grabbed (Windows: low-level keyboard hook"), 180)
        check(f"{which}: the keyboard hook is held (\"Input grabbed (Windows: low-level keyboard hook ...)\")", held,
              "; ".join(r["text"] for r in json_lines(trace) if r["type"] == "log")[-800:])
        if not held:
            return
        time.sleep(2)
        windows = wine.windows_named("^Toy Phone$")
        geometry = wine.x("xdotool", "getwindowgeometry", windows[0]).stdout if windows else ""
        check(f"{which}: the window covers the whole first monitor ({MONITOR[0]} x {MONITOR[1]} at 0,0), not the second",
              f"Geometry: {MONITOR[0]}x{MONITOR[1]}" in geometry and "Position: 0,0" in geometry, geometry.strip())
        screen = os.path.join(work, "locked.png")
        region_picture(wine, screen, (0, 0) + MONITOR)
        ok, said = shot_check(screen)
        check(f"{which}: the screen's picture passes the screenshot check", ok, said)

        layout = Layout(*MONITOR)
        before = len(key_sounds(trace))
        wine.x("xdotool", "type", "--delay", "150", LETTERS)
        played = wait_for(lambda: len(key_sounds(trace)) - before >= len(LETTERS), 15)
        check(f"{which}: typing \"{LETTERS}\" plays {len(LETTERS)} key sounds", played, f"{len(key_sounds(trace)) - before} played")

        kx, ky = layout.centre(rect_of("btnArea/4"))
        wine.x("xdotool", "mousemove", str(kx), str(ky))
        time.sleep(0.5)
        before = len(key_sounds(trace))
        wine.x("xdotool", "click", "1")
        check(f"{which}: an instant click on a key (xdotool click 1) plays it",
              wait_for(lambda: len(key_sounds(trace)) - before >= 1, 10), "no key sound")

        wine.x("xdotool", "mousemove", str(MONITOR[0] + SECOND[0] // 2), str(SECOND[1] // 2))
        time.sleep(0.5)
        where = wine.x("xdotool", "getmouselocation").stdout.split()
        x_at = int(where[0].split(":")[1]) if where else -1
        check(f"{which}: the pointer cannot leave the game's monitor (moved to the second monitor, it stays on the first)",
              0 <= x_at < MONITOR[0], " ".join(where))

        def count(line):
            return sum(1 for r in json_lines(trace) if r["type"] == "log" and r["text"].startswith(line))

        released_before = count("Input grab released")
        asked_before = count("Gate: asked for leave")

        time.sleep(0.5)
        wine.x("xdotool", "key", "Escape")
        opened = wait_for(lambda: count("Gate: asked for leave") > asked_before, 10)
        check(f"{which}: Escape opens the gate to leave, and the hook and the pointer stay held",
              opened and count("Input grab released") == released_before)
        time.sleep(0.5)
        wine.x("xdotool", "key", "Escape")
        again = wait_for(lambda: count("Gate: put away unanswered") >= 1, 10)
        check(f"{which}: Escape again puts the gate away, the hook still held", again and count("Input grab released") == released_before)

        time.sleep(0.5)
        windows = wine.windows_named("^Toy Phone$")
        asked_before = count("Gate: asked for leave")
        if windows:
            subprocess.run([sys.executable, "tools/x11/close_request.py", windows[0]], env=dict(os.environ, DISPLAY=wine.display),
                           capture_output=True, timeout=30)
        asked = wait_for(lambda: count("Gate: asked for leave") > asked_before, 10)
        time.sleep(1)
        check(f"{which}: a close request (WM_DELETE_WINDOW) opens the gate and the game goes on",
              asked and game.poll() is None, f"gate {'opened' if asked else 'not opened'}, game {'running' if game.poll() is None else 'ended'}")
        wine_note("the close request comes from X (what Wine's window gets from a window manager's close button); "
                  "Alt+F4 and the taskbar's Close are Windows' own and only a real Windows sends them")

        entry = layout.box(rect_of("_parentControl/InputLabel"))
        empty = os.path.join(work, "entry-empty.png")
        typed = os.path.join(work, "entry-typed.png")
        region_picture(wine, empty, entry)
        dx, dy = layout.centre(rect_of("digits/1"))
        wine.x("xdotool", "mousemove", str(dx), str(dy))
        time.sleep(0.3)
        wine.x("xdotool", "click", "1")
        time.sleep(1.0)
        region_picture(wine, typed, entry)
        check(f"{which}: an instant click on the gate's digit 1 types it (the gate's entry shows it)", differs(wine, empty, typed),
              "the entry looks the same before and after")
        warned = [r["text"] for r in json_lines(trace) if r["type"] == "log" and r.get("level") in ("warning", "error")
                  and "no sound device" not in r["text"].lower()]
        check(f"{which}: the log warns of nothing (\"Clicks shorter than a frame may be missed\" neither)", not warned, "; ".join(warned)[:800])
        wine_note("Ctrl+Alt+Del and Win+L belong to Windows' logon screen; whether the hook keeps the Windows key and Alt+Tab "
                  "from a real Explorer only a real Windows shows (Wine has no shell that takes them)")
    finally:
        stop(game)
        wine.kill()
        stop(xvfb)
        wine.display = ""


def message_box_check(wine, exe):
    xvfb = start_xvfb(wine, MONITOR)
    try:
        # As the Start menu starts a program: no console, standard streams to nothing.
        started = wine.start("wine", "start", "/unix", exe, "--no-such-option",
                             stdin=subprocess.DEVNULL, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        box = wait_for(lambda: wine.windows_named("^Toy Phone could not start$"), 60)
        check("a failed start without a console (wine start) shows the message box \"Toy Phone could not start\"", bool(box))
        wine_note("Wine draws the message box's text itself, so the test cannot read it back; "
                  "a screenshot of the box shows 'unknown option \"--no-such-option\"'")
        if box:
            wine.x("xdotool", "key", "Return")
            gone = wait_for(lambda: not wine.windows_named("^Toy Phone could not start$"), 20)
            check("the message box's OK closes it", bool(gone))
        stop(started)
    finally:
        wine.kill()
        stop(xvfb)
        wine.display = ""


def msi_checks(wine, msi, work, version):
    local = os.path.join(wine.user, "AppData", "Local")
    installed = os.path.join(local, "Programs", "Toy Phone")
    exe = os.path.join(installed, "ToyPhone.exe")
    shortcut = os.path.join(wine.user, "AppData", "Roaming", "Microsoft", "Windows", "Start Menu", "Programs", "Toy Phone.lnk")
    data = os.path.join(local, "ToyPhone")
    ran = wine.run("wine", "msiexec", "/i", win(msi), "/qn", timeout=600)
    check("wine msiexec /i ... /qn installs for this user, under %LOCALAPPDATA%\\Programs\\Toy Phone",
          ran.returncode == 0 and os.path.isfile(exe) and os.path.isfile(os.path.join(installed, "raylib.dll")),
          f"exit {ran.returncode}: {ran.stderr[-300:]}; {os.listdir(local) if os.path.isdir(local) else 'no AppData/Local'}")
    target = b""
    if os.path.isfile(shortcut):
        with open(shortcut, "rb") as f:
            target = f.read()
    # A shell link names its target in its link information (ANSI) or its relative path (UTF-16).
    names_exe = any(s in target for s in (b"Programs\\Toy Phone\\ToyPhone.exe", "Programs\\Toy Phone\\ToyPhone.exe".encode("utf-16-le")))
    check("the Start menu's \"Toy Phone.lnk\" points at the installed ToyPhone.exe", names_exe,
          "no shortcut" if not target else "the shortcut names another file")
    if not os.path.isfile(exe):
        return
    console_checks(wine, exe, version, "the installed ")
    locked_checks(wine, exe, work, "the installed game locked")

    xvfb = start_xvfb(wine, MONITOR)
    try:
        picture = os.path.join(work, "installed.png")
        # No --data-dir: the data folder the game finds by itself.
        ran = wine.run("wine", exe, "--lock", "off", "--frames", "120", "--screenshot", win(picture), timeout=300)
        ok, said = shot_check(picture) if ran.returncode == 0 else (False, f"exit {ran.returncode}: {ran.stderr[-500:]}")
        check("the installed game runs 120 frames in a window, and the screenshot passes the screenshot check", ok, said)
        kept = [f for f in ("settings.json", "toyphone.log") if os.path.isfile(os.path.join(data, f))]
        check("the settings file and the log are written in %LOCALAPPDATA%\\ToyPhone", len(kept) == 2,
              f"found {kept} in {data}")

        first = wine.start("wine", exe, "--lock", "off", stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        try:
            shown = wait_for(lambda: wine.windows_named("^Toy Phone$"), 120)
            time.sleep(2)
            second = wine.run("wine", exe, "--lock", "off", timeout=120)
            front = wait_for(lambda: "brought to the front for a second start" in read(os.path.join(data, "toyphone.log")), 15)
            check("a second start says the game is already running, exits 0, and brings the first to the front",
                  bool(shown) and second.returncode == 0 and "already running" in second.stderr and bool(front),
                  f"exit {second.returncode}: {second.stderr[-300:]!r}; front {'logged' if front else 'not logged'}")
            wine_note("Wine has no foreground lock: that Windows lets the running game take the foreground "
                      "(AllowSetForegroundWindow from the second start) only a real Windows shows")
        finally:
            stop(first)
            wine.kill()
    finally:
        stop(xvfb)
        wine.display = ""

    ran = wine.run("wine", "msiexec", "/x", win(msi), "/qn", timeout=600)
    left = [p for p in (exe, shortcut, installed) if os.path.exists(p)]
    check("wine msiexec /x ... /qn removes the installed files and the shortcut", ran.returncode == 0 and not left,
          f"exit {ran.returncode}; left: {left}")
    check("the data folder (settings, log) stays after msiexec /x", os.path.isfile(os.path.join(data, "settings.json")))
    wine_note("Settings > Apps > Installed apps is Windows' own; the removal here is msiexec's, as that entry runs it")


def read(path):
    try:
        with open(path, encoding="utf-8", errors="replace") as f:
            return f.read()
    except OSError:
        return ""


def main():
    packages, version = sys.argv[1], sys.argv[2]
    zip_file = os.path.join(packages, f"ToyPhone-{version}-windows-x64.zip")
    msi = os.path.abspath(os.path.join(packages, f"ToyPhone-{version}-windows-x64.msi"))
    started = time.monotonic()
    # One run at a time: a second one would unmount the folder's /tmp under the first.
    os.makedirs(os.path.dirname(ROOT), exist_ok=True)
    lock = open(ROOT + ".lock", "w")
    fcntl.flock(lock, fcntl.LOCK_EX)
    if not folder_works():
        check(f"a Debian 13 folder with Wine 10 in {ROOT}", make_folder() and folder_works())
    if not folder_works():
        return
    mount_all(ROOT)
    work = tempfile.mkdtemp(prefix="toyphone-wine-")
    try:
        wine = Wine(work)
        # The prefix is made with an X display: one made without records Wine's stand-in display
        # of 1024 x 768 as the monitor's mode, and Wine then tells every program (raylib's full
        # screen, and the monitor's area alike) that the monitor is 1024 x 768.
        xvfb = start_xvfb(wine, MONITOR)
        try:
            booted = wine.run("wineboot", "-i", timeout=300)
        finally:
            wine.kill()
            stop(xvfb)
            wine.display = ""
        print(f"{wine.run('wine', '--version').stdout.strip()}, a fresh prefix in {time.monotonic() - started:.0f} s (wineboot exit {booted.returncode})")
        unpacked = os.path.join(work, "zip")
        subprocess.run(["unzip", "-q", zip_file, "-d", unpacked], check=True)
        exe = os.path.join(unpacked, "Toy Phone", "ToyPhone.exe")
        # The folder sees only this machine's /tmp.
        shutil.copy(msi, work)
        msi = os.path.join(work, os.path.basename(msi))
        console_checks(wine, exe, version)
        xvfb = start_xvfb(wine, MONITOR)
        try:
            window_check(wine, exe, work, "the zip's ToyPhone.exe")
        finally:
            wine.kill()
            stop(xvfb)
            wine.display = ""
        locked_checks(wine, exe, work)
        message_box_check(wine, exe)
        msi_checks(wine, msi, work, version)
    finally:
        try:
            Wine(work).kill()
        finally:
            unmount_all(ROOT)
            shutil.rmtree(work, ignore_errors=True)
        print(f"the Wine checks took {time.monotonic() - started:.0f} s")


if __name__ == "__main__":
    try:
        main()
    except Exception as e:  # a broken test is a failed check, not a silent pass
        check("the Wine test ran", False, repr(e))
    sys.exit(TALLY.end())
