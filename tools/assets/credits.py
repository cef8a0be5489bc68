"""Writes assets/CREDITS.md from the build's own tables, so it always matches the files."""
import json
import os
import subprocess

import music

GM_NAMES = {0: "Acoustic Grand Piano", 8: "Celesta", 10: "Music Box", 12: "Marimba", 14: "Tubular Bells",
            21: "Accordion", 25: "Acoustic Guitar (steel)", 40: "Violin", 46: "Orchestral Harp",
            49: "String Ensemble 2 (slow strings)", 56: "Trumpet", 65: "Alto Sax", 73: "Flute", 105: "Banjo"}


def version(pkg):
    try:
        return subprocess.run(["dpkg-query", "-W", "-f=${Version}", pkg], check=True,
                              stdout=subprocess.PIPE, text=True).stdout.strip()
    except subprocess.CalledProcessError:
        return "?"


LANGUAGES_HEADING = "### Each language's spoken keys and goodbye"
LANGUAGES_INTRO = ("The numbers keys (one to nine, star, zero, hash) and what the calling animal says when the day's "
                   "play time is up, in each language's folder, spoken by the voice its `speech.json` names.")


def language_rows(lang, speech, v):
    """The credit rows of one language's clips: its twelve spoken keys, then its goodbye."""
    engine, voice, speed = speech["engine"], speech["voice"], speech["speed"]
    if engine == "festival" and voice.endswith("_hts"):
        how = "synthesised by us with Debian `festival` %s and `festvox-us-slt-hts` %s" % (v["festival"], v["festvox-us-slt-hts"])
        lic = "voice: BSD-style / EST; clip: ours"
    elif engine == "festival":
        how = "synthesised by us with Debian `festival` %s and `festvox-italp16k` %s (%s, durations stretched %.2f times)" % (v["festival"], v["festvox-italp16k"], voice, speed)
        lic = "voice: GPL-2+; clip: ours"
    else:
        import make as M
        how = "synthesised by us with Debian `espeak-ng` %s (voice %s, %d words a minute, pitch %d, low-passed at 6.5 kHz)" % (v["espeak-ng"], voice, speed, M.ESPEAK_PITCH)
        lic = "synthesiser and voice data: GPL-3+; clip: ours"
    rows = ["| languages/%s/numbers/%d.ogg | \"%s\" | %s | %s |" % (lang, k, word, how, lic) for k, word in enumerate(speech["numbers"])]
    rows.append("| languages/%s/goodbye.ogg | \"%s\" | %s | %s |" % (lang, speech["goodbye"], how, lic))
    return rows


def update_language(b, lang):
    """Puts one language's rows into assets/CREDITS.md in place of its old ones, in the order of the codes."""
    path = b.path("CREDITS.md")
    with open(path, encoding="utf-8") as f:
        lines = f.read().split("\n")
    v = {p: version(p) for p in ("festival", "festvox-us-slt-hts", "festvox-italp16k", "espeak-ng")}
    prefix = "| languages/%s/" % lang
    lines = [line for line in lines if not line.startswith(prefix)]
    start = lines.index(LANGUAGES_HEADING)
    at = start
    while not lines[at].startswith("| --- "):
        at += 1
    at += 1
    while lines[at].startswith("| languages/") and lines[at][len("| languages/"):].split("/")[0] < lang:
        at += 1
    lines[at:at] = language_rows(lang, b.speeches[lang], v)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(lines))


def write(b):
    import make as M
    emoji_ver = json.load(open(os.path.join(b.emoji_root, "package.json")))["version"]
    v = {p: version(p) for p in ("tuxpaint-stamps-default", "gcompris-qt-data", "fluid-soundfont-gm", "fluidsynth", "festival",
                                  "festvox-us-slt-hts", "festvox-italp16k", "festlex-ifd", "espeak-ng", "espeak-ng-data", "fonts-comfortaa", "sox", "librsvg2-bin", "vorbis-tools")}
    EMO = "npm `fluentui-emoji` %s" % emoji_ver
    EMO_LIC = "MIT (licenses/fluentui-emoji-MIT.txt)"
    TUX = "Debian `tuxpaint-stamps-default` %s" % v["tuxpaint-stamps-default"]
    TUX_LIC = "GPL-2+ (licenses/GPL-2.txt, licenses/tuxpaint-stamps-default-copyright.txt)"
    GC = "Debian `gcompris-qt-data` %s" % v["gcompris-qt-data"]
    SF = "Debian `fluid-soundfont-gm` %s, `FluidR3_GM.sf2`" % v["fluid-soundfont-gm"]
    SF_LIC = "MIT (licenses/fluid-soundfont-gm-copyright.txt)"
    L = []
    w = L.append
    w("# Credits")
    w("")
    w("Every file under `assets/` is made by `tools/assets/build` from the sources below; "
      "nothing is edited by hand in a picture or sound editor. Third-party material keeps its licence; "
      "the drawings, MIDI phrases, arrangements, tone syntheses and data marked **ours** "
      "are original work of the Toy Phone project.")
    w("")
    w("Tools used (not shipped): Debian `librsvg2-bin` %s (rsvg-convert), `sox` %s, `fluidsynth` %s, "
      "`festival` %s, `vorbis-tools` %s (oggenc), `optipng`, `imagemagick` (contact sheet); the game's own meter "
      "(tools/ToyPhone.Meter) for loudness, true peak and onset."
      % (v["librsvg2-bin"], v["sox"], v["fluidsynth"], v["festival"], v["vorbis-tools"]))
    w("")
    w("## Sources and licences")
    w("")
    w("| source | version | licence |")
    w("| --- | --- | --- |")
    w("| npm `fluentui-emoji` (icons/modern/*.svg; the Fluent Emoji artwork by Microsoft, packaged by Mohammad Abu Mattar) | %s | %s |" % (emoji_ver, EMO_LIC))
    w("| Debian `tuxpaint-stamps-default` (animal recordings, Tux Paint project) | %s | %s |" % (v["tuxpaint-stamps-default"], TUX_LIC))
    w("| Debian `gcompris-qt-data` (GCompris farm-animal recordings, \"2000, 2008 Bruno Coudoin and others\"; read out of usr/share/gcompris-qt/rcc/explore_farm_animals.rcc) | %s | GPL-3 (licenses/GPL-3.txt, licenses/gcompris-explore_farm_animals-README.txt) |" % v["gcompris-qt-data"])
    w("| Debian `fluid-soundfont-gm` (Fluid R3 General MIDI soundfont, Frank Wen) | %s | %s |" % (v["fluid-soundfont-gm"], SF_LIC))
    w("| Debian `festvox-us-slt-hts` (CMU US SLT HTS voice for festival) | %s | BSD-style / EST free licence (licenses/festvox-us-slt-hts-copyright.txt) |" % v["festvox-us-slt-hts"])
    w("| Debian `festvox-italp16k` (Italian female diphone voice for festival, from the Italian FESTIVAL Modules by the IFM Development Team at ISTC-SPFD CNR, Padova, and ITC-irst, Trento) with its lexicon `festlex-ifd` %s | %s | GPL-2+ (licenses/GPL-2.txt, licenses/festvox-italp16k-copyright.txt, licenses/festlex-ifd-copyright.txt) |" % (v["festlex-ifd"], v["festvox-italp16k"]))
    w("| Debian `espeak-ng` / `espeak-ng-data` (eSpeak NG speech synthesiser and its voices) | %s | GPL-3+ (licenses/GPL-3.txt, licenses/espeak-ng-data-copyright.txt) |" % v["espeak-ng-data"])
    w("| Debian `fonts-comfortaa` (Comfortaa, Johan Aakerlund) | %s | SIL OFL 1.1 (licenses/fonts-comfortaa-copyright.txt) |" % v["fonts-comfortaa"])
    w("| \"Twinkle, Twinkle, Little Star\" melody (French folk tune \"Ah ! vous dirai-je, maman\", 18th century) | - | public domain |")
    w("")
    w("`licenses/*.txt` are the licence texts and Debian copyright files of these sources, copied as they are.")
    w("")
    w("## Fonts")
    w("")
    w("| file | source | original path | licence |")
    w("| --- | --- | --- | --- |")
    w("| fonts/%s | Debian `fonts-comfortaa` %s | %s | SIL OFL 1.1 |" % (M.FONT_NAME, v["fonts-comfortaa"], M.FONT_SRC))
    w("")
    w("## Pictures")
    w("")
    w("Emoji SVGs are rasterised unchanged (a small transparent margin added) with rsvg-convert. "
      "Backgrounds are rendered at %dx%d, the full design size. All pictures are 8-bit RGBA PNG." % M.BG_SIZE)
    w("")
    w("| file | source | original path | licence |")
    w("| --- | --- | --- | --- |")
    animals = {a[0]: a for a in M.ANIMALS}
    for k, ident in enumerate(M.KEY_ANIMALS):
        w("| pictures/keys/animals/%d.png | %s | icons/modern/%s.svg | MIT |" % (k, EMO, animals[ident][2]))
    for k, emo in enumerate(M.NUMBER_KEYS):
        w("| pictures/keys/numbers/%d.png | %s | icons/modern/%s.svg | MIT |" % (k, EMO, emo))
    for k, entry in enumerate(music.INSTRUMENTS):
        w("| pictures/keys/music/%d.png | %s | icons/modern/%s.svg | MIT |" % (k, EMO, entry[1]))
    for ident, _n, emo, _bg, _c in M.ANIMALS:
        for kind in ("button", "portrait"):
            w("| pictures/animals/%s-%s.png | %s | icons/modern/%s.svg | MIT |" % (ident, kind, EMO, emo))
        w("| pictures/animals/%s-asleep.png | %s, its shape in night blue by us | icons/modern/%s.svg | MIT |" % (ident, EMO, emo))
    for name, src in M.BACKGROUNDS:
        w("| pictures/backgrounds/%s.png | **ours** | tools/assets/svg/%s | ours |" % (name, src))
    for name, src, _s in M.UI_OWN:
        w("| pictures/ui/%s.png | **ours** | tools/assets/svg/%s | ours |" % (name, src))
    for name, _colour, icon, _g, _r, _s in M.UI_BUTTONS:
        if icon:
            how = " (drawn in white by us)" if icon.endswith("*") else ""
            w("| pictures/ui/%s.png | **ours** (round button) + %s%s | icons/modern/%s.svg | ours + MIT |"
              % (name, EMO, how, icon.rstrip("*")))
        else:
            w("| pictures/ui/%s.png | **ours** (round button and glyph) | tools/assets/pictures.py | ours |" % name)
    for name, emo, _s in M.UI_EMOJI:
        w("| pictures/ui/%s.png | %s | icons/modern/%s.svg | MIT |" % (name, EMO, emo))
    w("| pictures/ui/star-off.png | %s, greyed by us | icons/modern/star.svg | MIT |" % EMO)
    w("| pictures/ui/icon.png | **ours** (tile) + %s | icons/modern/telephone.svg, icons/modern/sparkles.svg | ours + MIT |" % EMO)
    w("")
    w("## Sounds")
    w("")
    w("All sounds are mono Ogg Vorbis, 44.1 kHz. Recordings are high-passed at 60 Hz, cut, "
      "trimmed of silence, brought to one loudness a kind (EBU R128 integrated, as the game's own meter measures "
      "the decoded file, a clip under 0.4 s as one block: %.0f LUFS for key sounds, %.0f LUFS for voices, "
      "%.0f LUFS for the call sounds, %.0f LUFS for the music, each within 1 LU) and limited to a true peak of at "
      "most %.0f dBTP; `tools/assets/loudness` prints the table."
      % (M.KEY_LUFS, M.VOICE_LUFS, M.CALL_LUFS, M.BG_LUFS, M.loudness.TRUE_PEAK_MAX))
    w("")
    w("### Animal voices")
    w("")
    w("| file | source | original path (cut, s) | licence |")
    w("| --- | --- | --- | --- |")

    def pieces_text(pieces):
        out = []
        for p in pieces:
            if isinstance(p, float):
                out.append("pause %.2f" % p)
            else:
                f, a, bb = p
                if f.startswith("gc:"):
                    s = "usr/share/gcompris-qt/rcc/explore_farm_animals.rcc: %s%s.ogg" % (M.GC_DIR, f[3:])
                else:
                    s = "usr/share/tuxpaint/stamps/animals/%s.ogg" % f
                if a is not None:
                    s += " (%.2f-%.2f)" % (a, bb)
                out.append(s)
        return " + ".join(out)

    def origin(pieces):
        gc = any(not isinstance(p, float) and p[0].startswith("gc:") for p in pieces)
        return (GC, "GPL-3") if gc else (TUX, "GPL-2+")

    for ident, _n, _e, _bg, clips in M.ANIMALS:
        for i, pieces in enumerate(clips):
            src, lic = origin(pieces)
            w("| sounds/voices/%s-%d.ogg | %s | %s | %s |" % (ident, i + 1, src, pieces_text(pieces), lic))
    for k, ident in enumerate(M.KEY_ANIMALS):
        src, lic = origin(animals[ident][4][0])
        w("| sounds/keys/animals/%d.ogg (%s) | %s | %s | %s |" % (k, ident, src, pieces_text(animals[ident][4][0]), lic))
    w("")
    w(LANGUAGES_HEADING)
    w("")
    w(LANGUAGES_INTRO)
    w("")
    w("| file | words | source | licence |")
    w("| --- | --- | --- | --- |")
    for lang, speech in b.speeches.items():
        L.extend(language_rows(lang, speech, v))
    w("")
    w("### Instruments and music")
    w("")
    w("Short phrases written by us as MIDI (tools/assets/music.py), rendered with fluidsynth and %s (%s)." % (SF, SF_LIC))
    w("")
    w("| file | instrument (GM program) | phrase | licence |")
    w("| --- | --- | --- | --- |")
    for k, entry in enumerate(music.INSTRUMENTS):
        ident, _emo, program, _bpm, _fn, name = entry
        prog = "percussion channel" if program is None else "%d %s" % (program, GM_NAMES.get(program, ""))
        w("| sounds/keys/music/%d.ogg | %s (%s) | **ours** | ours; samples MIT |" % (k, name, prog))
    w("| sounds/calls/ringtone.ogg | marimba (12) | **ours**, seamless loop | ours; samples MIT |")
    w("| sounds/music/background.ogg | music box, celesta, harp, slow strings (10, 8, 46, 49) | \"Twinkle, Twinkle, Little Star\" (public domain), arrangement **ours**, seamless loop | ours; samples MIT |")
    w("")
    w("### Telephone tones")
    w("")
    w("| file | what | source | licence |")
    w("| --- | --- | --- | --- |")
    w("| sounds/calls/ringback.ogg | two rings of 440 + 480 Hz, 2 s on, 2 s off, 2 s on | synthesised by us with sox | ours |")
    w("| sounds/calls/callend.ogg | three short 480 + 620 Hz beeps | synthesised by us with sox | ours |")
    w("| sounds/calls/decline.ogg | two soft falling tones | synthesised by us with sox | ours |")
    w("")
    w("## Data")
    w("")
    w("`data/**/*.json` are ours (written by tools/assets/make.py). Each language's folder `languages/CODE/` holds, besides "
      "its spoken keys and goodbye above, its texts (`texts.json`), what its voice says (`speech.json`), its menu entry's "
      "texts (`menu.json`) and its policy pages (`policy/`): ours, written by hand; the build keeps them as they are.")
    w("")
    # The rows of what was added by hand stay at the end, as they were written.
    if b.hand_made_credits:
        L.extend(b.hand_made_credits)
    with open(b.path("CREDITS.md"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(L))
