#!/usr/bin/env python3
"""Writes a macOS icon file from PNG pictures, with the retina elements that png2icns leaves out.

    icns.py OUT.icns DIR    DIR holds NxN.png for 16, 32, 64, 128, 256, 512 and 1024

Each element is a PNG stored as it is, under the type macOS looks for at its size: 16, 32, 64,
128, 256 and 512 points, each once at one pixel a point and once at two (a retina screen)."""
import os
import struct
import sys

# (element type, pixels): points at one pixel a point, then the same points at two.
ELEMENTS = [
    (b"icp4", 16), (b"icp5", 32), (b"icp6", 64), (b"ic07", 128), (b"ic08", 256), (b"ic09", 512),
    (b"ic11", 32), (b"ic12", 64), (b"ic13", 256), (b"ic14", 512), (b"ic10", 1024),
]


def main(out, folder):
    body = b""
    for kind, pixels in ELEMENTS:
        with open(os.path.join(folder, "%dx%d.png" % (pixels, pixels)), "rb") as f:
            png = f.read()
        width, height = struct.unpack(">II", png[16:24])
        if (width, height) != (pixels, pixels):
            sys.exit("icns: %dx%d.png is %dx%d" % (pixels, pixels, width, height))
        body += kind + struct.pack(">I", 8 + len(png)) + png
    with open(out, "wb") as f:
        f.write(b"icns" + struct.pack(">I", 8 + len(body)) + body)


if __name__ == "__main__":
    if len(sys.argv) != 3:
        sys.exit(__doc__.split("\n\n")[1])
    main(*sys.argv[1:])
