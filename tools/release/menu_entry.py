#!/usr/bin/env python3
"""The menu entry and the AppStream metainfo, translated into every language of the game.

    menu_entry.py desktop|metainfo TEMPLATE ASSETS_DIR > OUT

The templates in packaging/linux hold the English texts; each language's folder
(ASSETS_DIR/languages/CODE/menu.json) holds its own: genericName, comment, keywords, summary and
the description's paragraphs, in the order of the English ones. The name, Toy Phone, is the
same in every language.
"""
import json
import os
import re
import sys
from xml.sax.saxutils import escape


# A folder named by its script alone has no locale of that name: the systems that write Simplified
# Chinese look a menu's texts up under zh_CN ("zh@Hans" would reach no one).
SCRIPT_LOCALES = {"zh-Hans": "zh_CN"}


def languages(assets):
    """(locale name, menu texts) of every language but English, in the order of the codes. The
    menu's locale names are language_REGION ("pt_BR"); a region group such as Latin America
    ("es-419") has none, and its family reads the language's own texts ("es")."""
    root = os.path.join(assets, "languages")
    out = []
    for code in sorted(os.listdir(root)):
        parts = code.split("-")
        if code == "en" or any(p.isdigit() for p in parts[1:]):
            continue
        with open(os.path.join(root, code, "menu.json"), encoding="utf-8") as f:
            menu = json.load(f)
        locale = parts[0] + "".join(("@" + p if len(p) == 4 else "_" + p) for p in reversed(parts[1:]))
        out.append((SCRIPT_LOCALES.get(code) or re.sub(r"@(\w+)_(\w+)", r"_\2@\1", locale), menu))
    return out


def desktop(template, langs):
    keys = {"Name": lambda m: "Toy Phone", "GenericName": lambda m: m["genericName"],
            "Comment": lambda m: m["comment"], "Keywords": lambda m: m["keywords"]}
    out = []
    for line in template.splitlines():
        out.append(line)
        key = line.split("=", 1)[0]
        if key in keys:
            out += ["%s[%s]=%s" % (key, locale, keys[key](menu)) for locale, menu in langs]
    return "\n".join(out) + "\n"


def metainfo(template, langs):
    def after(pattern, make):
        nonlocal text
        match = re.search(pattern, text)
        indent = re.search(r"[ \t]*$", text[:match.start()]).group(0)
        extra = "".join("\n" + indent + make(locale, menu) for locale, menu in langs)
        text = text[:match.end()] + extra + text[match.end():]

    text = template
    after(r"<name>Toy Phone</name>", lambda l, m: '<name xml:lang="%s">Toy Phone</name>' % l)
    after(r"<summary>[^<]*</summary>", lambda l, m: '<summary xml:lang="%s">%s</summary>' % (l, escape(m["summary"])))
    description = re.search(r"<description>.*?</description>", text, re.S)
    paragraphs = list(re.finditer(r"([ \t]*)<p>.*?</p>", description.group(0), re.S))
    body = description.group(0)
    for i, p in reversed(list(enumerate(paragraphs))):
        indent = p.group(1)
        extra = "".join("\n%s<p xml:lang=\"%s\">%s</p>" % (indent, l, escape(m["description"][i])) for l, m in langs)
        body = body[:p.end()] + extra + body[p.end():]
    return text[:description.start()] + body + text[description.end():]


def main():
    kind, template, assets = sys.argv[1:4]
    with open(template, encoding="utf-8") as f:
        text = f.read()
    langs = languages(assets)
    sys.stdout.write(desktop(text, langs) if kind == "desktop" else metainfo(text, langs))


if __name__ == "__main__":
    main()
