"""What the asset build made last time, so that it replaces that and keeps the rest.

The build lists every file it writes under assets/ in tools/assets/built-files.txt. The next build
removes the files of that list, and only those, before it makes them again: a file the list does
not name was made by hand (an animal's pictures, its voice clips and its data file, a picture or
a clip added for a key) and stays. The animals the catalogue names beside the built ones, whose
data files are hand-made, stay in it after them, and the credits' rows under HAND_MADE_HEADING
stay at the end of assets/CREDITS.md.
"""
import json
import os

HAND_MADE_HEADING = "## Added by hand"


class Kept:
    def __init__(self, out, list_path):
        """out: the assets folder; list_path: the list of what the last build made there (may be missing)."""
        self.out = out
        self.list_path = list_path
        self.made = set()
        self.previous = set()
        if os.path.exists(list_path):
            with open(list_path, encoding="utf-8") as f:
                self.previous = {line for line in f.read().split("\n") if line}

    def built_before(self, rel):
        return rel in self.previous

    def forget_previous(self):
        """Removes what the last build made, and the folders that leaves empty; hand-made files stay."""
        for rel in sorted(self.previous):
            path = os.path.join(self.out, rel)
            if os.path.isfile(path):
                os.remove(path)
        for root, _dirs, _files in os.walk(self.out, topdown=False):
            if root != self.out and not os.listdir(root):
                os.rmdir(root)

    def record(self, rel):
        self.made.add(rel.replace(os.sep, "/"))

    def hand_made_animals(self, built_ids):
        """The ids of the catalogue that the build does not make and whose data file is there, in the catalogue's order."""
        path = os.path.join(self.out, "data", "catalogue.json")
        if not os.path.exists(path):
            return []
        with open(path, encoding="utf-8") as f:
            ids = json.load(f).get("animals", [])
        return [i for i in ids if i not in built_ids
                and os.path.exists(os.path.join(self.out, "data", "animals", i + ".json"))
                and not self.built_before("data/animals/%s.json" % i)]

    def hand_made_credits(self):
        """The lines of assets/CREDITS.md from HAND_MADE_HEADING on, or none."""
        path = os.path.join(self.out, "CREDITS.md")
        if not os.path.exists(path):
            return []
        with open(path, encoding="utf-8") as f:
            lines = f.read().split("\n")
        return lines[lines.index(HAND_MADE_HEADING):] if HAND_MADE_HEADING in lines else []

    def save(self):
        """Writes the list of what this build made."""
        with open(self.list_path, "w", encoding="utf-8", newline="\n") as f:
            f.write("".join(rel + "\n" for rel in sorted(self.made)))
