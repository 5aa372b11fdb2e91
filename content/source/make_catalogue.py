"""Writes content/catalogue/<table>.tsv, the rows of the 29 catalogue tables the app loads, from
content/source/pack.json and content/source/ui_text.tsv, then checks that every asset a row names
exists under content/assets/. Needs only Python 3."""
import json
import os
import sys

from games import GAMES, TABLE_OF_KIND

HERE = os.path.dirname(os.path.abspath(__file__))
CONTENT = os.path.dirname(HERE)
ASSETS = os.path.join(CONTENT, "assets")
CATALOGUE = os.path.join(CONTENT, "catalogue")
PACK = json.load(open(os.path.join(HERE, "pack.json"), encoding="utf-8"))
GROUPS = {g["id"]: g for g in PACK["groups"]}
LESSONS = {l["id"]: l for l in PACK["lessons"]}
SENT = PACK["sentences"]
VERSION = 1
SUBJECT = 11  # the subject group the app's lessons belong to

# Column names in table order, after the key `<table>_mid` and `version`. A ":i"/":L" suffix marks
# 32/64-bit integers, "[]" a text list (items joined by ";"); anything else is text.
SCHEMA = {
    "app_asset": "",
    "app_id": "app_id app_identification platform market",
    "app_identification": "identification_google identification_apple google_play_uri app_store_uri Categorization[] "
                          "app_content_id use_app:i beta_versions[] prod_versions[] beta_versions_google[] "
                          "prod_versions_google[] beta_versions_apple[] prod_versions_apple[]",
    "books": "file_name name category difficult books_content_open:i",
    "common_construction": "type keyword_Image[] keyword_bg[] keyword3dOBJ[] keywordText[] keywordAudio[] effect_audio[] "
                           "BackgroundMusic intro_sentence intro_sentence_audio outro_sentence[] outro_sentence_audio[]",
    "constant_value": "constant_text",
    "content": "course_mid:i subject_mid:i lesson_idex:i content_type_mid:i content_idex:i content_next:L content_open:i",
    "content_type": "name start_narration start_narration_sound end_narration end_narration_sound",
    "course": "name",
    "email": "",
    "error": "enum_str explain",
    "kidsapp_dashboard": "time_spent_thisweek:L time_spent_lastweek:L favorite_book_id:i book_thumbnail "
                         "book_read_count:i favorite_song_id:i song_thumbnail song_watched_count:i",
    "lesson": "rhyme_type:i lesson_title lesson_thumbnail reward_sticker[] reward_sticker_sound[]",
    "message": "enum_str",
    "rhyme_card_memory": "card_memory_sets:i sound_BG card_memory_keyword[] card_memory_img[] sound_allert sound_correct "
                         "sound_wrong card_memory_keyword_audio[] sound_effect[] intro_sentence intro_sentence_audio "
                         "outro_sentence[] outro_sentence_audio[]",
    "rhyme_coloring": "sound_BG intro_sentence intro_sentence_audio outro_sentence[] outro_sentence_audio[]",
    "rhyme_drawing": "drawing_bg[] sound_BG apodance_sound allclear_sound eraser_sound crayon_sound crayon_audio[] "
                     "check_sound intro_sentence[] intro_sentence_audio outro_sentence[] outro_sentence_audio[]",
    "rhyme_flashcard": "keywordImage[] keywordText[] keywordAudio[] effect_sound[] bg_sound intro_sentence "
                       "intro_sentence_audio outro_sentence[] outro_sentence_audio[]",
    "rhyme_play": "sound_bgm keyword_DC[] name[] image_keyword[] color[] sound_keyword[] intro_sentence "
                  "intro_sentence_audio outro_sentence[] outro_sentence_audio[]",
    "rhyme_quiz": "sound_BG quiz_keyword[] forexample_img[] quiz_keyword_another[] sound_allert sound_correct "
                  "sound_correct_train sound_wrong card_memory_keyword_audio[] sound_train intro_sentence "
                  "intro_sentence_audio outro_sentence[] outro_sentence_audio[]",
    "rhyme_quiztime": "keywordImage[] keywordText[] keywordAudio[] effect_sound[] keyword_generation_limit[] bg_sound "
                      "intro_sentence intro_sentence_audio outro_sentence[] outro_sentence_audio[]",
    "rhyme_shadow_matching": "sound_bgm keyword_DC[] keyword_path_DC[] sound_keyword[] intro_sentence "
                             "intro_sentence_audio outro_sentence[] outro_sentence_audio[]",
    "rhyme_tracing": "intro_sentence_audio intro_sentence arrow resource_path[] paint_color[] close_sentence[] "
                     "close_sentence_audio[] sound_bg sound_effect[]",
    "songs": "file_name name category songs_content_open:i release_date length view_count:i customize is_free",
    "subject": "name subject_group_mid:i total_lesson_count:i",
    "subject_group": "mapping_lessontable",
    "ui_agreements": "type:i title_text article",
    "ui_countrycode": "countryname countrycode:i",
    "ui_text": "ko_kr en_us fr_fr es_es zh_cn",
}


def columns(table):
    cols = [(table + "_mid", "key"), ("version", "i")]
    for spec in SCHEMA[table].split():
        if spec.endswith("[]"):
            cols.append((spec[:-2], "list"))
        elif ":" in spec:
            name, kind = spec.split(":")
            cols.append((name, kind))
        else:
            cols.append((spec, "text"))
    return cols


def slug(word):
    return word.lower().replace(" ", "_")


def words(g):
    return [k["name"] for k in g["keywords"]]


OUTRO = {"outro_sentence": [SENT["outro_great"], SENT["outro_well_done"]],
         "outro_sentence_audio": ["outro_great", "outro_well_done"]}


def intro(kind):
    return {"intro_sentence": SENT["intro_" + kind], "intro_sentence_audio": "intro_" + kind}


# ---------------------------------------------------------------- rows

def exercise_rows():
    t = {g["type"]: [] for g in GAMES}
    for lid, lesson in LESSONS.items():
        g = GROUPS[lesson["group"]]
        ws = words(g)
        voices = ["en_" + slug(w) for w in ws]
        pictures = ["Keyword_%d/%s" % (g["id"], slug(w)) for w in ws]
        for ex in lesson["exercises"]:
            kind = ex.split(":")[0]
            row = {"version": VERSION}
            if kind == "flashcard":
                row.update({"keywordImage": pictures, "keywordText": ws, "keywordAudio": voices,
                            "effect_sound": ["sfx_flip", "sfx_pop", "sfx_correct", "sfx_whoosh", "sfx_ding",
                                             "sfx_appear", "sfx_fanfare"],
                            "bg_sound": "bgm_happy", **intro("flashcard"), **OUTRO})
            elif kind == "play":
                row.update({"sound_bgm": "bgm_calm", "keyword_DC": ws, "name": [k["ko"] for k in g["keywords"]],
                            "image_keyword": [slug(w) for w in ws], "color": [k["color"] for k in g["keywords"]],
                            "sound_keyword": voices, **intro("play"), **OUTRO})
            elif kind == "card_memory":
                row.update({"card_memory_sets": 8, "sound_BG": "bgm_calm", "card_memory_keyword": ws,
                            "card_memory_img": [slug(w) for w in ws], "sound_allert": "common_alarm",
                            "sound_correct": "sfx_correct", "sound_wrong": "sfx_wrong",
                            "card_memory_keyword_audio": voices,
                            "sound_effect": ["sfx_shuffle", "sfx_flip", "sfx_fanfare"],
                            **intro("card_memory"), **OUTRO})
            elif kind == "construction":
                build = PACK["construction"][str(lid)]
                row.update({"type": "build",
                            "keyword_Image": ["%s_part%d" % (slug(w), i) for w in build for i in range(1, 5)],
                            "keyword_bg": [slug(w) + "_outline" for w in build],
                            "keyword3dOBJ": [slug(w) for w in build], "keywordText": build,
                            "keywordAudio": ["en_" + slug(w) for w in build],
                            # SeparatePart, PickPart, Success, Fail, Complete, ChangeView, Boom
                            "effect_audio": ["sfx_whoosh", "sfx_pop", "sfx_correct", "sfx_wrong", "sfx_fanfare",
                                             "sfx_appear", "sfx_boom"],
                            "BackgroundMusic": "bgm_happy", **intro("construction"), **OUTRO})
            elif kind == "shadow":
                row.update({"sound_bgm": "bgm_calm", "keyword_DC": ws,
                            "keyword_path_DC": [",".join(slug(w) + s for s in ("", "_attached", "_blank", "_shadow"))
                                                for w in ws],
                            "sound_keyword": voices, **intro("shadow"), **OUTRO})
            elif kind == "coloring":
                row.update({"sound_BG": "bgm_calm", **intro("coloring"), **OUTRO})
            elif kind == "tracing":
                row.update({"intro_sentence_audio": "intro_tracing", "intro_sentence": SENT["intro_tracing"],
                            "arrow": "arrow",
                            "resource_path": ["trace_path", "trace_base", "trace_bg", "trace_line", "trace_effect"],
                            "paint_color": ["#FF7043", "#42A5F5"],
                            "close_sentence": OUTRO["outro_sentence"], "close_sentence_audio": OUTRO["outro_sentence_audio"],
                            "sound_bg": "bgm_calm",
                            # markers appearing, point reached, transition, finish
                            "sound_effect": ["sfx_appear", "sfx_reach", "sfx_whoosh", "sfx_fanfare"]})
            elif kind == "quiztime":
                row.update({"keywordImage": pictures, "keywordText": ws, "keywordAudio": voices,
                            "effect_sound": ["sfx_spin", "sfx_click", "sfx_correct", "sfx_wrong", "sfx_fanfare",
                                             "sfx_pop"],
                            "keyword_generation_limit": PACK["quiztime_limits"][str(lid)], "bg_sound": "bgm_happy",
                            **intro("quiztime"), **OUTRO})
            if kind in TABLE_OF_KIND:
                t[TABLE_OF_KIND[kind]].append((lid, row))
    return t


TYPES = {"song": 10, "book": 11, **{g["kind"]: g["number"] for g in GAMES}}
TYPE_NAMES = {10: ("song", None), 11: ("book", None), **{g["number"]: (g["type"], g["kind"]) for g in GAMES}}
PER_EXERCISE_ICON = {g["number"] for g in GAMES if g["icon_per_exercise"]}


def content_rows():
    rows = []
    for lid, lesson in LESSONS.items():
        items = []
        for i, ex in enumerate(lesson["exercises"], 1):
            kind, _, ref = ex.partition(":")
            # Content ids: 11 (subject), lesson, slot; wide enough to need 64 bits, as the key allows.
            cid = 110_000_000_000 + lid * 1000 + i
            items.append((cid, TYPES[kind], int(ref) if ref else lid))
        for n, (cid, t, idx) in enumerate(items):
            nxt = items[n + 1][0] if n + 1 < len(items) else 0
            rows.append((cid, {"version": VERSION, "course_mid": 1, "subject_mid": SUBJECT, "lesson_idex": lid,
                               "content_type_mid": t, "content_idex": idx, "content_next": nxt,
                               "content_open": 0 if t in (10, 11) else 1}))
    return rows


def song_length(song):
    # The song's SRT gives its length: the end of its last block.
    path = os.path.join(ASSETS, song["file"], song["file"] + "_us.srt")
    last = [l for l in open(path, encoding="utf-8").read().splitlines() if "-->" in l][-1]
    end = last.split("-->")[1].strip()
    h, m, s = end.split(":")
    secs = int(h) * 3600 + int(m) * 60 + float(s.replace(",", ".")) + 0.5
    return "%02d:%02d" % (secs // 60, round(secs % 60))


APPS = [
    ("Dirod2", "com.poruvela.dirod2", 1, "education;english;rhyme"),
    ("Launcher", "com.poruvela.launcher", 1, "launcher"),
    ("Wendlo", "com.poruvela.wendlo", 1, "report"),
]

COUNTRIES = [("Korea", 82), ("United States", 1), ("Japan", 81), ("China", 86), ("United Kingdom", 44),
             ("France", 33), ("Spain", 34), ("Germany", 49), ("Australia", 61), ("Vietnam", 84),
             ("Philippines", 63), ("Thailand", 66), ("Singapore", 65), ("India", 91), ("Mexico", 52),
             ("Brazil", 55), ("Canada", 1), ("Indonesia", 62), ("Malaysia", 60), ("Hong Kong", 852)]

# Type, title and article, each in English and Korean.
AGREEMENTS = [
    (1, ("Terms of Use", "이용약관"),
     ("These sample terms come with the sample content of Dirod2 and stand in for the real terms.",
      "이 약관은 Dirod2의 예시 콘텐츠와 함께 제공되는 예시이며, 실제 약관을 대신해요.")),
    (1, ("Terms of Use", "이용약관"),
     ("Dirod2 is a learning app for children. A parent or guardian sets it up and looks after its use.",
      "Dirod2는 어린이를 위한 학습 앱이에요. 보호자가 앱을 설정하고 사용을 돌봐 주세요.")),
    (1, ("Terms of Use", "이용약관"),
     ("The lessons, songs and books may be used for personal learning at home or at school.",
      "레슨, 노래, 책은 집이나 학교에서 개인 학습에 쓸 수 있어요.")),
    (1, ("Terms of Use", "이용약관"),
     ("Learning records are kept on the device and, when a parent account is linked, on our service.",
      "학습 기록은 기기에 저장되고, 보호자 계정을 연결하면 저희 서비스에도 저장돼요.")),
    (2, ("Privacy Policy", "개인정보 처리방침"),
     ("This sample policy comes with the sample content of Dirod2 and stands in for the real policy.",
      "이 방침은 Dirod2의 예시 콘텐츠와 함께 제공되는 예시이며, 실제 방침을 대신해요.")),
    (2, ("Privacy Policy", "개인정보 처리방침"),
     ("We keep a child's profile name, picture choice and learning records to show progress.",
      "아이의 진도를 보여 주기 위해 프로필 이름, 고른 그림, 학습 기록을 보관해요.")),
    (2, ("Privacy Policy", "개인정보 처리방침"),
     ("We never show advertising to children and never sell any personal data.",
      "아이들에게 광고를 보여 주지 않으며, 어떤 개인정보도 팔지 않아요.")),
    (2, ("Privacy Policy", "개인정보 처리방침"),
     ("A parent can delete a profile and its records at any time in the settings.",
      "보호자는 설정에서 언제든지 프로필과 그 기록을 지울 수 있어요.")),
]


def build_tables():
    T = {name: [] for name in SCHEMA}
    T["course"] = [(1, {"version": VERSION, "name": "Rhyme English"})]
    T["subject_group"] = [(SUBJECT, {"version": VERSION, "mapping_lessontable": "lesson"})]
    T["subject"] = [(SUBJECT, {"version": VERSION, "name": "Rhymes", "subject_group_mid": SUBJECT,
                               "total_lesson_count": len(LESSONS)})]
    T["lesson"] = [(lid, {"version": VERSION, "rhyme_type": 2,
                          "lesson_title": "Lesson %d. %s" % (lid, GROUPS[l["group"]]["title_en"]),
                          "lesson_thumbnail": "lesson_%02d" % lid, "reward_sticker": [], "reward_sticker_sound": []})
                   for lid, l in LESSONS.items()]
    T["content"] = content_rows()
    for t, (name, kind) in sorted(TYPE_NAMES.items()):
        row = {"version": VERSION, "name": name}
        if kind:
            row.update({"start_narration": SENT["intro_" + kind], "start_narration_sound": "intro_" + kind,
                        "end_narration": SENT["outro_great"], "end_narration_sound": "outro_great"})
        T["content_type"].append((t, row))
    T["songs"] = [(s["id"], {"version": VERSION, "file_name": s["file"], "name": s["name"], "category": s["category"],
                             "songs_content_open": 1, "release_date": s["release_date"], "length": song_length(s),
                             "view_count": 0, "customize": "", "is_free": "Y"}) for s in PACK["songs"]]
    T["books"] = [(b["id"], {"version": VERSION, "file_name": b["file"], "name": b["name"], "category": b["category"],
                             "difficult": b["difficult"], "books_content_open": 1}) for b in PACK["books"]]
    T.update(exercise_rows())
    for ident, package, use, cats in APPS:
        T["app_identification"].append((ident, {
            "version": VERSION, "identification_google": package, "identification_apple": package,
            "google_play_uri": "https://apps.example.com/android/" + package,
            "app_store_uri": "https://apps.example.com/ios/" + package,
            "Categorization": cats.split(";"), "app_content_id": ident.lower(), "use_app": use,
            "beta_versions": [], "prod_versions": ["1.0.0"], "beta_versions_google": [],
            "prod_versions_google": ["1.0.0"], "beta_versions_apple": [], "prod_versions_apple": ["1.0.0"]}))
        # Keys "<identity>_<platform>_<market>"; the desktop's platform word is empty.
        for platform in ("android", "ios", ""):
            for market in ("global", "kr"):
                T["app_id"].append(("%s_%s_%s" % (ident, platform, market), {
                    "version": VERSION, "app_id": package if market == "global" else package + ".kr",
                    "app_identification": ident, "platform": platform or "desktop", "market": market}))
    T["constant_value"] = [(k, {"version": VERSION, "constant_text": v}) for k, v in (
        ("profile_create_limited_online", "10"), ("profile_create_limited_embed", "25"),
        ("data_collection_limit", "20"), ("data_sync_limit", "20"),
        ("support_url", "https://support.example.com/dirod2"),
        ("privacy_policy_url", "https://support.example.com/dirod2/privacy"),
        ("terms_url", "https://support.example.com/dirod2/terms"))]
    T["ui_agreements"] = [(i, {"version": VERSION, "type": t, "title_text": title[0], "article": text[0]})
                          for i, (t, title, text) in enumerate(AGREEMENTS, 1)]
    T["ui_countrycode"] = [(i, {"version": VERSION, "countryname": n, "countrycode": c})
                           for i, (n, c) in enumerate(COUNTRIES, 1)]
    lines = open(os.path.join(HERE, "ui_text.tsv"), encoding="utf-8").read().splitlines()[1:]
    for line in lines:
        key, en, ko = line.split("\t")
        # Only English and Korean are written; the other languages show the English text.
        T["ui_text"].append((key.upper(), {"version": VERSION, "ko_kr": ko, "en_us": en, "fr_fr": en, "es_es": en,
                                           "zh_cn": en}))
    # The content's own texts (titles, the mascot's sentences) are keyed by their English text, which the app
    # looks up to show them in the current language.
    seen = {k for k, _ in T["ui_text"]}
    for en, ko in content_translations():
        if en.upper() in seen:
            continue
        seen.add(en.upper())
        T["ui_text"].append((en.upper(), {"version": VERSION, "ko_kr": ko, "en_us": en, "fr_fr": en, "es_es": en,
                                          "zh_cn": en}))
    return T


def content_translations():
    for lid, l in LESSONS.items():
        g = GROUPS[l["group"]]
        yield "Lesson %d. %s" % (lid, g["title_en"]), "레슨 %d. %s" % (lid, g["title_ko"])
    for name, text in SENT.items():
        yield text, PACK["sentences_ko"][name]
    for item in PACK["songs"] + PACK["books"]:
        yield item["name"], item["name_ko"]
    for _, title, text in AGREEMENTS:
        yield title
        yield text
    yield "Done", PACK["book_button_ko"]
    yield "The End", PACK["book_title_ko"]


# ---------------------------------------------------------------- writing

def cell(value, kind):
    if kind == "list":
        items = [str(v) for v in value]
        for it in items:
            if ";" in it:
                raise ValueError("list item holds ';': %r" % it)
        value = ";".join(items)
    value = str(value)
    if "\t" in value or "\n" in value or "\r" in value:
        raise ValueError("cell holds a tab or line break: %r" % value)
    if kind in ("i", "L", "key_i", "key_L"):
        int(value)
    return value


def write_table(name, rows):
    cols = columns(name)
    keys = set()
    with open(os.path.join(CATALOGUE, name + ".tsv"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\t".join(c for c, _ in cols) + "\n")
        for key, row in rows:
            if key in keys:
                raise ValueError("%s: key %r twice" % (name, key))
            keys.add(key)
            unknown = set(row) - {c for c, _ in cols}
            if unknown:
                raise ValueError("%s: no such columns %s" % (name, sorted(unknown)))
            values = [cell(key, "key")]
            for col, kind in cols[1:]:
                default = [] if kind == "list" else (0 if kind in ("i", "L") else "")
                values.append(cell(row.get(col, default), kind))
            f.write("\t".join(values) + "\n")


# ---------------------------------------------------------------- checking

def asset_index():
    """bundle (lower case) -> asset names (lower case, file name without extension) -> files."""
    index = {}
    for root, _, files in os.walk(ASSETS):
        rel = os.path.relpath(root, ASSETS)
        bundle = rel.split(os.sep)[0].lower()
        for f in files:
            index.setdefault(bundle, {}).setdefault(os.path.splitext(f)[0].lower(), []).append(os.path.join(rel, f))
    return index


def check(T):
    idx = asset_index()
    problems = []

    def need(path, what):
        # The resource rule: first path part names the bundle, the last part the asset.
        parts = path.split("/")
        if parts[-1].lower() not in idx.get(parts[0].lower(), {}):
            problems.append("%s: %s" % (what, path))

    for bundle, names in idx.items():
        for name, files in names.items():
            exts = [os.path.splitext(f)[1] for f in files]
            if len(set(exts)) != len(exts):
                problems.append("asset name %s/%s is used twice: %s" % (bundle, name, files))

    def sounds(what, *names):
        for n in names:
            if n:
                need("Sounds/" + n, what)

    for key, r in T["rhyme_flashcard"]:
        for p in r["keywordImage"]:
            need(p, "flashcard %d" % key)
        sounds("flashcard %d" % key, *r["keywordAudio"], *r["effect_sound"], r["bg_sound"])
    for key, r in T["rhyme_quiztime"]:
        for p in r["keywordImage"]:
            need(p, "quiztime %d" % key)
        for w in r["keywordText"]:
            need("QuizTime%d/KeywordFormlets/%s" % (key, w.replace(" ", "_")), "quiztime %d model" % key)
        sounds("quiztime %d" % key, *r["keywordAudio"], *r["effect_sound"], r["bg_sound"])
    for key, r in T["rhyme_play"]:
        need("ImagePlay_%d/ImagePlayQ_%d" % (key, key), "play %d" % key)
        for p in r["image_keyword"]:
            need("ImagePlay_%d/%s" % (key, p), "play %d" % key)
        sounds("play %d" % key, *r["sound_keyword"], r["sound_bgm"])
    for key, r in T["rhyme_card_memory"]:
        need("CardMemory%d/card_memory_img_card_%d" % (key, key), "card memory %d" % key)
        for p in r["card_memory_img"]:
            need("CardMemory%d/%s" % (key, p), "card memory %d" % key)
        sounds("card memory %d" % key, *r["card_memory_keyword_audio"], *r["sound_effect"], r["sound_BG"],
               r["sound_correct"], r["sound_wrong"], r["sound_allert"])
    for key, r in T["common_construction"]:
        for w, model in zip(r["keywordText"], r["keyword3dOBJ"]):
            need("Construction_%d/Quest_%s" % (key, w.lower().replace(" ", "_")), "construction %d" % key)
            need("Construction_%d/%s" % (key, model), "construction %d" % key)
            if not any(w.lower().replace(" ", "_") in p for p in r["keyword_Image"]):
                problems.append("construction %d: no part of %s" % (key, w))
        for p in r["keyword_Image"] + r["keyword_bg"]:
            need("Construction_%d/%s" % (key, p), "construction %d" % key)
        sounds("construction %d" % key, *r["keywordAudio"], *r["effect_audio"], r["BackgroundMusic"])
    for key, r in T["rhyme_shadow_matching"]:
        for entry in r["keyword_path_DC"]:
            for p in entry.split(","):
                need("ShadowMatch%d/%s" % (key, p), "shadow %d" % key)
        sounds("shadow %d" % key, *r["sound_keyword"], r["sound_bgm"])
    for key, r in T["rhyme_coloring"]:
        for p in ("Assistance", "Direction", "bg", "plane0", "plane0_mask", "plane0_mask_low"):
            need("Coloring%d/%s" % (key, p), "coloring %d" % key)
        sounds("coloring %d" % key, r["sound_BG"])
    for key, r in T["rhyme_tracing"]:
        for p in r["resource_path"] + [r["arrow"]]:
            need("Trace%d/%s" % (key, p), "tracing %d" % key)
        sounds("tracing %d" % key, *r["sound_effect"], r["sound_bg"], *r["close_sentence_audio"])
    for table in T:
        for key, r in T[table]:
            sounds(table, r.get("intro_sentence_audio", ""), *r.get("outro_sentence_audio", []))
    for key, r in T["songs"]:
        f = r["file_name"]
        for p in (f, f + "_us", f + "_kr"):
            need("%s/%s" % (f, p), "song %d" % key)
        need("ExerciseIcon/" + f, "song %d icon" % key)
    for key, r in T["books"]:
        need("%s/page01" % r["file_name"], "book %d" % key)
        need("ExerciseIcon/" + r["file_name"], "book %d icon" % key)
    need("BookPageCommon/Pages/PageEnd", "book end page")
    for g in GAMES:
        need(g["scene_bundle"] + "/scene", "scene bundle")
    for key, r in T["lesson"]:
        need("Lesson/" + r["lesson_thumbnail"], "lesson %d" % key)
    rows_of = {name: {k for k, _ in T[name]} for name in T}
    for key, r in T["content"]:
        t = r["content_type_mid"]
        table = {10: "songs", 11: "books"}.get(t, TYPE_NAMES[t][0])
        if r["content_idex"] not in rows_of[table]:
            problems.append("content %d: no %s row %d" % (key, table, r["content_idex"]))
        if r["lesson_idex"] not in rows_of["lesson"]:
            problems.append("content %d: no lesson %d" % (key, r["lesson_idex"]))
        if t in PER_EXERCISE_ICON:
            need("ExerciseIcon/learning_btn_%d_%d" % (t, r["content_idex"]), "content %d icon" % key)
        elif t not in (10, 11):
            need("ExerciseIcon/learning_btn_%d" % t, "content %d icon" % key)
    covered = {r["content_type_mid"] for _, r in T["content"]}
    if covered != set(TYPE_NAMES):
        problems.append("exercise types without content: %s" % sorted(set(TYPE_NAMES) - covered))
    for name, rows in T.items():
        for key, r in rows:
            lists = [c for c, k in columns(name) if k == "list" and c.startswith(("keyword", "card_memory_",
                                                                                   "image_keyword", "sound_keyword"))]
            lengths = {c: len(r[c]) for c in lists if c in r and c not in ("keyword_generation_limit", "keyword_Image",
                                                                            "keyword_bg")}
            if len(set(lengths.values())) > 1:
                problems.append("%s %s: parallel lists differ %s" % (name, key, lengths))
    return problems


def main():
    T = build_tables()
    os.makedirs(CATALOGUE, exist_ok=True)
    for f in os.listdir(CATALOGUE):
        if f.endswith(".tsv"):
            os.remove(os.path.join(CATALOGUE, f))
    for name in sorted(SCHEMA):
        write_table(name, T[name])
    problems = check(T)
    for p in problems:
        print("missing or inconsistent: " + p, file=sys.stderr)
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
