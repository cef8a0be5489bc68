#!/usr/bin/env python3
"""Another program's window, to see whether clicks reach it: opens a plain window at the given
place and size, prints {"event": "ready"} once it is mapped and one JSON line for each button
press it receives. Runs until it is ended.

Usage: click_witness.py X Y WIDTH HEIGHT   (on $DISPLAY)"""
import ctypes
import json
import sys

BUTTON_PRESS, MAP_NOTIFY = 4, 19
BUTTON_PRESS_MASK = 1 << 2
STRUCTURE_NOTIFY_MASK = 1 << 17


class Event(ctypes.Union):
    _fields_ = [("type", ctypes.c_int), ("pad", ctypes.c_long * 24)]


def main():
    x, y, width, height = (int(a) for a in sys.argv[1:5])
    x11 = ctypes.CDLL("libX11.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
    x11.XDefaultRootWindow.restype = ctypes.c_ulong
    x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
    x11.XCreateSimpleWindow.restype = ctypes.c_ulong
    x11.XCreateSimpleWindow.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint,
                                        ctypes.c_uint, ctypes.c_uint, ctypes.c_ulong, ctypes.c_ulong]
    x11.XSelectInput.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_long]
    x11.XMapRaised.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
    x11.XNextEvent.argtypes = [ctypes.c_void_p, ctypes.POINTER(Event)]
    x11.XStoreName.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_char_p]
    display = x11.XOpenDisplay(None)
    if not display:
        print("no display", file=sys.stderr)
        return 1
    window = x11.XCreateSimpleWindow(display, x11.XDefaultRootWindow(display), x, y, width, height, 0, 0, 0xFFFFFF)
    x11.XStoreName(display, window, b"click witness")
    x11.XSelectInput(display, window, BUTTON_PRESS_MASK | STRUCTURE_NOTIFY_MASK)
    x11.XMapRaised(display, window)
    event = Event()
    while True:
        x11.XNextEvent(display, ctypes.byref(event))
        if event.type == MAP_NOTIFY:
            print(json.dumps({"event": "ready", "window": window}), flush=True)
        elif event.type == BUTTON_PRESS:
            # XButtonEvent: x at 64, y at 68, x_root at 72, y_root at 76, button at 84.
            at = lambda offset: ctypes.c_int.from_buffer(event, offset).value
            print(json.dumps({"event": "press", "x_root": at(72), "y_root": at(76), "button": ctypes.c_uint.from_buffer(event, 84).value}),
                  flush=True)


if __name__ == "__main__":
    sys.exit(main())
