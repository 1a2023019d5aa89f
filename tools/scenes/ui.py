"""Small helpers to write the game's scene and UI template data files."""
import json, os

RES = os.path.join(os.path.dirname(__file__), "..", "..", "src", "WordStory", "Resources")
FONT = "Fonts/WordStory"
_ids = [100]

def _ui_texts():
    """key -> English text, from content/ui-texts.txt (the table the game reads is built from it)."""
    path = os.path.join(os.path.dirname(__file__), "..", "..", "content", "ui-texts.txt")
    out = {}
    with open(path, encoding="utf-8") as f:
        for line in f:
            line = line.strip()
            if line and not line.startswith("#"):
                key, en, _ = [p.strip() for p in line.split("|")]
                out[key] = en
    return out

UI_TEXTS = _ui_texts()

def ui_text(key):
    """The English text of an interface text key; a template names the key, the game shows the player's language."""
    if key not in UI_TEXTS:
        raise SystemExit(f"no interface text \"{key}\" in content/ui-texts.txt")
    return UI_TEXTS[key]

def lang_key(key):
    """The component that keeps a label in the player's language."""
    ui_text(key)
    return {"type": "UIText", "m_Key": key}

def nid():
    _ids[0] += 1
    return _ids[0]

def rect(amin=(0.5, 0.5), amax=None, pivot=(0.5, 0.5), pos=(0, 0), size=(100, 100)):
    amax = amax or amin
    return {"type": "RectTransform", "m_AnchorMin": list(amin), "m_AnchorMax": list(amax),
            "m_Pivot": list(pivot), "m_AnchoredPosition": list(pos), "m_SizeDelta": list(size)}

def full(inset=0):
    return rect((0, 0), (1, 1), size=(-2 * inset, -2 * inset))

def obj(name, tr=None, comps=None, children=None, id=None, active=True, tag=None):
    o = {"name": name}
    if id is not None: o["id"] = id
    if tag: o["tag"] = tag
    if not active: o["active"] = False
    o["transform"] = tr or rect()
    if comps:
        keys = [c.pop("_key") for c in comps if "_key" in c]
        comps = comps + [lang_key(k) for k in keys]
    if comps: o["components"] = comps
    if children: o["children"] = children
    return o

def image(sprite=None, color="#FFFFFF", sliced=False, raycast=True, aspect=False, id=None):
    c = {"type": "Image", "m_Color": color, "m_RaycastTarget": raycast}
    if sprite: c["m_Sprite"] = sprite
    if sliced: c["m_Type"] = "Sliced"
    if aspect: c["m_PreserveAspect"] = True
    if id is not None: c["id"] = id
    return c

def text(t, size=32, color="#3A2E39", align="Center", id=None, raycast=False, fit=False):
    """A text element; "@key" names an interface text of content/ui-texts.txt."""
    key = t[1:] if t.startswith("@") else None
    if key: t = ui_text(key)
    c = {"type": "Text", "m_Text": t, "m_Font": FONT, "m_FontSize": size, "m_Color": color,
         "m_Alignment": align, "m_RaycastTarget": raycast}
    if fit:  # button labels shrink to stay inside their button
        c["m_BestFit"] = True
        c["m_MinSize"] = 14
    if id is not None: c["id"] = id
    if key: c["_key"] = key
    return c

def button(id=None, clicks=None):
    c = {"type": "Button", "m_PressedColor": "#D8D0C8", "m_HighlightedColor": "#FFF8EE", "m_FadeDuration": 0.08}
    if id is not None: c["id"] = id
    if clicks: c["m_OnClick"] = {"m_Bindings": clicks}
    return c

def inset(x=14, y=8):
    """Fills the parent, less a margin on each side."""
    return rect((0, 0), (1, 1), size=(-2 * x, -2 * y))

def label_button(name, label, sprite, pos, size=(240, 96), amin=(0.5, 0.5), id=None, btn_id=None, clicks=None, font=34, extra=None):
    comps = [image(sprite, sliced=False), button(btn_id, clicks)] + (extra or [])
    return obj(name, rect(amin, pos=pos, size=size), comps,
               [obj("Label", inset(), [text(label, font, "#FFFFFF", fit=True)])], id=id)

def icon_button(name, sprite, pos, size=(96, 96), amin=(0.5, 0.5), pivot=(0.5, 0.5), id=None, btn_id=None, clicks=None, extra=None):
    return obj(name, rect(amin, pivot=pivot, pos=pos, size=size), [image(sprite), button(btn_id, clicks)] + (extra or []), id=id)

RIBBON_FACE = "#B23A27"  # the face of UI/title_ribbon

def ribbon_plate():
    """The ribbon's face under its title, below the highlight stripe (the ribbon's picture is mostly edge and tails)."""
    return obj("Plate", rect((0.5, 0.5), pos=(0, -6), size=(300, 40)), [image(None, color=RIBBON_FACE, raycast=False)])

def canvas(children, camera_id=1, order=10, name="Canvas", id=None):
    return obj(name, {"type": "RectTransform"}, [
        {"type": "Canvas", "m_RenderMode": "Camera", "m_Camera": camera_id, "m_PlaneDistance": 100, "m_SortingOrder": order},
        {"type": "CanvasScaler", "m_UiScaleMode": "ScaleWithScreenSize", "m_ReferenceResolution": [640, 1136], "m_MatchWidthOrHeight": 1},
        {"type": "CanvasRaycaster"}], children, id=id)

def camera(color="#FBEFE0", id=1):
    return obj("Main Camera", {"position": [0, 0, -10]}, [{"type": "Camera", "m_OrthographicSize": 5.68, "m_BackgroundColor": color}], id=id, tag="MainCamera")

def write(rel, doc):
    path = os.path.join(RES, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(doc, f, ensure_ascii=False, indent=1)
        f.write("\n")
