"""Writes Scenes/Welcome.json, Scenes/StageScene.json and the boot scene."""
from ui import *

CAM, CANVAS, BG, UP, DOWN, QD, BACK, WELCOME = 1, 2, 3, 4, 5, 6, 7, 8
CSCROLL, CCONTENT, CARD, LSCROLL, LVIEW, LCONTENT, ROW = 20, 21, 22, 30, 31, 32, 33
W_ITEM, M_ITEM = 40, 41
HEADING, DOTS, NOTICE, NOTICE_TEXT, SNAP = 70, 71, 72, 73, 74
INK, MUTED = "#5B3A29", "#6B4F3F"

card = obj("ChapterCard", rect((0, 0.5), pivot=(0, 0.5), pos=(50, 0), size=(300, 400)),
           [image("UI/panel", sliced=True, id=nid()), button(),
            {"type": "ChapterSwitchItem", "ChapterPage": 51, "back": None}],
           [obj("Page", full(14), [image(None, raycast=False, aspect=True)], id=51)], id=CARD, active=False)
card["components"][2]["back"] = CARD

# a level row: its picture (a lock while closed), its number in the list, its title, a tick once won
row = obj("LevelRow", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -50), size=(500, 100)),
          [image("UI/row", sliced=True),
           {"type": "ChapterStageItem", "m_NumTxt": 61, "m_Img": 62, "m_TitleTxt": 63, "m_Tick": 64}],
          [obj("Picture", rect((0, 0.5), pivot=(0, 0.5), pos=(18, 0), size=(76, 76)), [image(None, raycast=False, aspect=True)], id=62),
           obj("Number", rect((0, 0.5), pivot=(0, 0.5), pos=(100, 0), size=(56, 80)), [text("", 36, INK)], id=61),
           obj("Title", rect((0, 0), (1, 1), pivot=(0, 0.5), pos=(162, 0), size=(-232, -16)), [text("", 28, INK, "Left", fit=True)], id=63),
           obj("Tick", rect((1, 0.5), pivot=(1, 0.5), pos=(-18, 0), size=(56, 56)), [image("UI/check", raycast=False)], id=64, active=False)],
          id=ROW, active=False)

def list_button(name, kind, sprite, label, y, id, face):
    return obj(name, rect(pos=(0, y), size=(400, 150)),
               [image(sprite), button(), {"type": "WelcomeSwitchItem", "m_type": kind, "m_root": WELCOME}],
               # a plate of the button's face colour under the label (the picture's face is one colour)
               [obj("Plate", rect((0, 0), (1, 1), pos=(60, -3), size=(-220, -90)), [image(None, color=face, raycast=False)]),
                obj("Label", rect((0, 0), (1, 1), pos=(66, 0), size=(-156, -20)), [text(label, 40, "#FFFFFF", "Left", fit=True)])], id=id)

ui = canvas([
    obj("Background", full(), [image("Img/bg/welcome", raycast=False)], id=BG),
    obj("Up", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -110), size=(460, 130)), [image("UI/title_ribbon", raycast=False)],
        [ribbon_plate(), obj("Title", inset(56, 12), [text("@title", 40, "#FFFFFF", fit=True)])], id=UP),
    obj("Down", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 90), size=(560, 80)),
        [text("@tagline", 26, "#6B4F3F")], id=DOWN),
    list_button("WomenList", "women", "UI/list_women", "@list.women", 90, W_ITEM, "#A84E0E"),
    list_button("MenList", "men", "UI/list_men", "@list.men", -100, M_ITEM, "#197060"),
    # the cards snap to the middle of the screen; the dots under them show which one is there
    obj("ChapterScroll", full(), [{"type": "ScrollRect", "m_Content": CCONTENT, "m_Horizontal": True, "m_Vertical": False, "m_MovementType": "Unrestricted"},
                                  {"type": "ChapterSnap", "m_Scroll": CSCROLL, "m_Indicator": DOTS, "id": SNAP}],
        [obj("Content", rect((0, 0.5), pivot=(0, 0.5), pos=(0, 0), size=(1050, 450)), [], [card], id=CCONTENT),
         obj("PageDots", rect((0.5, 0.5), pos=(0, -250), size=(300, 30)),
             [{"type": "KVPageIndicator", "defaultState": "UI/dot", "selectedState": "UI/dot_on", "space": 14}], id=DOTS)], id=CSCROLL),
    obj("Heading", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -100), size=(360, 52)), [image("UI/bar", sliced=True, raycast=False)],
        [obj("Text", inset(16, 4), [text("", 30, INK, fit=True)], id=HEADING)], id=HEADING + 100, active=False),
    obj("LevelScroll", full(), [{"type": "ScrollRect", "m_Content": LCONTENT, "m_Viewport": LVIEW, "m_Horizontal": False, "m_Vertical": True, "m_MovementType": "Elastic"}],
        [obj("Viewport", rect((0, 0), (1, 1), size=(0, 0)), [image(None, color="#00000000"), {"type": "Mask", "m_ShowMaskGraphic": False}],
             [obj("Content", rect((0.5, 1), pivot=(0.5, 1), size=(560, 700)), [], [row], id=LCONTENT)], id=LVIEW)], id=LSCROLL),
    icon_button("BackBtn", "UI/arrow_left", (30, -30), amin=(0, 1), pivot=(0, 1), id=BACK),
    icon_button("SignBtn", "UI/signin", (-30, -30), amin=(1, 1), pivot=(1, 1), id=QD),
    # why a closed level or chapter does not open, shown for a moment over everything of the screen
    obj("Notice", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 36), size=(440, 76)), [image("UI/bar", sliced=True, raycast=False), {"type": "PanelPop", "m_Duration": 0.2}],
        [obj("Text", inset(20, 6), [text("", 28, INK, fit=True)], id=NOTICE_TEXT)], id=NOTICE, active=False),
], id=CANVAS)

welcome = obj("Welcome", {"position": [0, 0, 0]}, [{
    "type": "Welcome", "m_ToWelcomeBtn": BACK, "m_Viewport3Rectt": LVIEW, "m_canvasRectt": CANVAS, "m_bg": BG,
    "m_UP": UP, "m_DOWN": DOWN, "m_qd": QD, "m_WelcomeSwitchItemArray": [W_ITEM, M_ITEM],
    "m_chapterSwitchItem": CARD, "m_chaptercontent": CCONTENT, "m_chapterscroll": CSCROLL,
    "m_levelStageItem": ROW, "m_levelcontent": LCONTENT, "m_levelscroll": LSCROLL,
    "m_heading": HEADING, "m_notice": NOTICE_TEXT, "m_snap": SNAP}], id=WELCOME)

write("Scenes/Welcome.json", {"objects": [camera(id=CAM), obj("Events", {"position": [0, 0, 0]}, [{"type": "DefaultInputModule"}]), welcome, ui]})

# the boot scene shows the picture while the start-up runs, then leaves for "Welcome"
boot = [
    obj("Main Camera", {"position": [0, 0, -10]}, [{"type": "Camera", "orthographicSize": 4.8, "backgroundColor": "#2B2D42"}], tag="MainCamera"),
    obj("Picture", {"position": [0, 1.2, 0]}, [{"type": "SpriteRenderer", "sprite": "Img/Boot"}]),
    obj("Greeting", {"position": [0, -1.4, 0]}, [{"type": "TextRenderer", "text": ui_text("title"), "font": FONT, "fontSize": 40, "color": "#FFF4E0", "sortingOrder": 1}, lang_key("title")]),
    obj("Loading", {"position": [0, -2.1, 0]}, [{"type": "TextRenderer", "text": ui_text("loading"), "font": FONT, "fontSize": 24, "color": "#C9C3D6", "sortingOrder": 1}, lang_key("loading")]),
    obj("Load", {"position": [0, 0, 0]}, [{"type": "FLoad"}]),
]
write("Scenes/Boot.json", {"objects": boot})

# "StageScene": a plain scene that leads back to the start screen
stage = [camera(), obj("Events", {"position": [0, 0, 0]}, [{"type": "DefaultInputModule"}]),
         obj("Back", {"position": [0, 0, 0]}, [{"type": "FLoad"}])]
write("Scenes/StageScene.json", {"objects": stage})
