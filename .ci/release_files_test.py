#!/usr/bin/env python3
"""The release archives as a family and a packager meet them, checked on the built files.

    release_files_test.py OUT_DIR VERSION   (OUT_DIR: what tools/package VERSION made)

Each check is printed as "ok - ..." or "FAIL - ...": the manual page in the .deb renders with
man -l without a warning and names the toddler lock, the parental gate and every option that the
packaged toyphone --help lists; every file in the .tar.gz and the zips is 0644, folders and the
programs 0755; the icons come in every size the systems use (hicolor up to 512, the macOS set
with its retina sizes up to 1024, the Windows icon up to 256); the menu entry and the metainfo
are translated into every language of the game (its language folders) and the metainfo tells a parent about the lock;
ToyPhone.exe's manifest and version resource name the game; each macOS bundle's
LSMinimumSystemVersion is the highest minimum of its Mach-O files, and a bundle that claims
less is refused (and the reader gets thin, universal and old-style Mach-O files right); the
released game prints no developer line. Ends with "N passed, N failed".
"""
import os
import plistlib
import re
import shutil
import stat
import struct
import subprocess
import sys
import tarfile
import tempfile
import zipfile
import configparser

HERE = os.path.dirname(os.path.abspath(__file__))
RELEASE_TOOLS = os.path.join(HERE, "..", "tools", "release")
sys.path.insert(0, RELEASE_TOOLS)
import macos_minimum  # noqa: E402
import windows_version  # noqa: E402
sys.path.insert(0, os.path.join(HERE, "..", "tools", "x11"))
from window_checks import Tally  # noqa: E402

import menu_entry  # noqa: E402

# every language of the game but English, the untranslated text, as the menu names them
LANGUAGES = [locale for locale, _menu in menu_entry.languages(os.path.join(HERE, "..", "assets"))]
ID = "com.toyphone.ToyPhone"

TALLY = Tally()
check = TALLY.no_problems


def png_size(data):
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        return None
    return struct.unpack(">II", data[16:24])


# ------------------------------------------------------------------ the manual page
def manual_page(deb_root, program):
    page = os.path.join(deb_root, "usr/share/man/man6/toyphone.6.gz")
    if not os.path.exists(page):
        return ["the .deb has no usr/share/man/man6/toyphone.6.gz"]
    env = dict(os.environ, MANWIDTH="80", LC_ALL="C.UTF-8", MAN_DISABLE_SECCOMP="1")
    shown = subprocess.run(["man", "--warnings", "-l", page], capture_output=True, text=True, env=env)
    problems = []
    if shown.returncode != 0:
        problems.append(f"man -l exited {shown.returncode}")
    if shown.stderr.strip():
        problems.append("man -l warned: " + shown.stderr.strip().replace("\n", " | "))
    text = re.sub(r".\x08", "", shown.stdout)  # overstrikes, where man makes bold that way
    flat = re.sub(r"\s+", " ", text)
    for phrase in ["toddler lock", "parental gate", "year of birth", "two seconds", "Escape", "toyphone.lock", "EXIT STATUS"]:
        if phrase not in flat:
            problems.append(f"the page does not say \"{phrase}\"")
    helped = subprocess.run([program, "--help"], capture_output=True, text=True)
    options = sorted(set(re.findall(r"^\s+(--[a-z][a-z-]*)", helped.stdout, re.M)))
    if helped.returncode != 0 or len(options) < 10:
        problems.append(f"{program} --help exited {helped.returncode} listing {len(options)} options")
    listed = set(re.findall(r"^ {7}(--[a-z][a-z-]*)", text, re.M))
    for option in options:
        if option not in listed:
            problems.append(f"--help lists {option}, the page does not")
    return problems


# ------------------------------------------------------------------ archive modes
def mode_problems(entries, programs):
    """entries: (path, is_dir, mode); programs: the paths that must be 0755."""
    problems = []
    for path, is_dir, mode in entries:
        want = 0o755 if is_dir or path in programs else 0o644
        if mode != want:
            problems.append(f"{path} is {mode:04o}, not {want:04o}")
    missing = programs - {p for p, _d, _m in entries}
    problems += [f"no {p}" for p in sorted(missing)]
    return problems


def tar_modes(archive, programs):
    with tarfile.open(archive) as tar:
        return mode_problems([(m.name, m.isdir(), stat.S_IMODE(m.mode)) for m in tar.getmembers() if not m.issym()], programs)


def zip_modes(archive, programs):
    with zipfile.ZipFile(archive) as z:
        entries = []
        for info in z.infolist():
            mode = stat.S_IMODE(info.external_attr >> 16)
            if stat.S_ISLNK(info.external_attr >> 16):
                continue
            entries.append((info.filename.rstrip("/"), info.is_dir(), mode))
        return mode_problems(entries, programs)


# ------------------------------------------------------------------ icons
def hicolor_icons(deb_root):
    problems = []
    base = os.path.join(deb_root, "usr/share/icons/hicolor")
    for size in [16, 22, 24, 32, 48, 64, 128, 256, 512]:
        path = os.path.join(base, f"{size}x{size}", "apps", ID + ".png")
        if not os.path.exists(path):
            problems.append(f"no hicolor {size}x{size}")
            continue
        with open(path, "rb") as f:
            got = png_size(f.read(32))
        if got != (size, size):
            problems.append(f"hicolor {size}x{size} is {got}")
    return problems


# Each macOS element type and the pixels it holds: 16 to 512 points at one and at two pixels a point.
ICNS_TYPES = {b"icp4": 16, b"icp5": 32, b"icp6": 64, b"ic07": 128, b"ic08": 256, b"ic09": 512,
              b"ic11": 32, b"ic12": 64, b"ic13": 256, b"ic14": 512, b"ic10": 1024}


def icns_problems(data):
    if data[:4] != b"icns" or struct.unpack(">I", data[4:8])[0] != len(data):
        return ["toyphone.icns is not an icon file"]
    found = {}
    at = 8
    while at + 8 <= len(data):
        kind, length = data[at:at + 4], struct.unpack(">I", data[at + 4:at + 8])[0]
        found[kind] = png_size(data[at + 8:at + 8 + 24])
        at += length
    problems = []
    for kind, pixels in ICNS_TYPES.items():
        if found.get(kind) != (pixels, pixels):
            problems.append(f"icns {kind.decode()} is {found.get(kind)}, not {pixels}x{pixels}")
    return problems


def ico_sizes(data):
    count = struct.unpack("<H", data[4:6])[0]
    sizes = set()
    for i in range(count):
        w, h = data[6 + i * 16], data[7 + i * 16]
        sizes.add((w or 256, h or 256))
    return sizes


# ------------------------------------------------------------------ menu entry and metainfo
def desktop_entry(deb_root):
    path = os.path.join(deb_root, "usr/share/applications", ID + ".desktop")
    parser = configparser.RawConfigParser(strict=True)
    parser.optionxform = str
    parser.read(path, encoding="utf-8")
    entry = parser["Desktop Entry"]
    problems = []
    for key in ["Name", "GenericName", "Comment", "Keywords"]:
        for lang in LANGUAGES:
            value = entry.get(f"{key}[{lang}]")
            if not value:
                problems.append(f"no {key}[{lang}]")
            elif key != "Name" and value == entry.get(key):
                problems.append(f"{key}[{lang}] is the English text")
    return problems


def metainfo(deb_root):
    import xml.etree.ElementTree as ET
    lang_key = "{http://www.w3.org/XML/1998/namespace}lang"
    root = ET.parse(os.path.join(deb_root, "usr/share/metainfo", ID + ".metainfo.xml")).getroot()
    problems = []
    for tag in ["name", "summary"]:
        langs = {e.get(lang_key) for e in root.findall(tag)}
        problems += [f"no <{tag} xml:lang=\"{l}\">" for l in LANGUAGES if l not in langs]
    english = " ".join(re.sub(r"\s+", " ", p.text or "") for p in root.find("description") if p.get(lang_key) is None)
    for phrase in ["toddler lock is on from the first start", "Escape", "year of birth", "two seconds", "Nothing leaves the computer"]:
        if phrase not in english:
            problems.append(f"the description does not say \"{phrase}\"")
    for lang in LANGUAGES:
        paragraphs = [p for p in root.find("description") if p.get(lang_key) == lang]
        if len(paragraphs) < 3:
            problems.append(f"the description has {len(paragraphs)} paragraphs in {lang}")
    return problems


# ------------------------------------------------------------------ Windows
def windows_exe(exe):
    problems = []
    with open(exe, "rb") as f:
        data = f.read()
    strings = {k: v for k, v, _a, _s in windows_version.strings(data)}
    for key, want in [("OriginalFilename", "ToyPhone.exe"), ("InternalName", "ToyPhone.exe"),
                      ("ProductName", "Toy Phone"), ("FileDescription", "Toy Phone")]:
        if strings.get(key) != want:
            problems.append(f"{key} is {strings.get(key)!r}, not {want!r}")
    manifest = subprocess.run(["wrestool", "-x", "--raw", "--type=24", exe], capture_output=True).stdout.decode("utf-8", "replace")
    if 'name="ToyPhone.exe"' not in manifest or "MyApplication" in manifest:
        problems.append("the manifest does not name ToyPhone.exe: " + (re.search(r"<assemblyIdentity[^>]*>", manifest) or [""])[0])
    return problems


# ------------------------------------------------------------------ macOS
def macos_bundle(app):
    with open(os.path.join(app, "Contents", "Info.plist"), "rb") as f:
        said = plistlib.load(f)["LSMinimumSystemVersion"]
    minima = dict(macos_minimum.bundle_minima(app))
    highest = macos_minimum.version_text(max(minima.values()))
    problems = []
    if said != highest:
        problems.append(f"Info.plist says {said}, the highest minimum is {highest} ({minima})")
    if "Contents/MacOS/libraylib.dylib" not in minima or "Contents/MacOS/toyphone" not in minima:
        problems.append(f"the Mach-O files found: {sorted(minima)}")
    checked = subprocess.run([sys.executable, os.path.join(RELEASE_TOOLS, "macos_minimum.py"), "--check", app], capture_output=True, text=True)
    if checked.returncode != 0:
        problems.append("macos_minimum.py --check refused the shipped bundle: " + checked.stderr.strip())
    # The same bundle claiming an older system is refused, naming the file that needs more.
    claimed = plistlib.loads(plistlib.dumps({"LSMinimumSystemVersion": "11.0"}))
    with open(os.path.join(app, "Contents", "Info.plist"), "wb") as f:
        plistlib.dump(claimed, f)
    refused = subprocess.run([sys.executable, os.path.join(RELEASE_TOOLS, "macos_minimum.py"), "--check", app], capture_output=True, text=True)
    if refused.returncode == 0 or "needs macOS" not in refused.stderr:
        problems.append("a bundle claiming macOS 11.0 was not refused")
    return problems, highest


def thin_macho(commands, order="<"):
    """A 64-bit Mach-O header and its load commands, each (command, its fields after cmd and cmdsize)."""
    body = b"".join(struct.pack(order + "II", cmd, 8 + 4 * len(fields)) + struct.pack(order + "I" * len(fields), *fields)
                    for cmd, fields in commands)
    magic = b"\xcf\xfa\xed\xfe" if order == "<" else b"\xfe\xed\xfa\xcf"
    return magic + struct.pack(order + "IIIIII", 0x0100000C, 0, 6, len(commands), len(body), 0) + struct.pack(order + "I", 0) + body


def macho_reading():
    """macos_minimum.py on small made-up files: thin, universal (the highest of its parts), the old
    LC_VERSION_MIN_MACOSX, another platform's build version beside the macOS one, and a Mach-O file
    that names no minimum (refused rather than taken as any macOS)."""
    build = lambda platform, minos: (0x32, [platform, minos, 0, 0])  # noqa: E731
    v = lambda major, minor=0, patch=0: major << 16 | minor << 8 | patch  # noqa: E731
    arm, intel = thin_macho([build(1, v(15))]), thin_macho([(0x24, [v(10, 13), 0])], ">")
    fat = struct.pack(">II", 0xCAFEBABE, 2)
    offset = 8 + 2 * 20
    # The older part first: a reader that stopped at the first part would say 10.13.
    fat += struct.pack(">IIIII", 0x01000007, 3, offset, len(intel), 0) + struct.pack(">IIIII", 0x0100000C, 0, offset + len(intel), len(arm), 0)
    cases = [
        ("thin", thin_macho([build(1, v(12, 3))]), "12.3"),
        ("universal", fat + intel + arm, "15.0"),
        ("old-style", intel, "10.13"),
        ("iOS beside macOS", thin_macho([build(2, v(17)), build(1, v(13, 0, 1))]), "13.0.1"),
        ("not Mach-O", b"#!/bin/sh\n", None),
    ]
    problems = []
    folder = tempfile.mkdtemp()
    try:
        for name, data, want in cases:
            path = os.path.join(folder, name)
            with open(path, "wb") as f:
                f.write(data)
            found = macos_minimum.file_minimum(path)
            got = None if found is None else macos_minimum.version_text(found)
            if got != want:
                problems.append(f"{name}: {got}, not {want}")
        path = os.path.join(folder, "no minimum")
        with open(path, "wb") as f:
            f.write(thin_macho([(0x19, [0, 0])]))
        try:
            macos_minimum.file_minimum(path)
            problems.append("a Mach-O file without a minimum was taken")
        except ValueError:
            pass
    finally:
        shutil.rmtree(folder)
    return problems


def main(out, version):
    work = tempfile.mkdtemp(prefix="release-files-")
    try:
        deb = os.path.join(out, f"toyphone_{version}_amd64.deb")
        tgz = os.path.join(out, f"toyphone-{version}-linux-x64.tar.gz")
        win = os.path.join(out, f"ToyPhone-{version}-windows-x64.zip")
        macs = {arch: os.path.join(out, f"ToyPhone-{version}-macos-{arch}.zip") for arch in ["x64", "arm64"]}
        deb_root = os.path.join(work, "deb")
        subprocess.run(["dpkg-deb", "-x", deb, deb_root], check=True)
        with tarfile.open(tgz) as tar:
            tar.extractall(work, filter="tar")
        linux = os.path.join(work, f"toyphone-{version}-linux-x64")

        check("man -l renders the shipped page without warnings, naming the lock, the gate and every option of --help",
              manual_page(deb_root, os.path.join(linux, "toyphone")))

        folder = f"toyphone-{version}-linux-x64"
        check("the .tar.gz: files 0644, folders and toyphone 0755", tar_modes(tgz, {f"{folder}/toyphone"}))
        check("the Windows .zip: files 0644, folders and ToyPhone.exe 0755", zip_modes(win, {"Toy Phone/ToyPhone.exe"}))
        for arch, archive in macs.items():
            check(f"the macOS {arch} .zip: files 0644, folders and the program 0755",
                  zip_modes(archive, {"Toy Phone.app/Contents/MacOS/toyphone"}))

        check("hicolor icons in the .deb from 16 to 512", hicolor_icons(deb_root))
        with zipfile.ZipFile(macs["arm64"]) as z:
            check("the macOS icon: 16 to 512 points at one and two pixels a point, up to 1024",
                  icns_problems(z.read("Toy Phone.app/Contents/Resources/toyphone.icns")))
        with zipfile.ZipFile(win) as z:
            z.extract("Toy Phone/ToyPhone.exe", work)
        exe = os.path.join(work, "Toy Phone", "ToyPhone.exe")
        # wrestool writes the executable's icon group out as an .ico file.
        ico = subprocess.run(["wrestool", "-x", "--type=14", exe], capture_output=True).stdout
        sizes = ico_sizes(ico) if len(ico) > 6 else set()
        check("the Windows icon inside ToyPhone.exe from 16 to 256",
              [f"no {s}x{s}" for s in [16, 24, 32, 48, 64, 256] if (s, s) not in sizes])

        check("the menu entry in every language of the game", desktop_entry(deb_root))
        check("the metainfo in every language of the game, telling a parent about the lock", metainfo(deb_root))
        check("ToyPhone.exe's manifest and version resource name the game", windows_exe(exe))

        check("macos_minimum.py reads thin, universal and old-style Mach-O files", macho_reading())
        for arch, archive in macs.items():
            with zipfile.ZipFile(archive) as z:
                z.extractall(os.path.join(work, arch))
            problems, highest = macos_bundle(os.path.join(work, arch, "Toy Phone.app"))
            check(f"macOS {arch}: LSMinimumSystemVersion {highest} is the highest minimum of the bundle's Mach-O files, and less is refused", problems)

        data = tempfile.mkdtemp(dir=work)
        shot = os.path.join(work, "shot.png")
        run = subprocess.run(["xvfb-run", "-a", os.path.join(linux, "toyphone"), "--frames", "30", "--lock", "off",
                              "--screenshot", shot, "--data-dir", data], capture_output=True, text=True, timeout=300, cwd="/")
        developer = [line for line in run.stderr.splitlines() if "allocated" in line or "steady frames" in line]
        check("the released game prints no developer line (30 frames in a window)",
              ([f"exit {run.returncode}: {run.stderr[-300:]}"] if run.returncode != 0 else []) + developer)
    finally:
        shutil.rmtree(work, ignore_errors=True)
    return TALLY.end()


if __name__ == "__main__":
    if len(sys.argv) != 3:
        sys.exit(__doc__.split("\n\n")[1])
    sys.exit(main(*sys.argv[1:]))
