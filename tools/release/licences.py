#!/usr/bin/env python3
"""Checks that every release file carries the licence text of every library it ships.

    tools/release/licences.py RELEASE_FILE...   (from the repository root, after tools/package)

The libraries are the NuGet packages the game's executable is built with (the runtime ones in
src/ToyPhone.Desktop/obj/project.assets.json, which the publish restored), the .NET runtime, and
the native libraries beside the executable in each release file (raylib's). Each must have a row
in packaging/licenses/README.md's table, naming its licence and its text; every text named there,
and every file of assets/licenses/, must be in each release file (the .tar.gz, the zips, the .msi,
the .deb, the .rpm). The metainfo's project_license and the RPM's License: must name every licence
of the table. Prints what is missing, file by file, and fails; prints one line a file and
succeeds otherwise. Needs unzip, tar, dpkg-deb, rpm and msiinfo for the files it is given.
"""
import json
import os
import re
import subprocess
import sys

TABLE = "packaging/licenses/README.md"
NATIVE = re.compile(r"(^|/)(lib)?raylib\.(so|dll|dylib)$")


def table():
    """{part: (licence, [texts])} from the table's rows whose first cell is a `name`."""
    rows = {}
    with open(TABLE, encoding="utf-8") as f:
        for line in f:
            cells = [c.strip() for c in line.strip().strip("|").split("|")]
            if len(cells) == 4 and cells[0].startswith("`"):
                rows[cells[0].strip("`")] = (cells[2], cells[3].split())
    return rows


def shipped_packages():
    """The NuGet packages that put a runtime assembly or native file into the executable's build."""
    with open("src/ToyPhone.Desktop/obj/project.assets.json", encoding="utf-8") as f:
        assets = json.load(f)
    names = set()
    for target in assets["targets"].values():
        for key, entry in target.items():
            if entry.get("type") != "package":
                continue
            files = [p for kind in ("runtime", "native", "runtimeTargets") for p in entry.get(kind, {})]
            if any(not p.endswith("/_._") for p in files):
                names.add(key.split("/")[0])
    return names


def listing(path):
    """The file paths a release file holds (for the .msi, the file names of its File table)."""
    name = os.path.basename(path)
    if name.endswith(".zip"):
        out = subprocess.run(["unzip", "-Z1", path], capture_output=True, text=True, check=True).stdout
    elif name.endswith(".tar.gz"):
        out = subprocess.run(["tar", "-tzf", path], capture_output=True, text=True, check=True).stdout
    elif name.endswith(".deb"):
        out = "\n".join(line.split()[-1] for line in subprocess.run(["dpkg-deb", "-c", path], capture_output=True, text=True, check=True).stdout.splitlines())
    elif name.endswith(".rpm"):
        out = subprocess.run(["rpm", "-qpl", path], capture_output=True, text=True, check=True).stdout
    elif name.endswith(".msi"):
        # The File table's FileName is "SHORT|long name" (or the name alone); the Directory
        # table would give the folders, but a licence's name is unique enough here.
        table_text = subprocess.run(["msiinfo", "export", path, "File"], capture_output=True, text=True, check=True).stdout
        out = "\n".join("licenses/" + row.split("\t")[2].split("|")[-1] for row in table_text.replace("\r", "").splitlines()[3:] if row.count("\t") >= 2)
        return [p for p in out.splitlines()]
    else:
        raise ValueError(f"{name}: not a release file this check knows")
    return [p for p in out.splitlines() if p and not p.endswith("/")]


def main(files):
    rows = table()
    problems = []
    needed = shipped_packages() | {"ToyPhone", "Microsoft.NETCore.App"}
    problems += [f"{TABLE} has no row for the package {n}" for n in sorted(needed - rows.keys())]
    texts = sorted({t for _, ts in rows.values() for t in ts})
    for t in texts:
        if not os.path.exists(os.path.join("packaging", "licenses", t)) and t not in (
                "toyphone-LICENSE.txt", "dotnet-LICENSE.TXT", "dotnet-THIRD-PARTY-NOTICES.TXT", "NVorbis-LICENSE.txt"):
            problems.append(f"packaging/licenses/{t}, named in the table, does not exist")
    asset_texts = sorted(os.listdir("assets/licenses"))
    licences = sorted({licence for licence, _ in rows.values()})
    for path, pattern in (("packaging/linux/com.toyphone.ToyPhone.metainfo.xml", r"<project_license>(.*)</project_license>"),
                          ("packaging/rpm/toyphone.rpmbuild", r"^License:\s*(.*)$")):
        with open(path, encoding="utf-8") as f:
            found = re.search(pattern, f.read(), re.M)
        named = set(re.split(r"\s+(?:AND|OR)\s+", found.group(1).strip())) if found else set()
        problems += [f"{path}'s licence field lacks {licence}" for licence in licences if licence not in named]
    for release in files:
        held = listing(release)
        name = os.path.basename(release)
        in_licenses = {p.rsplit("/", 1)[-1] for p in held if "/licenses/" in "/" + p and "/assets/licenses/" not in "/" + p}
        in_assets = {p.rsplit("/", 1)[-1] for p in held if "/assets/licenses/" in "/" + p}
        missing = [t for t in texts if t not in in_licenses]
        if name.endswith(".msi"):
            # The .msi's file names are flat: the assets' texts are among them too.
            in_assets = in_licenses
        missing_assets = [t for t in asset_texts if t not in in_assets]
        natives = sorted({p.rsplit("/", 1)[-1] for p in held if NATIVE.search(p)})
        if natives and "raylib" not in rows:
            problems.append(f"{name} ships {', '.join(natives)} but the table has no row for raylib")
        if missing or missing_assets:
            problems.append(f"{name} lacks in licenses/: {' '.join(missing + missing_assets)}")
        else:
            print(f"{name}: {len(texts)} licence texts and {len(asset_texts)} asset licence texts for "
                  f"{len(needed)} parts and {', '.join(natives) or 'no native library'}")
    for p in problems:
        print("licences: " + p)
    return 1 if problems or not files else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
