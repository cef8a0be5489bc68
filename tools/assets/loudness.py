"""The shipped clips' figures, from the game's own meter (tools/ToyPhone.Meter, which runs the
engine's ToyPhone.Engine.Media.Loudness and ClipFigures): integrated loudness after EBU R128 /
ITU-R BS.1770 (a clip shorter than one 400 ms block is one block of its own length), true peak
(four times oversampled) and onset (the first sample at 5 % of the peak). The asset build aims at
these figures, CI checks them, and the game's tests and its import of the family's clips measure
the same way, so that every figure of a clip is the one figure.
"""
import os
import shlex
import subprocess
import threading

# The level each kind of clip is brought to (LUFS, integrated) and the spread allowed around it.
# VOICE_LUFS is the voices' level: clips that join the voices later (callers' recordings brought in
# on import) are brought to it as well.
KEY_LUFS = -16.0
VOICE_LUFS = -16.0
CALL_LUFS = -17.0
MUSIC_LUFS = -24.0
KIND_LUFS = {"key": KEY_LUFS, "voice": VOICE_LUFS, "call": CALL_LUFS, "music": MUSIC_LUFS}
# Half the spread a kind may take: every clip within this of its kind's level keeps the spread <= 2 LU.
TOLERANCE_LU = 1.0
TRUE_PEAK_MAX = -1.0

_KINDS = (("sounds/keys/", "key"), ("sounds/voices/", "voice"),
          ("sounds/calls/", "call"), ("sounds/music/", "music"))


def kind_of(rel):
    rel = rel.replace(os.sep, "/")
    # each language's folder: its spoken keys are key sounds, its goodbye a voice
    parts = rel.split("/")
    if len(parts) == 4 and parts[0] == "languages" and parts[2] == "numbers":
        return "key"
    if len(parts) == 3 and parts[0] == "languages" and parts[2] == "goodbye.ogg":
        return "voice"
    for prefix, kind in _KINDS:
        if rel.startswith(prefix):
            return kind
    return None


HERE = os.path.dirname(os.path.abspath(__file__))
_METER_LOCK = threading.Lock()
_meter_command = None


def meter_command():
    """The meter: $TOYPHONE_METER (a command line) when set, else the repository's, built once."""
    global _meter_command
    with _METER_LOCK:
        if _meter_command is None:
            given = os.environ.get("TOYPHONE_METER")
            if given:
                _meter_command = shlex.split(given)
            else:
                project = os.path.normpath(os.path.join(HERE, "..", "ToyPhone.Meter"))
                out = os.path.join(project, "bin", "Release", "net10.0")
                subprocess.run(["dotnet", "build", project, "-c", "Release", "-nologo", "-v", "q"],
                               check=True, stdout=subprocess.DEVNULL)
                _meter_command = ["dotnet", os.path.join(out, "toyphone-meter.dll")]
        return _meter_command


def measure_all(paths):
    """(integrated LUFS, true peak dBTP, seconds, onset seconds) of each clip, in order."""
    if not paths:
        return []
    out = subprocess.run(meter_command() + list(paths), stdout=subprocess.PIPE, text=True)
    figures = []
    for line in out.stdout.splitlines():
        cells = line.split("\t")
        if len(cells) != 5:
            raise SystemExit("the meter cannot read %s" % line)
        figures.append((float(cells[1]), float(cells[2]), float(cells[3]), float(cells[4]) / 1000))
    if out.returncode != 0 or len(figures) != len(paths):
        raise SystemExit("the meter failed (exit %d)" % out.returncode)
    return figures


def measure(path):
    """(integrated LUFS, true peak dBTP, seconds, onset seconds) of one clip."""
    return measure_all([path])[0]


def problems(kind, lufs, peak):
    """What is wrong with a clip of this kind at these figures (empty when within bounds)."""
    out = []
    target = KIND_LUFS[kind]
    if abs(lufs - target) > TOLERANCE_LU:
        out.append("loudness %.1f LUFS is outside %.1f +- %.1f" % (lufs, target, TOLERANCE_LU))
    if peak > TRUE_PEAK_MAX:
        out.append("true peak %.1f dBTP is above %.1f" % (peak, TRUE_PEAK_MAX))
    return out
