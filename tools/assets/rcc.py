"""Reads files out of a Qt resource archive (.rcc), as GCompris ships its activities."""
import struct
import zlib


def entries(path):
    """{path inside the archive: bytes} for every file of the archive."""
    d = open(path, "rb").read()
    if d[:4] != b"qres":
        raise ValueError("%s: not a Qt resource archive" % path)
    ver, tree, data, names = struct.unpack(">IIII", d[4:20])
    esize = 14 if ver == 1 else 22

    def name(off):
        (n,) = struct.unpack(">H", d[names + off: names + off + 2])
        return d[names + off + 6: names + off + 6 + 2 * n].decode("utf-16-be")

    out = {}

    def walk(i, prefix):
        e = tree + i * esize
        noff, flags = struct.unpack(">IH", d[e: e + 6])
        nm = name(noff) if i else ""
        if flags & 2:  # directory
            count, first = struct.unpack(">II", d[e + 6: e + 14])
            for c in range(first, first + count):
                walk(c, prefix + nm + "/" if i else "")
        else:
            (doff,) = struct.unpack(">I", d[e + 10: e + 14])
            p = data + doff
            (size,) = struct.unpack(">I", d[p: p + 4])
            blob = d[p + 4: p + 4 + size]
            if flags & 1:  # zlib, with a 4-byte length in front
                blob = zlib.decompress(blob[4:])
            elif flags & 4:
                raise ValueError("zstd-compressed entry %s not supported" % (prefix + nm))
            out[prefix + nm] = blob

    walk(0, "")
    return out
