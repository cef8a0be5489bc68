#!/usr/bin/python3
"""Builds every file under assets/ (and docs/assets.png) from free sources.

Called by tools/assets/build, which installs the sources first.
Usage: make.py EMOJI_PACKAGE_DIR REPO_ROOT
"""
import concurrent.futures as cf
import json
import os
import shutil
import subprocess
import sys
import tempfile

import numpy as np

HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import audio  # noqa: E402
import kept  # noqa: E402
import loudness  # noqa: E402
import midi  # noqa: E402
import music  # noqa: E402
import pictures  # noqa: E402
import rcc  # noqa: E402

TUX = "/usr/share/tuxpaint/stamps/animals/"
# GCompris keeps its activity files in Qt resource archives; the farm animals' sounds are GPL-3
GC_RCC = "/usr/share/gcompris-qt/rcc/explore_farm_animals.rcc"
GC_DIR = "gcompris/src/activities/explore_farm_animals/resource/animals/"
SF2 = "/usr/share/sounds/sf2/FluidR3_GM.sf2"
FONT_SRC = "/usr/share/fonts/truetype/comfortaa/Comfortaa-Bold.ttf"
FONT_NAME = "Comfortaa-Bold.ttf"

# Loudness targets (integrated, EBU R128 as the game's own meter measures it): one level a kind,
# kept in loudness.py with the bounds that tools/assets/loudness checks
KEY_LUFS = loudness.KEY_LUFS
VOICE_LUFS = loudness.VOICE_LUFS
CALL_LUFS = loudness.CALL_LUFS
BG_LUFS = loudness.MUSIC_LUFS
PEAK_DB = -1.0
# a clip is aimed again until the game's meter finds it this close to its level and below the true-peak bound
AIM_LU = 0.3
TRUE_PEAK_AIM = loudness.TRUE_PEAK_MAX - 0.1
KEY_MAX = 2.5
VOICE_MIN, VOICE_MAX = 0.5, 4.0

# ------------------------------------------------------------------ animals
# A clip is a list of pieces: (tuxpaint file, start s, end s) or a pause in seconds.
# start/end None = the whole recording.
def W(f, a=None, b=None):
    return (f, a, b)


ANIMALS = [
    # id, name, emoji, background, [clips]; "gc:" files come from GCompris, the rest from Tux Paint
    ("cow", "Cow", "cow-face", "Ground",
     [[W("mammals/bovines/cow")], [W("mammals/bovines/cow_white")], [W("mammals/bovines/bull")]]),
    ("dog", "Dog", "dog-face", "Ground",
     [[W("mammals/dogs/dog")], [W("gc:dog")]]),
    ("cat", "Cat", "cat-face", "Ground",
     [[W("gc:cat", 0.85, 2.22)], [W("gc:cat")], [W("gc:cat", 0.0, 0.7)]]),
    ("pig", "Pig", "pig-face", "Ground",
     [[W("mammals/pig")], [W("mammals/pig_golden"), 0.1, W("mammals/pig_golden2")]]),
    ("sheep", "Sheep", "ewe", "Ground",
     [[W("mammals/bovines/sheep")], [W("gc:sheep", 0.05, 1.32)],
      [W("mammals/bovines/sheep_lamb"), 0.12, W("mammals/bovines/sheep_lamb")]]),
    ("horse", "Horse", "horse-face", "Ground",
     [[W("mammals/equines/horse", 0.45, 1.95)], [W("gc:horse", 1.8, 3.4)], [W("gc:horse", 0.0, 1.6)]]),
    ("duck", "Duck", "duck", "Water",
     [[W("birds/duck", 0.05, 1.12)], [W("birds/drake")], [W("gc:duck", 0.35, 1.45)]]),
    ("frog", "Frog", "frog", "Water",
     [[W("amphibians/frog")], [W("amphibians/frog", 0.68, 1.51)]]),
    ("rooster", "Rooster", "rooster", "Ground",
     [[W("birds/rooster")], [W("birds/rooster", 0.25, 1.84)]]),
    ("hen", "Hen", "chicken", "Ground",
     [[W("birds/hen")], [W("gc:chickens", 0.15, 2.45)], [W("birds/hen", 0.6, 1.45)]]),
    ("lion", "Lion", "lion", "Ground",
     [[W("mammals/cats/lion")], [W("mammals/cats/lion", 0.0, 1.25)]]),
    ("tiger", "Tiger", "tiger-face", "Ground",
     [[W("mammals/cats/tiger", 0.85, 2.65)], [W("mammals/cats/tiger", 3.4, 5.8)]]),
    ("elephant", "Elephant", "elephant", "Ground",
     [[W("mammals/elephant")], [W("mammals/elephant", 0.1, 1.15)]]),
    ("monkey", "Monkey", "monkey-face", "Ground",
     [[W("mammals/apes/chimp", 0.0, 1.14)], [W("mammals/apes/chimp", 1.12, 2.8)]]),
    ("owl", "Owl", "owl", "Ground",
     [[W("birds/owl")], [W("gc:owl", 0.28, 1.14)], [W("gc:owl", 1.22, 2.29)]]),
    ("whale", "Whale", "spouting-whale", "Water",
     [[W("mammals/aquatic/whale", 0.1, 2.38)], [W("mammals/aquatic/whale", 2.38, 4.75)]]),
    ("dolphin", "Dolphin", "dolphin", "Water",
     [[W("mammals/aquatic/dolphin", 0.0, 2.25)], [W("mammals/aquatic/dolphin", 2.3, 4.21)]]),
    ("seal", "Seal", "seal", "Water",
     [[W("mammals/aquatic/sea_lion")], [W("mammals/aquatic/sea_lion"), 0.1, W("mammals/aquatic/sea_lion", 0.0, 0.6)]]),
    ("penguin", "Penguin", "penguin", "Water",
     [[W("birds/penguin", 0.2, 1.55)], [W("birds/penguin", 1.5, 2.88)]]),
    ("goat", "Goat", "goat", "Ground",
     [[W("mammals/bovines/goat")], [W("mammals/bovines/goat"), 0.12, W("mammals/bovines/goat")]]),
    ("donkey", "Donkey", "donkey", "Ground",
     [[W("mammals/equines/donkey", 0.05, 1.45)], [W("mammals/equines/donkey", 1.65, 3.06)]]),
    ("bear", "Bear", "bear", "Ground",
     [[W("mammals/bears/bear", 0.0, 1.7)], [W("mammals/bears/bear", 1.6, 3.38)]]),
]

# set 0, in keypad reading order 1 2 3 / 4 5 6 / 7 8 9 / * 0 #
KEY_ANIMALS = ["cow", "dog", "cat", "pig", "sheep", "horse", "duck", "frog", "rooster", "lion", "elephant", "monkey"]

# set 1: keycap pictures, same order (each language speaks their names: languages/CODE/speech.json)
NUMBER_KEYS = ["keycap-1", "keycap-2", "keycap-3", "keycap-4", "keycap-5", "keycap-6",
               "keycap-7", "keycap-8", "keycap-9", "keycap-asterisk", "keycap-0", "keycap-hashtag"]

# Each language's folder (assets/languages/CODE/) holds its speech.json, written by hand: the voice
# ("engine" festival or espeak-ng, its "voice", and "speed": festival's Duration_Stretch, or for an
# HTS voice its rate, or espeak-ng's words a minute), the twelve keys' "numbers" in keypad order
# (one .. nine, star, zero, hash) and the "goodbye" the calling animal says when the day's play time
# is up. The build speaks them into that folder: numbers/0.ogg .. 11.ogg and goodbye.ogg.
LANGUAGES_DIR = "languages"


def speeches(repo):
    """Every language's speech.json, by code, in the order of the codes."""
    root = os.path.join(repo, "assets", LANGUAGES_DIR)
    out = {}
    for code in sorted(os.listdir(root)):
        path = os.path.join(root, code, "speech.json")
        if os.path.isfile(path):
            with open(path, encoding="utf-8") as f:
                speech = json.load(f)
            if len(speech["numbers"]) != 12 or not speech["goodbye"].strip():
                raise SystemExit("%s: needs twelve numbers and a goodbye" % path)
            out[code] = speech
    return out


# espeak-ng's pitch (0-99, 50 its default): a little lower is calmer
ESPEAK_PITCH = 42

# our own drawings and emoji compositions under pictures/ui
UI_BUTTONS = [
    # file, colour, emoji icon (a trailing * draws it in white), glyph, rotate, icon scale
    ("btn-phonebook", "orange", "notebook-with-decorative-cover", None, 0, 0.56),
    ("btn-call", "green", "telephone-receiver*", None, 0, 0.56),
    ("btn-settings", "slate", "gear*", None, 0, 0.56),
    ("btn-accept", "green", "telephone-receiver*", None, 0, 0.56),
    ("btn-decline", "red", "telephone-receiver*", None, 135, 0.56),
    ("btn-hangup", "red", "telephone-receiver*", None, 135, 0.56),
    ("btn-back", "blue", None, pictures.GLYPH_BACK, 0, 0),
    ("btn-close", "pink", None, pictures.GLYPH_CLOSE, 0, 0),
    ("btn-animals", "green", "dog-face", None, 0, 0.62),
    ("btn-numbers", "yellow", "keycap-1", None, 0, 0.56),
    ("btn-music", "purple", "guitar", None, 0, 0.62),
    ("btn-sound", "teal", "speaker-high-volume*", None, 0, 0.56),
    ("btn-musicnote", "pink", "musical-note*", None, 0, 0.54),
    ("btn-lock", "orange", None, pictures.GLYPH_PADLOCK, 0, 0),
]
UI_EMOJI = [
    # file, emoji, size
    ("hand", "backhand-index-pointing-up-default", 256),
    ("star-on", "star", 256),
    ("deco-1", "cloud", 256),
    ("deco-2", "balloon", 256),
    ("deco-3", "red-heart", 256),
    ("deco-4", "sparkles", 256),
    ("waiting", "hourglass-not-done", 256),
    ("moon", "crescent-moon", 256),
    ("zzz", "zzz", 256),
]
UI_OWN = [
    # file, svg source, size
    ("phone-body", "phone-body.svg", (1000, 1500)),
    ("key", "key.svg", (256, 256)),
    ("slot", "slot.svg", (300, 300)),
    ("padlock", "padlock.svg", (256, 256)),
    ("switch-off", "switch-off.svg", (256, 256)),
    ("ring-dot", "ring-dot.svg", (64, 64)),
    ("particle", "particle.svg", (64, 64)),
]
BACKGROUNDS = [("ground", "bg-ground.svg"), ("water", "bg-water.svg"), ("phone", "bg-phone.svg")]
BG_SIZE = (1080, 1920)  # the full design size

OGG_QUALITY = 4
# every clip but the music must reach 5 % of its peak this soon after its start, as decoded
ONSET_MAX = 0.002


class Build:
    def __init__(self, emoji_root, repo):
        self.emoji = pictures.Emoji(emoji_root) if emoji_root else None
        self.emoji_root = emoji_root
        self.repo = repo
        self.out = os.path.join(repo, "assets")
        self.tmp = tempfile.mkdtemp(prefix="toyphone-assets-")
        self.report = []   # (relpath, duration, peak, loudness, onset or None)
        self.speeches = speeches(repo)
        self.sources = {}  # relpath -> credit line data
        self.kept = kept.Kept(self.out, os.path.join(HERE, "built-files.txt"))
        self._hand_made = []
        self.hand_made_credits = []

    def path(self, rel):
        """Where the build writes a file of assets/; the file goes on the list of what it made."""
        p = os.path.join(self.out, rel)
        os.makedirs(os.path.dirname(p), exist_ok=True)
        self.kept.record(rel)
        return p

    # -------------------------------------------------------------- sound output
    def finish(self, rel, x, lufs, max_len=None, min_len=None, fin=0.005, fout=0.03, onset="snap"):
        """Makes the clip (finish_once) and measures the encoded file with the game's meter, aiming
        again until it lands within AIM_LU of its level with its true peak below the bound: the
        encoder, the onset snap and the limiter each move the figures a little. Returns the table
        row, with the meter's loudness, onset and true peak."""
        target, ceiling = lufs, PEAK_DB - 0.3
        for _ in range(6):
            row = self.finish_once(rel, x, target, ceiling, max_len, min_len, fin, fout, onset)
            got, true_peak, _seconds, starts = loudness.measure(self.path(rel))
            over = true_peak - TRUE_PEAK_AIM
            if abs(got - lufs) <= AIM_LU and over <= 0:
                break
            target += lufs - got
            if over > 0:
                ceiling -= over + 0.1
        return row[:3] + (got, starts if row[4] is not None else None, true_peak)

    def finish_once(self, rel, x, lufs, ceiling, max_len=None, min_len=None, fin=0.005, fout=0.03, onset="snap"):
        """Fade, cap, bring to the loudness, limit, start at once, encode; returns the table row.

        onset "snap" makes a clip start at once (audio.snap_onset: a key's sound is heard the
        instant it is pressed), "rotate" does the same for a seamless loop by moving its lead to
        its end, None leaves the start as it is.
        """
        x = audio.fade(x, fin, fout)
        if max_len:
            x = audio.cap_length(x, max_len)
        if min_len and len(x) < min_len * audio.RATE:
            raise SystemExit("%s: %.2f s is shorter than %.2f s" % (rel, len(x) / audio.RATE, min_len))
        # gain to the target loudness, then limit peaks; the limiter costs a little
        # loudness on very peaky sounds, so make that up (at most 9 dB more limiting)
        base = lufs - audio.loudness(x)
        g = base
        for _ in range(6):
            y = audio.limit(x * 10 ** (g / 20), ceiling - 0.1)
            short = lufs - audio.loudness(y)
            if abs(short) < 0.1 or g + short - base > 9.0:
                break
            g += short
        if onset == "rotate":
            y = audio.rotate_onset(y)
        if onset != "snap":
            y = audio.encode_ogg(y, self.path(rel), rel, OGG_QUALITY, ceiling)
            return (rel, len(y) / audio.RATE, audio.peak_db(y), audio.loudness(y), audio.onset(y) if onset else None)
        # the encoder smears the first milliseconds a little: snap a little harder until the
        # decoded clip starts in time
        for strength in (1.0, 1.3, 1.7, 2.2):
            snapped = audio.snap_onset(y, 0.05 * strength, ONSET_MAX, 0.06 * strength)
            decoded = audio.encode_ogg(snapped, self.path(rel), rel, OGG_QUALITY, ceiling)
            if audio.onset(decoded) <= ONSET_MAX:
                break
        else:
            # A soft lead before a loud burst (a "k" before its vowel) can come out of the
            # encoder quieter than it went in: the decoded clip shows where it really starts.
            late = int(max(0.0, audio.onset(decoded) - ONSET_MAX / 2) * audio.RATE)
            decoded = audio.encode_ogg(audio.fade(snapped[late:], 0.0003, 0), self.path(rel), rel, OGG_QUALITY, ceiling)
        return (rel, len(decoded) / audio.RATE, audio.peak_db(decoded), audio.loudness(decoded), audio.onset(decoded))

    # -------------------------------------------------------------- animals
    def animal_clip(self, pieces):
        parts = []
        for piece in pieces:
            if isinstance(piece, float):
                parts.append(audio.silence(piece))
                continue
            f, a, b = piece
            x = audio.load(self.source_file(f), ["highpass", "60"])
            if a is not None:
                x = audio.cut(x, a, b)
            x = audio.trim(x, -42.0)
            parts.append(audio.soft_end(x))
        return np.concatenate(parts)

    def source_file(self, f):
        if not f.startswith("gc:"):
            return TUX + f + ".ogg"
        p = os.path.join(self.tmp, "gcompris-" + f[3:] + ".ogg")
        if not os.path.exists(p):
            raise FileNotFoundError(p)
        return p

    def extract_gcompris(self):
        files = rcc.entries(GC_RCC)
        for name, blob in files.items():
            if name.startswith(GC_DIR) and (name.endswith(".ogg") or name.endswith("README")):
                base = os.path.basename(name)
                with open(os.path.join(self.tmp, "gcompris-" + base + ("" if base.endswith(".ogg") else ".txt")), "wb") as f:
                    f.write(blob)

    def hand_made_voice(self, source, rel):
        """A recording made by hand, as one of an animal's voice clips: the built clips' steps
        (high-passed, trimmed, its end softened, faded, at the voices' level, limited, starting at
        once), written to assets/REL. The file is the contributor's: it goes on no list of what
        the build made, so a build keeps it."""
        if not (rel.startswith("sounds/voices/") and rel.endswith(".ogg")):
            raise SystemExit("%s: a voice clip goes in sounds/voices/ and ends in .ogg" % rel)
        x = audio.soft_end(audio.trim(audio.load(source, ["highpass", "60"]), -42.0))
        row = self.finish(rel, x, VOICE_LUFS, VOICE_MAX, VOICE_MIN)
        self.kept.made.discard(rel)
        shutil.rmtree(self.tmp)
        self.report = [row]
        self.print_table()

    def animal_jobs(self):
        jobs = []
        for ident, name, emo, bg, clips in ANIMALS:
            for i, pieces in enumerate(clips):
                rel = "sounds/voices/%s-%d.ogg" % (ident, i + 1)
                jobs.append((rel, pieces, VOICE_LUFS, VOICE_MAX, VOICE_MIN))
            if ident in KEY_ANIMALS:
                k = KEY_ANIMALS.index(ident)
                jobs.append(("sounds/keys/animals/%d.ogg" % k, clips[0], KEY_LUFS, KEY_MAX, None))
        return [lambda r=r, p=p, lu=lu, mx=mx, mn=mn: self.finish(r, self.animal_clip(p), lu, mx, mn)
                for r, p, lu, mx, mn in jobs]

    # -------------------------------------------------------------- spoken numbers and goodbyes
    def language_jobs(self, lang):
        """The language's twelve spoken keys and its goodbye, into its folder."""
        return [lambda i=i: self.speak_in(lang, i) for i in range(12)] + [lambda: self.goodbye(lang)]

    def speak_in(self, lang, idx):
        """One key's word, from the language's voice (its speech.json)."""
        x = self.say(lang, self.speeches[lang]["numbers"][idx], "say-%s-%d" % (lang, idx))
        return self.finish("%s/%s/numbers/%d.ogg" % (LANGUAGES_DIR, lang, idx), x, KEY_LUFS, KEY_MAX)

    def say(self, lang, text, name):
        """Text spoken by the language's voice (its speech.json), trimmed, as samples."""
        speech = self.speeches[lang]
        engine, voice, speed = speech["engine"], speech["voice"], speech["speed"]
        wav = os.path.join(self.tmp, name + ".wav")
        if engine == "festival":
            scm = os.path.join(self.tmp, name + ".scm")
            if voice.endswith("_hts"):
                # an HTS voice takes its rate itself; a little higher too: friendlier for small children
                params = '(set! hts_engine_params (append hts_engine_params (list (list "-r" %.2f) (list "-fm" 2.0))))\n' % speed
            else:
                params = "(Parameter.set 'Duration_Stretch %.2f)\n" % speed
            with open(scm, "w", encoding="utf-8") as f:
                f.write('(%s)\n%s(set! utt (Utterance Text "%s"))\n(utt.synth utt)\n'
                        '(utt.save.wave utt "%s" \'riff)\n' % (voice, params, text, wav))
            subprocess.run(["festival", "-b", scm], check=True)
            filters = ["highpass", "70"] if voice.endswith("_hts") else ["highpass", "70", "lowpass", "6500"]
        elif engine == "espeak-ng":
            subprocess.run(["espeak-ng", "-v", voice, "-s", str(speed), "-p", str(ESPEAK_PITCH),
                            "-w", wav, text], check=True)
            # a gentle low-pass takes the edge off the synthesiser's buzz
            filters = ["highpass", "70", "lowpass", "6500"]
        else:
            raise SystemExit("%s/%s/speech.json: engine \"%s\" is neither festival nor espeak-ng" % (LANGUAGES_DIR, lang, engine))
        x = audio.load(wav, filters)
        return audio.trim(x, -45.0, pre=0.01, post=0.05)

    def goodbye(self, lang):
        """The animal's goodbye when the day's play time is up, at the voices' level."""
        x = self.say(lang, self.speeches[lang]["goodbye"], "goodbye-" + lang)
        return self.finish("%s/%s/goodbye.ogg" % (LANGUAGES_DIR, lang), x, VOICE_LUFS, VOICE_MAX, VOICE_MIN)

    # -------------------------------------------------------------- fluidsynth
    def render(self, name, notes, bpm, programs, reverb=40, volumes=None, pans=None, tail_beats=3.0):
        mid = os.path.join(self.tmp, name + ".mid")
        wav = os.path.join(self.tmp, name + ".wav")
        midi.write_midi(mid, notes, bpm=bpm, programs=programs, volumes=volumes, reverb=reverb,
                        pans=pans, tail_beats=tail_beats)
        subprocess.run(["fluidsynth", "-ni", "-q", "-r", str(audio.RATE), "-g", "0.5",
                        "-o", "synth.chorus.active=0", "-F", wav, "-O", "float", "-T", "wav",
                        SF2, mid], check=True, stdout=subprocess.DEVNULL)
        return audio.load(wav)

    def instrument(self, idx):
        entry = music.INSTRUMENTS[idx]
        m = music.instrument_midi(entry)
        x = self.render("instr-%d" % idx, m["notes"], m["bpm"], m["programs"], m["reverb"])
        x = audio.trim(x, -50.0, pre=0.005, post=0.05)
        return self.finish("sounds/keys/music/%d.ogg" % idx, x, KEY_LUFS, KEY_MAX, fout=0.3)

    def loop(self, x, loop_len):
        """Fold everything after loop_len onto the start: a seamless loop."""
        n = int(round(loop_len * audio.RATE))
        y = x[:n].copy()
        tail = x[n:]
        while len(tail):
            k = min(len(tail), n)
            y[:k] += tail[:k]
            tail = tail[k:]
        return y

    def ringtone(self):
        bpm = music.RINGTONE_BPM
        x = self.render("ringtone", music.ringtone_notes(), bpm, {0: 12}, reverb=30, tail_beats=4)
        x = self.loop(x, music.RINGTONE_BEATS * 60.0 / bpm)
        return self.finish("sounds/calls/ringtone.ogg", x, CALL_LUFS, fin=0, fout=0, onset="rotate")

    def background(self):
        bpm = music.BG_BPM
        x = self.render("background", music.background_notes(), bpm, music.BG_PROGRAMS, reverb=70,
                        volumes=music.BG_VOLUMES, pans=music.BG_PANS, tail_beats=6)
        x = self.loop(x, music.BG_BEATS * 60.0 / bpm)
        return self.finish("sounds/music/background.ogg", x, BG_LUFS, fin=0, fout=0, onset=None)

    # -------------------------------------------------------------- telephone tones (sox)
    def tone(self, seconds, *synth):
        out = subprocess.run(["sox", "-R", "-V1", "-n", "-r", str(audio.RATE), "-c", "1", "-t", "f32", "-",
                              "synth", "%g" % seconds, *synth], check=True, stdout=subprocess.PIPE).stdout
        return np.frombuffer(out, dtype="<f4").astype(np.float64)

    def dual(self, seconds, f1, f2, fade_s=0.015):
        a = self.tone(seconds, "sine", str(f1))
        b = self.tone(seconds, "sine", str(f2))
        return audio.fade(0.5 * (a + b), fade_s, fade_s)

    def ringback(self):
        ring = self.dual(2.0, 440, 480, 0.02)
        x = np.concatenate([ring, audio.silence(2.0), ring])
        return self.finish("sounds/calls/ringback.ogg", x, CALL_LUFS, fin=0, fout=0)

    def callend(self):
        beep = self.dual(0.2, 480, 620, 0.012)
        x = np.concatenate([beep, audio.silence(0.2), beep, audio.silence(0.2), beep])
        return self.finish("sounds/calls/callend.ogg", x, CALL_LUFS, fin=0, fout=0)

    def decline(self):
        a = self.tone(0.22, "sine", "660-520") * 0.9
        b = self.tone(0.4, "sine", "440-300")
        env_a = np.exp(-np.arange(len(a)) / (0.18 * audio.RATE))
        env_b = np.exp(-np.arange(len(b)) / (0.22 * audio.RATE))
        x = np.concatenate([audio.fade(a * env_a, 0.012, 0.03), audio.silence(0.05), audio.fade(b * env_b, 0.015, 0.08)])
        return self.finish("sounds/calls/decline.ogg", x, CALL_LUFS, fin=0, fout=0)

    # -------------------------------------------------------------- pictures
    def picture_jobs(self):
        E = self.emoji
        jobs = []

        def job(rel, svg, w, h):
            jobs.append(lambda: pictures.rasterise(svg(), self.path(rel), w, h, self.tmp))

        animals = {a[0]: a for a in ANIMALS}
        for k, ident in enumerate(KEY_ANIMALS):
            emo = animals[ident][2]
            job("pictures/keys/animals/%d.png" % k, lambda e=emo: pictures.emoji_tile(E, e, 256), 256, 256)
        for k, emo in enumerate(NUMBER_KEYS):
            job("pictures/keys/numbers/%d.png" % k, lambda e=emo: pictures.emoji_tile(E, e, 256), 256, 256)
        for k, entry in enumerate(music.INSTRUMENTS):
            job("pictures/keys/music/%d.png" % k, lambda e=entry[1]: pictures.emoji_tile(E, e, 256), 256, 256)
        for ident, _n, emo, _bg, _c in ANIMALS:
            job("pictures/animals/%s-button.png" % ident, lambda e=emo: pictures.emoji_tile(E, e, 256), 256, 256)
            job("pictures/animals/%s-portrait.png" % ident, lambda e=emo: pictures.emoji_tile(E, e, 768, 0.04), 768, 768)
            job("pictures/animals/%s-asleep.png" % ident, lambda e=emo: pictures.emoji_asleep(E, e, 768, 0.04), 768, 768)
        for name, src in BACKGROUNDS:
            job("pictures/backgrounds/%s.png" % name, lambda s=src: pictures.own_svg(s), *BG_SIZE)
        for name, src, (w, h) in UI_OWN:
            job("pictures/ui/%s.png" % name, lambda s=src: pictures.own_svg(s), w, h)
        for name, colour, icon, glyph, rot, scale in UI_BUTTONS:
            job("pictures/ui/%s.png" % name,
                lambda c=colour, i=icon, g=glyph, r=rot, s=scale: pictures.button(E, c, i, g, s, r), 256, 256)
        for name, emo, size in UI_EMOJI:
            job("pictures/ui/%s.png" % name, lambda e=emo, s=size: pictures.emoji_tile(E, e, s), size, size)
        job("pictures/ui/star-off.png", lambda: pictures.star_off(E), 256, 256)
        job("pictures/ui/icon.png", lambda: pictures.icon_app(E), 256, 256)
        # The desktop icons' master, drawn from the same picture at the largest size a system
        # shows (macOS's 512 pt at twice the pixels); packaging/icons/make scales it down.
        jobs.append(lambda: pictures.rasterise(pictures.icon_app(E), self.icon_master(), 1024, 1024, self.tmp))
        return jobs

    def icon_master(self):
        return os.path.join(self.repo, "packaging", "icons", "icon-1024.png")

    # -------------------------------------------------------------- data
    def write_json(self, rel, obj):
        with open(self.path(rel), "w", encoding="utf-8", newline="\n") as f:
            json.dump(obj, f, indent=2, ensure_ascii=False)
            f.write("\n")

    def data(self):
        for name in ("animals", "music"):
            self.write_json("data/keys/%s.json" % name, {
                "name": name,
                "btnImage": ["pictures/keys/%s/%d.png" % (name, k) for k in range(12)],
                "btnAudio": ["sounds/keys/%s/%d.ogg" % (name, k) for k in range(12)],
            })
        # the numbers are words: each language speaks them from its own folder, English by default
        self.write_json("data/keys/numbers.json", {
            "name": "numbers",
            "btnImage": ["pictures/keys/numbers/%d.png" % k for k in range(12)],
            "btnAudio": ["%s/en/numbers/%d.ogg" % (LANGUAGES_DIR, k) for k in range(12)],
            "btnAudioByLanguage": "numbers",
        })
        for ident, name, _emo, bg, clips in ANIMALS:
            self.write_json("data/animals/%s.json" % ident, {
                "name": name,
                "btnImg": "pictures/animals/%s-button.png" % ident,
                "avatarImg": "pictures/animals/%s-portrait.png" % ident,
                "asleepImg": "pictures/animals/%s-asleep.png" % ident,
                "bgType": bg,
                "sounds": ["sounds/voices/%s-%d.ogg" % (ident, i + 1) for i in range(len(clips))],
            })
        built = [a[0] for a in ANIMALS]
        # The animals added by hand keep their place in the phone book, after the built ones.
        self.write_json("data/catalogue.json", {"animals": built + self._hand_made})
        self.write_json("data/TalonTemplateConfig.json", {
            "AnalyticsApiKey": "", "AnalyticsEnabled": False,
            "AttributionDevKey": "", "AttributionIosAppId": "", "AttributionEnabled": False,
            "AdsSdkKey": "", "InterstitialUnitId": "", "RewardedUnitId": "", "AdsEnabled": False,
        })

    def fonts_and_licences(self):
        shutil.copyfile(FONT_SRC, self.path("fonts/" + FONT_NAME))
        lic = {
            "licenses/GPL-2.txt": "/usr/share/common-licenses/GPL-2",
            "licenses/GPL-3.txt": "/usr/share/common-licenses/GPL-3",
            "licenses/gcompris-explore_farm_animals-README.txt": os.path.join(self.tmp, "gcompris-README.txt"),
            "licenses/fluentui-emoji-MIT.txt": os.path.join(self.emoji_root, "LICENSE"),
            "licenses/fluid-soundfont-gm-copyright.txt": "/usr/share/doc/fluid-soundfont-gm/copyright",
            "licenses/festvox-us-slt-hts-copyright.txt": "/usr/share/doc/festvox-us-slt-hts/copyright",
            "licenses/fonts-comfortaa-copyright.txt": "/usr/share/doc/fonts-comfortaa/copyright",
            "licenses/tuxpaint-stamps-default-copyright.txt": "/usr/share/doc/tuxpaint-stamps-default/copyright",
            "licenses/espeak-ng-data-copyright.txt": "/usr/share/doc/espeak-ng-data/copyright",
            "licenses/festvox-italp16k-copyright.txt": "/usr/share/doc/festvox-italp16k/copyright",
            "licenses/festlex-ifd-copyright.txt": "/usr/share/doc/festlex-ifd/copyright",
        }
        for rel, src in lic.items():
            shutil.copyfile(src, self.path(rel))

    # -------------------------------------------------------------- run
    def run(self):
        # Only what the last build made is replaced; files written or added by hand (data/links.json,
        # each language's texts, speech, menu entry and policy pages, a hand-made animal) stay.
        self.forget_previous()
        self.extract_gcompris()
        sound_jobs = self.animal_jobs()
        for lang in self.speeches:
            sound_jobs += self.language_jobs(lang)
        sound_jobs += [lambda i=i: self.instrument(i) for i in range(len(music.INSTRUMENTS))]
        sound_jobs += [self.ringtone, self.ringback, self.callend, self.decline, self.background]
        pic_jobs = self.picture_jobs()
        with cf.ThreadPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
            futs = [pool.submit(j) for j in sound_jobs + pic_jobs]
            for f in futs:
                r = f.result()
                if r:
                    self.report.append(r)
        self.data()
        self.fonts_and_licences()
        import credits
        credits.write(self)
        self.contact_sheet()
        self.kept.save()
        shutil.rmtree(self.tmp)
        self.print_table()

    def forget_previous(self):
        """Removes what the last build made; the catalogue's hand-made animals are read before it goes."""
        self._hand_made = self.kept.hand_made_animals([a[0] for a in ANIMALS])
        self.hand_made_credits = self.kept.hand_made_credits()
        self.kept.forget_previous()
        os.makedirs(self.out, exist_ok=True)

    def contact_sheet(self):
        pngs = []
        for root, _dirs, files in os.walk(os.path.join(self.out, "pictures")):
            for f in files:
                if f.endswith(".png"):
                    pngs.append(os.path.join(root, f))
        pngs.sort()
        args = []
        for p in pngs:
            label = os.path.relpath(p, os.path.join(self.out, "pictures"))[:-4]
            args += ["-label", label, p]
        os.makedirs(os.path.join(self.repo, "docs"), exist_ok=True)
        out = os.path.join(self.repo, "docs", "assets.png")
        tmp_png = os.path.join(self.tmp, "sheet.png")
        subprocess.run(["montage", "-background", "#dfe4ec", "-fill", "#334", "-font", FONT_SRC,
                        "-pointsize", "12", "-geometry", "150x150+12+6", "-tile", "14x", "-depth", "8",
                        *args, tmp_png], check=True)
        if os.path.exists(out):
            os.remove(out)
        subprocess.run(["optipng", "-quiet", "-o2", "-strip", "all", "-out", out, tmp_png], check=True)

    def print_table(self):
        rows = sorted(self.report)
        print("%-36s %8s %8s %8s %8s %8s" % ("clip", "dur s", "peak dB", "LUFS", "dBTP", "onset ms"))
        bad = 0
        for rel, dur, pk, lu, on, tp in rows:
            flag = "".join(" " + w + "!" for w in loudness.problems(loudness.kind_of(rel), lu, tp))
            if on is not None and on > ONSET_MAX + 1e-9:
                flag += " LATE!"
            if pk > PEAK_DB + 1e-6:
                flag += " PEAK!"
            if loudness.kind_of(rel) == "key" and dur > KEY_MAX + 1e-3:
                flag += " LONG!"
            if loudness.kind_of(rel) == "voice" and not (VOICE_MIN <= dur <= VOICE_MAX):
                flag += " LENGTH!"
            bad += bool(flag)
            print("%-36s %8.2f %8.2f %8.1f %8.1f %8s%s" % (rel, dur, pk, lu, tp, "-" if on is None else "%.2f" % (on * 1000), flag))
        total = 0
        for root, _d, files in os.walk(self.out):
            total += sum(os.path.getsize(os.path.join(root, f)) for f in files)
        print("%d clips, %d out of bounds; assets/ is %.2f MB" % (len(rows), bad, total / 1e6))
        if bad:
            raise SystemExit(1)

    def run_language(self, lang):
        """One language's spoken keys and goodbye only (the step of adding a language), and its rows of the credits."""
        if lang not in self.speeches:
            raise SystemExit("assets/%s/%s/speech.json: not found" % (LANGUAGES_DIR, lang))
        folder = os.path.join(self.out, LANGUAGES_DIR, lang, "numbers")
        if os.path.isdir(folder):
            shutil.rmtree(folder)
        with cf.ThreadPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
            self.report = [r for r in pool.map(lambda job: job(), self.language_jobs(lang)) if r]
        import credits
        credits.update_language(self, lang)
        self.kept.made |= self.kept.previous
        self.kept.save()
        shutil.rmtree(self.tmp)
        self.print_table()


if __name__ == "__main__":
    if sys.argv[1] == "--forget":
        # make.py --forget REPO_ROOT: the build's first steps alone, for a check that needs none of
        # its sources: what the last build made goes, the data files and the list are written
        # again, and the hand-made credit rows that the credits would keep are printed.
        b = Build(None, sys.argv[2])
        b.forget_previous()
        b.data()
        b.kept.save()
        shutil.rmtree(b.tmp)
        print("\n".join(b.hand_made_credits))
    elif sys.argv[1] == "--voice":
        # make.py --voice SOURCE REL REPO_ROOT: a hand-made clip brought to the voices' level
        Build(None, sys.argv[4]).hand_made_voice(sys.argv[2], sys.argv[3])
    elif sys.argv[1] == "--sheet":
        # make.py --sheet REPO_ROOT: docs/assets.png again from the pictures there, built or by hand
        b = Build(None, sys.argv[2])
        b.contact_sheet()
        shutil.rmtree(b.tmp)
    elif sys.argv[1] == "--language":
        # make.py --language CODE REPO_ROOT: no pictures, so no emoji package
        Build(None, sys.argv[3]).run_language(sys.argv[2])
    else:
        Build(sys.argv[1], sys.argv[2]).run()
