"""Starts Xvfb on a free display, which it names itself (-displayfd), for the window tools and tests.

Xvfb writes the display number and its newline in two separate writes, then goes on only if
both went through: a reader that takes the first chunk and closes the pipe before the newline
arrives (which a busy machine makes likely) makes the second write fail, and Xvfb stops with
"Cannot write display number to fd N" just after naming its display. The game started on that
display then finds no X server there, or, once the number is taken again, another test's
server, which goes away under it. So the pipe is read up to the newline.
"""
import os
import subprocess


def start_xvfb(width, height, stderr=subprocess.DEVNULL, whole_line=True):
    """Starts Xvfb with one screen of width x height x 24; returns (the process, "DISPLAY" value).

    whole_line=False reads only the first chunk, as these tools once did (to show what that did).
    """
    read_fd, write_fd = os.pipe()
    xvfb = subprocess.Popen(["Xvfb", "-displayfd", str(write_fd), "-screen", "0", f"{width}x{height}x24", "-nolisten", "tcp"],
                            pass_fds=[write_fd], stderr=stderr)
    os.close(write_fd)
    named = b""
    try:
        while not named.endswith(b"\n"):
            if named and not whole_line:
                return xvfb, ":" + named.decode().strip()
            chunk = os.read(read_fd, 64)
            if not chunk:
                break
            named += chunk
    finally:
        os.close(read_fd)
    if not named.endswith(b"\n"):
        xvfb.wait()
        raise RuntimeError(f"Xvfb did not name its display (exit {xvfb.returncode})")
    return xvfb, ":" + named.decode().strip()
