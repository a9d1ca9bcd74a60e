#!/usr/bin/env python3
"""Writes the form templates of the level list, the task panel, the mall, the chapter-complete
card and the finale (Assets/GameMain/UI/UIForms/LevelForm, TaskForm, MallForm, ChapterForm,
FinaleForm). The layouts are built here, so the
thirty mall items, the four level entries and their numbering stay in step; the same run always
writes the same bytes. Canvas units are those of the 1920 x 1080 reference screen.

    python3 tools/ui-screen-forms.py
"""
import json, os, re

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "Assets", "GameMain")
SPRITES = "Assets/GameMain/UI/UISprites/"
INK = "#4A2C18"
CREAM = "#FFF4DC"


def rect(pos=(0, 0), size=(100, 100), anchor=(0.5, 0.5), anchor_max=None, pivot=None):
    r = {"type": "RectTransform", "AnchorMin": list(anchor), "AnchorMax": list(anchor_max or anchor),
         "AnchoredPosition": list(pos), "SizeDelta": list(size)}
    if pivot:
        r["Pivot"] = list(pivot)
    return r


def stretch(inset=(0, 0)):
    return rect((0, 0), (-inset[0] * 2, -inset[1] * 2), (0, 0), (1, 1))


def node(name, *components, children=None, active=True):
    n = {"name": name}
    if not active:
        n["active"] = False
    n["components"] = [c for c in components if c]
    if children:
        n["children"] = children
    return n


def image(sprite=None, color=None, sliced=False, raycast=True):
    c = {"type": "Image"}
    if sprite:
        c["Sprite"] = SPRITES + sprite + ".png"
    if color:
        c["Color"] = color
    if sliced:
        c["Type"] = "Sliced"
    if not raycast:
        c["RaycastTarget"] = False
    return c


def text(key, size, color=INK, align="MiddleCenter", best_fit=None):
    c = {"type": "Text", "Value": key, "FontSize": size, "Color": color, "Alignment": align, "RaycastTarget": False}
    if best_fit:
        c.update({"ResizeTextForBestFit": True, "ResizeTextMinSize": best_fit, "ResizeTextMaxSize": size})
    return c


def button(method=None, argument=None):
    c = {"type": "Button"}
    if method:
        call = {"Target": {"ref": "."}, "Method": method}
        if argument is not None:
            call["Argument"] = argument
        c["OnClick"] = {"Calls": [call]}
    return c


def form_root(name, logic, children):
    return {"name": name, "components": [stretch(), {"type": "Canvas", "SortingOrder": 0}, logic], "children": children}


def back_button():
    # The picture (with its word) is loaded by the form in the player's language, at its own size.
    return node("BtnBack", rect((150, -100), (220, 110), (0, 1)), image("Common/common_btn_back_cmp_en"), button("OnBtnBackClick"))


def write(name, comment, tree):
    path = os.path.join(ROOT, "UI", "UIForms", name + ".template")
    body = json.dumps(tree, ensure_ascii=False, indent=1)
    # Short lists of numbers on one line, as in the hand-written forms' scenes.
    body = re.sub(r"\[\s*(-?[0-9.]+),\s*(-?[0-9.]+)\s*\]", r"[\1, \2]", body)
    with open(path, "w", encoding="utf-8") as f:
        f.write("// " + comment + "\n// Written by tools/ui-screen-forms.py; change the layout there.\n" + body + "\n")
    print(path)


# ---- level list ----

LEVEL_COUNT = 4


def level_entry(i):
    x = -645 + i * 430
    # A locked card is not dimmed see-through: its lock covers it, the name band stays readable.
    card = dict(button(), Colors={"DisabledColor": "#FFFFFF"})
    if i == 0:
        # Keyboard and pad play start on the first level's card.
        card["SelectOnOpen"] = True
    return node(f"Level{i}", rect((x, 0), (380, 500)), {"type": "LevelItem"}, children=[
        node("Level", stretch(), image(f"Common/level_card_{i}"), card, children=[
            node("Name", rect((0, 46), (-40, 80), (0, 0), (1, 0)), text(f"Level.Name{i}", 44, CREAM, best_fit=24)),
        ]),
        node("LockBg", stretch(), image("Common/level_lock_en"), button()),
        # The chapter's tasks done, over the lock as over the card.
        node("Progress", rect((0, 124), (210, 50), (0.5, 0)), image("Game/task_count_badge", raycast=False), children=[
            node("Text", stretch((12, 0)), text("", 30, CREAM, best_fit=18)),
        ]),
    ])


def level_form():
    return form_root("LevelForm", {"type": "LevelForm", "_backBtnImage": {"ref": "BtnBack"}}, [
        node("Dim", stretch(), image(color="#2A1A0E55")),
        node("Title", rect((0, -100), (760, 130), (0.5, 1)), image("Common/panel", sliced=True, raycast=False), children=[
            node("Text", stretch((30, 10)), text("Level.Title", 60, best_fit=28)),
        ]),
        back_button(),
        node("Levels", rect((0, -50), (1720, 500)), children=[level_entry(i) for i in range(LEVEL_COUNT)]),
    ])


# ---- task panel ----

def task_row():
    return node("TaskItem", rect((0, 0), (1120, 92), (0.5, 1), pivot=(0.5, 1)), image("Common/task_row", sliced=True, raycast=False), children=[
        node("Content", stretch(), children=[
            node("Slot", rect((56, 0), (72, 72), (0, 0.5)), image("Common/task_slot", raycast=False)),
            node("Background", rect((56, 0), (72, 72), (0, 0.5)), image("Common/task_done", raycast=False)),
            node("TaskContent", rect((-70, 0), (-380, 80), (0, 0.5), (1, 0.5)), text("", 38, align="MiddleLeft", best_fit=22), children=[
                node("FinishLineImg", rect((-8, 0), (400, 8), (0, 0.5), pivot=(0, 0.5)), image("Common/task_line", color="#B8432F", raycast=False)),
            ]),
        ]),
        node("BtnTip", rect((-130, 0), (230, 76), (1, 0.5)), image("Common/btn_brown", sliced=True), button(),
             {"type": "TaskItemHelper", "VideoIcon": {"ref": "Panel/List/TaskItem/BtnTip/VideoIcon"}}, children=[
            node("Label", rect((22, 4), (-70, 0), (0, 0), (1, 1)), text("Task.Hint", 34, "#FFFFFF", best_fit=20)),
            node("VideoIcon", rect((40, 3), (46, 46), (0, 0.5)), image("Common/icon_video", raycast=False)),
        ]),
    ])


def task_form():
    logic = {"type": "TaskForm", "taskItem": {"ref": "Panel/List/TaskItem"}, "taskContent": {"ref": "Panel/List"},
             "tip": {"ref": "Tip"}, "rowSpacing": 104}
    return form_root("TaskForm", logic, [
        node("Dim", stretch(), image(color="#2A1A0E99")),
        node("Panel", rect((0, -10), (1240, 860)), image("Common/panel", sliced=True), children=[
            node("Title", rect((0, -70), (-300, 90), (0, 1), (1, 1)), text("Task.Title", 60, best_fit=30)),
            node("BtnClose", rect((-40, -40), (110, 110), (1, 1)), image("Common/btn_close"), button("OnBtnCloseClick")),
            node("List", rect((0, -150), (1120, 660), (0.5, 1), pivot=(0.5, 1)), children=[task_row()]),
        ]),
        # The shared hint panel; a tap anywhere on it puts it away. Its first child holds the hint.
        node("Tip", rect((0, 0), (1000, 420)), image("Common/panel", sliced=True), button("OnTipCloseClick"), active=False, children=[
            node("Text", rect((0, -10), (-120, 200), (0, 0.5), (1, 0.5)), text("", 40, best_fit=22)),
            node("Title", rect((0, -60), (-120, 70), (0, 1), (1, 1)), text("Task.HintTitle", 50, "#8E3526", best_fit=26)),
            node("Close", rect((0, 50), (-120, 50), (0, 0), (1, 0)), text("Task.HintClose", 28, "#8C7A66", best_fit=18)),
        ]),
    ])


# ---- chapter complete and finale ----

# Rows the card's list has room for at full spacing; a longer chapter closes them up.
CHAPTER_ROWS = 6


def card_button(name, pos, sprite, key, method, first=False):
    b = button(method)
    if first:
        b["SelectOnOpen"] = True
    return node(name, rect(pos, (380, 110), (0.5, 0)), image(f"Common/{sprite}", sliced=True), b, children=[
        node("Label", stretch((24, 8)), text(key, 42, "#FFFFFF", best_fit=22)),
    ])


def chapter_task_row():
    return node("TaskRow", rect((0, 0), (820, 58), (0.5, 1), pivot=(0.5, 1)), children=[
        node("Tick", rect((30, 0), (52, 52), (0, 0.5)), image("Common/task_done", raycast=False)),
        node("Text", rect((40, 0), (-100, 56), (0, 0.5), (1, 0.5)), text("", 34, align="MiddleLeft", best_fit=20)),
    ])


def chapter_form():
    logic = {"type": "ChapterForm", "_titleText": {"ref": "Card/Ribbon/Text"}, "_nameText": {"ref": "Card/Name"},
             "taskRow": {"ref": "Card/Tasks/TaskRow"}, "taskList": {"ref": "Card/Tasks"}, "_nextButton": {"ref": "Card/BtnNextChapter"},
             "_medal": {"ref": "Card/Medal"}, "rowSpacing": 62}
    return form_root("ChapterForm", logic, [
        node("Dim", stretch(), image(color="#2A1A0E99")),
        node("Card", rect((0, -20), (1180, 800)), image("Game/chapter_card"), children=[
            node("Ribbon", rect((0, 20), (980, 170), (0.5, 1)), image("Game/chapter_ribbon", raycast=False), children=[
                node("Text", rect((0, 4), (-300, 90), (0, 0.5), (1, 0.5)), text("", 56, INK, best_fit=26)),
            ]),
            node("Medal", rect((130, -160), (170, 170), (0, 1)), image("Game/chapter_medal", raycast=False)),
            node("Name", rect((40, -150), (-480, 70), (0, 1), (1, 1)), text("", 46, "#8E3526", best_fit=24)),
            node("Tasks", rect((40, -210), (820, 62 * CHAPTER_ROWS), (0.5, 1), pivot=(0.5, 1)), children=[chapter_task_row()]),
            card_button("BtnKeepPlaying", (-230, 110), "btn_brown", "Chapter.KeepPlaying", "OnBtnKeepPlayingClick"),
            card_button("BtnNextChapter", (230, 110), "btn_green", "Chapter.Next", "OnBtnNextChapterClick", first=True),
        ]),
    ])


def finale_form():
    logic = {"type": "FinaleForm", "_lineText": {"ref": "Line"}, "_goose": {"ref": "Goose"}, "_gardener": {"ref": "Gardener"},
             "_title": {"ref": "Title"}}
    return form_root("FinaleForm", logic, [
        # The level stays faintly behind: the goose's garden, won.
        node("Backdrop", stretch(), image(color="#FBEBCBF2")),
        node("Sun", rect((0, -40), (1500, 1500), (0.5, 1)), image("Game/chapter_medal", color="#FFFFFF40", raycast=False)),
        node("Title", rect((0, -150), (1400, 170), (0.5, 1)), text("Menu.Title", 150, INK, best_fit=60)),
        node("Line", rect((0, -270), (1400, 80), (0.5, 1)), text("", 50, "#8E3526", best_fit=24)),
        node("Goose", rect((-430, -10), (540, 540)), image("Game/finale_goose", raycast=False)),
        node("Gardener", rect((430, -30), (500, 500)), image("Game/finale_gardener", raycast=False)),
        node("Medal", rect((0, 40), (220, 220)), image("Game/chapter_medal", raycast=False)),
        node("Thanks", rect((0, 250), (1400, 90), (0.5, 0)), text("Finale.Thanks", 64, INK, best_fit=28)),
        node("BtnKeepPlaying", rect((-230, 110), (380, 110), (0.5, 0)), image("Common/btn_brown", sliced=True), button("OnBtnKeepPlayingClick"), children=[
            node("Label", stretch((24, 8)), text("Chapter.KeepPlaying", 42, "#FFFFFF", best_fit=22)),
        ]),
        node("BtnMenu", rect((230, 110), (380, 110), (0.5, 0)), image("Common/btn_green", sliced=True), dict(button("OnBtnMenuClick"), SelectOnOpen=True), children=[
            node("Label", stretch((24, 8)), text("Finale.Menu", 42, "#FFFFFF", best_fit=22)),
        ]),
    ])


# ---- mall ----

SORTS = [("SortRole", "Player", 1100), ("SortDecoration", "Decoration", 1200), ("SortClothing", "Cloth", 1300)]
TABS = [("TgRole", "mall_toggle_role"), ("TgDecoration", "mall_toggle_decoration"), ("TgClothing", "mall_toggle_clothing")]


def mall_item(item_id, i):
    col, row = i // 2, i % 2
    return node(str(item_id), rect((-436 + col * 218, 112 if row == 0 else -118), (190, 210)),
                image("Mall/mall_item_bg"), button(), {"type": "MalllItem"}, children=[
        node("Icon", rect((0, 16), (150, 150)), image(f"Mall/mall_item_{item_id}", raycast=False)),
        node("Img_State", rect((0, -80), (156, 52)), image("Mall/mall_state_get_en", raycast=False)),
        node("VideoIcon", rect((68, 80), (50, 50)), image("Common/icon_video", raycast=False)),
    ])


def page_toggle(path, name, on):
    t = {"type": "Toggle", "Graphic": {"ref": f"{path}/{name}/Mark"}, "Group": {"ref": path}, "m_IsOn": on}
    return node(name, rect(((-45 if name.endswith("1") else 45), 0), (64, 64)), image("Mall/mall_page_dot"), t, children=[
        node("Mark", stretch(), image("Mall/mall_page_dot_on", raycast=False)),
    ])


def mall_sort(name, mall_type, start, first):
    here = "Panel/" + name
    base = {"type": "MallsBase", "m_TgPage1": {"ref": here + "/Pages/TgPage1"}, "m_TgPage2": {"ref": here + "/Pages/TgPage2"},
            "m_ScrollTransform": {"ref": here + "/Viewport/Content"}, "m_ScrollValue": [230, 0], "m_PageDuration": 0.36}
    pages = node("Pages", rect((0, 40), (300, 80), (0.5, 0)), {"type": "ToggleGroup"}, children=[
        page_toggle(here + "/Pages", "TgPage1", True), page_toggle(here + "/Pages", "TgPage2", False)])
    return node(name, rect((0, -66), (0, -132), (0, 0), (1, 1)), {"type": "MallSort", "MallType": mall_type, "StartId": start}, base,
                active=first, children=[
        node("Viewport", rect((0, 36), (656, 500)), {"type": "RectMask2D"}, children=[
            node("Content", rect((230, 0), (1100, 480)), children=[mall_item(start + i, i) for i in range(10)]),
        ]),
        pages,
    ])


def mall_tab(i, name, sprite):
    t = {"type": "Toggle", "Graphic": {"ref": f"Panel/Tabs/{name}/Mark"}, "Group": {"ref": "Panel/Tabs"}, "m_IsOn": i == 0}
    return node(name, rect((-262 + i * 262, 0), (250, 100)), image(f"Mall/{sprite}_en", color="#C9B89CCC"), t, children=[
        # Centred, not stretched: the form gives it the picture's own size.
        node("Mark", rect((0, 0), (250, 100)), image(f"Mall/{sprite}_en", raycast=False)),
    ])


def mall_form():
    logic = {"type": "MallForm", "_backBtnImage": {"ref": "BtnBack"}, "m_AbsDragObject": {"ref": "DragArea"},
             "ItemUsing_No": SPRITES + "Mall/mall_item_bg.png", "ItemUsing_Yes": SPRITES + "Mall/mall_item_bg_using.png"}
    for (name, _), field in zip(TABS, ("m_TgRole", "m_TgDecoration", "m_TgClothing")):
        logic[field] = {"ref": "Panel/Tabs/" + name}
    for (name, _), field in zip(TABS, ("_toggleImageRole", "_toggleImageDecoration", "_toggleImageClothing")):
        logic[field] = {"ref": "Panel/Tabs/" + name}
    return form_root("MallForm", logic, [
        # The preview goose stands on the menu's pedestal, right of the panel; drags here turn it.
        node("DragArea", rect((0, 0), (0, 0), (0.52, 0.1), (1, 0.86)), image(color="#00000000"),
             {"type": "AbsDragObject", "maxXAngle": 0, "maxYAngle": 360}, children=[
            node("Hint", rect((0, 20), (620, 70), (0.5, 0)), image("Common/panel", color="#2A1A0EAA", sliced=True, raycast=False), children=[
                node("Text", stretch((24, 6)), text("Mall.DragHint", 34, CREAM, best_fit=18)),
            ]),
        ]),
        node("Panel", rect((70, -40), (840, 820), (0, 0.5), pivot=(0, 0.5)), image("Common/panel", sliced=True), children=[
            node("Tabs", rect((0, -84), (0, 100), (0, 1), (1, 1)), {"type": "ToggleGroup"},
                 children=[mall_tab(i, n, s) for i, (n, s) in enumerate(TABS)]),
        ] + [mall_sort(n, t, s, i == 0) for i, (n, t, s) in enumerate(SORTS)]),
        node("Title", rect((-260, -100), (460, 110), (1, 1)), image("Common/panel", sliced=True, raycast=False), children=[
            node("Text", stretch((24, 8)), text("Mall.Title", 56, best_fit=26)),
        ]),
        back_button(),
    ])


if __name__ == "__main__":
    write("LevelForm", "The level list: one entry per level, locked ones under their lock.", level_form())
    write("TaskForm", "The task panel: the level's tasks, their marks and strike-through, hints behind a rewarded video.", task_form())
    write("ChapterForm", "The chapter-complete card: the chapter's name, its tasks ticked, keep playing or the next chapter.", chapter_form())
    write("FinaleForm", "The finale after the last chapter: the goose triumphant, the gardener beaten, the game's name and thanks.", finale_form())
    write("MallForm", "The mall: skins, decorations and clothes in three two-page tabs beside the turning preview goose.", mall_form())
