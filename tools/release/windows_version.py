#!/usr/bin/env python3
"""ToyPhone.exe's version resource names the file it is.

    windows_version.py EXE          sets OriginalFilename and InternalName to the file's own name
    windows_version.py --show EXE   prints the resource's strings, one "Name: value" a line

The compiler writes the version resource of the managed assembly, whose file is ToyPhone.dll,
and the SDK copies it into the executable it builds around that assembly. Windows shows these
strings in the file's properties, so they are rewritten in the executable's own resource section
(the assembly bundled inside keeps its own); the new name is as long as the old, so nothing moves."""
import os
import struct
import sys

RT_VERSION = 16


def resource_section(data):
    """The .rsrc section: its file offset and its address once loaded."""
    pe, = struct.unpack_from("<I", data, 0x3C)
    if data[pe:pe + 4] != b"PE\0\0":
        raise ValueError("not a PE file")
    sections, = struct.unpack_from("<H", data, pe + 6)
    optional_size, = struct.unpack_from("<H", data, pe + 20)
    table = pe + 24 + optional_size
    for i in range(sections):
        entry = table + i * 40
        if data[entry:entry + 8].rstrip(b"\0") == b".rsrc":
            address, _size, start = struct.unpack_from("<III", data, entry + 12)
            return start, address
    raise ValueError("no resource section")


def version_block(data):
    """The file range of the executable's own version resource: the resource directory's
    RT_VERSION entry, its first name and first language."""
    start, address = resource_section(data)

    def entries(directory):
        named, numbered = struct.unpack_from("<HH", data, start + directory + 12)
        for i in range(named + numbered):
            yield struct.unpack_from("<II", data, start + directory + 16 + i * 8)

    node = next((offset for ident, offset in entries(0) if ident == RT_VERSION), None)
    if node is None:
        raise ValueError("no version resource")
    while node & 0x80000000:
        node = next(offset for _ident, offset in entries(node & 0x7FFFFFFF))
    rva, size = struct.unpack_from("<II", data, start + node)
    begin = rva - address + start
    return begin, begin + size


def align(at):
    return (at + 3) & ~3


def nodes(data, at, end):
    """The version resource's tree, depth first: (key, value type, value's offset, value's length
    in bytes) for every node from at to end. Each node is its length, its value's length (in
    characters for text), its type (1 text, 0 binary), its key, then its value and its children,
    each on a 4-byte boundary."""
    while at + 6 <= end:
        length, value_length, kind = struct.unpack_from("<HHH", data, at)
        if length == 0:
            return
        key_end = at + 6
        while data[key_end:key_end + 2] != b"\0\0":
            key_end += 2
        key = data[at + 6:key_end].decode("utf-16le")
        value_at = align(key_end + 2)
        value_bytes = value_length * 2 if kind == 1 else value_length
        yield key, kind, value_at, value_bytes
        yield from nodes(data, align(value_at + value_bytes), at + length)
        at = align(at + length)


def strings(data):
    """The StringFileInfo's strings: (name, value, value's offset, value's length in bytes)."""
    begin, end = version_block(data)
    return [(key, data[at:at + size].decode("utf-16le").rstrip("\0"), at, size)
            for key, kind, at, size in nodes(data, begin, end) if kind == 1 and size > 0]


def main(args):
    show = args[:1] == ["--show"]
    if show:
        args = args[1:]
    if len(args) != 1:
        sys.exit(__doc__.split("\n\n")[1])
    path = args[0]
    with open(path, "rb") as f:
        data = bytearray(f.read())
    if show:
        for key, value, _at, _chars in strings(data):
            print("%s: %s" % (key, value))
        return
    name = os.path.basename(path)
    for key, value, at, size in strings(data):
        if key in ("OriginalFilename", "InternalName") and value != name:
            new = (name + "\0").encode("utf-16le")
            if len(new) > size or len(value) != len(name):
                sys.exit("windows_version: %s is %r, which is not as long as %r" % (key, value, name))
            data[at:at + len(new)] = new
    with open(path, "r+b") as f:
        f.write(data)


if __name__ == "__main__":
    main(sys.argv[1:])
