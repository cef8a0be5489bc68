"""Pictures: Fluent emoji and our own SVG drawings, rasterised with rsvg-convert."""
import os
import re
import subprocess

HERE = os.path.dirname(os.path.abspath(__file__))
SVG_DIR = os.path.join(HERE, "svg")


class Emoji:
    """Access to the fluentui-emoji package's icons/modern folder."""

    def __init__(self, root):
        self.root = root
        self.dir = os.path.join(root, "icons", "modern")

    def path(self, name):
        p = os.path.join(self.dir, name + ".svg")
        if not os.path.exists(p):
            raise FileNotFoundError(p)
        return p

    def root_attrs(self, name):
        """Presentation attributes of the emoji's root <svg> (e.g. fill="none"), which its drawing inherits."""
        text = open(self.path(name), encoding="utf-8").read()
        root = re.match(r"\s*<svg([^>]*)>", text).group(1)
        attrs = re.findall(r'([a-zA-Z:-]+)="([^"]*)"', root)
        return " ".join('%s="%s"' % (k, v) for k, v in attrs if k not in ("xmlns", "viewBox", "width", "height")
                        and not k.startswith("xmlns:"))

    def inner(self, name, prefix):
        """The emoji's drawing (without its <svg> root), ids made unique with prefix."""
        text = open(self.path(name), encoding="utf-8").read()
        m = re.match(r"\s*<svg[^>]*>(.*)</svg>\s*$", text, re.S)
        body = '<g %s>%s</g>' % (self.root_attrs(name), m.group(1))
        body = re.sub(r'id="([^"]+)"', lambda g: 'id="%s-%s"' % (prefix, g.group(1)), body)
        body = re.sub(r"url\(#([^)]+)\)", lambda g: "url(#%s-%s)" % (prefix, g.group(1)), body)
        body = re.sub(r'href="#([^"]+)"', lambda g: 'href="#%s-%s"' % (prefix, g.group(1)), body)
        return body

    def placed(self, name, x, y, size, prefix, extra=""):
        """The emoji as a nested <svg> at (x, y), size x size."""
        return ('<svg x="%g" y="%g" width="%g" height="%g" viewBox="0 0 32 32" %s>%s</svg>'
                % (x, y, size, size, extra, self.inner(name, prefix)))


def svg_doc(w, h, body, defs=""):
    return ('<svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" '
            'width="%d" height="%d" viewBox="0 0 %d %d"><defs>%s</defs>%s</svg>' % (w, h, w, h, defs, body))


def rasterise(svg_text, out_png, w, h, tmpdir):
    """SVG text -> PNG (RGBA), deterministic: rsvg-convert then optipng -strip all."""
    os.makedirs(os.path.dirname(out_png), exist_ok=True)
    base = os.path.join(tmpdir, re.sub(r"[^A-Za-z0-9]+", "_", out_png))
    src = base + ".svg"
    raw = base + ".raw.png"
    with open(src, "w", encoding="utf-8") as f:
        f.write(svg_text)
    subprocess.run(["rsvg-convert", "-w", str(w), "-h", str(h), "-f", "png", "-o", raw, src], check=True)
    with open(raw, "rb") as f:
        colour_type = f.read(26)[25]
    if colour_type != 6:
        # rsvg-convert writes opaque pictures as RGB; every picture of ours is RGBA
        rgba = base + ".rgba.png"
        subprocess.run(["convert", raw, "-define", "png:exclude-chunks=date,time", "-strip",
                        "PNG32:" + rgba], check=True)
        raw = rgba
    if os.path.exists(out_png):
        os.remove(out_png)
    # keep every picture 8-bit RGBA (no colour-type, bit-depth or palette reduction)
    subprocess.run(["optipng", "-quiet", "-o2", "-nc", "-nb", "-np", "-strip", "all", "-out", out_png, raw], check=True)


def own_svg(name):
    return open(os.path.join(SVG_DIR, name), encoding="utf-8").read()


# ------------------------------------------------------------------ compositions
def emoji_tile(emoji, name, size, margin=0.06, extra=""):
    m = size * margin
    return svg_doc(size, size, emoji.placed(name, m, m, size - 2 * m, "e", extra))


GREY_FILTER = ('<filter id="grey" color-interpolation-filters="sRGB">'
               '<feColorMatrix type="saturate" values="0"/>'
               '<feComponentTransfer><feFuncR type="linear" slope="0.45" intercept="0.5"/>'
               '<feFuncG type="linear" slope="0.45" intercept="0.5"/>'
               '<feFuncB type="linear" slope="0.45" intercept="0.53"/>'
               '<feFuncA type="linear" slope="0.9"/></feComponentTransfer></filter>')


def star_off(emoji, size=256):
    m = size * 0.06
    body = '<g filter="url(#grey)">%s</g>' % emoji.placed("star", m, m, size - 2 * m, "e")
    return svg_doc(size, size, body, GREY_FILTER)


# The night screen's sleeping animal: the emoji's shape alone in night blue, with a soft rim of
# moonlight along its edge, so that no open eyes or laughing mouth look out of the dark
ASLEEP_FILTER = ('<filter id="asleep" color-interpolation-filters="sRGB" x="0" y="0" width="100%" height="100%">'
                 '<feColorMatrix in="SourceAlpha" type="matrix" values="0 0 0 0 0.17 0 0 0 0 0.2 0 0 0 0 0.38 0 0 0 1 0" result="body"/>'
                 '<feMorphology in="SourceAlpha" operator="erode" radius="9" result="inner"/>'
                 '<feComposite in="SourceAlpha" in2="inner" operator="out" result="edge"/>'
                 '<feGaussianBlur in="edge" stdDeviation="5" result="soft"/>'
                 '<feComposite in="soft" in2="SourceAlpha" operator="in" result="rimShape"/>'
                 '<feFlood flood-color="#9AAAE6" result="moonlight"/>'
                 '<feComposite in="moonlight" in2="rimShape" operator="in" result="rim"/>'
                 '<feMerge><feMergeNode in="body"/><feMergeNode in="rim"/></feMerge></filter>')


def emoji_asleep(emoji, name, size, margin=0.04):
    m = size * margin
    body = '<g filter="url(#asleep)">%s</g>' % emoji.placed(name, m, m, size - 2 * m, "e")
    return svg_doc(size, size, body, ASLEEP_FILTER)


# Colours of the round buttons: (light, main, dark)
PALETTE = {
    "green": ("#9cf08a", "#43c943", "#2a9d36"),
    "red": ("#ff9a8f", "#f4511e", "#c62828"),
    "orange": ("#ffd180", "#ffa726", "#ef6c00"),
    "blue": ("#9be7ff", "#42a5f5", "#1e63c4"),
    "purple": ("#e1bee7", "#ab47bc", "#7b1fa2"),
    "pink": ("#ffc1e3", "#f06292", "#c2185b"),
    "yellow": ("#fff59d", "#ffd54f", "#f9a825"),
    "teal": ("#a7ffeb", "#26c6da", "#00838f"),
    "slate": ("#d7e3f4", "#90a4c8", "#5c6f99"),
}


def disc(colour, size=256):
    light, main, dark = PALETTE[colour]
    defs = ('<radialGradient id="dFill" cx="0.4" cy="0.3" r="0.8">'
            '<stop offset="0" stop-color="%s"/><stop offset="0.55" stop-color="%s"/>'
            '<stop offset="1" stop-color="%s"/></radialGradient>'
            '<linearGradient id="dRim" x1="0" y1="0" x2="0" y2="1">'
            '<stop offset="0" stop-color="#ffffff"/><stop offset="1" stop-color="%s"/></linearGradient>'
            '<filter id="dShadow" x="-20%%" y="-20%%" width="140%%" height="140%%">'
            '<feGaussianBlur stdDeviation="6"/></filter>' % (light, main, dark, light))
    s = size / 256.0
    body = ('<g transform="scale(%g)">'
            '<ellipse cx="128" cy="140" rx="110" ry="108" fill="%s" opacity="0.4" filter="url(#dShadow)"/>'
            '<circle cx="128" cy="128" r="114" fill="url(#dRim)"/>'
            '<circle cx="128" cy="126" r="104" fill="url(#dFill)"/>'
            '<ellipse cx="106" cy="70" rx="56" ry="26" fill="#ffffff" opacity="0.45"/>'
            '</g>' % (s, dark))
    return defs, body


def button(emoji, colour, icon=None, glyph=None, icon_scale=0.56, rotate=0, size=256):
    """Round soft button: coloured disc with an emoji icon or a white glyph of ours."""
    defs, body = disc(colour, size)
    if icon:
        white = icon.endswith("*")
        icon = icon.rstrip("*")
        isz = size * icon_scale
        x = (size - isz) / 2
        y = (size - isz) / 2 - size * 0.01
        inner = emoji.placed(icon, x, y, isz, "i")
        if rotate:
            inner = '<g transform="rotate(%g %g %g)">%s</g>' % (rotate, size / 2, size / 2, inner)
        if white:
            # the emoji's own shading kept as a soft grey-white relief, with a drop shadow in the disc colour
            defs += ('<filter id="white" x="-20%%" y="-20%%" width="140%%" height="150%%" color-interpolation-filters="sRGB">'
                     '<feColorMatrix in="SourceGraphic" type="matrix" values="0.16 0.16 0.16 0 0.8  0.16 0.16 0.16 0 0.82  '
                     '0.16 0.16 0.16 0 0.86  0 0 0 1 0" result="w"/>'
                     '<feGaussianBlur in="SourceAlpha" stdDeviation="%g" result="b"/>'
                     '<feOffset in="b" dy="%g" result="o"/>'
                     '<feFlood flood-color="%s" flood-opacity="0.55"/>'
                     '<feComposite in2="o" operator="in" result="s"/>'
                     '<feMerge><feMergeNode in="s"/><feMergeNode in="w"/></feMerge></filter>'
                     % (size / 64.0, size / 64.0, PALETTE[colour][2]))
            inner = '<g filter="url(#white)">%s</g>' % inner
        body += inner
    if glyph:
        body += '<g transform="scale(%g)">%s</g>' % (size / 256.0, glyph)
    return svg_doc(size, size, body, defs)


GLYPH_BACK = ('<g fill="none" stroke-linecap="round" stroke-linejoin="round">'
              '<path d="M150 80 L98 128 L150 176" stroke="#1e4fa0" stroke-opacity="0.35" stroke-width="34" transform="translate(0 5)"/>'
              '<path d="M150 80 L98 128 L150 176" stroke="#ffffff" stroke-width="30"/></g>')
GLYPH_CLOSE = ('<g fill="none" stroke-linecap="round">'
               '<path d="M90 90 L166 166 M166 90 L90 166" stroke="#8e1a1a" stroke-opacity="0.35" stroke-width="34" transform="translate(0 5)"/>'
               '<path d="M90 90 L166 166 M166 90 L90 166" stroke="#ffffff" stroke-width="30"/></g>')

# a white padlock for the lock switch, in the same relief as the other glyphs
GLYPH_PADLOCK = ('<g>'
                 '<g transform="translate(0 5)" opacity="0.35">'
                 '<path d="M92 122 V98 a36 36 0 0 1 72 0 V122" fill="none" stroke="#a34b00" stroke-width="22"/>'
                 '<rect x="70" y="116" width="116" height="88" rx="20" fill="#a34b00"/></g>'
                 '<path d="M92 122 V98 a36 36 0 0 1 72 0 V122" fill="none" stroke="#ffffff" stroke-width="20" stroke-linecap="round"/>'
                 '<rect x="70" y="116" width="116" height="88" rx="20" fill="#ffffff"/>'
                 '<circle cx="128" cy="152" r="12" fill="#ef6c00"/>'
                 '<rect x="122" y="154" width="12" height="26" rx="6" fill="#ef6c00"/></g>')


def icon_app(emoji, size=256):
    defs = ('<linearGradient id="aBg" x1="0" y1="0" x2="0.3" y2="1">'
            '<stop offset="0" stop-color="#7fd3ff"/><stop offset="1" stop-color="#b388ff"/></linearGradient>'
            '<radialGradient id="aGlow" cx="0.5" cy="0.45" r="0.5">'
            '<stop offset="0" stop-color="#ffffff" stop-opacity="0.8"/>'
            '<stop offset="1" stop-color="#ffffff" stop-opacity="0"/></radialGradient>')
    body = ('<rect x="8" y="8" width="240" height="240" rx="56" fill="url(#aBg)"/>'
            '<rect x="20" y="16" width="216" height="64" rx="32" fill="#ffffff" opacity="0.25"/>'
            '<circle cx="128" cy="132" r="100" fill="url(#aGlow)"/>'
            + emoji.placed("telephone", 38, 40, 180, "t")
            + emoji.placed("sparkles", 170, 18, 68, "s"))
    return svg_doc(size, size, body, defs)


def contact_sheet(pngs, out_png, font):
    """All pictures in one image, labelled, on a neutral background (ImageMagick montage)."""
    cmd = ["montage", "-define", "png:exclude-chunks=date,time", "-background", "#d9dee6",
           "-fill", "#333333", "-font", font, "-pointsize", "11",
           "-geometry", "150x150+6+6", "-tile", "16x", "-label", "%t"]
    cmd += pngs
    cmd += ["-strip", out_png]
    subprocess.run(cmd, check=True)
