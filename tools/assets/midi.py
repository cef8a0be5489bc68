"""Tiny Standard MIDI File writer (format 0, one track), no dependencies.

Notes are given as (start_beat, length_beats, pitch, velocity[, channel]).
"""
import struct

PPQ = 480


def _vlq(n):
    out = [n & 0x7F]
    n >>= 7
    while n:
        out.append((n & 0x7F) | 0x80)
        n >>= 7
    return bytes(reversed(out))


def write_midi(path, notes, bpm=120, programs=None, volumes=None, reverb=40, chorus=0, pans=None, tail_beats=1.0):
    """programs: {channel: gm_program}; channel 9 is percussion."""
    programs = programs or {0: 0}
    volumes = volumes or {}
    pans = pans or {}
    events = []  # (tick, order, bytes)
    tempo = int(round(60_000_000 / bpm))
    events.append((0, 0, b"\xff\x51\x03" + tempo.to_bytes(3, "big")))
    chans = set(programs) | {n[4] if len(n) > 4 else 0 for n in notes}
    for ch in sorted(chans):
        events.append((0, 1, bytes([0xB0 | ch, 7, volumes.get(ch, 100)])))
        events.append((0, 1, bytes([0xB0 | ch, 10, pans.get(ch, 64)])))
        events.append((0, 1, bytes([0xB0 | ch, 91, reverb])))
        events.append((0, 1, bytes([0xB0 | ch, 93, chorus])))
        if ch != 9:
            events.append((0, 2, bytes([0xC0 | ch, programs.get(ch, 0)])))
    end = 0
    for n in notes:
        start, length, pitch, vel = n[:4]
        ch = n[4] if len(n) > 4 else 0
        t0 = int(round(start * PPQ))
        t1 = int(round((start + length) * PPQ))
        end = max(end, t1)
        events.append((t1, 3, bytes([0x80 | ch, pitch, 0])))   # offs before ons at same tick
        events.append((t0, 4, bytes([0x90 | ch, pitch, vel])))
    events.append((end + int(tail_beats * PPQ), 9, b"\xff\x2f\x00"))
    events.sort(key=lambda e: (e[0], e[1]))
    track = bytearray()
    last = 0
    for tick, _, data in events:
        track += _vlq(tick - last) + data
        last = tick
    with open(path, "wb") as f:
        f.write(b"MThd" + struct.pack(">IHHH", 6, 0, 1, PPQ))
        f.write(b"MTrk" + struct.pack(">I", len(track)) + bytes(track))
