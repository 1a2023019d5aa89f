#!/usr/bin/python3
"""Builds the game's tables and level scenes from the authored sources in content/.

  content/lists.json        the two lists, their chapters and levels, and the sign-in days
  content/levels/<id>.json  one level: its place, pictures, story entries, tip
  content/ui-texts.txt      interface texts: "key | English | 中文" per line

Writes src/WordStory/Resources/Configs/*.json, src/WordStory/Resources/Scenes/<id>.json and
tools/font/chars.txt. Every integer id is derived here; authors only use names.
Run: /usr/bin/python3 tools/content/build.py   (fails with a message naming the file on bad input)
"""
import json
import os
import re
import sys

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
CONTENT = os.path.join(ROOT, "content")
RES = os.path.join(ROOT, "src", "WordStory", "Resources")
LANGS = ("en", "zh-cn")
COLORS = ("black", "white", "red", "green")
STAGE_INTERVAL = 8.55   # world units between stages; matches the framework's default setting
# The screen shows 6.4 world units across (the 640-unit-wide design at 100 pixels per unit) and
# 6.4 / 0.5625 = 11.38 units up on a 540x960 screen; the director sizes the camera to that.
VIEW_W, VIEW_H = 6.4, 11.38
CAMERA_SIZE = 5.69
BG_PIXELS = (1080, 1920)            # backgrounds are baked at this size ...
BG_SCALE = round(VIEW_H * 100 / BG_PIXELS[1] * 1.01, 4)  # ... and drawn to cover the view
PICTURE_SCALE = 1.0     # pictures are 160 px = 1.6 world units

# resource paths of the pictures; render.py bakes exactly these
def item_sprite(emoji): return f"Img/items/{emoji}"
def hint_sprite(emoji): return f"go/{emoji}"
def bg_sprite(place): return f"Img/bg/{place}"
def chapter_sprite(chapter_id): return f"Img/chapters/{chapter_id}"


class ContentError(Exception):
    pass


def read_json(path):
    try:
        with open(path, encoding="utf-8") as f:
            return json.load(f)
    except (OSError, json.JSONDecodeError) as e:
        raise ContentError(f"{os.path.relpath(path, ROOT)}: {e}")


def texts(node, where):
    """A text in every language: {"en": ..., "zh-cn": ...}."""
    if not isinstance(node, dict):
        raise ContentError(f"{where}: expected an object with \"en\" and \"zh-cn\"")
    for lang in LANGS:
        if not isinstance(node.get(lang), str) or not node[lang].strip():
            raise ContentError(f"{where}: missing \"{lang}\" text")
    return {lang: node[lang] for lang in LANGS}


def load_lists():
    data = read_json(os.path.join(CONTENT, "lists.json"))
    lists = []
    for key in ("women", "men"):
        chapters = data.get(key, {}).get("chapters")
        if not chapters:
            raise ContentError(f"lists.json: list \"{key}\" has no chapters")
        lists.append((key, chapters))
    signin = data.get("signin", [])
    if not signin:
        raise ContentError("lists.json: no sign-in days")
    return lists, signin


def load_ui_texts():
    """The interface texts: one "key | English | 中文" per line; # starts a comment line."""
    path = os.path.join(CONTENT, "ui-texts.txt")
    rows, seen = [], set()
    with open(path, encoding="utf-8") as f:
        for n, line in enumerate(f, 1):
            line = line.strip()
            if not line or line.startswith("#"):
                continue
            parts = [p.strip() for p in line.split("|")]
            if len(parts) != 3 or not all(parts):
                raise ContentError(f"ui-texts.txt line {n}: expected \"key | English | 中文\"")
            key, en, zh = parts
            if key in seen:
                raise ContentError(f"ui-texts.txt line {n}: the key \"{key}\" is used twice")
            if en.count("{0}") != zh.count("{0}"):
                raise ContentError(f"ui-texts.txt line {n}: both languages need the same {{0}}")
            seen.add(key)
            rows.append({"Key": key, "LangTxt": {"en": en, "zh-cn": zh}})
    return rows


# words of an emoji's name that do not name the thing shown
NAME_NOISE = {"left", "ground", "handle", "food", "done", "asia", "australia", "arts", "picture", "box",
              "glass", "green", "hot", "beverage", "on", "of", "and", "without", "showing", "tilted", "off"}


def picture_names(pic):
    """The words a line would use for a picture: its pick name, its emoji's name and that name's last word."""
    words = pic["emoji"].split("-")
    names = {pic["pick"], " ".join(words)}
    names.update(w for w in words[-1:] if w not in NAME_NOISE and len(w) > 2)
    names.update(pic.get("names", []))
    return {n.lower() for n in names}


def names_in(text, names):
    """The names (or their plurals) that occur as whole words in an English text."""
    low = " " + re.sub(r"[^a-z ]+", " ", text.lower().replace("-", " ")) + " "
    return sorted(n for n in names if any(f" {n}{end} " in low for end in ("", "s", "es")))


def wrong_pick_problems(lv, where):
    """A wrong-pick line is shown for every wrong picture of its entry, so it may name none of them."""
    problems = []
    for e, entry in enumerate(lv["entries"], 1):
        named = set()
        for pic in lv["pictures"]:
            if pic["pick"] != entry["answer"]:
                named.update(names_in(entry["lose"]["en"], picture_names(pic)))
        named -= set(entry["lose"].get("may_name", []))
        if named:
            problems.append(f"{where} entry {e}: the wrong-pick line names {', '.join(sorted(named))}, "
                            f"a picture that may not be the one picked: \"{entry['lose']['en']}\"")
    return problems


def load_level(level_id):
    path = os.path.join(CONTENT, "levels", level_id + ".json")
    lv = read_json(path)
    where = f"levels/{level_id}.json"
    if lv.get("id") != level_id:
        raise ContentError(f"{where}: \"id\" must be \"{level_id}\"")
    places = lv.get("place")
    places = [places] if isinstance(places, str) else places
    if not places or not all(isinstance(p, str) for p in places):
        raise ContentError(f"{where}: \"place\" must name a background (or a list, one per stage)")
    lv["places"] = places
    pics = lv.get("pictures", [])
    names = [p.get("pick") for p in pics]
    if len(set(names)) != len(names) or not all(isinstance(n, str) and n for n in names):
        raise ContentError(f"{where}: every picture needs a unique \"pick\" name")
    if not 6 <= len(pics) <= 9 * len(places):
        raise ContentError(f"{where}: {len(pics)} pictures; a level has 6 to 9 per stage")
    for p in pics:
        if not isinstance(p.get("emoji"), str):
            raise ContentError(f"{where}: picture \"{p['pick']}\" has no \"emoji\"")
        st = p.get("stage", 1)
        if not isinstance(st, int) or not 1 <= st <= len(places):
            raise ContentError(f"{where}: picture \"{p['pick']}\" is on stage {st}, the level has {len(places)}")
    entries = lv.get("entries", [])
    if not 1 <= len(entries) <= 9:
        raise ContentError(f"{where}: a level has 1 to 9 entries")
    for e, entry in enumerate(entries, 1):
        ew = f"{where} entry {e}"
        if entry.get("answer") not in names:
            raise ContentError(f"{ew}: answer \"{entry.get('answer')}\" is not a picture of the level")
        nodes = entry.get("dialogue")
        if not nodes or not all(isinstance(n, list) and n for n in nodes) or len(nodes) > 9:
            raise ContentError(f"{ew}: \"dialogue\" must be 1 to 9 non-empty lists of lines")
        count = 0
        for n, node in enumerate(nodes, 1):
            for k, line in enumerate(node, 1):
                texts(line, f"{ew} node {n} line {k}")
                if line.get("color", "black") not in COLORS:
                    raise ContentError(f"{ew} node {n} line {k}: colour must be one of {', '.join(COLORS)}")
                count += 1
        if count > 79:
            raise ContentError(f"{ew}: too many lines")
        texts(entry.get("win"), f"{ew} win")
        texts(entry.get("lose"), f"{ew} lose")
    texts(lv.get("tip"), f"{where} tip")
    texts(lv.get("title"), f"{where} title")
    problems = wrong_pick_problems(lv, where)
    if problems:
        raise ContentError("\n  ".join(problems))
    return lv


# Where pictures may go: whole on the screen, above the story panel and not under the HUD. The
# areas the HUD draws over are read from its templates (every object with an image, grown by
# the largest scale its animations reach); the stage arrows count only on a level with several
# stages. The canvas is 640 units wide, one unit is 0.01 world units.
SAFE_SIDE = VIEW_W / 2
SAFE_TOP = VIEW_H / 2 - 0.08 * VIEW_H      # the top strip and the lower part (banner, story
SAFE_BOTTOM = -VIEW_H / 2 + 0.30 * VIEW_H  # panel) stay free whatever the templates say
HUD_TEMPLATES = ("GameUI", "EnergyPanel", "StoryPanel")
HUD_TOP_FALLBACK = VIEW_H / 2 - 1.12      # used when a template is missing: energy bar ...
HUD_BOTTOM_FALLBACK = -VIEW_H / 2 + 4.40  # ... and story panel


def _max_scale(components):
    best = 1.0
    for c in components:
        if c.get("type") == "AnimationPlayer":
            for st in c.get("m_States", []):
                for curve in st.get("clip", {}).get("curves", []):
                    if curve.get("property") == "Scale":
                        best = max([best] + [float(k["value"][0]) for k in curve.get("keys", [])])
    return best


def hud_areas():
    """(name, (x0, y0, x1, y1), stage arrow?) for every image the HUD templates draw, in world
    units from the screen's centre."""
    w, h = 640.0, 640.0 * VIEW_H / VIEW_W
    found = []

    def walk(o, x0, y0, x1, y1):
        t = o.get("transform", {})
        if "m_AnchorMin" in t:
            amin, amax, pivot = t["m_AnchorMin"], t["m_AnchorMax"], t["m_Pivot"]
            pos, size = t["m_AnchoredPosition"], t["m_SizeDelta"]
            ax0, ax1 = x0 + (x1 - x0) * amin[0], x0 + (x1 - x0) * amax[0]
            ay0, ay1 = y0 + (y1 - y0) * amin[1], y0 + (y1 - y0) * amax[1]
            sw, sh = ax1 - ax0 + size[0], ay1 - ay0 + size[1]
            px, py = ax0 + (ax1 - ax0) * pivot[0] + pos[0], ay0 + (ay1 - ay0) * pivot[1] + pos[1]
            x0, y0 = px - sw * pivot[0], py - sh * pivot[1]
            x1, y1 = x0 + sw, y0 + sh
        comps = o.get("components", [])
        if any(c.get("type") == "Image" for c in comps):
            g = (_max_scale(comps) - 1) / 2
            gx, gy = (x1 - x0) * g, (y1 - y0) * g
            arrow = any(c.get("type") == "StageStepButton" for c in comps)
            found.append((o.get("name", "?"), ((x0 - gx - w / 2) / 100, (y0 - gy - h / 2) / 100,
                                              (x1 + gx - w / 2) / 100, (y1 + gy - h / 2) / 100), arrow))
        for c in o.get("children", []):
            walk(c, x0, y0, x1, y1)

    for name in HUD_TEMPLATES:
        path = os.path.join(RES, "Prefab", name + ".json")
        if not os.path.exists(path):
            print(f"warning: HUD template Prefab/{name}.json missing; keeping pictures inside the default band", file=sys.stderr)
            return [("top strip", (-VIEW_W / 2, HUD_TOP_FALLBACK, VIEW_W / 2, VIEW_H / 2), False),
                    ("story panel", (-VIEW_W / 2, -VIEW_H / 2, VIEW_W / 2, HUD_BOTTOM_FALLBACK), False)]
        walk(read_json(path)["object"], 0.0, 0.0, w, h)
    return found


PICTURE_SIZE = 1.6 * PICTURE_SCALE
PICTURE_GAP = 0.1                    # least free space between two pictures

# Spots per background, in the background source's pixels (540x960, y down; see
# tools/art/backgrounds.py), as picture centres. Each spot keeps clear of windows, boards and
# lamps and sits on something where the room offers it (a shelf, a desk, a counter, the floor).
# Pictures take them in this order unless they name a "spot" or an "at".
# A top row of two (the corners above the rows stay for windows and lamps), and two rows of
# three below it; on a level with several stages the stage arrows take the outer spots of the
# lowest row, so those come last.
GRID = [(176, 175), (320, 175), (85, 348), (270, 348), (455, 348), (270, 517), (85, 517), (455, 517)]
PLACE_SPOTS = {place: GRID for place in (
    "livingroom", "kitchen", "bedroom", "office", "cafe", "park", "street_night", "classroom",
    "library", "beach", "garden", "train", "hospital", "studio", "market")}
BG_UNIT = VIEW_H * 1.01 / BG_PIXELS[1] * 2   # world units per source pixel (the sources are half size)


def spot_at(place, px, py):
    """A source-pixel spot of a background as world units from the stage's centre."""
    return (round((px - 270) * BG_UNIT, 3), round((480 - py) * BG_UNIT, 3))


def stage_spots(place):
    """The spots of a background in world units from the stage's centre, in their order."""
    return [spot_at(place, px, py) for px, py in PLACE_SPOTS.get(place, GRID)]


def placement_problems(where, boxes, stages, hud=None):
    """Names every picture that leaves its stage's screen, lies under the HUD, or comes closer to
    another than the gap. `boxes` holds (name, stage index, x, y), stage-relative."""
    half, eps = PICTURE_SIZE / 2, 1e-6
    hud = hud_areas() if hud is None else hud
    out = []
    for name, k, x, y in boxes:
        if abs(x) + half > SAFE_SIDE + eps or y + half > SAFE_TOP + eps or y - half < SAFE_BOTTOM - eps:
            out.append(f"{where}: picture \"{name}\" at ({x}, {y}) on stage {k + 1} leaves the free band "
                       f"(x within +-{SAFE_SIDE - half:.2f}, y from {SAFE_BOTTOM + half:.2f} to {SAFE_TOP - half:.2f})")
        for what, (x0, y0, x1, y1), arrow in hud:
            if (stages > 1 or not arrow) and x - half < x1 - eps and x + half > x0 + eps and y - half < y1 - eps and y + half > y0 + eps:
                out.append(f"{where}: picture \"{name}\" at ({x}, {y}) on stage {k + 1} lies under the HUD's {what} "
                           f"({x0:.2f}, {y0:.2f} to {x1:.2f}, {y1:.2f})")
    for i, (a, ka, xa, ya) in enumerate(boxes):
        for b, kb, xb, yb in boxes[i + 1:]:
            if ka == kb and abs(xa - xb) < PICTURE_SIZE + PICTURE_GAP - eps and abs(ya - yb) < PICTURE_SIZE + PICTURE_GAP - eps:
                out.append(f"{where}: pictures \"{a}\" and \"{b}\" on stage {ka + 1} overlap or touch")
    return out


# The tap actions of level scenes (click forwarding and the pick hand-over to the choice panel).
# Switch on once both action classes are in the game; scenes then carry a state machine per picture.
TAP_ACTIONS = True
PICTURE_COLLIDER = 1.5  # tap area in the picture's own units (the sprite is 1.6 across)


def level_objects(lv, L):
    """Extra root objects of a level scene."""
    return []


def picture_components(lv, pic, pick_id):
    """A picture: its sprite, a tap area, and (with TAP_ACTIONS) the state machine that hands the
    pick to the choice panel when the picture is tapped."""
    sprite = item_sprite(pic["emoji"])
    comps = [{"type": "SpriteRenderer", "m_Sprite": sprite, "m_SortingOrder": 10},
             {"type": "BoxCollider2D", "m_Size": [PICTURE_COLLIDER, PICTURE_COLLIDER]}]
    if TAP_ACTIONS:
        comps.append({
            "type": "StateMachine", "m_Name": "Pick", "m_StartState": "Idle",
            "m_States": [
                {"name": "Idle",
                 "actions": [{"type": "PDClickEvent", "EventTarget": {"target": "Self"}, "Event": "CLICK"}],
                 "transitions": [{"event": "CLICK", "to": "Pick"}]},
                {"name": "Pick",
                 "actions": [{"type": "PdChangeItem", "SayID": pick_id, "GoImg": sprite}],
                 "transitions": [{"event": "FINISHED", "to": "Idle"}]},
            ]})
    return comps


def level_scene_components(lv):
    """Components of the level's own object: the level-scene component with its stages."""
    return [{"type": "LevelScene", "m_TotalStage": len(lv["places"]), "m_CurStage": 1}]


def build_scene(lv, L):
    places = lv["places"]
    objects = [{
        "name": "Main Camera", "tag": "MainCamera",
        "transform": {"position": [0, 0, -10]},
        "components": [{"type": "Camera", "m_OrthographicSize": CAMERA_SIZE, "m_BackgroundColor": [0.98, 0.93, 0.85, 1]}],
    }, {
        "name": "Level", "transform": {"position": [0, 0, 0]},
        "components": level_scene_components(lv),
    }]
    objects.append({
        "name": "Background", "transform": {"position": [0, 0, 0]},
        "children": [{
            "name": f"Stage{k + 1}",
            "transform": {"position": [round(STAGE_INTERVAL * k, 3), 0, 0], "scale": [BG_SCALE, BG_SCALE, 1]},
            "components": [{"type": "SpriteRenderer", "m_Sprite": bg_sprite(p), "m_SortingOrder": 0}],
        } for k, p in enumerate(places)],
    })
    pictures, boxes = [], []
    for k, place in enumerate(places):
        on_stage = [(i, p) for i, p in enumerate(lv["pictures"]) if p.get("stage", 1) == k + 1]
        spots = stage_spots(place)
        chosen = {}
        for i, pic in on_stage:
            if "at" in pic:
                at = pic["at"]
                chosen[i] = (float(at[0]), float(at[1]))
            elif "spot" in pic:
                n = pic["spot"]
                if not isinstance(n, int) or not 1 <= n <= len(spots):
                    raise ContentError(f"levels/{lv['id']}.json: picture \"{pic['pick']}\" asks for spot {n}; "
                                       f"{place} has spots 1 to {len(spots)}")
                chosen[i] = spots[n - 1]
        free = [s for s in spots if s not in chosen.values()]
        rest = [i for i, _ in on_stage if i not in chosen]
        if len(rest) > len(free):
            raise ContentError(f"levels/{lv['id']}.json: stage {k + 1} has {len(rest)} pictures for {len(free)} "
                               f"free spots of {place}; give the others an \"at\"")
        for i, spot in zip(rest, free):
            chosen[i] = spot
        for i, pic in on_stage:
            pick_id = pick_id_of(L, i)
            x, y = chosen[i]
            boxes.append((pic["pick"], k, x, y))
            pictures.append({
                "name": str(pick_id),
                "transform": {"position": [round(x + STAGE_INTERVAL * k, 3), round(y, 3), 0],
                              "scale": [PICTURE_SCALE, PICTURE_SCALE, 1]},
                "components": picture_components(lv, pic, pick_id),
            })
    problems = placement_problems(f"levels/{lv['id']}.json", boxes, len(places))
    if problems:
        raise ContentError("\n".join(problems))
    objects.append({"name": "Pictures", "transform": {"position": [0, 0, 0]}, "children": pictures})
    objects.extend(level_objects(lv, L))
    return {"objects": objects}


def level_number(level_id):
    """Ids are derived from the level's number ("s7" -> 7) so they stay the same when lists are
    reordered; saved progress refers to dialogue ids."""
    if not (level_id.startswith("s") and level_id[1:].isdigit() and 1 <= int(level_id[1:]) <= 999):
        raise ContentError(f"lists.json: level id \"{level_id}\" must be s1 to s999")
    return int(level_id[1:])


def pick_id_of(L, index):
    return L * 100 + index + 1


def say_id(L, e, n):
    return L * 100 + e * 10 + n


def text_id(L, e, k):
    return L * 10000 + e * 100 + k


def build():
    lists, signin = load_lists()
    level_rows, chapter_rows, story_rows, lchapter_rows, welcome_rows = [], [], [], [], []
    say_rows, text_rows, tip_rows, answer_rows, sign_rows = [], [], [], [], []
    scenes = {}
    order = 0
    seen_levels = set()
    for list_key, chapters in lists:
        ids_in_list = [lid for ch in chapters for lid in ch["levels"]]
        welcome_rows.append({"ID": list_key, "Chapters": [ch["id"] for ch in chapters], "Img": chapter_sprite(chapters[0]["id"])})
        for ch in chapters:
            lchapter_rows.append({"ChapterID": ch["id"], "ContainStage": list(ch["levels"]), "Img": chapter_sprite(ch["id"])})
        for pos, level_id in enumerate(ids_in_list):
            if level_id in seen_levels:
                raise ContentError(f"lists.json: level {level_id} is listed twice")
            seen_levels.add(level_id)
            lv = load_level(level_id)
            L = level_number(level_id)
            next_id = ids_in_list[pos + 1] if pos + 1 < len(ids_in_list) else ""
            icon = lv.get("icon") or lv["pictures"][0]["emoji"]
            level_rows.append({"ID": level_id, "Path": level_id, "Order": order, "AnswerID": L,
                               "NextID": next_id, "LockType": 0, "Img": item_sprite(icon),
                               "LangTxt": texts(lv["title"], "")})
            picks = {p["pick"]: i for i, p in enumerate(lv["pictures"])}
            describe, win_ids, wins, loses, textures = [], [], [], [], []
            for e, entry in enumerate(lv["entries"], 1):
                k = 0
                nodes = entry["dialogue"]
                for n, node in enumerate(nodes, 1):
                    line_ids = []
                    for line in node:
                        k += 1
                        tid = text_id(L, e, k)
                        text_rows.append({"SayID": tid, "Color": line.get("color", "black"), "LangTxt": texts(line, "")})
                        line_ids.append(tid)
                    say_rows.append({"SayID": say_id(L, e, n), "SayType": 0, "ImgPath": "", "point": 0,
                                     "sayText": line_ids, "IsAuto": False, "IsContinue": n < len(nodes),
                                     "nextID": say_id(L, e, n + 1) if n < len(nodes) else 0,
                                     "endText": 0, "misleadSayId": 0})
                win_tid, lose_tid = text_id(L, e, 80), text_id(L, e, 90)
                text_rows.append({"SayID": win_tid, "Color": "green", "LangTxt": texts(entry["win"], "")})
                text_rows.append({"SayID": lose_tid, "Color": "red", "LangTxt": texts(entry["lose"], "")})
                answer = lv["pictures"][picks[entry["answer"]]]
                hint = entry.get("hint") or answer["emoji"]
                describe.append(say_id(L, e, 1))
                win_ids.append(pick_id_of(L, picks[entry["answer"]]))
                wins.append(win_tid)
                loses.append(lose_tid)
                textures.append(hint)
                answer_rows.append({"LevelID": L, "TipImg": hint_sprite(hint), "LangTxt": texts(entry["win"], "")})
            story_rows.append({"ChapterID": level_id, "Describe": describe, "NextId": win_ids, "WinText": wins,
                               "LoseText": loses, "Order": order, "WinTexture": textures})
            tip_rows.append({"LevelID": L, "LangTxt": texts(lv["tip"], "")})
            scenes[level_id] = build_scene(lv, L)
            order += 1
    for i, day in enumerate(signin, 1):
        sign_rows.append({"ID": i, "tlNum": int(day["energy"]), "LangTxt": texts(day, f"lists.json sign-in day {i}")})
    tables = {
        "LevelCfg": level_rows, "TipCfg": tip_rows, "AnswerCfg": answer_rows, "SayTextVoCfg": text_rows,
        "SayVoCfg": say_rows, "ChapterVoCfg": story_rows, "LevelChapterVoCfg": lchapter_rows,
        "WelcomeVoCfg": welcome_rows, "SignVoCfg": sign_rows, "UITextCfg": load_ui_texts(),
    }
    return tables, scenes


def emoji_used():
    """Every emoji the content shows: scene pictures, hint pictures, level and chapter pictures."""
    lists, _ = load_lists()
    items, hints, chapters = set(), set(), {}
    for _, chs in lists:
        for number, ch in enumerate(chs, 1):
            chapters[ch["id"]] = (ch["emoji"], number)
            for level_id in ch["levels"]:
                lv = load_level(level_id)
                items.update(p["emoji"] for p in lv["pictures"])
                if lv.get("icon"):
                    items.add(lv["icon"])
                picks = {p["pick"]: p for p in lv["pictures"]}
                for entry in lv["entries"]:
                    hints.add(entry.get("hint") or picks[entry["answer"]]["emoji"])
    return items, hints, chapters


def places_used():
    lists, _ = load_lists()
    return sorted({p for _, chs in lists for ch in chs for lid in ch["levels"] for p in load_level(lid)["places"]})


SCALAR_ARRAY = re.compile(r'\[\s*((?:-?[\d.]+|"[^"\n]*"|true|false)(?:,\s*(?:-?[\d.]+|"[^"\n]*"|true|false))*)\s*\]')


def dump(obj):
    """Indented JSON with short lists (vectors, id lists) on one line, for readable diffs."""
    text = json.dumps(obj, ensure_ascii=False, indent=1)
    text = SCALAR_ARRAY.sub(lambda m: "[" + ", ".join(x.strip() for x in m.group(1).split(",")) + "]"
                            if "\"" not in m.group(1) else "[" + re.sub(r",\s+", ", ", m.group(1)) + "]", text)
    if json.loads(text) != obj:
        raise ContentError("internal: compact JSON changed the data")
    return text + "\n"


def write(path, text):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        f.write(text)


LITERAL = re.compile(r'"((?:[^"\\\n]|\\.)*)"')


def source_text_chars():
    """Characters beyond ASCII in the game's own string literals (src/WordStory, src/DesktopSdk)
    and in the text values of UI templates and scenes, so interface texts written in code or in
    templates are covered too."""
    found = set()
    for folder in (os.path.join(ROOT, "src", "WordStory"), os.path.join(ROOT, "src", "DesktopSdk")):
        for dirpath, dirnames, files in os.walk(folder):
            dirnames[:] = [d for d in dirnames if d not in ("bin", "obj", "Resources")]
            for name in files:
                if name.endswith(".cs"):
                    with open(os.path.join(dirpath, name), encoding="utf-8") as f:
                        for lit in LITERAL.findall(f.read()):
                            found.update(c for c in lit if ord(c) > 0x7E)
    for sub in ("Prefab", "Scenes"):
        folder = os.path.join(RES, sub)
        for dirpath, _, files in os.walk(folder):
            for name in files:
                if name.endswith(".json"):
                    with open(os.path.join(dirpath, name), encoding="utf-8") as f:
                        found.update(c for c in f.read() if ord(c) > 0x7E)
    return found


def chars(tables):
    """Every character of every table text (the interface texts are a table too)."""
    found = set()
    for rows in tables.values():
        for row in rows:
            for lang_txt in [row.get("LangTxt", {})]:
                for s in lang_txt.values():
                    found.update(s)
    found.update(source_text_chars())
    found.update(chr(c) for c in range(0x20, 0x7F))
    found.discard("\n")
    found.discard("\r")
    return "".join(sorted(found))


def main():
    try:
        tables, scenes = build()
    except ContentError as e:
        print("content error:", e, file=sys.stderr)
        return 1
    except (KeyError, TypeError, AttributeError, ValueError) as e:
        # a value of the wrong kind somewhere the checks above do not look
        print(f"content error: unexpected structure ({type(e).__name__}: {e}); "
              "compare the file with docs/content-authoring.md", file=sys.stderr)
        return 1
    for name, rows in tables.items():
        write(os.path.join(RES, "Configs", name + ".json"), dump(rows))
    scene_dir = os.path.join(RES, "Scenes")
    for level_id, scene in scenes.items():
        write(os.path.join(scene_dir, level_id + ".json"), dump(scene))
    for name in os.listdir(scene_dir):  # level scenes of levels no longer listed
        stem = name[:-5] if name.endswith(".json") else ""
        if re.fullmatch(r"s\d+", stem) and stem not in scenes:
            os.remove(os.path.join(scene_dir, name))
            print("removed", os.path.join("Scenes", name))
    write(os.path.join(ROOT, "tools", "font", "chars.txt"), chars(tables) + "\n")
    # settings the level scenes are built for
    write(os.path.join(RES, "PDConfig.json"), dump({
        "m_Type": "NextLevel", "m_OpenLevelNum": 3, "m_PDStageTransitionInterval": STAGE_INTERVAL}))
    write(os.path.join(RES, "WordConfig.json"), dump({
        "m_ImgWHalf": 4.8, "m_ImgHHalf": 7.2, "m_Ypoint": 1, "m_Speed": 0.6}))
    write(os.path.join(RES, "StateMachineGlobals.json"), dump({
        "variables": [{"name": "PDGlobalCurStage", "type": "Int", "value": 1}]}))
    print(f"{len(tables['LevelCfg'])} levels, {len(tables['SayVoCfg'])} dialogue nodes, "
          f"{len(tables['SayTextVoCfg'])} texts, {len(scenes)} scenes")
    return 0


if __name__ == "__main__":
    sys.exit(main())
