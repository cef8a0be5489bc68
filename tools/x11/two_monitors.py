"""Starts an X server with two monitors side by side, for the window tests: Xorg with its dummy
driver (two of its RandR outputs, each 1920 x 1080, the second right of the first). Xvfb cannot
serve here: its Xinerama heads lie on top of each other, and the RandR monitors one can declare on
its wide screen are not outputs, which GLFW (and so the game) looks for."""
import os
import subprocess
import tempfile
import time

CONFIG = """Section "Device"
  Identifier "dummy"
  Driver "dummy"
  VideoRam 256000
EndSection
Section "Monitor"
  Identifier "monitor"
  HorizSync 5.0 - 1000.0
  VertRefresh 5.0 - 200.0
  Modeline "1920x1080" 148.50 1920 2008 2052 2200 1080 1084 1089 1125 +hsync +vsync
EndSection
Section "Screen"
  Identifier "screen"
  Device "dummy"
  Monitor "monitor"
  DefaultDepth 24
  SubSection "Display"
    Depth 24
    Virtual 3840 1080
    Modes "1920x1080"
  EndSubSection
EndSection
Section "ServerFlags"
  Option "AutoAddDevices" "false"
  Option "AutoAddGPU" "false"
EndSection
"""

MONITOR = (1920, 1080)


def start_two_monitors():
    """Starts the server on a free display; returns (the process, "DISPLAY" value) once both monitors are on."""
    folder = tempfile.mkdtemp(prefix="toyphone-xorg-")
    config = os.path.join(folder, "xorg.conf")
    with open(config, "w") as f:
        f.write(CONFIG)
    read_fd, write_fd = os.pipe()
    xorg = subprocess.Popen(["Xorg", "-config", config, "-configdir", folder, "-noreset", "-nolisten", "tcp",
                             "-logfile", os.path.join(folder, "xorg.log"), "-displayfd", str(write_fd)],
                            pass_fds=[write_fd], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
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
        xorg.wait()
        raise RuntimeError(f"Xorg did not name its display (exit {xorg.returncode}); see {folder}/xorg.log")
    display = ":" + named.decode().strip()
    env = dict(os.environ, DISPLAY=display)
    width, height = MONITOR
    subprocess.run(["xrandr", "--addmode", "DUMMY1", f"{width}x{height}"], env=env, check=True, timeout=30)
    subprocess.run(["xrandr", "--output", "DUMMY0", "--mode", f"{width}x{height}", "--pos", "0x0", "--primary",
                    "--output", "DUMMY1", "--mode", f"{width}x{height}", "--pos", f"{width}x0"], env=env, check=True, timeout=30)
    deadline = time.monotonic() + 10
    while time.monotonic() < deadline:
        listed = subprocess.run(["xrandr", "--listmonitors"], env=env, capture_output=True, text=True, timeout=30).stdout
        if listed.startswith("Monitors: 2"):
            return xorg, display
        time.sleep(0.2)
    xorg.terminate()
    raise RuntimeError("the second monitor did not come on: " + listed)
