"""EBU R128 measurement of the shipped clips with ffmpeg's ebur128 filter.

Integrated loudness needs at least one 400 ms block; a clip shorter than that (most spoken
numbers) is measured played back to back until the run is long enough, which is also how a
child hears it when pressing the same key again and again. True peak is measured on the clip
itself, as played once.
"""
import os
import re
import subprocess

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
SHORT_SECONDS = 0.4
LOOPED_SECONDS = 3.0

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


def _ebur128(path, loops=0):
    cmd = ["ffmpeg", "-hide_banner", "-nostats", "-nostdin"]
    if loops:
        cmd += ["-stream_loop", str(loops)]
    cmd += ["-i", path, "-af", "ebur128=peak=true", "-f", "null", "-"]
    err = subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.PIPE, text=True).stderr
    summary = err[err.rfind("Summary:"):]
    lufs = float(re.search(r"I:\s+(-?[\d.]+|-inf) LUFS", summary).group(1))
    peak = re.search(r"Peak:\s+(-?[\d.]+|-inf) dBFS", summary).group(1)
    return lufs, float(peak)


def duration(path):
    out = subprocess.run(["ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", path],
                         check=True, stdout=subprocess.PIPE, text=True).stdout
    return float(out.strip())


def measure(path):
    """(integrated LUFS, true peak dBTP, seconds, whether looped) of one clip."""
    seconds = duration(path)
    lufs, peak = _ebur128(path)
    looped = seconds < SHORT_SECONDS
    if looped:
        loops = int(LOOPED_SECONDS / max(seconds, 0.01))
        lufs, _ = _ebur128(path, loops)
    return lufs, peak, seconds, looped


def problems(kind, lufs, peak):
    """What is wrong with a clip of this kind at these figures (empty when within bounds)."""
    out = []
    target = KIND_LUFS[kind]
    if abs(lufs - target) > TOLERANCE_LU:
        out.append("loudness %.1f LUFS is outside %.1f +- %.1f" % (lufs, target, TOLERANCE_LU))
    if peak > TRUE_PEAK_MAX:
        out.append("true peak %.1f dBTP is above %.1f" % (peak, TRUE_PEAK_MAX))
    return out
