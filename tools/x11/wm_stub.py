#!/usr/bin/env python3
"""A window manager reduced to what a window test needs to watch: it takes the root window's
substructure redirection (as every window manager, and XWayland's compositor, does), maps and
configures what clients ask for, and prints one JSON line for each client message sent to the
root window and for each focus change that a keyboard grab makes on the windows it manages
(FocusIn/FocusOut with mode NotifyGrab or NotifyUngrab), in the order the X server sent them.

The X server delivers the events of one connection in the order it made them, so a client
message printed before a grab's focus change was sent before that grab took hold.

Usage: wm_stub.py   (on $DISPLAY; prints {"event": "ready"} once it holds the redirection)"""
import ctypes
import json
import sys

FOCUS_IN, FOCUS_OUT, CREATE_NOTIFY, MAP_REQUEST, CONFIGURE_REQUEST, CLIENT_MESSAGE = 9, 10, 16, 20, 23, 33
FOCUS_CHANGE_MASK = 1 << 21
SUBSTRUCTURE_NOTIFY_MASK = 1 << 19
SUBSTRUCTURE_REDIRECT_MASK = 1 << 20
MODES = {0: "normal", 1: "grab", 2: "ungrab", 3: "while-grabbed"}


class Event(ctypes.Union):
    _fields_ = [("type", ctypes.c_int), ("pad", ctypes.c_long * 24)]


class WindowChanges(ctypes.Structure):
    _fields_ = [("x", ctypes.c_int), ("y", ctypes.c_int), ("width", ctypes.c_int), ("height", ctypes.c_int),
                ("border_width", ctypes.c_int), ("sibling", ctypes.c_ulong), ("stack_mode", ctypes.c_int)]


def field(event, offset, kind):
    return kind.from_buffer(event, offset).value


def main():
    x11 = ctypes.CDLL("libX11.so.6")
    x11.XOpenDisplay.restype = ctypes.c_void_p
    x11.XOpenDisplay.argtypes = [ctypes.c_char_p]
    x11.XDefaultRootWindow.restype = ctypes.c_ulong
    x11.XDefaultRootWindow.argtypes = [ctypes.c_void_p]
    x11.XSelectInput.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_long]
    x11.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
    x11.XNextEvent.argtypes = [ctypes.c_void_p, ctypes.POINTER(Event)]
    x11.XMapWindow.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
    x11.XConfigureWindow.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_uint, ctypes.POINTER(WindowChanges)]
    x11.XGetAtomName.restype = ctypes.c_void_p
    x11.XGetAtomName.argtypes = [ctypes.c_void_p, ctypes.c_ulong]
    x11.XFree.argtypes = [ctypes.c_void_p]
    x11.XSetErrorHandler.restype = ctypes.c_void_p
    x11.XFlush.argtypes = [ctypes.c_void_p]

    display = x11.XOpenDisplay(None)
    if not display:
        print("no display", file=sys.stderr)
        return 1
    # A window that goes away before its events are read makes requests on it fail: not fatal here.
    handler_type = ctypes.CFUNCTYPE(ctypes.c_int, ctypes.c_void_p, ctypes.c_void_p)
    ignore = handler_type(lambda d, e: 0)
    x11.XSetErrorHandler(ignore)
    root = x11.XDefaultRootWindow(display)
    x11.XSelectInput(display, root, SUBSTRUCTURE_REDIRECT_MASK | SUBSTRUCTURE_NOTIFY_MASK | FOCUS_CHANGE_MASK)
    x11.XSync(display, 0)

    def say(**fields):
        print(json.dumps(fields), flush=True)

    say(event="ready")
    event = Event()
    while True:
        x11.XNextEvent(display, ctypes.byref(event))
        kind = event.type & 0x7F
        if kind == CREATE_NOTIFY:
            # XCreateWindowEvent: parent at 32, window at 40.
            x11.XSelectInput(display, field(event, 40, ctypes.c_ulong), FOCUS_CHANGE_MASK)
            x11.XFlush(display)
        elif kind == MAP_REQUEST:
            x11.XMapWindow(display, field(event, 40, ctypes.c_ulong))
            x11.XFlush(display)
        elif kind == CONFIGURE_REQUEST:
            # XConfigureRequestEvent: window 40, x 48, y 52, width 56, height 60, border 64, above 72, detail 80, mask 88.
            changes = WindowChanges(field(event, 48, ctypes.c_int), field(event, 52, ctypes.c_int),
                                    field(event, 56, ctypes.c_int), field(event, 60, ctypes.c_int),
                                    field(event, 64, ctypes.c_int), field(event, 72, ctypes.c_ulong),
                                    field(event, 80, ctypes.c_int))
            x11.XConfigureWindow(display, field(event, 40, ctypes.c_ulong), field(event, 88, ctypes.c_ulong) & 0x7F,
                                 ctypes.byref(changes))
            x11.XFlush(display)
        elif kind == CLIENT_MESSAGE:
            # XClientMessageEvent: window 32, message_type 40, format 48, data 56.
            name_ptr = x11.XGetAtomName(display, field(event, 40, ctypes.c_ulong))
            name = ctypes.string_at(name_ptr).decode() if name_ptr else ""
            if name_ptr:
                x11.XFree(name_ptr)
            say(event="message", name=name, window=field(event, 32, ctypes.c_ulong),
                format=field(event, 48, ctypes.c_int), data=[field(event, 56 + 8 * i, ctypes.c_long) for i in range(5)])
        elif kind in (FOCUS_IN, FOCUS_OUT):
            # XFocusChangeEvent: window 32, mode 40, detail 44.
            mode = MODES.get(field(event, 40, ctypes.c_int), "?")
            if mode in ("grab", "ungrab"):
                say(event="focus-in" if kind == FOCUS_IN else "focus-out", mode=mode,
                    window=field(event, 32, ctypes.c_ulong), detail=field(event, 44, ctypes.c_int))


if __name__ == "__main__":
    sys.exit(main())
