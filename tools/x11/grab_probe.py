#!/usr/bin/env python3
"""Tries to grab the X keyboard (and with --pointer, the pointer) as another program would, and
prints X's answer: GrabSuccess, AlreadyGrabbed, GrabInvalidTime, GrabNotViewable or GrabFrozen.
A successful grab is let go at once. Exit status 0 when X answered, 1 when no display opened.

The window test uses it to see that the locked game holds the keyboard grab, and lets it go.
With --hold, a keyboard grab that succeeded is kept until standard input closes (the program
then prints its answer first): the window test plays another program that holds the keyboard."""
import ctypes
import sys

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
            x11.XFlush.argtypes = [ctypes.c_void_p]
            x11.XFlush(display)
            print(NAMES[status], flush=True)
            sys.stdin.read()
        if status == 0:
            x11.XUngrabKeyboard(display, CURRENT_TIME)
    x11.XCloseDisplay(display)  # flushes the ungrab
    if "--hold" not in sys.argv[1:] or status != 0:
        print(NAMES[status] if 0 <= status < len(NAMES) else f"status {status}")
    return 0


if __name__ == "__main__":
    sys.exit(main())
