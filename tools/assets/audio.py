"""Audio helpers for the asset build: decode, trim, loudness, limiting, Ogg encoding.

All processing is deterministic: sox runs with -R (repeatable dither / noise),
oggenc gets a fixed serial number derived from the output name, and the rest is
plain numpy arithmetic.
"""
import math
import os
import subprocess
import tempfile
import zlib

import numpy as np

RATE = 44100


def run(cmd, **kw):
    subprocess.run(cmd, check=True, **kw)


def load(path, effects=()):
    """Decode any file sox reads to a mono float32 array at 44.1 kHz."""
    out = subprocess.run(
        ["sox", "-R", "-V1", path, "-t", "f32", "-r", str(RATE), "-c", "1", "-", *effects],
        check=True, stdout=subprocess.PIPE).stdout
    return np.frombuffer(out, dtype="<f4").astype(np.float64)


def sox_effects(x, effects):
    """Run the samples through a chain of sox effects."""
    data = np.asarray(x, dtype="<f4").tobytes()
    out = subprocess.run(
        ["sox", "-R", "-V1", "-t", "f32", "-r", str(RATE), "-c", "1", "-",
         "-t", "f32", "-r", str(RATE), "-c", "1", "-", *effects],
        input=data, check=True, stdout=subprocess.PIPE).stdout
    return np.frombuffer(out, dtype="<f4").astype(np.float64)


def silence(seconds):
    return np.zeros(int(round(seconds * RATE)))


def db(v):
    return 20 * math.log10(max(v, 1e-12))


def peak_db(x):
    return db(float(np.max(np.abs(x)))) if len(x) else -240.0


# ---------------------------------------------------------------- loudness
def _biquad_coeffs_shelf(fs):
    G, Q, fc = 3.999843853973347, 0.7071752369554196, 1681.974450955533
    A = 10 ** (G / 40)
    w0 = 2 * math.pi * fc / fs
    c, s = math.cos(w0), math.sin(w0)
    alpha = s / (2 * Q)
    sa = 2 * math.sqrt(A) * alpha
    b = [A * ((A + 1) + (A - 1) * c + sa), -2 * A * ((A - 1) + (A + 1) * c), A * ((A + 1) + (A - 1) * c - sa)]
    a = [(A + 1) - (A - 1) * c + sa, 2 * ((A - 1) - (A + 1) * c), (A + 1) - (A - 1) * c - sa]
    return b, a


def _biquad_coeffs_hp(fs):
    Q, fc = 0.5003270373238773, 38.13547087602444
    w0 = 2 * math.pi * fc / fs
    c, s = math.cos(w0), math.sin(w0)
    alpha = s / (2 * Q)
    b = [(1 + c) / 2, -(1 + c), (1 + c) / 2]
    a = [1 + alpha, -2 * c, 1 - alpha]
    return b, a


def k_weight(x):
    effects = []
    for b, a in (_biquad_coeffs_shelf(RATE), _biquad_coeffs_hp(RATE)):
        effects += ["biquad"] + ["%.12f" % v for v in (*b, *a)]
    return sox_effects(x, effects)


def loudness(x):
    """Integrated loudness (ITU-R BS.1770 K-weighting and gating) in LUFS.

    Clips shorter than one 400 ms block are measured as a single block.
    """
    y = k_weight(x)
    block = int(0.4 * RATE)
    hop = int(0.1 * RATE)
    if len(y) <= block:
        ms = np.array([np.mean(y ** 2)])
    else:
        sq = np.concatenate([[0.0], np.cumsum(y ** 2)])
        starts = np.arange(0, len(y) - block + 1, hop)
        ms = (sq[starts + block] - sq[starts]) / block
    lk = -0.691 + 10 * np.log10(np.maximum(ms, 1e-20))
    keep = lk > -70
    if not keep.any():
        return -70.0
    rel = -0.691 + 10 * math.log10(np.mean(ms[keep])) - 10
    keep &= lk > rel
    return -0.691 + 10 * math.log10(np.mean(ms[keep]))


# ---------------------------------------------------------------- shaping
def _running_min(x, half):
    """Minimum over [n-half, n+half] (edges padded with 1.0)."""
    pad = np.pad(x, (half, half), constant_values=1.0)
    out = pad.copy()
    width, span = 1, 1
    # doubling trick: out[i] = min(pad[i .. i+width-1])
    while width * 2 <= 2 * half + 1:
        out[:-width] = np.minimum(out[:-width], out[width:])
        width *= 2
    rest = 2 * half + 1 - width
    if rest > 0:
        out[:-rest] = np.minimum(out[:-rest], out[rest:])
    return out[: len(x)]


def _box(x, half):
    pad = np.pad(x, (half, half), mode="edge")
    c = np.concatenate([[0.0], np.cumsum(pad)])
    w = 2 * half + 1
    return (c[w:] - c[:-w]) / w


def limit(x, ceiling_db=-1.1, window=0.008):
    """Look-ahead peak limiter: smooth gain, never lets |x| exceed the ceiling."""
    ceiling = 10 ** (ceiling_db / 20)
    ax = np.abs(x)
    req = np.where(ax > ceiling, ceiling / np.maximum(ax, 1e-12), 1.0)
    if req.min() >= 1.0:
        return x
    half = max(1, int(window * RATE))
    g = _box(_running_min(req, half), half // 2)
    y = x * g
    # numerical safety net
    return np.clip(y, -ceiling, ceiling)


def trim(x, threshold_db=-45.0, pre=0.008, post=0.04, rel_to_peak=True):
    """Cut leading and trailing silence (10 ms RMS below threshold)."""
    if not len(x):
        return x
    win = int(0.01 * RATE)
    sq = np.concatenate([[0.0], np.cumsum(x ** 2)])
    rms = np.sqrt(np.maximum((sq[win:] - sq[:-win]) / win, 0))
    ref = np.max(np.abs(x)) if rel_to_peak else 1.0
    thr = ref * 10 ** (threshold_db / 20)
    idx = np.nonzero(rms > thr)[0]
    if not len(idx):
        return x[:0]
    a = max(0, idx[0] - int(pre * RATE))
    b = min(len(x), idx[-1] + win + int(post * RATE))
    return x[a:b]


def fade(x, fin=0.005, fout=0.03):
    x = x.copy()
    n = min(len(x), int(fin * RATE))
    if n:
        x[:n] *= np.linspace(0, 1, n, endpoint=False) ** 2
    n = min(len(x), int(fout * RATE))
    if n:
        x[-n:] *= np.linspace(1, 0, n) ** 2
    return x


def soft_end(x, quiet_db=-28.0, short=0.03, long=0.15):
    """Fade out; longer when the sound is still loud at the cut (relative to its loudest 50 ms)."""
    w = int(0.05 * RATE)
    if len(x) < 4 * w:
        return fade(x, 0.004, short)
    sq = np.concatenate([[0.0], np.cumsum(x ** 2)])
    rms = np.sqrt(np.maximum((sq[w:] - sq[:-w]) / w, 0))
    end = math.sqrt(max(np.mean(x[-w:] ** 2), 0))
    loud = db(end) - db(float(rms.max())) > quiet_db
    return fade(x, 0.004, long if loud else short)


def _running_max(x, half):
    """Maximum over [n-half, n+half]."""
    return -_running_min(-np.asarray(x), half)


def snap_onset(x, level=0.05, within=0.002, target=0.06, max_lift_db=12.0, fin=0.0003):
    """Make a clip start at once: its first sample at `level` of its peak within `within` seconds.

    A press must be heard the instant it is made, so the clip may not open with a quiet lead.
    Below what a lift can raise to `level` the lead counts as silence and is cut; a quiet but
    audible lead (a spoken "th" or "f", an animal's breath) is raised smoothly to `target` of the
    peak, at most `max_lift_db`, rather than cut, so the word or call keeps its first sound.
    If that still leaves the lead too quiet, it is cut up to `level`. Returns the new samples.
    """
    if not len(x):
        return x
    pk = float(np.max(np.abs(x)))
    if pk == 0:
        return x
    lift = 10 ** (max_lift_db / 20)
    half = max(1, int(0.0015 * RATE))
    env = _running_max(np.abs(x), half)
    # the silent lead: what even the largest lift could not bring to the level
    audible = np.nonzero(env * lift >= level * 1.1 * pk)[0]
    x = x[audible[0]:] if len(audible) else x
    env = env[audible[0]:] if len(audible) else env
    first = int(np.argmax(np.abs(x) >= level * pk))
    if first > within * RATE / 2:
        gain = np.clip(target * pk / np.maximum(env, 1e-12), 1.0, lift)
        # the lift ends where the clip reaches its level by itself, gliding back to 1 over 2 ms
        gain[first:] = 1.0
        gain = np.minimum(gain, _box(gain, max(1, int(0.001 * RATE))))
        gain[first:] = 1.0
        x = x * gain
    first = int(np.argmax(np.abs(x) >= level * pk))
    if first > within * RATE * 0.75:
        x = x[max(0, first - int(within * RATE * 0.5)):]
    return fade(x, fin, 0)


def onset(x, level=0.05):
    """Seconds from the start to the first sample at `level` of the peak."""
    if not len(x) or np.max(np.abs(x)) == 0:
        return 0.0
    return int(np.argmax(np.abs(x) >= level * float(np.max(np.abs(x))))) / RATE


def rotate_onset(x, level=0.05):
    """A seamless loop starts at its first sample at `level` of its peak: the lead moves to the end."""
    if not len(x) or np.max(np.abs(x)) == 0:
        return x
    first = int(np.argmax(np.abs(x) >= level * float(np.max(np.abs(x)))))
    return np.roll(x, -first)


def cap_length(x, seconds, fout=0.25):
    """Shorten to at most `seconds`, fading out over the last `fout` seconds."""
    n = int(seconds * RATE)
    if len(x) <= n:
        return x
    return fade(x[:n], 0, fout)


def segments(x, threshold_db=-30.0, min_gap=0.08):
    """Regions (start, end in seconds) louder than threshold relative to peak."""
    win = int(0.01 * RATE)
    sq = np.concatenate([[0.0], np.cumsum(x ** 2)])
    rms = np.sqrt(np.maximum((sq[win:] - sq[:-win]) / win, 0))
    thr = np.max(np.abs(x)) * 10 ** (threshold_db / 20)
    on = rms > thr
    segs, start, gap = [], None, 0
    for i in range(0, len(on), win // 2):
        if on[i]:
            if start is None:
                start = i
            gap = 0
            last = i
        elif start is not None:
            gap += win // 2
            if gap > min_gap * RATE:
                segs.append((start / RATE, (last + win) / RATE))
                start = None
    if start is not None:
        segs.append((start / RATE, (last + win) / RATE))
    return segs


def cut(x, t0, t1):
    return x[int(t0 * RATE): int(t1 * RATE)]


# ---------------------------------------------------------------- output
def serial_for(name):
    return zlib.crc32(name.encode()) & 0x7FFFFFFF


def write_wav_float(path, x):
    data = np.asarray(x, dtype="<f4").tobytes()
    run(["sox", "-R", "-V1", "-t", "f32", "-r", str(RATE), "-c", "1", "-",
         "-e", "floating-point", "-b", "32", path], input=data)


def encode_ogg(x, out_path, name, quality=4, ceiling_db=-1.0):
    """Encode to mono Ogg Vorbis; re-encode quieter if the decoded peak overshoots."""
    os.makedirs(os.path.dirname(out_path), exist_ok=True)
    gain = 1.0
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "x.wav")
        for _ in range(6):
            write_wav_float(wav, x * gain)
            run(["oggenc", "-Q", "-s", str(serial_for(name)), "-q", str(quality),
                 "-o", out_path, wav], stderr=subprocess.DEVNULL)
            y = load(out_path)
            pk = peak_db(y)
            if pk <= ceiling_db:
                return y
            gain *= 10 ** ((ceiling_db - pk - 0.05) / 20)
    return y
