#!/usr/bin/env python3
"""The oldest macOS a bundle can run on, read from its Mach-O files themselves.

    macos_minimum.py BUNDLE           prints the highest minimum of any Mach-O file in BUNDLE
    macos_minimum.py --check BUNDLE   fails when a file needs a newer macOS than the bundle's
                                      Info.plist (LSMinimumSystemVersion) says

Each Mach-O file (thin or universal) names the macOS it was built for at least: the minos of its
LC_BUILD_VERSION load command, or the version of an older LC_VERSION_MIN_MACOSX. The bundle can
run only where every one of its files loads, so its minimum is the highest of them."""
import os
import plistlib
import struct
import sys

LC_VERSION_MIN_MACOSX = 0x24
LC_BUILD_VERSION = 0x32
PLATFORM_MACOS = 1
THIN = {b"\xcf\xfa\xed\xfe": ("<", 32), b"\xce\xfa\xed\xfe": ("<", 28),
        b"\xfe\xed\xfa\xcf": (">", 32), b"\xfe\xed\xfa\xce": (">", 28)}
FAT = {b"\xca\xfe\xba\xbe": (">IIIII", 20), b"\xca\xfe\xba\xbf": (">IIQQII", 32)}


def version_text(packed):
    """xxxx.yy.zz in nibbles, as Mach-O packs it; a zero patch level is left out."""
    major, minor, patch = packed >> 16, (packed >> 8) & 0xFF, packed & 0xFF
    return "%d.%d" % (major, minor) + (".%d" % patch if patch else "")


def thin_minimum(data, offset):
    order, header_size = THIN[data[offset:offset + 4]]
    ncmds, = struct.unpack_from(order + "I", data, offset + 16)
    at = offset + header_size
    found = None
    for _ in range(ncmds):
        cmd, size = struct.unpack_from(order + "II", data, at)
        if cmd == LC_BUILD_VERSION:
            platform, minos = struct.unpack_from(order + "II", data, at + 8)
            if platform == PLATFORM_MACOS:
                found = max(found or 0, minos)
        elif cmd == LC_VERSION_MIN_MACOSX:
            version, = struct.unpack_from(order + "I", data, at + 8)
            found = max(found or 0, version)
        if size < 8:
            raise ValueError("a load command of %d bytes" % size)
        at += size
    return found


def file_minimum(path):
    """The packed minimum of a Mach-O file (the highest of a universal file's parts), None for
    another kind of file, and ValueError for a Mach-O file that names no minimum."""
    with open(path, "rb") as f:
        magic = f.read(4)
        if magic not in THIN and magic not in FAT:
            return None
        data = magic + f.read()
    if magic in THIN:
        minima = [thin_minimum(data, 0)]
    else:
        layout, entry_size = FAT[magic]
        count, = struct.unpack_from(">I", data, 4)
        if count > 30:
            return None  # a Java class file starts with the same four bytes
        minima = [thin_minimum(data, struct.unpack_from(layout, data, 8 + i * entry_size)[2]) for i in range(count)]
    if any(m is None for m in minima):
        raise ValueError("%s names no macOS minimum" % path)
    return max(minima)


def bundle_minima(bundle):
    for folder, _dirs, files in os.walk(bundle):
        for name in sorted(files):
            path = os.path.join(folder, name)
            if not os.path.islink(path):
                found = file_minimum(path)
                if found is not None:
                    yield os.path.relpath(path, bundle), found


def packed(text):
    parts = [int(p) for p in text.split(".")] + [0, 0]
    return parts[0] << 16 | parts[1] << 8 | parts[2]


def main(args):
    check = args[:1] == ["--check"]
    if check:
        args = args[1:]
    if len(args) != 1:
        sys.exit(__doc__.split("\n\n")[1])
    bundle = args[0]
    minima = list(bundle_minima(bundle))
    if not minima:
        sys.exit("macos_minimum: no Mach-O file in %s" % bundle)
    if not check:
        print(version_text(max(m for _, m in minima)))
        return
    with open(os.path.join(bundle, "Contents", "Info.plist"), "rb") as f:
        said = plistlib.load(f)["LSMinimumSystemVersion"]
    newer = [(path, m) for path, m in minima if m > packed(said)]
    for path, m in newer:
        print("macos_minimum: %s needs macOS %s, but Info.plist says %s" % (path, version_text(m), said), file=sys.stderr)
    if newer:
        sys.exit(1)
    print("every Mach-O file runs on macOS %s: %s" % (said, ", ".join("%s %s" % (p, version_text(m)) for p, m in minima)))


if __name__ == "__main__":
    main(sys.argv[1:])
