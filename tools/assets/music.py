"""Our own MIDI phrases: the instrument keys, the ringtone and the background tune.

Each phrase is a list of (start_beat, length_beats, pitch, velocity[, channel]).
Channel 9 is the General MIDI percussion channel.
"""

# note names -> MIDI numbers
_NAMES = {"C": 0, "D": 2, "E": 4, "F": 5, "G": 7, "A": 9, "B": 11}


def n(name):
    """'C4' -> 60, 'F#5' -> 78, 'Bb3' -> 58."""
    base = _NAMES[name[0]]
    rest = name[1:]
    while rest and rest[0] in "#b":
        base += 1 if rest[0] == "#" else -1
        rest = rest[1:]
    return 12 * (int(rest) + 1) + base


def seq(names, step, start=0.0, vel=100, length=None, ch=0):
    """Evenly spaced notes; '-' extends the previous note, '.' is a rest."""
    out = []
    t = start
    for tok in names.split():
        if tok == "-":
            s, l, p, v, c = out[-1]
            out[-1] = (s, l + step, p, v, c)
        elif tok != ".":
            out.append((t, length or step * 0.95, n(tok), vel, ch))
        t += step
    return out


def chord(names, start, length, vel=90, ch=0, strum=0.0):
    return [(start + i * strum, length - i * strum, n(p), vel, ch) for i, p in enumerate(names.split())]


# ------------------------------------------------------------------ instrument keys
# id, emoji, GM program (None: percussion), bpm, notes, description
def _piano():
    return seq("C5 E5 G5 C6", 0.5, vel=96) + chord("C5 E5 G5 C6", 2.0, 1.5, vel=84)


def _guitar():
    return (chord("G3 B3 D4 G4 B4", 0.0, 1.0, vel=92, strum=0.04)
            + chord("G3 B3 D4 G4 B4", 1.0, 1.0, vel=80, strum=0.04)
            + chord("C4 E4 G4 C5 E5", 2.0, 2.0, vel=96, strum=0.05))


def _drum():
    # snare, snare, tom-toms, bass drum with a floor tom (no cymbals: too harsh for small ears)
    return [(0.0, 0.25, 38, 100, 9), (0.5, 0.25, 38, 92, 9), (1.0, 0.25, 38, 100, 9),
            (1.25, 0.25, 38, 84, 9), (1.5, 0.25, 48, 100, 9), (1.75, 0.25, 45, 100, 9),
            (2.0, 0.5, 36, 112, 9), (2.0, 0.5, 41, 100, 9)]


def _trumpet():
    return seq("G4 . G4 C5 E5 - G5 - - -", 0.25, vel=100)


def _violin():
    return seq("E5 - D5 - C5 - D5 - E5 - - -", 0.25, vel=92)


def _sax():
    return seq("G4 A4 C5 . A4 C5 - -", 0.25, vel=96) + [(2.0, 0.8, n("D5"), 96, 0)]


def _flute():
    return seq("G5 A5 G5 E5 D5 E5 G5 - - -", 0.25, vel=92)


def _accordion():
    return (chord("C3", 0.0, 0.45, vel=96) + chord("E4 G4 C5", 0.5, 0.45, vel=84)
            + chord("G2", 1.0, 0.45, vel=96) + chord("E4 G4 C5", 1.5, 0.45, vel=84)
            + chord("C3 C4 E4 G4 C5", 2.0, 1.2, vel=96))


def _banjo():
    return seq("G4 B4 D5 G5 D5 B4 G4 B4 D5 G5", 0.25, vel=100, length=0.5) + chord("G4 B4 D5 G5", 2.5, 0.7, vel=96)


def _maracas():
    pattern = [0.0, 0.25, 0.5, 0.75, 1.0, 1.25, 1.5, 1.625, 1.75, 2.0]
    return [(t, 0.2, 70, 100 if t in (0.0, 1.0, 2.0) else 84, 9) for t in pattern]


def _long_drum():
    # congas: low, high, high, low ... open slap at the end
    hits = [(0.0, 64), (0.5, 63), (0.75, 63), (1.0, 64), (1.5, 62), (1.75, 63), (2.0, 64)]
    return [(t, 0.3, p, 104, 9) for t, p in hits]


def _bell():
    return [(0.0, 1.5, n("G5"), 100, 0), (0.75, 1.5, n("E5"), 92, 0), (1.5, 2.0, n("C5"), 96, 0)]


INSTRUMENTS = [
    # (id, emoji, program, bpm, notes fn, name)
    ("piano", "musical-keyboard", 0, 150, _piano, "piano"),
    ("guitar", "guitar", 25, 150, _guitar, "steel-string guitar"),
    ("drum", "drum", None, 150, _drum, "drum kit"),
    ("trumpet", "trumpet", 56, 150, _trumpet, "trumpet"),
    ("violin", "violin", 40, 150, _violin, "violin"),
    ("saxophone", "saxophone", 65, 150, _sax, "alto saxophone"),
    ("flute", "flute", 73, 150, _flute, "flute"),
    ("accordion", "accordion", 21, 150, _accordion, "accordion"),
    ("banjo", "banjo", 105, 150, _banjo, "banjo"),
    ("maracas", "maracas", None, 150, _maracas, "maracas"),
    ("conga", "long-drum", None, 150, _long_drum, "congas"),
    ("bell", "bell", 14, 150, _bell, "tubular bells"),
]


def instrument_midi(entry):
    ident, _emoji, program, bpm, fn, _name = entry
    notes = fn()
    if program is None:
        return dict(notes=notes, bpm=bpm, programs={9: 0}, reverb=30)
    return dict(notes=notes, bpm=bpm, programs={0: program}, reverb=40)


# ------------------------------------------------------------------ ringtone
RINGTONE_BPM = 160
RINGTONE_BEATS = 8  # loop length


def ringtone_notes():
    # a bright marimba call, then an answer phrase; one loop = 8 beats (3 s)
    mel = seq("C6 G5 E5 G5 C6 . G5 C6", 0.25, vel=104) + seq("D6 B5 G5 B5 D6 . B5 D6", 0.25, start=2.0, vel=100)
    mel += seq("E6 D6 C6 G5", 0.25, start=4.0, vel=104) + [(5.0, 1.5, n("C6"), 108, 0)]
    bass = [(0.0, 1.0, n("C4"), 80, 0), (2.0, 1.0, n("G3"), 80, 0), (4.0, 1.0, n("C4"), 80, 0), (5.0, 1.0, n("G3"), 76, 0)]
    return mel + bass


# ------------------------------------------------------------------ background tune
# "Twinkle, Twinkle, Little Star" (French folk melody "Ah ! vous dirai-je, maman",
# 18th century, public domain), arranged by us as a soft lullaby.
BG_BPM = 76
_TWINKLE = [
    "C4 C4 G4 G4 A4 A4 G4 -", "F4 F4 E4 E4 D4 D4 C4 -",
    "G4 G4 F4 F4 E4 E4 D4 -", "G4 G4 F4 F4 E4 E4 D4 -",
    "C4 C4 G4 G4 A4 A4 G4 -", "F4 F4 E4 E4 D4 D4 C4 -",
]
# one chord per half bar (2 beats)
_CHORDS = ["C", "C", "F", "C", "F", "C", "G", "C",
           "C", "F", "C", "G", "C", "F", "C", "G",
           "C", "C", "F", "C", "F", "C", "G", "C"]
_CHORD_NOTES = {"C": ("C3", "E3", "G3", "C4"), "F": ("F2", "A3", "C4", "F3"), "G": ("G2", "B3", "D4", "G3")}
BG_PASSES = 2
BG_BEATS = 48 * BG_PASSES


def background_notes():
    notes = []
    for p in range(BG_PASSES):
        off = 48.0 * p
        mel_ch = 0 if p == 0 else 1
        t = off
        for line in _TWINKLE:
            for tok in line.split():
                if tok == "-":
                    s, l, pitch, v, c = notes[-1]
                    notes[-1] = (s, l + 1.0, pitch, v, c)
                else:
                    notes.append((t, 0.95, n(tok) + 12, 84, mel_ch))
                t += 1.0
        # harp: broken chords in eighth notes, soft
        for i, name in enumerate(_CHORDS):
            root, third, fifth, octave = _CHORD_NOTES[name]
            pattern = [root, fifth, octave, third]
            for k in range(4):
                notes.append((off + 2.0 * i + 0.5 * k, 0.9, n(pattern[k]), 52 if k else 60, 2))
        # warm string pad, whole chords, very soft
        for i, name in enumerate(_CHORDS):
            root, third, fifth, _o = _CHORD_NOTES[name]
            for pitch in (third, fifth):
                notes.append((off + 2.0 * i, 1.98, n(pitch) + 12, 34, 3))
    return notes


BG_PROGRAMS = {0: 10, 1: 8, 2: 46, 3: 49}  # music box, celesta, harp, slow strings
BG_VOLUMES = {0: 100, 1: 100, 2: 90, 3: 70}
BG_PANS = {0: 64, 1: 64, 2: 50, 3: 78}
