"""Writes the UI templates of the game's panels under Prefab/."""
from ui import *

WHITE, DARK, BROWN = "#FFFFFF", "#3A2E39", "#5B3A29"
TILE_INK = "#3E261A"  # readable on a sign-in tile, greyed or not

CANCEL = {"SignPanel": 13, "LevelCompletePanel": 12, "EnergyAdsPanel": 12, "StagePanel": 13, "SetUpPanel": 16, "ChangePanel": 12, "GuidePanel": 13}
SUBMIT = {"LevelCompletePanel": 11, "SignPanel": 11, "EnergyAdsPanel": 11, "StoryPanel": 12, "ChangePanel": 11, "GameWinPanel": 11,
          "GameLosePanel": 12, "SetUpPanel": 16, "GuidePanel": 12, "TipPanel": 11, "StagePanel": None, "GameUI": 12}

def root(name, view, children, ident=1):
    comps = [dict(view)]
    if name in SUBMIT:
        keys = {"type": "PanelKeys", "m_Submit": SUBMIT[name]}
        if name in CANCEL: keys["m_Cancel"] = CANCEL[name]
        comps.append(keys)
    return {"object": obj(name, full(), comps, children, id=ident)}

def dim():
    return obj("Dim", full(), [image("UI/dim", color="#00000099", sliced=True)])

def box(name, size, children, id=None, pos=(0, 0), pop=True):
    comps = [image("UI/panel", sliced=True)]
    if pop: comps.append({"type": "PanelPop"})
    return obj(name, rect(pos=pos, size=size), comps, children, id=id)

def title(t, y=-40, size=40, color=BROWN):
    return obj("Title", rect((0.5, 1), pivot=(0.5, 1), pos=(0, y), size=(460, 60)), [text(t, size, color)])

def kbutton(name, sprite, pos, size, label=None, id=None, amin=(0.5, 0.5), pivot=(0.5, 0.5), font=30, clicks=None, extra=None, color=WHITE):
    comps = [image(sprite, sliced=sprite.startswith("UI/button")), {"type": "KVButtonScale", "scale": 1.08}]
    if clicks: comps[1]["onClick"] = {"m_Bindings": clicks}
    comps += extra or []
    kids = [obj("Label", inset(), [text(label, font, color, fit=True)])] if label else None
    return obj(name, rect(amin, pivot=pivot, pos=pos, size=size), comps, kids, id=id)

def label(t, pos, size=(460, 60), font=30, color=DARK, id=None, amin=(0.5, 0.5), align="Center"):
    return obj("Text", rect(amin, pos=pos, size=size), [text(t, font, color, align)], id=id)

# ---- energy (always on screen, top centre)
write("Prefab/EnergyPanel.json", root("EnergyPanel", {"type": "EnergyPanel", "energyNum": 11, "AddEnergyBtn": 12, "LastTime": 13}, [
    obj("Bar", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -20), size=(230, 70)), [image("UI/bar", sliced=True, raycast=False)], [
        obj("Icon", rect((0, 0.5), pivot=(0.5, 0.5), pos=(30, 0), size=(64, 64)), [image("UI/energy", raycast=False)]),
        obj("Energy", rect((0.18, 0), (0.44, 1), size=(0, 0)), [text("10", 34, BROWN, "Right")], id=11),
        obj("LastTime", rect((0.52, 0), (0.86, 1), size=(0, 0)), [text("03:00", 24, "#9A5418", "Left")], id=13),
        kbutton("AddEnergyBtn", "UI/video", (-4, 0), (56, 56), amin=(1, 0.5), id=12),
    ])]))

# ---- energy ads
write("Prefab/EnergyAdsPanel.json", root("EnergyAdsPanel", {"type": "EnergyAdsPanel", "AdsBtn": 11, "CloseBtn": 12}, [
    dim(),
    box("Box", (500, 460), [
        title("@energy.low", size=32),
        obj("Icon", rect(pos=(0, 60), size=(120, 120)), [image("UI/energy", raycast=False)]),
        label("@energy.get", (0, -40), font=28),
        kbutton("AdsBtn", "UI/button_orange", (0, -140), (320, 96), "@video.watch", id=11),
        kbutton("CloseBtn", "UI/close", (-20, -20), (72, 72), amin=(1, 1), pivot=(0.5, 0.5), id=12),
    ])]))

# ---- sign-in
tiles, tile_ids = [], []
for i in range(7):
    tid = 100 + i * 10
    tile_ids.append(tid)
    x = -195 + 130 * (i % 4) if i < 4 else -130 + 130 * (i - 4)
    y = 90 if i < 4 else -80
    tiles.append(obj(f"Day{i + 1}", rect(pos=(x, y), size=(120, 150)),
        [image("UI/sign_tile", raycast=False, id=tid + 1),
         {"type": "SignItem", "PassObj": tid + 2, "img": tid + 1, "SignObj": tid + 3, "tlNum": tid + 4, "dayNum": tid + 5}],
        [obj("Day", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -6), size=(110, 40)), [text(f"{i + 1}", 24, TILE_INK)], id=tid + 5),
         obj("Reward", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 8), size=(110, 40)), [text("", 28, TILE_INK)], id=tid + 4),
         obj("Icon", rect(pos=(0, 4), size=(56, 56)), [image("UI/energy", raycast=False)]),
         obj("Today", full(), [image("UI/sign_today", raycast=False)], id=tid + 3),
         obj("Pass", rect(pos=(0, 0), size=(80, 80)), [image("UI/check", raycast=False)], id=tid + 2)], id=tid))
write("Prefab/SignPanel.json", root("SignPanel", {"type": "SignPanel", "SignBtn": 11, "SBBtn": 12, "item": tile_ids, "CloseBtn": 13, "audioClip": "Audio/signin"}, [
    dim(),
    box("Box", (580, 700), [title("@sign.title")] + tiles + [
        kbutton("SignBtn", "UI/button_green", (-135, -260), (240, 96), "@sign.button", id=11),
        kbutton("SBBtn", "UI/button_orange", (135, -260), (240, 96), "@sign.double", id=12, font=26),
        kbutton("CloseBtn", "UI/close", (-20, -20), (72, 72), amin=(1, 1), id=13),
    ])]))

# ---- stage panel (entry list)
row = obj("LevelStageItem", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -20), size=(420, 96)),
          [image("UI/row", sliced=True, id=21), {"type": "LevelStageItem", "LevelNum": 22, "Img": 21, "Tick": 23},
           {"type": "KVButtonScale", "scale": 1.04, "onClick": {"m_Bindings": [{"m_Target": 20, "m_Component": "LevelStageItem", "m_Method": "OnClick"}]}}],
          [obj("Story", rect((0, 0.5), pivot=(0.5, 0.5), pos=(60, 0), size=(64, 64)), [image("UI/story", raycast=False)]),
           obj("Num", rect((0, 0), (1, 1), pos=(30, 0), size=(-120, 0)), [text("1", 40, BROWN)], id=22),
           # a tick once the entry is found, as the level rows have
           obj("Tick", rect((1, 0.5), pivot=(1, 0.5), pos=(-18, 0), size=(56, 56)), [image("UI/check", raycast=False)], id=23, active=False)], id=20)
write("Prefab/StagePanel.json", root("StagePanel", {"type": "StagePanel", "item": 20, "box": 12, "CloseBtn": 13}, [
    dim(),
    box("Frame", (500, 760), [
        title("@entries"),
        obj("Box", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -110), size=(440, 620)), [], [row], id=12),
        kbutton("CloseBtn", "UI/close", (-20, -20), (72, 72), amin=(1, 1), id=13),
    ])]))

# ---- story panel
write("Prefab/StoryPanel.json", root("StoryPanel", {"type": "StoryPanel", "PreBtn": 11, "NextBtn": 12, "storyText": 13}, [
    obj("Frame", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 140), size=(600, 300)), [image("UI/panel_story", sliced=True), {"type": "PanelSlide"}], [
        obj("Line", rect((0, 0), (1, 1), pos=(0, 20), size=(-80, -80)), [text("", 32, DARK)], id=13),
        kbutton("StoryPre", "UI/arrow_left", (50, 50), (80, 80), amin=(0, 0), id=11),
        kbutton("StoryNext", "UI/arrow_right", (-50, 50), (80, 80), amin=(1, 0), id=12),
    ])]))

# ---- choice panel and its marker
write("Prefab/ChangeMarker.json", {"object": obj("ChangeMarker", {"position": [0, 0, 0]}, [
    {"type": "SpriteRenderer", "m_Sprite": "UI/marker", "m_SortingOrder": 50},
    {"type": "BoxCollider2D", "enabled": False, "m_Size": [1.8, 1.8]}])})
write("Prefab/ChangePanel.json", root("ChangePanel", {"type": "ChangePanel", "okBtn": 11, "CloseBtn": 12, "markerTemplate": {"asset": "Prefab/ChangeMarker"}}, [
    kbutton("ChangePanelokBtn", "UI/button_green", (0, 460), (300, 96), "@choose", amin=(0.5, 0), id=11),
    kbutton("CloseBtn", "UI/close", (-30, 500), (72, 72), amin=(1, 0), id=12, clicks=[{"m_Target": 1, "m_Component": "ChangePanel", "m_Method": "CloseView"}]),
]))

# ---- HUD
pulse = {"type": "AnimationPlayer", "m_States": [{"name": "Idle", "default": True, "clip": {"length": 0.1, "curves": []}},
         {"name": "BtnTip", "clip": {"length": 0.9, "curves": [{"path": "", "property": "Scale", "interpolation": "Smooth",
          "keys": [{"time": 0, "value": [1, 1]}, {"time": 0.3, "value": [1.25, 1.25]}, {"time": 0.6, "value": [0.95, 0.95]}, {"time": 0.9, "value": [1, 1]}]}]}}]}
# the question of the running entry stays on the floor under the pictures while the player chooses
question = obj("Question", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 134), size=(600, 132)), [{"type": "QuestionBar", "m_Text": 19, "m_Box": 20}], [
    obj("Box", full(), [image("UI/bar", sliced=True), {"type": "KVButtonScale", "scale": 1.02,
        "onClick": {"m_Bindings": [{"m_Target": 18, "m_Component": "QuestionBar", "m_Method": "Tap"}]}}], [
        obj("Text", inset(28, 12), [text("", 26, DARK, fit=True)], id=19)], id=20, active=False)], id=18)
write("Prefab/GameUI.json", root("GameUI", {"type": "GameUI", "TipBtn": 11, "StoryBtn": 12, "MenuBtn": 13, "StageBtnBox": 14, "PreStageBtn": 15, "NextStageBtn": 16, "LevelTxt": 17, "QuestionBox": 18}, [
    question,
    kbutton("MenuBtn", "UI/menu", (52, -56), (80, 80), amin=(0, 1), id=13),
    kbutton("StoryBtn", "UI/story", (142, -56), (80, 80), amin=(0, 1), id=12),
    kbutton("TipBtn", "UI/tip", (-142, -56), (80, 80), amin=(1, 1), id=11, extra=[pulse]),
    obj("Level", rect((1, 1), pivot=(0.5, 0.5), pos=(-52, -56), size=(84, 84)), [image("UI/star", raycast=False)], [
        obj("Num", rect((0, 0), (1, 1), pos=(0, -4), size=(0, 0)), [text("1", 30, BROWN)], id=17)]),
    obj("StageBtnBox", full(), [], [
        kbutton("PreStageBtn", "UI/arrow_left", (50, 0), (80, 80), amin=(0, 0.5), id=15, extra=[{"type": "StageStepButton", "m_Step": -1}]),
        kbutton("NextStageBtn", "UI/arrow_right", (-50, 0), (80, 80), amin=(1, 0.5), id=16, extra=[{"type": "StageStepButton", "m_Step": 1}]),
    ], id=14),
]))

# ---- win and lose (the panel sits above the rectangle advertisement, whose top-left corner is the AdsBox)
ADS = lambda i: obj("AdsBox", rect(pivot=(0, 1), pos=(-300, 45), size=(600, 500)), [], id=i)
write("Prefab/GameWinPanel.json", root("GameWinPanel", {"type": "GameWinPanel", "NextBtn": 11, "AdsBox": 12, "endText": 13, "WinImg": 14, "audioClip": "Audio/win"}, [
    dim(),
    box("Box", (540, 360), [
        obj("Ribbon", rect((0.5, 1), pivot=(0.5, 0.5), pos=(0, 0), size=(420, 110)), [image("UI/title_ribbon", raycast=False)],
            [ribbon_plate(), obj("Title", inset(56, 12), [text("@win.title", 40, WHITE, fit=True)])]),
        obj("Picture", rect(pos=(0, 52), size=(100, 100)), [image(None, raycast=False, aspect=True)], id=14),
        obj("EndText", rect(pos=(0, -46), size=(490, 80)), [text("", 24, DARK)], id=13),
        kbutton("GameWinNextBtn", "UI/button_green", (0, -132), (240, 74), "@next", id=11),
    ], pos=(0, 236)),
    ADS(12)]))
# the level-complete moment, after the last entry's win and before the next level (and its advertisement)
write("Prefab/LevelCompletePanel.json", root("LevelCompletePanel", {"type": "LevelCompletePanel", "LevelTxt": 13, "TitleTxt": 14, "LevelImg": 15, "NextBtn": 11, "HomeBtn": 12, "audioClip": "Audio/unlock"}, [
    dim(),
    box("Box", (540, 620), [
        obj("Ribbon", rect((0.5, 1), pivot=(0.5, 0.5), pos=(0, 0), size=(460, 110)), [image("UI/title_ribbon", raycast=False)],
            [ribbon_plate(), obj("Title", inset(60, 12), [text("@level.complete", 40, WHITE, fit=True)])]),
        obj("Level", rect((0.5, 1), pivot=(0.5, 1), pos=(0, -78), size=(460, 44)), [text("", 28, BROWN)], id=13),
        obj("Picture", rect(pos=(0, 40), size=(220, 220)), [image(None, raycast=False, aspect=True), {"type": "PanelPulse", "m_Period": 1.6, "m_Amount": 0.06}], id=15),
        obj("Name", rect(pos=(0, -118), size=(480, 56)), [text("", 34, DARK, fit=True)], id=14),
        kbutton("HomeBtn", "UI/home", (-150, -226), (84, 84), id=12),
        kbutton("LevelNextBtn", "UI/button_green", (50, -226), (260, 88), "@next", id=11),
    ])]))
write("Prefab/GameLosePanel.json", root("GameLosePanel", {"type": "GameLosePanel", "HomeBtn": 11, "ResetBtn": 12, "answerBtn": 13, "AdsBox": 14, "EndText": 15, "audioClip": "Audio/lose"}, [
    dim(),
    box("Box", (540, 360), [
        obj("Ribbon", rect((0.5, 1), pivot=(0.5, 0.5), pos=(0, 0), size=(420, 110)), [image("UI/title_ribbon", raycast=False)],
            [ribbon_plate(), obj("Title", inset(56, 12), [text("@lose.title", 36, WHITE, fit=True)])]),
        obj("EndText", rect(pos=(0, 48), size=(480, 100)), [text("", 26, DARK)], id=15),
        obj("Cost", rect(pos=(0, -38), size=(200, 60)), [], [
            obj("Icon", rect(pos=(-40, 0), size=(56, 56)), [image("UI/energy", raycast=False)]),
            obj("Text", rect(pos=(30, 0), size=(80, 60)), [text("-2", 34, "#A84E0E")])]),
        kbutton("HomeBtn", "UI/home", (-196, -124), (84, 84), id=11),
        kbutton("ResetBtn", "UI/button_blue", (-50, -124), (180, 80), "@retry", id=12, font=28),
        kbutton("AnswerBtn", "UI/button_orange", (146, -124), (180, 80), "@answer", id=13, font=28),
    ], pos=(0, 236)),
    ADS(14)]))

# ---- settings
write("Prefab/SetUpPanel.json", root("SetUpPanel", {"type": "SetUpPanel", "Box": 10, "SoundToggle": 11, "SoundSlider": 12, "ReplayBtn": 13, "HomeBtn": 14, "HelpBtn": 15, "CloseBtn": 16, "LangEnBtn": 17, "LangZhBtn": 18}, [
    dim(),
    box("Box", (500, 780), [
        title("@settings"),
        obj("SoundToggle", rect(pos=(-170, 130), size=(88, 88)), [image("UI/sound_on"), {"type": "KVButtonToggle", "m_disableSp": "UI/sound_off"}], id=11),
        obj("SoundSlider", rect(pos=(50, 130), size=(280, 40)), [image("UI/bar", sliced=True, color="#E9D8C4"),
            {"type": "Slider", "m_FillRect": 31, "m_HandleRect": 32, "m_MinValue": 0, "m_MaxValue": 1, "m_Value": 0.6}], [
            obj("Fill Area", full(), [], [obj("Fill", rect((0, 0), (0, 1), size=(0, 0)), [image("UI/bar", sliced=True, color="#F39B3A", raycast=False)], id=31)]),
            obj("Handle Area", full(), [], [obj("Handle", rect((0, 0.5), size=(52, 52)), [image("UI/star")], id=32)]),
        ], id=12),
        kbutton("ReplayBtn", "UI/button_blue", (0, 10), (320, 90), "@replay", id=13),
        kbutton("HomeBtn", "UI/button_pink", (0, -100), (320, 90), "@home", id=14),
        kbutton("HelpBtn", "UI/button_green", (0, -210), (320, 90), "@guide", id=15),
        # the language switch: each language under its own name; the one in use is marked
        kbutton("LangEnBtn", "UI/button_blue", (-85, -310), (156, 76), "@lang.en", id=17, font=28),
        kbutton("LangZhBtn", "UI/button_blue", (85, -310), (156, 76), "@lang.zh", id=18, font=28),
        kbutton("CloseBtn", "UI/close", (-20, -20), (72, 72), amin=(1, 1), id=16),
        obj("Version", rect((0.5, 0), pivot=(0.5, 0), pos=(0, 14), size=(300, 30)), [text("", 20, "#75645A"), {"type": "VersionText"}]),
    ], id=10, pop=False)]))

# ---- guide: the ring, the note beside it and Skip are placed by the guide at each step
steps = ["@guide.1", "@guide.2", "@guide.3", "@guide.4", "@guide.5"]
texts = [obj(f"Step{i + 1}", rect(size=(520, 90)), [image("UI/bar", sliced=True, raycast=False)],
             [obj("Text", inset(24, 12), [text(t, 30, BROWN)])], id=20 + i, active=(i == 0)) for i, t in enumerate(steps)]
write("Prefab/GuidePanel.json", root("GuidePanel", {"type": "GuidePanel", "shou": 11, "btn": 12, "step1Text": 20, "step2Text": 21, "step3Text": 22, "step4Text": 23, "step5Text": 24, "SkipBtn": 13}, [
    obj("Catcher", full(), [image(None, color="#00000022"), {"type": "KVButtonScale", "scale": 1}], id=12),
] + texts + [
    obj("Hand", rect(size=(150, 150)), [image("UI/ring", sliced=True, raycast=False), {"type": "PanelPulse", "m_Amount": 0.08}], id=11),
    kbutton("SkipBtn", "UI/bar", (0, 0), (150, 64), "@guide.skip", id=13, font=26, color=BROWN),
]))

# ---- tip panel (registered, not opened by the game)
write("Prefab/TipPanel.json", root("TipPanel", {"type": "TipGuidPanel", "AdsBtn": 11, "GetAnswerBtn": 12}, [
    dim(),
    box("Box", (480, 420), [
        title("@hint"),
        kbutton("AdsBtn", "UI/button_orange", (0, 0), (300, 90), "@video.watch", id=11),
        kbutton("GetAnswerBtn", "UI/button_green", (0, -110), (300, 90), "@answer", id=12),
        kbutton("CloseBtn", "UI/close", (-20, -20), (72, 72), amin=(1, 1), clicks=[{"m_Target": 1, "m_Component": "TipGuidPanel", "m_Method": "CloseView"}]),
    ])]))
