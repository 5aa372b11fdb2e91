"""Generates content/assets/ and content/catalogue/ from content/source/pack.json.

Run through content/make-assets.sh, which installs what this needs. Every picture, sound,
video and model is made here from licensed sources (see content/LICENSES.md)."""
import io
import json
import math
import os
import shutil
import struct
import subprocess
import sys
import tempfile
import wave

from games import GAMES

from PIL import Image, ImageDraw, ImageFont

import gltf

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.dirname(HERE)
ASSETS = os.path.join(CONTENT, "assets")
CATALOGUE = os.path.join(CONTENT, "catalogue")
EMOJI_FONT = "/usr/share/fonts/truetype/noto/NotoColorEmoji.ttf"
TEXT_FONT = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
TMP = tempfile.mkdtemp(prefix="dirod2-content-")

PACK = json.load(open(os.path.join(HERE, "pack.json"), encoding="utf-8"))
BOOK_PARTS = json.load(open(os.path.join(HERE, "book_parts.json"), encoding="utf-8"))
GROUPS = {g["id"]: g for g in PACK["groups"]}
KEYWORDS = {k["name"]: k for g in PACK["groups"] for k in g["keywords"]}

# Exercise types, as the catalogue's content rows store them.
TYPE = {"song": 10, "book": 11, **{g["kind"]: g["number"] for g in GAMES}}
PER_EXERCISE_ICON = {g["number"] for g in GAMES if g["icon_per_exercise"]}
VERSION = 1


def slug(word):
    """Asset name of a keyword: lower case, spaces as underscores."""
    return word.lower().replace(" ", "_")


def out(*parts):
    path = os.path.join(ASSETS, *parts)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    return path


def run(*cmd):
    if cmd[0] == "sox":
        # Same random numbers and no dither on every run, so a new run gives the same files.
        cmd = ("sox", "-R", "-D") + cmd[1:]
    subprocess.run(cmd, check=True, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)


def rgb(color, alpha=255):
    c = color.lstrip("#")
    if len(c) == 8:
        alpha = int(c[6:8], 16)
    return tuple(int(c[i:i + 2], 16) for i in (0, 2, 4)) + (alpha,)


def glaze(img, draw):
    """Draws translucent shapes blended over img (ImageDraw alone would replace the pixels)."""
    layer = Image.new("RGBA", img.size, (0, 0, 0, 0))
    draw(ImageDraw.Draw(layer))
    img.alpha_composite(layer)


def save_png(img, path, colors=96):
    """Palette PNGs keep the pack small; alpha survives the quantisation."""
    if img.mode != "RGBA":
        img = img.convert("RGBA")
    q = img.quantize(colors=colors, method=Image.Quantize.FASTOCTREE, dither=Image.Dither.NONE)
    q.save(path, optimize=True)


def save_texture(img, path, flags=1, colors=96):
    """A book picture: the PNG wrapped in the compressed-texture container (magic 0x6E7100FF, flags, length)."""
    tmp = path + ".png"
    save_png(img, tmp, colors)
    with open(tmp, "rb") as f:
        data = f.read()
    os.remove(tmp)
    with open(path, "wb") as f:
        f.write(struct.pack("<IBi", 0x6E7100FF, flags, len(data)) + data)


# ---------------------------------------------------------------- pictures

_emoji_font = None
_emoji_cache = {}


def emoji(ch, size):
    """The emoji drawn from the colour font, trimmed and scaled to fit size x size."""
    global _emoji_font
    key = (ch, size)
    if key not in _emoji_cache:
        if _emoji_font is None:
            _emoji_font = ImageFont.truetype(EMOJI_FONT, 109)
        canvas = Image.new("RGBA", (160, 160), (0, 0, 0, 0))
        ImageDraw.Draw(canvas).text((8, 8), ch, font=_emoji_font, embedded_color=True)
        canvas = canvas.crop(canvas.getbbox())
        scale = size / max(canvas.size)
        canvas = canvas.resize((max(1, round(canvas.width * scale)), max(1, round(canvas.height * scale))), Image.LANCZOS)
        _emoji_cache[key] = canvas
    return _emoji_cache[key]


def font(size):
    return ImageFont.truetype(TEXT_FONT, size)


def centred(img, sprite, cx, cy):
    img.alpha_composite(sprite, (int(cx - sprite.width / 2), int(cy - sprite.height / 2)))


def tile(size, bg, radius=None):
    img = Image.new("RGBA", (size, size), (0, 0, 0, 0))
    ImageDraw.Draw(img).rounded_rectangle((0, 0, size - 1, size - 1), radius=radius or size // 8, fill=rgb(bg))
    return img


def keyword_picture(kw, size=256, bg=None):
    img = tile(size, bg or GROUPS[group_of(kw)]["bg"]) if bg != "none" else Image.new("RGBA", (size, size), (0, 0, 0, 0))
    centred(img, emoji(KEYWORDS[kw]["emoji"], int(size * 0.78)), size / 2, size / 2)
    return img


def group_of(kw):
    for g in PACK["groups"]:
        if any(k["name"] == kw for k in g["keywords"]):
            return g["id"]
    raise KeyError(kw)


def silhouette(sprite, color):
    fill = rgb(color)
    alpha = sprite.getchannel("A").point(lambda v: v * fill[3] // 255)
    solid = Image.new("RGBA", sprite.size, fill)
    solid.putalpha(alpha)
    return solid


def label(img, text, cy, size, fill=(40, 40, 40, 255)):
    d = ImageDraw.Draw(img)
    f = font(size)
    w = d.textlength(text, font=f)
    d.text(((img.width - w) / 2, cy - size * 0.6), text, font=f, fill=fill)


# ---------------------------------------------------------------- sounds

def wav_length(path):
    with wave.open(path) as w:
        return w.getnframes() / w.getframerate()


def speak(text, lang, wav, speed=140, pitch=50):
    voice = "en-us" if lang == "en" else "ko"
    run("espeak-ng", "-v", voice, "-s", str(speed), "-p", str(pitch), "-w", wav, text)
    return wav_length(wav)


def to_ogg(src, dst, quality="1"):
    run("ffmpeg", "-y", "-loglevel", "error", "-i", src, "-ac", "1", "-ar", "22050", "-c:a", "libvorbis",
        "-q:a", quality, "-fflags", "+bitexact", "-map_metadata", "-1", dst)


def voice(name, text, lang, **kw):
    """Sounds/<name>.ogg spoken by espeak-ng; returns the spoken length in seconds."""
    wav = os.path.join(TMP, name.replace("/", "_") + ".wav")
    length = speak(text, lang, wav, **kw)
    to_ogg(wav, out("Sounds", name + ".ogg"))
    return length


def synth(name, *effects, seconds=None):
    """A short effect or tune from sox's synthesiser."""
    wav = os.path.join(TMP, name.replace("/", "_") + ".wav")
    run("sox", "-n", "-r", "22050", "-c", "1", "-b", "16", wav, *effects)
    to_ogg(wav, out("Sounds", name + ".ogg"))


def tune(name, notes, beat=0.25, wave_kind="sine", volume=0.25):
    """A little looped tune: notes are pitches ('C4', or '-' for a rest)."""
    parts = []
    for i, n in enumerate(notes):
        part = os.path.join(TMP, "%s_%02d.wav" % (name.replace("/", "_"), i))
        if n == "-":
            run("sox", "-n", "-r", "22050", "-c", "1", "-b", "16", part, "trim", "0", str(beat))
        else:
            run("sox", "-n", "-r", "22050", "-c", "1", "-b", "16", part, "synth", str(beat), wave_kind, n,
                "fade", "0.01", str(beat), "0.08", "vol", str(volume))
        parts.append(part)
    wav = os.path.join(TMP, name.replace("/", "_") + ".wav")
    run("sox", *parts, wav)
    to_ogg(wav, out("Sounds", name + ".ogg"))
    return wav


EFFECTS = {
    "sfx_pop": ("synth", "0.12", "sine", "600-1200", "fade", "0", "0.12", "0.06", "vol", "0.5"),
    "sfx_flip": ("synth", "0.10", "pinknoise", "fade", "0", "0.1", "0.08", "vol", "0.4"),
    "sfx_correct": ("synth", "0.35", "sine", "880", "sine", "1320", "fade", "0", "0.35", "0.2", "vol", "0.4"),
    "sfx_wrong": ("synth", "0.35", "square", "220-160", "fade", "0", "0.35", "0.2", "vol", "0.25"),
    "sfx_whoosh": ("synth", "0.40", "brownnoise", "fade", "0.1", "0.4", "0.2", "vol", "0.5"),
    "sfx_ding": ("synth", "0.50", "sine", "1568", "fade", "0", "0.5", "0.45", "vol", "0.4"),
    "sfx_shuffle": ("synth", "0.60", "pinknoise", "tremolo", "20", "90", "fade", "0", "0.6", "0.2", "vol", "0.35"),
    "sfx_spin": ("synth", "0.80", "square", "300-900", "tremolo", "12", "60", "vol", "0.15"),
    "sfx_appear": ("synth", "0.25", "sine", "400-800", "fade", "0", "0.25", "0.1", "vol", "0.4"),
    "sfx_boom": ("synth", "0.6", "brownnoise", "synth", "0.6", "sine", "fmod", "90-40", "fade", "0", "0.6", "0.5", "vol", "0.7"),
    "sfx_reach": ("synth", "0.08", "sine", "1046", "fade", "0", "0.08", "0.05", "vol", "0.4"),
    "sfx_fanfare": ("synth", "0.9", "sawtooth", "523", "sawtooth", "659", "sawtooth", "784", "fade", "0", "0.9", "0.5", "vol", "0.2"),
    "sfx_click": ("synth", "0.04", "square", "1800", "fade", "0", "0.04", "0.03", "vol", "0.3"),
    # Names the exercises and the coloring screen load by themselves.
    "common_alarm": ("synth", "0.5", "sine", "988", "tremolo", "8", "80", "vol", "0.35"),
    "common_answer_correct": ("synth", "0.35", "sine", "880", "sine", "1320", "fade", "0", "0.35", "0.2", "vol", "0.4"),
    "common_answer_wrong": ("synth", "0.35", "square", "220-160", "fade", "0", "0.35", "0.2", "vol", "0.25"),
    "shadowMatch/sfx_match": ("synth", "0.3", "sine", "660-990", "fade", "0", "0.3", "0.15", "vol", "0.4"),
    "shadowMatch/sfx_review": ("synth", "0.7", "sine", "523", "sine", "784", "tremolo", "6", "40", "fade", "0", "0.7", "0.3", "vol", "0.35"),
    "shadowMatch/sfx_pan": ("synth", "0.6", "pinknoise", "lowpass", "1200", "fade", "0.2", "0.6", "0.3", "vol", "0.45"),
    "shadowMatch/sfx_start": ("synth", "0.4", "sine", "392-784", "fade", "0", "0.4", "0.15", "vol", "0.4"),
    "coloring/coloring_trash_single_01": ("synth", "0.4", "brownnoise", "fade", "0", "0.4", "0.3", "vol", "0.5"),
    "coloring/audio_eff_pen_appear": ("synth", "0.25", "sine", "500-1000", "fade", "0", "0.25", "0.1", "vol", "0.4"),
    "coloring/sfx_done": ("synth", "0.6", "sine", "784", "sine", "1046", "fade", "0", "0.6", "0.3", "vol", "0.4"),
    "coloring/coloring_crayon_loop_01": ("synth", "1.0", "pinknoise", "lowpass", "2500", "vol", "0.25"),
    "coloring/coloring_eraser_loop_01": ("synth", "1.0", "brownnoise", "lowpass", "1500", "vol", "0.3"),
    "coloring/coloring_screenshot_01": ("synth", "0.15", "whitenoise", "fade", "0", "0.15", "0.1", "vol", "0.4"),
}

TUNES = {
    "bgm_happy": "C4 E4 G4 E4 F4 A4 G4 - E4 G4 C5 G4 F4 D4 C4 -".split(),
    "bgm_calm": "G3 B3 D4 B3 C4 E4 D4 - B3 D4 G4 D4 C4 A3 G3 -".split(),
    "bgm/dazaro_did_05": "E4 G4 A4 G4 E4 D4 C4 - D4 E4 G4 E4 D4 C4 D4 -".split(),
}


def make_sounds():
    for name, effect in EFFECTS.items():
        synth(name, *effect)
    # The menus' click is a built-in resource too: the first screens play it before any bundle is loaded.
    builtin = os.path.join(os.path.dirname(CONTENT), "src", "App", "Resources", "Sounds")
    os.makedirs(builtin, exist_ok=True)
    shutil.copyfile(out("Sounds", "sfx_click.ogg"), os.path.join(builtin, "sfx_click.ogg"))
    for name, notes in TUNES.items():
        tune(name, notes)
    make_app_music()
    # The exercise outro's fanfare: a quick rising arpeggio that ends on a held high note.
    tune("common_learn_end_fanfare", "C5 E5 G5 C6 G5 C6 C6 C6".split(), beat=0.15, wave_kind="triangle", volume=0.3)
    lengths = {}
    for kw, k in KEYWORDS.items():
        lengths[("en", kw)] = voice("en_" + slug(kw), kw, "en")
        lengths[("ko", kw)] = voice("ko_" + slug(kw), k["ko"], "ko")
    for sid, text in PACK["sentences"].items():
        voice(sid, text, "en")
    return lengths


def make_app_music():
    """The app's own background music, looped on the lessons screen. Built in as well as in the sounds bundle,
    as the click is: the root manager takes it before any bundle is loaded, and once the sounds bundle is, its
    paths are looked up there."""
    tune("bgm_main", "C4 G4 E4 G4 D4 G4 F4 G4 E4 G4 C5 G4 D4 B3 C4 -".split(), beat=0.3, wave_kind="triangle", volume=0.18)
    builtin = os.path.join(os.path.dirname(CONTENT), "src", "App", "Resources", "Sounds")
    os.makedirs(builtin, exist_ok=True)
    shutil.copyfile(out("Sounds", "bgm_main.ogg"), os.path.join(builtin, "bgm_main.ogg"))


# ---------------------------------------------------------------- keyword bundles

def make_keyword_bundles():
    for g in PACK["groups"]:
        for k in g["keywords"]:
            save_png(keyword_picture(k["name"]), out("Keyword_%d" % g["id"], slug(k["name"]) + ".png"))


def make_card_memory(lesson, g):
    folder = "CardMemory%d" % lesson
    # The front face's background: a cream card in a rim of the lesson's colour; picture and word lie on it.
    front = tile(256, g["bg"], radius=34)
    ImageDraw.Draw(front).rounded_rectangle((12, 12, 243, 243), radius=24, fill=rgb("#FFFDF6"))
    save_png(front, out(folder, "card_memory_img_card_%d.png" % lesson))
    for k in g["keywords"]:
        save_png(keyword_picture(k["name"], bg="none"), out(folder, slug(k["name"]) + ".png"))


def make_card_memory_scene():
    """The card-memory scene's own pictures: the cards' back and the tutorial's pointing hand."""
    back = tile(256, "#5C6BC0", radius=34)
    def stripes(d):
        for i in range(0, 256, 32):
            d.line((i, 0, 0, i), fill=(255, 255, 255, 60), width=6)
            d.line((255, i, i, 255), fill=(255, 255, 255, 60), width=6)
    glaze(back, stripes)
    ImageDraw.Draw(back).rounded_rectangle((0, 0, 255, 255), radius=34, outline=rgb("#FFFFFF"), width=10)
    centred(back, emoji("⭐", 96), 128, 128)
    save_png(back, out("CardMemory_Scene", "card_back.png"))
    save_png(emoji("👆", 160), out("CardMemory_Scene", "hand.png"))


def make_shadow(lesson, g):
    folder = "ShadowMatch%d" % lesson
    for k in g["keywords"]:
        s = slug(k["name"])
        pic = keyword_picture(k["name"], 256, bg="none")
        save_png(pic, out(folder, s + ".png"))
        frame = tile(256, "#FFFFFF")
        ImageDraw.Draw(frame).rounded_rectangle((4, 4, 251, 251), radius=30, outline=rgb(g["bg"]), width=8)
        frame.alpha_composite(pic)
        save_png(frame, out(folder, s + "_attached.png"))
        save_png(silhouette(pic, "#D0D0D0"), out(folder, s + "_blank.png"))
        save_png(shadow_of(pic), out(folder, s + "_shadow.png"))


def shadow_of(pic, fill="#37474F", lines="#78909C"):
    """A dark silhouette that keeps the picture's inner lines faintly, so round fruits and faces stay told apart."""
    from PIL import ImageFilter
    shade = silhouette(pic, fill)
    grey = Image.new("RGB", pic.size, (255, 255, 255))
    grey.paste(pic, mask=pic.getchannel("A"))
    edges = grey.convert("L").filter(ImageFilter.FIND_EDGES).point(lambda v: 255 if v > 40 else 0)
    edges = edges.filter(ImageFilter.MaxFilter(3))
    # Only the lines well inside the outline: the outline itself is the silhouette's edge already.
    inside = pic.getchannel("A").point(lambda v: 255 if v > 200 else 0).filter(ImageFilter.MinFilter(9))
    mask = Image.composite(edges, Image.new("L", pic.size, 0), inside)
    line = Image.new("RGBA", pic.size, rgb(lines))
    shade.paste(line, mask=mask)
    return shade


def main_construction():
    """Only the construction models again."""
    for lesson, words in PACK["construction"].items():
        for w in words:
            shaped_model(w, out("Construction_%s" % lesson, slug(w) + ".gltf"))
    shutil.rmtree(TMP)


def main_coloring():
    """Only the coloring pictures again."""
    for lesson, word in PACK["coloring"].items():
        make_coloring(int(lesson), word)
    shutil.rmtree(TMP)


def main_shadows():
    """Only the shadow-match pictures again."""
    for lesson in PACK["lessons"]:
        if "shadow" in lesson["exercises"]:
            make_shadow(lesson["id"], GROUPS[lesson["group"]])
    shutil.rmtree(TMP)


def make_image_play(lesson, g):
    folder = "ImagePlay_%d" % lesson
    board = Image.new("RGBA", (960, 560), rgb(g["bg"]))
    d = ImageDraw.Draw(board)
    d.rounded_rectangle((10, 10, 949, 549), radius=40, outline=(255, 255, 255, 255), width=10)
    places = []
    for i, k in enumerate(g["keywords"]):
        cx, cy = 180 + (i % 3) * 300, 150 + (i // 3) * 260
        centred(board, silhouette(emoji(k["emoji"], 200), "#00000050"), cx, cy)
        # Places in the board's pixels, y up from the bottom-left like the screen.
        places.append({"index": i, "keyword": k["name"], "image": slug(k["name"]),
                       "x": cx - 480, "y": 280 - cy, "width": 220, "height": 220})
    save_png(board, out(folder, "imageplayq_%d_board.png" % lesson))
    write_json(out(folder, "ImagePlayQ_%d.json" % lesson),
               {"template": "ImagePlayQuestion", "picture": "imageplayq_%d_board" % lesson,
                "width": 960, "height": 560, "places": places})
    for k in g["keywords"]:
        save_png(keyword_picture(k["name"], 220, bg="none"), out(folder, slug(k["name"]) + ".png"))


def write_json(path, data):
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=1)
        f.write("\n")


# ---------------------------------------------------------------- 3D models

def card_model(kw, path):
    """A standing picture card: the keyword picture on the front of a thin coloured slab."""
    m = gltf.Model(slug(kw))
    buf = io.BytesIO()
    keyword_picture(kw, 128).quantize(64, method=Image.Quantize.FASTOCTREE).save(buf, "PNG", optimize=True)
    m.add("card", gltf.box(1.0, 1.0, 0.08), KEYWORDS[kw]["color"])
    # Thick enough that the picture's mirrored back face never shows through its front on a coarse depth buffer.
    front = gltf.box(0.92, 0.92, 0.01)
    m.add("picture", front, "#FFFFFF", translation=(0, 0, 0.046), texture_png=buf.getvalue())
    m.save(path)


def shaped_model(kw, path):
    """Models of the construction keywords, built from primitives."""
    name = slug(kw)
    c = KEYWORDS[kw]["color"]
    m = gltf.Model(name)
    wheel = gltf.cylinder(0.18, 0.12)
    side = gltf.quat_x(90)
    hub = gltf.cylinder(0.08, 0.13)
    if name in ("car", "bus"):
        # The models are drawn in flat colours: the details are parts of their own colour (windows, lights, hubs).
        length = 1.4 if name == "car" else 1.8
        cabin = length * (0.55 if name == "car" else 0.95)
        m.add("body", gltf.box(length, 0.4, 0.7), c, (0, 0.35, 0))
        m.add("cabin", gltf.box(cabin, 0.35, 0.65), c, (0, 0.72, 0))
        m.add("roof", gltf.box(cabin + 0.06, 0.05, 0.69), "#FFFFFF", (0, 0.91, 0))
        panes = 2 if name == "car" else 4
        pane = cabin / panes - 0.08
        for i in range(panes):
            x = -cabin / 2 + (i + 0.5) * cabin / panes
            for z in (0.33, -0.33):
                m.add("window%d%s" % (i + 1, "l" if z > 0 else "r"), gltf.box(pane, 0.22, 0.01), "#4FC3F7", (x, 0.73, z))
        m.add("windscreen", gltf.box(0.01, 0.24, 0.55), "#81D4FA", (cabin / 2 + 0.005, 0.73, 0))
        for z in (0.24, -0.24):
            m.add("headlight" + ("l" if z > 0 else "r"), gltf.sphere(0.07), "#FFF59D", (length / 2, 0.42, z))
            m.add("taillight" + ("l" if z > 0 else "r"), gltf.box(0.02, 0.08, 0.12), "#E53935", (-length / 2 - 0.01, 0.42, z))
        m.add("bumper", gltf.box(length + 0.08, 0.08, 0.72), "#9E9E9E", (0, 0.17, 0))
        if name == "bus":
            m.add("door", gltf.box(0.26, 0.5, 0.01), "#FFF3E0", (length / 2 - 0.3, 0.42, 0.355))
        for i, (x, z) in enumerate([(-0.4, 0.36), (0.4, 0.36), (-0.4, -0.36), (0.4, -0.36)]):
            m.add("wheel%d" % (i + 1), wheel, "#212121", (x * length / 1.4, 0.18, z), side)
            m.add("hub%d" % (i + 1), hub, "#BDBDBD", (x * length / 1.4, 0.18, z * 1.03), side)
    elif name == "train":
        m.add("engine", gltf.box(1.0, 0.55, 0.6), c, (0, 0.45, 0))
        m.add("cab", gltf.box(0.4, 0.45, 0.6), "#FFB300", (-0.3, 0.95, 0))
        m.add("chimney", gltf.cylinder(0.1, 0.3), "#424242", (0.3, 0.85, 0))
        m.add("stripe", gltf.box(1.02, 0.08, 0.62), "#FFEB3B", (0, 0.5, 0))
        for z in (0.305, -0.305):
            m.add("cabwindow" + ("l" if z > 0 else "r"), gltf.box(0.22, 0.2, 0.01), "#4FC3F7", (-0.3, 1.0, z))
        m.add("lamp", gltf.sphere(0.08), "#FFF59D", (0.5, 0.6, 0))
        m.add("guard", gltf.cylinder(0.25, 0.2, 4, 0.05), "#C62828", (0.55, 0.15, 0), gltf.quat_z(-90))
        for i, x in enumerate((-0.3, 0.3)):
            for j, z in enumerate((0.32, -0.32)):
                m.add("wheel%d" % (2 * i + j + 1), wheel, "#212121", (x, 0.18, z), side)
                m.add("hub%d" % (2 * i + j + 1), hub, "#BDBDBD", (x, 0.18, z * 1.03), side)
    elif name == "boat":
        m.add("hull", gltf.box(1.4, 0.3, 0.5), c, (0, 0.15, 0))
        m.add("mast", gltf.cylinder(0.04, 1.1), "#6D4C41", (0, 0.85, 0))
        m.add("sail", gltf.cylinder(0.35, 0.8, 4, 0.0), "#FFFFFF", (0.15, 0.85, 0))
        m.add("deck", gltf.box(1.2, 0.06, 0.44), "#8D6E63", (0, 0.32, 0))
        m.add("stripe", gltf.box(1.42, 0.06, 0.52), "#FFFFFF", (0, 0.2, 0))
        m.add("flag", gltf.box(0.2, 0.12, 0.01), "#E53935", (0.1, 1.36, 0))
    elif name == "ball":
        m.add("ball", gltf.sphere(0.5), "#FAFAFA", (0, 0.5, 0))
        m.add("patch", gltf.sphere(0.2), c, (0, 0.5, 0.35))
    elif name == "teddy_bear":
        m.add("body", gltf.sphere(0.4), c, (0, 0.4, 0))
        m.add("head", gltf.sphere(0.28), c, (0, 0.98, 0))
        for i, x in enumerate((-0.2, 0.2)):
            m.add("ear%d" % (i + 1), gltf.sphere(0.1), c, (x, 1.22, 0))
        m.add("nose", gltf.sphere(0.06), "#3E2723", (0, 0.95, 0.27))
    elif name == "drum":
        m.add("shell", gltf.cylinder(0.45, 0.5), c, (0, 0.25, 0))
        m.add("skin", gltf.cylinder(0.46, 0.02), "#FFF8E1", (0, 0.51, 0))
        for i, x in enumerate((-0.2, 0.2)):
            m.add("stick%d" % (i + 1), gltf.cylinder(0.03, 0.6), "#8D6E63", (x, 0.8, 0.1), gltf.quat_z(30 if x < 0 else -30))
    elif name == "house":
        m.add("walls", gltf.box(1.0, 0.8, 0.8), "#FFE0B2", (0, 0.4, 0))
        m.add("roof", gltf.cylinder(0.8, 0.5, 4, 0.0), "#C62828", (0, 1.05, 0))
        m.add("door", gltf.box(0.25, 0.4, 0.02), c, (0, 0.2, 0.41))
    elif name == "apple":
        m.add("fruit", gltf.sphere(0.5), c, (0, 0.5, 0))
        m.add("stem", gltf.cylinder(0.04, 0.25), "#5D4037", (0, 1.05, 0))
        m.add("leaf", gltf.sphere(0.12), "#43A047", (0.14, 1.05, 0))
    else:
        raise KeyError(kw)
    m.save(path)


def arrow_model(path):
    # The tracing game animates the root's first child and hides its second during the flash between the
    # paints: the whole arrow (shaft and head) moves as one, the glow ring at its foot is what hides.
    # 0.63 long: at the flash's size (580) the whole arrow stays on the canvas.
    m = gltf.Model("arrow")
    body = m.group("body")
    m.add("shaft", gltf.cylinder(0.042, 0.42), "#FF7043", (0, 0.21, 0), parent=body)
    m.add("head", gltf.cylinder(0.112, 0.21, 20, 0.0), "#FF7043", (0, 0.525, 0), parent=body)
    m.add("glow", gltf.sphere(0.07), "#FFE082", (0, 0.0, 0))
    m.save(path)


# ---------------------------------------------------------------- construction

def make_construction(lesson, words):
    folder = "Construction_%d" % lesson
    for w in words:
        s = slug(w)
        shaped_model(w, out(folder, s + ".gltf"))
        pic = keyword_picture(w, 256, bg="none")
        parts = []
        for i, (x, y) in enumerate([(0, 0), (128, 0), (0, 128), (128, 128)]):
            piece = pic.crop((x, y, x + 128, y + 128))
            name = "%s_part%d" % (s, i + 1)
            save_png(piece, out(folder, name + ".png"))
            # Place relative to the picture's centre, y up; loose spots spread below.
            parts.append({"part": name, "place": {"x": x - 64, "y": 64 - y},
                          "loose": {"x": -300 + 200 * i, "y": -260}})
        save_png(silhouette(pic, "#CFD8DC"), out(folder, s + "_outline.png"))
        write_json(out(folder, "Quest_%s.json" % s),
                   {"template": "ConstructionQuest", "keyword": w, "picture": s + "_outline",
                    "voice": "en_" + s, "parts": parts})


# ---------------------------------------------------------------- coloring

def coloring_shapes(word):
    """Paintable parts of a 512 x 512 picture: (name, kind, box or points)."""
    if word == "apple":
        return [("body", "polygon", apple_outline(256, 305, 168)),
                ("leaf", "polygon", leaf_outline((270, 130), (400, 66), 32)),
                ("stem", "polygon", [(236, 70), (256, 58), (272, 66), (266, 184), (246, 184)])]
    if word == "car":
        return [("body", "rounded", (40, 230, 472, 380)),
                ("cabin", "polygon", [(130, 230), (180, 120), (340, 120), (390, 230)]),
                ("wheel_front", "ellipse", (90, 330, 190, 430)),
                ("wheel_back", "ellipse", (322, 330, 422, 430))]
    raise KeyError(word)


def apple_outline(cx, cy, r, n=96):
    """An apple's outline: two shoulders with a dip for the stem at the top, a slightly narrower bottom with a dimple."""
    pts = []
    for i in range(n):
        t = 2 * math.pi * i / n
        # Image rows run down: the top of the apple is at t = -pi/2.
        top = math.exp(-((math.atan2(math.sin(t + math.pi / 2), math.cos(t + math.pi / 2))) / 0.32) ** 2)
        bottom = math.exp(-((math.atan2(math.sin(t - math.pi / 2), math.cos(t - math.pi / 2))) / 0.22) ** 2)
        rr = r * (1 + 0.07 * math.cos(2 * t) - 0.20 * top - 0.05 * bottom)
        x = cx + rr * math.cos(t) * 0.92 * (1 - 0.08 * max(0, math.sin(t)))
        pts.append((round(x, 1), round(cy + rr * math.sin(t) * 0.96, 1)))
    return pts


def leaf_outline(base, tip, width, n=24):
    """A pointed leaf from its base to its tip, as wide as width at its middle."""
    (bx, by), (tx, ty) = base, tip
    length = math.hypot(tx - bx, ty - by)
    ux, uy = (tx - bx) / length, (ty - by) / length
    side, back = [], []
    for i in range(n + 1):
        f = i / n
        w = width * math.sin(math.pi * f) ** 0.8
        px, py = bx + ux * length * f, by + uy * length * f
        side.append((round(px - uy * w, 1), round(py + ux * w, 1)))
        back.append((round(px + uy * w * 0.7, 1), round(py - ux * w * 0.7, 1)))
    return side + back[::-1]


def draw_shape(d, kind, geom, **kw):
    if kind == "ellipse":
        d.ellipse(geom, **kw)
    elif kind == "rounded":
        d.rounded_rectangle(geom, radius=40, **kw)
    else:
        d.polygon(geom, **kw)


def coloring_card(sx, sy):
    """A single front-facing quad with the whole picture on it: a box's sides would show streaks of the paint."""
    hx, hy = sx / 2, sy / 2
    return ([(-hx, -hy, 0), (hx, -hy, 0), (hx, hy, 0), (-hx, hy, 0)], [(0, 0, 1)] * 4,
            [(0, 1), (1, 1), (1, 0), (0, 0)], [0, 1, 2, 0, 2, 3])


def coloring_model(word, shapes, path):
    """The finale's model: a paper card with one thin card per part in front of it, named "<word>_m<i>" so that
    each wears the paint of part i; before painting a part shows white where it is."""
    import io
    m = gltf.Model(slug(word))
    m.add("paper", gltf.box(1.12, 1.12, 0.04), "#FFF8E1", translation=(0, 0, -0.03))
    for i, (name, kind, geom) in enumerate(shapes):
        fill = Image.new("RGBA", (512, 512), (0, 0, 0, 0))
        draw_shape(ImageDraw.Draw(fill), kind, geom, fill=(255, 255, 255, 255), outline=(33, 33, 33, 255), width=8)
        png = io.BytesIO()
        fill.resize((128, 128), Image.LANCZOS).save(png, format="PNG", optimize=True)
        # The layers lie almost flat: any depth between paint and lines shows as the paint sliding off them
        # while the model swings (the draw order alone keeps the lines on top).
        m.add("%s_m%d" % (slug(word), i), coloring_card(1.0, 1.0), "#FFFFFF",
              translation=(0, 0, 0.01 + 0.001 * i), texture_png=png.getvalue())
    # The picture's lines over the paint, see-through between them.
    lines = Image.new("RGBA", (512, 512), (0, 0, 0, 0))
    for name, kind, geom in shapes:
        draw_shape(ImageDraw.Draw(lines), kind, geom, outline=(33, 33, 33, 255), width=8)
    png = io.BytesIO()
    lines.resize((256, 256), Image.LANCZOS).save(png, format="PNG", optimize=True)
    m.add("lines", coloring_card(1.0, 1.0), "#FFFFFF", translation=(0, 0, 0.01 + 0.001 * len(shapes)), texture_png=png.getvalue())
    m.doc["materials"][-1]["alphaMode"] = "BLEND"
    m.save(path)


def make_coloring(lesson, word):
    folder = "Coloring%d" % lesson
    shapes = coloring_shapes(word)
    lineart = Image.new("RGBA", (512, 512), (255, 255, 255, 255))
    for i, (name, kind, geom) in enumerate(shapes):
        outline = Image.new("RGBA", (512, 512), (0, 0, 0, 0))
        draw_shape(ImageDraw.Draw(outline), kind, geom, outline=(33, 33, 33, 255), width=8)
        save_png(outline, out(folder, "plane%d.png" % i), colors=8)
        # Paintable area is transparent, the rest opaque white.
        mask = Image.new("RGBA", (512, 512), (255, 255, 255, 255))
        draw_shape(ImageDraw.Draw(mask), kind, geom, fill=(255, 255, 255, 0))
        save_png(mask, out(folder, "plane%d_mask.png" % i), colors=4)
        # The measure samples the paint at floor(k * 511 / 32) and the next pixel, rows counted from the bottom:
        # a reduced pixel is inside the area when all four of its samples are, so a full part can reach 100.
        src = mask.getchannel("A").load()
        low = Image.new("RGBA", (32, 32), (255, 255, 255, 255))
        dst = low.load()
        for ly in range(32):
            fy = int(ly * 511 / 32)
            for lx in range(32):
                fx = int(lx * 511 / 32)
                inside = all(src[fx + dx, 511 - (fy + dy)] == 0 for dx in (0, 1) for dy in (0, 1))
                dst[lx, 31 - ly] = (255, 255, 255, 0 if inside else 255)
        low.save(out(folder, "plane%d_mask_low.png" % i), optimize=True)
        draw_shape(ImageDraw.Draw(lineart), kind, geom, outline=(33, 33, 33, 255), width=8)
    save_png(lineart, out(folder, "lineart.png"), colors=8)
    bg = Image.new("RGBA", (1280, 720), rgb(GROUPS[group_of(word)]["bg"]))
    glaze(bg, lambda d: [d.ellipse((i * 110, 600 + (i % 2) * 30, i * 110 + 160, 760), fill=(255, 255, 255, 90))
                         for i in range(12)])
    save_png(bg, out(folder, "bg.png"), colors=16)
    coloring_model(word, shapes, out(folder, "Direction.gltf"))
    write_json(out(folder, "Assistance.json"),
               {"template": "ColoringAssistance", "keyword": word, "planes": len(shapes),
                "parts": [n for n, _, _ in shapes], "size": 512,
                "palette": ["#E53935", "#FB8C00", "#FDD835", "#43A047", "#1E88E5", "#8E24AA", "#6D4C41", "#212121"]})


# ---------------------------------------------------------------- tracing

def letter_strokes(letter):
    """Strokes of a letter in a 512 x 512 box centred on 0, y up, as lists of points."""
    if letter == "A":
        return [[(0, 180), (-130, -180)], [(0, 180), (130, -180)], [(-80, -40), (80, -40)]]
    if letter == "F":
        return [[(-100, 180), (-100, -180)], [(-100, 180), (110, 180)], [(-100, 10), (70, 10)]]
    if letter == "C":
        return [[(150 * math.cos(math.radians(a)), 170 * math.sin(math.radians(a))) for a in range(40, 321, 10)]]
    if letter == "S":
        top = [(90 * math.cos(math.radians(a)), 85 + 90 * math.sin(math.radians(a))) for a in range(30, 271, 10)]
        bottom = [(90 * math.cos(math.radians(a)), -95 + 90 * math.sin(math.radians(a))) for a in range(90, -151, -10)]
        return [top + bottom]
    raise KeyError(letter)


def resample(line, step):
    """Points every `step` pixels along a polyline, ends included."""
    pts = [line[0]]
    carry = 0.0
    for (x0, y0), (x1, y1) in zip(line, line[1:]):
        seg = math.hypot(x1 - x0, y1 - y0)
        t = step - carry
        while t <= seg:
            pts.append((x0 + (x1 - x0) * t / seg, y0 + (y1 - y0) * t / seg))
            t += step
        carry = seg - (t - step)
    if math.hypot(pts[-1][0] - line[-1][0], pts[-1][1] - line[-1][1]) > step / 3:
        pts.append(line[-1])
    return [(round(x), round(y)) for x, y in pts]


def make_tracing(lesson, letter):
    folder = "Trace%d" % lesson
    size = 512
    strokes, taken = [], set()
    for line in letter_strokes(letter):
        stroke = []
        for x, y in resample(line, 36):
            # A pixel holds one point: where strokes meet, the later point moves aside.
            while (x, y) in taken:
                x += 3
            taken.add((x, y))
            stroke.append((x, y))
        strokes.append(stroke)
    path = Image.new("RGBA", (size, size), (255, 255, 255, 255))
    for g, stroke in enumerate(strokes):
        for b, (x, y) in enumerate(stroke):
            # One pixel per point: green = stroke, blue = place; rows counted from the bottom.
            path.putpixel((x + size // 2, size - 1 - (y + size // 2)), (0, g, b, 255))
    path.save(out(folder, "trace_path.png"), optimize=True)
    write_json(out(folder, "trace_path.json"),
               {"letter": letter, "width": size, "height": size, "origin": "centre, y up",
                "strokes": [[{"x": x, "y": y} for x, y in s] for s in strokes]})

    def letter_image(color, width):
        img = Image.new("RGBA", (size, size), (0, 0, 0, 0))
        d = ImageDraw.Draw(img)
        for s in letter_strokes(letter):
            pts = [(x + size / 2, size / 2 - y) for x, y in s]
            d.line(pts, fill=color, width=width, joint="curve")
            for p in (pts[0], pts[-1]):
                d.ellipse((p[0] - width / 2, p[1] - width / 2, p[0] + width / 2, p[1] + width / 2), fill=color)
        return img

    save_png(letter_image((224, 224, 224, 255), 70), out(folder, "trace_base.png"), colors=8)
    guide = Image.new("RGBA", (size, size), (0, 0, 0, 0))
    d = ImageDraw.Draw(guide)
    for s in strokes:
        for x, y in s:
            d.ellipse((x + size / 2 - 5, size / 2 - y - 5, x + size / 2 + 5, size / 2 - y + 5), fill=(120, 144, 156, 255))
    save_png(guide, out(folder, "trace_line.png"), colors=8)
    save_png(letter_image((255, 241, 118, 160), 96), out(folder, "trace_effect.png"), colors=16)
    bg = Image.new("RGBA", (1280, 720), rgb(GROUPS[PACK_LESSON[lesson]["group"]]["bg"]))
    kw = GROUPS[PACK_LESSON[lesson]["group"]]["keywords"][0]
    centred(bg, emoji(kw["emoji"], 200), 1100, 560)
    save_png(bg, out(folder, "trace_bg.png"), colors=64)
    arrow_model(out(folder, "arrow.gltf"))


PACK_LESSON = {l["id"]: l for l in PACK["lessons"]}


# ---------------------------------------------------------------- songs

def srt_time(t):
    ms = int(round(t * 1000))
    return "%02d:%02d:%02d,%03d" % (ms // 3600000, ms // 60000 % 60, ms // 1000 % 60, ms % 1000)


def make_song(song):
    name = song["file"]
    work = os.path.join(TMP, name)
    os.makedirs(work, exist_ok=True)
    lead = 0.3  # silence before the first and after the last line
    slots, voices, t = [], [], lead
    for i, line in enumerate(song["lines"]):
        wav = os.path.join(work, "line%d.wav" % i)
        length = speak(line["en"], "en", wav, speed=150, pitch=70)
        slot = max(2.0, length + 0.3)
        slots.append((t, t + length, slot, line))
        voices.append((wav, t))
        t += slot
    total = t + lead
    # Voice track: each line delayed to its slot, mixed over a soft tune.
    mix_inputs = []
    for wav, start in voices:
        padded = wav.replace(".wav", "_pad.wav")
        run("sox", wav, "-r", "22050", padded, "pad", "%.3f" % start)
        mix_inputs.append(padded)
    notes = TUNES["bgm_happy"]
    beats = int(total / 0.25) + 1
    music = tune(name + "_music", (notes * (beats // len(notes) + 1))[:beats], volume=0.12)
    os.remove(out("Sounds", name + "_music.ogg"))
    audio = os.path.join(work, "audio.wav")
    run("sox", "-m", music, *mix_inputs, audio, "trim", "0", "%.3f" % total, "norm", "-3")
    durations = [slot + (lead if i == 0 else 0) + (lead if i == len(slots) - 1 else 0) for i, (_, _, slot, _) in enumerate(slots)]
    song_video(song, [line for _, _, _, line in slots], durations, audio, ["-c:a", "aac", "-b:a", "48k", "-ac", "1"], total)
    for lang, suffix in (("en", "us"), ("ko", "kr")):
        with open(out(name, "%s_%s.srt" % (name, suffix)), "w", encoding="utf-8") as f:
            for i, (start, end, slot, line) in enumerate(slots):
                f.write("%d\n%s --> %s\n%s\n\n" % (i + 1, srt_time(start), srt_time(start + slot - 0.2), line[lang]))
    song_icon(song)
    return total


# ---------------------------------------------------------------- intro

INTRO_PRELOAD = ["Sounds", "ExerciseIcon", "Lesson"]


def make_intro():
    """The start-up clip (3 s: the name, then a fruit, an animal and a star, each with a rising note) and the
    list of bundles the intro preloads. Both ship as built-in resources, since the clip plays before any bundle."""
    work = os.path.join(TMP, "intro")
    os.makedirs(work, exist_ok=True)
    notes = []
    for i, pitch in enumerate(("C5", "E5", "G5")):
        wav = os.path.join(work, "note%d.wav" % i)
        run("sox", "-n", "-r", "22050", "-c", "1", "-b", "16", wav, "synth", "0.75", "sine", pitch,
            "fade", "0.01", "0.75", "0.3", "vol", "0.3")
        notes.append(wav)
    chord = os.path.join(work, "chord.wav")
    run("sox", "-n", "-r", "22050", "-c", "1", "-b", "16", chord, "synth", "0.75", "sine", "C5", "sine", "E5",
        "fade", "0.01", "0.75", "0.5", "vol", "0.25")
    audio = os.path.join(work, "audio.wav")
    run("sox", *notes, chord, audio)
    listing = os.path.join(work, "frames.txt")
    faces = ["\U0001F34E", "\U0001F42E", "\u2B50"]
    with open(listing, "w") as f:
        for i in range(4):
            frame = Image.new("RGBA", (640, 360), rgb("#8CCBFF"))
            label(frame, "Dirod2", 90, 80, fill=(26, 64, 140, 255))
            for j, face in enumerate(faces[:i]):
                centred(frame, emoji(face, 96), 180 + 140 * j, 190)
            fp = os.path.join(work, "frame%d.png" % i)
            frame.convert("RGB").save(fp)
            f.write("file '%s'\nduration 0.750\n" % fp)
        f.write("file '%s'\n" % fp)
    run("ffmpeg", "-y", "-loglevel", "error", "-f", "concat", "-safe", "0", "-i", listing, "-i", audio,
        "-vf", "fps=15,format=yuv420p", "-c:v", "libx264", "-preset", "slow", "-crf", "30", "-tune", "stillimage",
        "-c:a", "aac", "-b:a", "48k", "-ac", "1", "-shortest", "-movflags", "+faststart",
        "-fflags", "+bitexact", "-map_metadata", "-1", "-t", "3.000", out("Intro", "intro.mp4"))
    with open(out("Intro", "preload.txt"), "w", encoding="utf-8") as f:
        f.write("".join(name + "\n" for name in INTRO_PRELOAD))


def song_frame(song, line):
    """A line's picture; the song's control bars cover the top and bottom sixth, so the word sits above the lower one."""
    frame = Image.new("RGBA", (640, 360), rgb(GROUPS[song["group"]]["bg"]))
    centred(frame, emoji(KEYWORDS[line["kw"]]["emoji"], 170), 320, 148)
    label(frame, line["kw"], 268, 40)
    return frame


def song_video(song, lines, durations, audio, audio_codec, total):
    name = song["file"]
    work = os.path.join(TMP, name + "_frames")
    os.makedirs(work, exist_ok=True)
    listing = os.path.join(work, "frames.txt")
    with open(listing, "w") as f:
        for i, (line, duration) in enumerate(zip(lines, durations)):
            fp = os.path.join(work, "frame%d.png" % i)
            song_frame(song, line).convert("RGB").save(fp)
            f.write("file '%s'\nduration %.3f\n" % (fp, duration))
        f.write("file '%s'\n" % fp)
    folder = out(name, name + ".mp4")
    made = os.path.join(work, name + ".mp4")
    run("ffmpeg", "-y", "-loglevel", "error", "-f", "concat", "-safe", "0", "-i", listing, "-i", audio,
        "-map", "0:v", "-map", "1:a", "-vf", "fps=15,format=yuv420p", "-c:v", "libx264", "-preset", "slow", "-crf", "30",
        "-tune", "stillimage", *audio_codec, "-shortest", "-movflags", "+faststart",
        "-fflags", "+bitexact", "-map_metadata", "-1", "-t", "%.3f" % total, made)
    shutil.move(made, folder)


def star_points(cx, cy, outer, inner, turn=-90):
    pts = []
    for i in range(10):
        r = outer if i % 2 == 0 else inner
        a = math.radians(turn + i * 36)
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    return pts


def make_flashcard_art():
    """The flash cards' back and the magic hat they come out of: built-in pictures of the game."""
    folder = os.path.join(os.path.dirname(CONTENT), "src", "App", "Resources", "FlashCards")
    os.makedirs(folder, exist_ok=True)
    # The back: a deep blue card with a white rim, a golden inner frame, a big star and a few small ones.
    w, h = 460, 600
    back = Image.new("RGBA", (w, h), (0, 0, 0, 0))
    d = ImageDraw.Draw(back)
    d.rounded_rectangle((0, 0, w - 1, h - 1), radius=48, fill=(255, 255, 255, 255))
    d.rounded_rectangle((14, 14, w - 15, h - 15), radius=38, fill=rgb("#3F51B5"))
    d.rounded_rectangle((14, 14, w - 15, h // 2), radius=38, fill=rgb("#4A5CC4"))  # a lighter upper half
    d.rounded_rectangle((38, 38, w - 39, h - 39), radius=26, outline=rgb("#FFD54F"), width=6)
    d.polygon(star_points(w / 2, h / 2 - 10, 120, 50), fill=rgb("#FFD54F"), outline=rgb("#FFA000"), width=6)
    for x, y, r in ((90, 100, 22), (w - 90, 110, 16), (100, h - 110, 16), (w - 95, h - 100, 24), (w / 2, 90, 12), (w / 2, h - 80, 12)):
        d.polygon(star_points(x, y, r, r * 0.45), fill=(255, 255, 255, 255))
    back.save(os.path.join(folder, "card_back.png"), optimize=True)
    # The hat: a purple top hat's crown with a golden band and stars, and its brim drawn over the cards.
    crown = Image.new("RGBA", (760, 320), (0, 0, 0, 0))
    d = ImageDraw.Draw(crown)
    d.rounded_rectangle((40, 0, 719, 319), radius=60, fill=rgb("#5E35B1"))
    d.rounded_rectangle((40, 0, 719, 319), radius=60, outline=rgb("#4527A0"), width=10)
    d.ellipse((70, 10, 690, 90), fill=rgb("#311B92"))  # the opening the cards rise from
    d.rectangle((44, 150, 715, 215), fill=rgb("#FFC107"))
    for x, y, r in ((170, 260, 26), (590, 255, 22), (380, 275, 18), (280, 110, 14), (480, 115, 16)):
        d.polygon(star_points(x, y, r, r * 0.45), fill=rgb("#FFE082"))
    crown.save(os.path.join(folder, "hat_back.png"), optimize=True)
    brim = Image.new("RGBA", (880, 140), (0, 0, 0, 0))
    d = ImageDraw.Draw(brim)
    d.rounded_rectangle((0, 10, 879, 139), radius=60, fill=rgb("#4527A0"))
    d.rounded_rectangle((20, 10, 859, 60), radius=25, fill=rgb("#7E57C2"))
    brim.save(os.path.join(folder, "hat_front.png"), optimize=True)


def main_icons():
    """Only the lesson-page tiles and lesson cards again."""
    rows = [(TYPE[ex.split(":")[0]], l["id"], GROUPS[l["group"]]["id"]) for l in PACK["lessons"] for ex in l["exercises"]]
    make_icons(rows)
    for song in PACK["songs"]:
        song_icon(song)
    for book in PACK["books"]:
        book_icon(book)
    shutil.rmtree(TMP)


def main_song_pictures():
    """Only the songs' pictures again: the sound track and the line times come from the clip and subtitles already made."""
    for song in PACK["songs"]:
        name = song["file"]
        video = out(name, name + ".mp4")
        total = float(subprocess.run(["ffprobe", "-v", "error", "-show_entries", "format=duration", "-of", "csv=p=0", video],
                                     check=True, capture_output=True, text=True).stdout)
        with open(out(name, name + "_us.srt"), encoding="utf-8") as f:
            starts = [srt_seconds(l.split(" --> ")[0]) for l in f if " --> " in l]
        bounds = [0.0] + starts[1:] + [total]
        durations = [b - a for a, b in zip(bounds, bounds[1:])]
        audio = os.path.join(TMP, name + "_audio.m4a")
        run("ffmpeg", "-y", "-loglevel", "error", "-i", video, "-vn", "-c:a", "copy", audio)
        song_video(song, song["lines"], durations, audio, ["-c:a", "copy"], total)
    shutil.rmtree(TMP)


def srt_seconds(text):
    h, m, rest = text.strip().split(":")
    s, ms = rest.split(",")
    return int(h) * 3600 + int(m) * 60 + int(s) + int(ms) / 1000


# ---------------------------------------------------------------- books

def voiced_span(path, threshold=300):
    """Start and end in seconds of the part of a 16-bit mono clip that is not silence."""
    with wave.open(path) as w:
        rate, n = w.getframerate(), w.getnframes()
        samples = struct.unpack("<%dh" % n, w.readframes(n))
    loud = [i for i in range(0, n, 64) if abs(samples[i]) > threshold]
    return (loud[0] / rate, loud[-1] / rate) if loud else (0.0, n / rate)


def word_timings(words, lang, sentence_wav):
    """Word start/end from each word's own spoken length, scaled to the sentence's voiced span."""
    own = []
    for i, w in enumerate(words):
        wav = os.path.join(TMP, "w_%s_%d.wav" % (lang, i))
        speak(w, lang, wav, speed=130)
        a, b = voiced_span(wav)
        own.append(max(0.05, b - a))
    start, end = voiced_span(sentence_wav)
    scale = (end - start) / sum(own)
    t, timings = start, []
    for w, l in zip(words, own):
        d = l * scale
        timings.append({"word": w, "start": round(t, 3), "end": round(t + d, 3)})
        t += d
    return timings


def make_book_pictures(book):
    """A page's scenery and, apart from it, its keyword's picture (kept readable: touches on its clear parts fall through)."""
    name = book["file"]
    g = GROUPS[book["group"]]
    for n, page in enumerate(book["pages"], 1):
        pid = "page%02d" % n
        img = Image.new("RGBA", (1280, 720), rgb(g["bg"]))
        glaze(img, lambda d: d.ellipse((-200, 520, 1480, 1100), fill=(255, 255, 255, 110)))
        glaze(img, lambda d: [d.ellipse((x, y, x + w, y + w // 3), fill=(255, 255, 255, 150))
                              for x, y, w in ((120, 80, 220), (900, 130, 260), (520, 40, 160))])
        save_texture(img, out(name, pid + "_image.bytes"), flags=0)
        save_texture(emoji(KEYWORDS[page["kw"]]["emoji"], 400), out(name, pid + "_pic.bytes"), flags=3)


def make_book(book):
    name = book["file"]
    make_book_pictures(book)
    for n, page in enumerate(book["pages"], 1):
        pid = "page%02d" % n
        texts = {}
        for lang in ("en", "ko"):
            wav = os.path.join(TMP, "%s_%s_%s.wav" % (name, pid, lang))
            total = speak(page[lang], lang, wav, speed=130)
            to_ogg(wav, out(name, "%s_%s.ogg" % (pid, lang)))
            words = page[lang].split()
            texts[lang] = {"text": page[lang], "audio": "%s_%s" % (pid, lang), "length": round(total, 3),
                           "words": word_timings(words, lang, wav)}
        data = {"template": "BookPage", "book": name, "index": n, "image": pid + "_image",
                "picture": pid + "_pic", "keyword": page["kw"], "texts": texts}
        book_page_parts(name, pid, data)
        write_json(out(name, pid + ".json"), data)
    book_icon(book)


def book_page_parts(name, pid, data):
    """
    Into a page's template: each word's own clip (the word spoken alone, as its timing was measured), and the
    page's parts of book_parts.json: its objects, with their pictures and sounds, and each language's word colours
    and hooks.
    """
    parts = BOOK_PARTS.get(name, {}).get(pid, {})
    for picture, ch in parts.get("pictures", {}).items():
        save_texture(emoji(ch, 256), out(name, picture + ".bytes"), flags=1)
    for sound, effects in parts.get("sounds", {}).items():
        wav = os.path.join(TMP, "%s_%s.wav" % (name, sound))
        run("sox", "-n", "-r", "22050", "-c", "1", "-b", "16", wav, *effects)
        to_ogg(wav, out(name, sound + ".ogg"))
    objects = json.loads(json.dumps(parts.get("objects", [])))
    for o in objects:
        # An object's own text is narrated and timed like the page's.
        if "texts" in o:
            said = {}
            for lang, line in o["texts"].items():
                clip = "%s_%s_%s" % (pid, o["name"].lower(), lang)
                wav = os.path.join(TMP, "%s_%s.wav" % (name, clip))
                total = speak(line, lang, wav, speed=130)
                to_ogg(wav, out(name, clip + ".ogg"))
                said[lang] = {"text": line, "audio": clip, "length": round(total, 3), "words": word_timings(line.split(), lang, wav)}
            o["texts"] = said
    blocks = [(pid, data["texts"])] + [("%s_%s" % (pid, o["name"].lower()), o["texts"]) for o in objects if "texts" in o]
    for prefix, texts in blocks:
        for lang, text in texts.items():
            for i, w in enumerate(text["words"]):
                clip = "%s_%s_w%d" % (prefix, lang, i)
                wav = os.path.join(TMP, "%s_%s.wav" % (name, clip))
                speak(w["word"], lang, wav, speed=130)
                to_ogg(wav, out(name, clip + ".ogg"))
                w["audio"] = clip
    for lang, text in data["texts"].items():
        for key in ("colors", "hooks"):
            text.pop(key, None)
            if parts.get(key, {}).get(lang):
                text[key] = parts[key][lang]
    data.pop("objects", None)
    if objects:
        data["objects"] = objects


def main_book_parts():
    """Only the books' word clips and placed parts again (the narration and its timings stay as they are)."""
    for book in PACK["books"]:
        for n in range(1, len(book["pages"]) + 1):
            pid = "page%02d" % n
            path = out(book["file"], pid + ".json")
            with open(path, encoding="utf-8") as f:
                data = json.load(f)
            book_page_parts(book["file"], pid, data)
            write_json(path, data)
    shutil.rmtree(TMP)


def make_book_common():
    # The star has the left-hand page; the app sets the title and the button on the right-hand one, in the
    # app's language, so nothing of the end spread crosses the spine.
    img = Image.new("RGBA", (1280, 720), rgb("#FFF9C4"))
    centred(img, emoji("🌟", 320), 320, 360)
    save_texture(img, out("BookPageCommon", "Pages", "pageend_image.bytes"))
    write_json(out("BookPageCommon", "Pages", "PageEnd.json"),
               {"template": "BookLastPage", "image": "pageend_image", "title": "The End", "button": "Done"})


# ---------------------------------------------------------------- icons

def icon(name, face, color, badge=None, shadow=False):
    """A lesson-page tile: the activity's own large picture, and the lesson's keyword on a round badge."""
    img = tile(256, color, 48)
    picture = emoji(face, 176)
    if shadow:
        # Shadow match: the keyword's dark outline with its picture peeking out beside it.
        centred(img, silhouette(picture, "#263238"), 118, 118)
    else:
        centred(img, picture, 118, 118)
    if badge:
        ImageDraw.Draw(img).ellipse((160, 160, 246, 246), fill=(255, 255, 255, 235))
        centred(img, emoji(badge, 64), 203, 203)
    save_png(img, out("ExerciseIcon", name + ".png"))


TYPE_FACE = {60: ("🃏", "#AB47BC"), 61: ("🧩", "#26A69A"), 62: ("🎴", "#5C6BC0"), 63: ("🧱", "#8D6E63"),
             64: ("👤", "#546E7A"), 65: ("🖍️", "#EC407A"), 66: ("✏️", "#FFA726"), 67: ("❓", "#66BB6A")}


def song_icon(song):
    icon(song["file"], "🎵", "#EF5350", KEYWORDS[song["lines"][0]["kw"]]["emoji"])


def book_icon(book):
    icon(book["file"], "📖", "#42A5F5", KEYWORDS[book["pages"][0]["kw"]]["emoji"])


def make_icons(rows):
    for t in sorted({g["number"] for g in GAMES} - PER_EXERCISE_ICON):
        icon("learning_btn_%d" % t, *TYPE_FACE[t])
    for t, key, g in rows:
        if t == 64:
            icon("learning_btn_%d_%d" % (t, key), GROUPS[g]["emoji"], TYPE_FACE[t][1], GROUPS[g]["emoji"], shadow=True)
        elif t in PER_EXERCISE_ICON:
            icon("learning_btn_%d_%d" % (t, key), TYPE_FACE[t][0], TYPE_FACE[t][1], GROUPS[g]["emoji"])
    for n in range(1, 10):
        img = tile(256, "#BDBDBD", 48)
        centred(img, emoji("🔒", 120), 128, 110)
        label(img, "+%d" % n, 210, 40, fill=(255, 255, 255, 255))
        save_png(img, out("ExerciseIcon", "learning_btn_cs_%d.png" % n))
    img = tile(256, "#BDBDBD", 48)
    centred(img, emoji("⏳", 150), 128, 128)
    save_png(img, out("ExerciseIcon", "g_icon_genius_comingsoon.png"))
    for l in PACK["lessons"]:
        g = GROUPS[l["group"]]
        img = Image.new("RGBA", (480, 360), (0, 0, 0, 0))
        ImageDraw.Draw(img).rounded_rectangle((0, 0, 479, 359), radius=40, fill=rgb(g["bg"]))
        for i, k in enumerate(g["keywords"][:3]):
            centred(img, emoji(k["emoji"], 110), 110 + i * 130, 130)
        # The number only: the card's title under the picture says "Lesson" in the reader's language.
        ImageDraw.Draw(img).ellipse((200, 240, 280, 320), fill=(255, 255, 255, 230))
        label(img, "%d" % l["id"], 282, 52)
        save_png(img, out("Lesson", "lesson_%02d.png" % l["id"]))


# Bundles the exercise launch lists beside the exercise's own ones; the scenes themselves are code,
# so each holds only a small description naming its scene.
SCENE_BUNDLES = {g["scene_bundle"]: g["scene"] for g in GAMES}


def make_scene_bundles():
    for bundle, scene in SCENE_BUNDLES.items():
        write_json(out(bundle, "scene.json"), {"scene": scene})


def main():
    if os.path.isdir(ASSETS):
        shutil.rmtree(ASSETS)
    os.makedirs(ASSETS)
    make_sounds()
    make_keyword_bundles()
    make_book_common()
    make_scene_bundles()
    make_card_memory_scene()
    rows = []
    for lesson in PACK["lessons"]:
        lid, g = lesson["id"], GROUPS[lesson["group"]]
        for ex in lesson["exercises"]:
            kind = ex.split(":")[0]
            rows.append((TYPE[kind], lid, g["id"]))
            if kind == "card_memory":
                make_card_memory(lid, g)
            elif kind == "shadow":
                make_shadow(lid, g)
            elif kind == "play":
                make_image_play(lid, g)
            elif kind == "construction":
                make_construction(lid, PACK["construction"][str(lid)])
            elif kind == "coloring":
                make_coloring(lid, PACK["coloring"][str(lid)])
            elif kind == "tracing":
                make_tracing(lid, PACK["tracing"][str(lid)])
            elif kind == "quiztime":
                for k in g["keywords"]:
                    card_model(k["name"], out("QuizTime%d" % lid, "KeywordFormlets", slug(k["name"]) + ".gltf"))
    for song in PACK["songs"]:
        make_song(song)
    for book in PACK["books"]:
        make_book(book)
    make_intro()
    make_icons(rows)
    make_flashcard_art()
    shutil.rmtree(TMP)


def main_book_pictures():
    """Only the books' pictures again (the narration and its timings stay as they are)."""
    for book in PACK["books"]:
        make_book_pictures(book)
        for n in range(1, len(book["pages"]) + 1):
            path = out(book["file"], "page%02d.json" % n)
            with open(path, encoding="utf-8") as f:
                data = json.load(f)
            data = {k: data[k] for k in ("template", "book", "index", "image") if k in data} | {"picture": "page%02d_pic" % n} | \
                   {k: v for k, v in data.items() if k not in ("template", "book", "index", "image", "picture")}
            write_json(path, data)
    shutil.rmtree(TMP)


if __name__ == "__main__":
    if sys.argv[1:] == ["intro"]:
        make_intro()
        shutil.rmtree(TMP)
        sys.exit(0)
    modes = {"book-pictures": main_book_pictures, "book-parts": main_book_parts, "song-pictures": main_song_pictures, "icons": main_icons,
             "flashcard-art": make_flashcard_art, "shadows": main_shadows, "coloring": main_coloring, "construction": main_construction,
             "app-music": lambda: (make_app_music(), shutil.rmtree(TMP))}
    sys.exit(modes[sys.argv[1]]() if sys.argv[1:] and sys.argv[1] in modes else main())
