#!/usr/bin/env python3
"""Tries to grab the X keyboard (and with --pointer, the pointer) as another program would, and
prints X's answer: GrabSuccess, AlreadyGrabbed, GrabInvalidTime, GrabNotViewable or GrabFrozen.
A successful grab is let go at once, or with --hold SECONDS kept that long (as a menu left open
would keep it), or with --hold alone kept until standard input closes; a held grab's answer is
printed as soon as it holds. Exit status 0 when X answered, 1 when no display opened.

The window tests use it to see that the locked game holds the keyboard grab, and to play another
program that holds the keyboard."""
import ctypes
import sys
import time

NAMES = ["GrabSuccess", "AlreadyGrabbed", "GrabInvalidTime", "GrabNotViewable", "GrabFrozen"]
GRAB_MODE_ASYNC = 1
CURRENT_TIME = 0


def main():
    x11 = ctypes.CDLL("libX11.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
    x11.XDefaultRootWindow.restype = ctypes.c_ulong
    x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
    x11.XGrabKeyboard.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_int, ctypes.c_ulong]
    x11.XGrabPointer.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_uint, ctypes.c_int, ctypes.c_int,
                                 ctypes.c_ulong, ctypes.c_ulong, ctypes.c_ulong]
    x11.XUngrabKeyboard.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
    x11.XUngrabPointer.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
    x11.XCloseDisplay.argtypes = [ctypes.c_void_p]
    x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]

    display = x11.XOpenDisplay(None)
    if not display:
        print("no display", file=sys.stderr)
        return 1
    root = x11.XDefaultRootWindow(display)
    if "--pointer" in sys.argv[1:]:
        status = x11.XGrabPointer(display, root, 0, 0, GRAB_MODE_ASYNC, GRAB_MODE_ASYNC, 0, 0, CURRENT_TIME)
        if status == 0:
            x11.XUngrabPointer(display, CURRENT_TIME)
    else:
        status = x11.XGrabKeyboard(display, root, 0, GRAB_MODE_ASYNC, GRAB_MODE_ASYNC, CURRENT_TIME)
        if status == 0 and "--hold" in sys.argv[1:]:
            x11.XSync(display, 0)
            print(NAMES[status], flush=True)  # the grab is held from here on
            hold_for = sys.argv[sys.argv.index("--hold") + 1:][:1]
            if hold_for and hold_for[0].replace(".", "", 1).isdigit():
                time.sleep(float(hold_for[0]))
            else:
                sys.stdin.read()
        if status == 0:
            x11.XUngrabKeyboard(display, CURRENT_TIME)
    x11.XCloseDisplay(display)  # flushes the ungrab
    if status == 0 and "--hold" in sys.argv[1:]:
        return 0
    print(NAMES[status] if 0 <= status < len(NAMES) else f"status {status}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
