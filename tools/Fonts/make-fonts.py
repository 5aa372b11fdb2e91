#!/usr/bin/python3
"""Makes the shipped faces in src/App/Resources/Fonts from the Debian font packages.

Needs the Debian packages python3-fonttools, fonts-nanum and fonts-noto-cjk.
Run from the repository root: /usr/bin/python3 tools/Fonts/make-fonts.py
"""
import os
from fontTools import subset
from fontTools.ttLib import TTFont
from fontTools.ttLib.tables._g_l_y_f import Glyph, GlyphComponent

OUT = "src/App/Resources/Fonts"
NANUM = "/usr/share/fonts/truetype/nanum/NanumGothic.ttf"
NOTO = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"

# Latin (with every French and Spanish letter), punctuation, currency, Hangul and full-width forms.
GOTHIC_UNICODES = ("U+0020-007E,U+00A0-00FF,U+0152-0153,U+2010-2027,U+2030-203A,U+20A9,U+20AC,U+2190-2193,U+2460-2473,"
                   "U+25A0-25FF,U+2605-2606,U+2661,U+2665,U+3000-303F,U+3131-318E,U+AC00-D7A3,U+FF01-FF5E")
# Spaces the source face lacks, as blank glyphs of their usual widths (in ems; None: as wide as that character).
SPACES = {0x2002: 0.5, 0x2003: 1.0, 0x2004: 1 / 3, 0x2005: 0.25, 0x2006: 1 / 6, 0x2007: "0", 0x2008: ".",
          0x2009: 0.2, 0x200A: 0.1, 0x202F: 0.2, 0x205F: 4 / 18}
# Letters the source face lacks, built from its own base letter and diaeresis.
WITH_DIAERESIS = {0x00FF: ("y", 0x00EB, 0x0065), 0x0178: ("Y", 0x00CB, 0x0045)}


def subset_font(src, dst, font_number=0, unicodes="", text_file=None, layout_features=None):
    args = [src, f"--output-file={dst}", f"--font-number={font_number}", f"--unicodes={unicodes}", "--no-hinting"]
    if text_file:
        args.append(f"--text-file={text_file}")
    if layout_features is not None:
        args.append(f"--layout-features={layout_features}")
    subset.main(args)


def gb2312(first_row, last_row):
    out = []
    for hi in range(first_row, last_row + 1):
        for lo in range(0xA1, 0xFF):
            try:
                out.append(bytes([hi, lo]).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return "".join(out)


def add_glyph(font, name, glyph, advance, codepoint):
    order = font.getGlyphOrder() + [name]
    font["glyf"].glyphs[name] = glyph
    font["glyf"].glyphOrder = order
    font.setGlyphOrder(order)
    font["hmtx"].metrics[name] = (advance, getattr(glyph, "xMin", 0) if glyph.numberOfContours else 0)
    for table in font["cmap"].tables:
        if table.isUnicode():
            table.cmap[codepoint] = name


def finish_gothic(path):
    font = TTFont(path)
    cmap = font.getBestCmap()
    glyf, hmtx = font["glyf"], font["hmtx"]
    em = font["head"].unitsPerEm
    for cp, (base, accented, plain) in WITH_DIAERESIS.items():
        # The diaeresis goes where the face puts it on "ë"/"Ë": over the base's middle, at that height.
        mark = cmap[0x00A8]
        ref = glyf[cmap[accented]]
        ref.recalcBounds(glyf)
        glyf[mark].recalcBounds(glyf)
        glyf[cmap[plain]].recalcBounds(glyf)
        dy = ref.yMax - glyf[mark].yMax
        b = glyf[cmap[ord(base)]]
        b.recalcBounds(glyf)
        dx = round((b.xMin + b.xMax) / 2 - (glyf[mark].xMin + glyf[mark].xMax) / 2)
        g = Glyph()
        g.numberOfContours = -1
        g.components = []
        for name, x, y in ((cmap[ord(base)], 0, 0), (mark, dx, dy)):
            c = GlyphComponent()
            # Round to the grid; the base letter gives the metrics.
            c.glyphName, c.x, c.y, c.flags = name, x, y, 0x204 if name == cmap[ord(base)] else 0x4
            g.components.append(c)
        g.recalcBounds(glyf)
        add_glyph(font, f"uni{cp:04X}", g, hmtx[cmap[ord(base)]][0], cp)
    for cp, width in SPACES.items():
        g = Glyph()
        g.numberOfContours = 0
        advance = hmtx[cmap[ord(width)]][0] if isinstance(width, str) else round(width * em)
        add_glyph(font, f"uni{cp:04X}", g, advance, cp)
    font["maxp"].numGlyphs = len(font.getGlyphOrder())
    name = font["name"]
    name.names = [n for n in name.names if n.platformID == 3 and n.nameID <= 6]
    for i, text in {1: "Dirod Gothic", 3: "DirodGothic-Regular (subset of NanumGothic)", 4: "Dirod Gothic Regular", 6: "DirodGothic-Regular"}.items():
        name.setName(text, i, 3, 1, 0x409)
    font.save(path)


def main():
    subset_font(NANUM, os.path.join(OUT, "DirodGothic.ttf"), unicodes=GOTHIC_UNICODES)
    finish_gothic(os.path.join(OUT, "DirodGothic.ttf"))
    hanzi = "/tmp/gb2312-for-subset.txt"
    with open(hanzi, "w", encoding="utf-8") as f:
        # Every hanzi of GB 2312 (both levels) and its punctuation row.
        f.write(gb2312(0xB0, 0xF7) + gb2312(0xA1, 0xA1))
    subset_font(NOTO, os.path.join(OUT, "NotoSansSC.otf"), font_number=2, text_file=hanzi, layout_features="",
                unicodes="U+0020-007E,U+00A0-017F,U+2000-206F,U+20AC,U+3000-303F,U+FF01-FF5E")
    os.remove(hanzi)


main()
