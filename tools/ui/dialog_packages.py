#!/usr/bin/env python3
"""Writes the dialog packages (sign-in, offline reward, exchange shop, box dialog, quests, speed-up,
ad offers) as package JSON with a small placeholder atlas. Run from the repository root; it rewrites
the files it owns and leaves every other package alone."""
import json, os, shutil

ROOT = "content/Assets/Game/fgui"
ATLAS = os.path.join(ROOT, "building", "building_atlas0.png")
IMAGES = [
    ("btn_bg", 150, 60, [0, 0]), ("btn_ad", 150, 60, [34, 0]), ("btn_grey", 150, 60, [68, 0]),
    ("panel_bg", 576, 640, [102, 0]), ("row_bg", 540, 110, [136, 0]), ("black", 576, 1024, [170, 0]),
    ("title_bar", 576, 100, [204, 0]), ("bar_small", 180, 48, [0, 34]), ("coin", 32, 32, [34, 34]),
    ("ad_icon", 32, 32, [68, 34]), ("badge", 24, 24, [102, 34]), ("cell_dark", 80, 80, [204, 34]),
    ("cell_light", 80, 80, [0, 68]), ("cell_bright", 80, 80, [34, 68]),
]

def images(extra=()):
    out = [{"name": n, "texture": "atlas0", "width": w, "height": h, "region": r + [32, 32]} for n, w, h, r in IMAGES]
    for n, w, h in extra:
        out.append({"name": n, "texture": "atlas0", "width": w, "height": h, "region": [68, 68, 32, 32]})
    return out

def text(name, x, y, w, h, t="", size=22, align="center", **kw):
    d = {"kind": "text", "name": name, "x": x, "y": y, "width": w, "height": h, "text": t, "fontSize": size, "align": align}
    d.update(kw); return d

def image(name, x, y, w, h, img, **kw):
    d = {"kind": "image", "name": name, "x": x, "y": y, "width": w, "height": h, "image": img}
    d.update(kw); return d

def loader(name, x, y, w, h, **kw):
    d = {"kind": "loader", "name": name, "x": x, "y": y, "width": w, "height": h, "url": "", "fill": "scale"}
    d.update(kw); return d

def node(kind, name, x, y, w, h, src, **kw):
    d = {"kind": kind, "name": name, "x": x, "y": y, "src": src, "width": w, "height": h}
    d.update(kw); return d

def button(name, x, y, w=150, h=60, src="Button", **kw): return node("button", name, x, y, w, h, src, **kw)
def comp(name, x, y, w, h, src, **kw): return node("component", name, x, y, w, h, src, **kw)
def graph(name, x, y, w, h, **kw):
    d = {"kind": "graph", "name": name, "x": x, "y": y, "width": w, "height": h, "shape": "rect", "fillColor": "#00000000", "touchable": False}
    d.update(kw); return d

def ctrl(name, pages):
    """pages: list of {node: visible} dicts."""
    return {"name": name, "selected": 0, "pages": [{"name": str(i), "values": [{"node": k, "visible": v} for k, v in p.items()]} for i, p in enumerate(pages)]}

def btn_comp(name, w, h, title, img="btn_bg", ad=False, mark=None):
    # an ad button's mark, or a price's coin or diamond, sits left of its title, which starts after it: the mark covers no word
    if ad or mark: ch = [image("bg", 0, 0, w, h, img), text("title", 40, (h - 28) / 2, w - 44, 28, title, 20 if w >= 150 else 18),
                         image(mark[0], 4, (h - 32) / 2, 32, 32, mark[1]) if mark else image("ad", 4, (h - 32) / 2, 32, 32, "ad_icon")]
    else: ch = [image("bg", 0, 0, w, h, img), text("title", 0, (h - 28) / 2, w, 28, title)]
    return {"name": name, "width": w, "height": h, "children": ch, "extension": "Button", "button": {"title": title}}

def progress_comp(name, w, h):
    return {"name": name, "width": w, "height": h, "extension": "ProgressBar",
            "children": [image("bg", 0, 0, w, h, "bar_small"), image("bar", 0, 0, w, h, "cell_light")]}

COMMON = [
    btn_comp("Button", 150, 60, ""), btn_comp("ButtonAd", 150, 60, "", "btn_ad", True),
    btn_comp("ButtonClose", 60, 48, "X"), btn_comp("ButtonBlack", 576, 1024, "", "black"),
    {"name": "ComponentTitleBar", "width": 576, "height": 100, "children": [image("bg", 0, 0, 576, 100, "title_bar")]},
    progress_comp("Progress", 200, 20),
]

def bars():
    return [comp("cc_componentTitleBar", 0, 0, 576, 100, "ComponentTitleBar"),
            comp("cc_customGoldBar", 20, 24, 180, 48, "ui://base/CustomGoldBarMain"),
            comp("cc_customDiamondBar", 210, 24, 180, 48, "ui://base/CustomDiamondBarMain")]

def jump_holder(x, y):
    """The holder the panel base puts the promoted-game icon into, when the channel's switches name the panel."""
    return {"kind": "component", "name": "cc_comJumpSingle", "x": x, "y": y, "width": 96, "height": 96, "src": "ComJumpHolder"}
JUMP_HOLDER = {"name": "ComJumpHolder", "width": 96, "height": 96, "children": []}

def panel(name, children, frame=(28, 240, 520, 560), **kw):
    """A dialog on the screen: its frame, the background everything it holds stays inside, then what it holds."""
    d = {"name": name, "width": 576, "height": 1024, "children": [image("bg", *frame, "panel_bg")] + children}
    d.update(kw); return d

SIZABLE = {"Button": ("btn_bg", False), "ButtonAd": ("btn_ad", True)}

def sized(components):
    """A button node of another size than its common button gets a button of its own size (the look of a
    150 x 60 button would stick out of a smaller node and leave a larger one half drawn)."""
    made = {}
    def walk(children):
        for n in children:
            src = n.get("src")
            if n.get("kind") != "button" or src not in SIZABLE: continue
            w, h = n["width"], n["height"]
            if (w, h) == (150, 60): continue
            n["src"] = "%s%dx%d" % (src, w, h)
            img, ad = SIZABLE[src]
            made.setdefault(n["src"], btn_comp(n["src"], w, h, "", img, ad))
    for c in components: walk(c.get("children", []))
    return list(made.values())

def write(pkg, components, extra_images=()):
    os.makedirs(os.path.join(ROOT, pkg), exist_ok=True)
    data = {"name": pkg, "textures": [{"name": "atlas0", "file": "atlas0", "ext": ".png", "width": 256, "height": 256}],
            "images": images(extra_images), "components": COMMON + components + sized(components)}
    with open(os.path.join(ROOT, pkg, pkg + "_fui.bytes"), "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=1); f.write("\n")
    shutil.copyfile(ATLAS, os.path.join(ROOT, pkg, pkg + "_atlas0.png"))

# ---- offline reward ---------------------------------------------------------------------------------
write("offlineReward", [panel("PanelOfflineReward", bars() + [
    text("title", 28, 260, 520, 40, "离线收益", 30),
    text("goneTitle", 60, 330, 240, 30, "离开时间(分钟)"), text("cc_labelGoneTime", 300, 330, 200, 30, "0"),
    text("cc_labelMoneyAmount", 60, 420, 200, 40, "0", 30), text("cc_labelMoneyAmountAd", 316, 420, 200, 40, "0", 30),
    button("cc_buttonReward", 80, 520, title="领取"), button("cc_buttonRewardAd", 346, 520, src="ButtonAd", title="2.2倍领取"),
    button("cc_button_close", 470, 250, 60, 48, "ButtonClose"),
])])

# ---- sign-in ------------------------------------------------------------------------------------------
write("sign", [
    panel("PanelSign", bars() + [
        text("title", 28, 210, 520, 40, "签到", 30),
        button("cc_buttonBack", 480, 206, 60, 48, "ButtonClose"),
        # the eight days of the sign-in table, 64 high and 4 apart
        {"kind": "list", "name": "cc_list", "x": 38, "y": 260, "width": 500, "height": 540,
         "defaultItem": "ui://sign/CustomItemSign", "layout": "column", "lineGap": 4, "scroll": False},
        jump_holder(422, 82),
    ], frame=(28, 200, 520, 640)),
    {"name": "CustomItemSign", "width": 500, "height": 64, "children": [
        image("bg", 0, 0, 500, 64, "row_bg"),
        text("cc_labelUnvalidDay", 4, 18, 70, 28, ""), text("cc_labelValidDay", 4, 18, 70, 28, ""),
        comp("cc_itemReward1", 76, 2, 90, 60, "CustomRewardIem"),
        comp("cc_itemReward2", 168, 2, 90, 60, "CustomRewardIem"),
        comp("cc_itemReward3", 260, 2, 90, 60, "CustomRewardIem"),
        button("cc_buttonReward", 354, 6, 140, 52, title="签到"),
        button("cc_buttonRewardAd", 354, 6, 140, 52, "ButtonAd", title="看视频领取"),
        button("cc_buttonUnarrived", 354, 6, 140, 52, title=""),
        text("done", 354, 18, 140, 28, "已领取"),
    ], "controllers": [
        ctrl("c1", [
            {"cc_labelUnvalidDay": True, "cc_labelValidDay": False, "cc_buttonReward": False, "cc_buttonRewardAd": False, "cc_buttonUnarrived": True, "done": False},
            {"cc_labelUnvalidDay": False, "cc_labelValidDay": True, "cc_buttonReward": True, "cc_buttonRewardAd": False, "cc_buttonUnarrived": False, "done": False},
            {"cc_labelUnvalidDay": False, "cc_labelValidDay": True, "cc_buttonReward": False, "cc_buttonRewardAd": False, "cc_buttonUnarrived": False, "done": False},
            {"cc_labelUnvalidDay": False, "cc_labelValidDay": True, "cc_buttonReward": False, "cc_buttonRewardAd": True, "cc_buttonUnarrived": False, "done": False},
            {"cc_labelUnvalidDay": False, "cc_labelValidDay": True, "cc_buttonReward": False, "cc_buttonRewardAd": False, "cc_buttonUnarrived": False, "done": True},
        ]),
        ctrl("signState", [{}, {}]),
    ]},
    JUMP_HOLDER,
    {"name": "CustomRewardIem", "width": 90, "height": 60, "children": [
        loader("cc_loaderIcon", 25, 0, 40, 40), text("cc_labelName", 0, 40, 90, 20, "", 14),
        image("adMark", 0, 0, 24, 24, "ad_icon"), image("tick", 66, 0, 24, 24, "badge"),
    ], "controllers": [ctrl("ad", [{"adMark": False}, {"adMark": True}]),
                       ctrl("state", [{"tick": False}, {"tick": False}, {"tick": True}])]},
])

# ---- box dialog and item cells (itemGot keeps its own components) -------------------------------------
def box_dialog():
    cells = []
    for i in range(3):
        cells.append(comp("cc_customRewardItemManager0%d" % (i + 1), 30 + i * 172, 400, 172, 200, "CustomExchangeRewardResultManagerItem"))
    cells.append(comp("cc_customRewardItemManager04", 30, 610, 172, 200, "CustomExchangeRewardResultManagerItem"))
    cells.append(comp("cc_customRewardItemCoin01", 202, 610, 172, 200, "CustomExchangeRewardResultCoinItem"))
    cells.append(comp("cc_customRewardItemCoin02", 374, 610, 172, 200, "CustomExchangeRewardResultCoinItem"))
    return {"name": "PanelBoxGotDialog", "width": 576, "height": 1024, "children": [
        loader("cc_loaderBoxNormal", 213, 180, 150, 150), loader("cc_loaderBoxOpen", 213, 180, 150, 150, visible=False),
        graph("cc_graphBoxHolder", 288, 255, 1, 1),
    ] + cells + [button("cc_buttonEvent", 188, 840, 200, 70, "ButtonReward")],
        "transitions": [{"name": "idle", "duration": 1.0, "keys": [
            {"time": 0, "node": "cc_loaderBoxNormal", "prop": "y", "from": 180, "to": 170, "duration": 0.5},
            {"time": 0.5, "node": "cc_loaderBoxNormal", "prop": "y", "from": 170, "to": 180, "duration": 0.5},
            # the box opens as the bobbing ends
            {"time": 1.0, "node": "cc_loaderBoxOpen", "prop": "visible", "to": 1, "duration": 0},
            {"time": 1.0, "node": "cc_loaderBoxNormal", "prop": "visible", "to": 0, "duration": 0}]}]}

path = os.path.join(ROOT, "itemGot", "itemGot_fui.bytes")
with open(path, encoding="utf-8") as f: ig = json.load(f)
ig["components"] = [c for c in ig["components"] if c["name"] != "PanelBoxGotDialog"] + [box_dialog()]
names = {i["name"] for i in ig["images"]}
for t in ("normal", "open"):
    for k in ("01", "02", "03"):
        n = "box_type_%s%s" % (t, k)
        if n not in names: ig["images"].append({"name": n, "texture": "atlas0", "width": 150, "height": 150, "region": [102, 0, 32, 32]})
with open(path, "w", encoding="utf-8") as f:
    json.dump(ig, f, ensure_ascii=False, indent=1); f.write("\n")

# ---- exchange shop ----------------------------------------------------------------------------------
def row(name):
    return {"name": name, "width": 540, "height": 230, "pivot": [0.5, 0], "pivotAsAnchor": True, "children": [
        comp("cc_customItem%d" % (i + 1), i * 180, 0, 176, 226, "CustomExchangeBoxItem") for i in range(3)]}

# the shop's three rows go into its list, centred on it, one under the other: they are placed here where
# the list puts them
SHOP_LIST_Y = 172
write("exManager", [
    panel("PanelExchangeManagerDialog", bars() + [
        button("cc_buttonBack", 500, 118, 60, 48, "ButtonClose"),
        {"kind": "list", "name": "cc_list", "x": 18, "y": SHOP_LIST_Y, "width": 540, "height": 720, "layout": "column", "lineGap": 6, "scroll": False},
        comp("cc_customDiamondRow", 288, SHOP_LIST_Y, 540, 230, "CustomExchangeBoxCoinListRow"),
        comp("cc_customManagerRow", 288, SHOP_LIST_Y + 236, 540, 230, "CustomExchangeBoxManagerListRow"),
        comp("cc_customCoinRow", 288, SHOP_LIST_Y + 472, 540, 230, "CustomExchangeBoxCoinListRow"),
        graph("cc_graphGuide", 18, SHOP_LIST_Y + 236, 176, 226),   # over the free manager box, which the tutorial buys
    ], frame=(8, 110, 560, 800)),
    row("CustomExchangeBoxCoinListRow"), row("CustomExchangeBoxManagerListRow"), row("CustomExchangeBoxDiamondListRow"),
    # a price in diamonds shows the diamond the counters show
    btn_comp("ButtonDiamond", 150, 60, "", mark=("diamond", "ui://base/icon_1")),
    {"name": "CustomExchangeBoxItem", "width": 176, "height": 226, "children": [
        image("bg", 0, 0, 176, 226, "row_bg"),
        loader("cc_loaderIcon", 48, 10, 80, 80), text("cc_labelName", 0, 92, 176, 24, "", 18),
        text("cc_labelCount", 0, 118, 176, 24, "", 18), text("cc_labelCount2", 0, 118, 176, 24, "", 18),
        text("cc_labelLimitTip", 0, 142, 176, 20, "", 14),
        button("cc_buttonGotFree", 13, 164, title="免费"), button("cc_buttonGotDiamond", 13, 164, src="ButtonDiamond", title="0"),
        button("cc_buttonGotAd", 13, 164, src="ButtonAd", title="免费"), button("cc_buttonNoCount", 13, 164, src="Button", title="已售罄"),
    ], "controllers": [
        ctrl("c1", [{"cc_labelCount": True, "cc_labelCount2": False}, {"cc_labelCount": True, "cc_labelCount2": False}, {"cc_labelCount": False, "cc_labelCount2": True}]),
        ctrl("c2", [
            {"cc_buttonGotFree": True, "cc_buttonGotDiamond": False, "cc_buttonGotAd": False, "cc_buttonNoCount": False},
            {"cc_buttonGotFree": False, "cc_buttonGotDiamond": True, "cc_buttonGotAd": False, "cc_buttonNoCount": False},
            {"cc_buttonGotFree": False, "cc_buttonGotDiamond": False, "cc_buttonGotAd": True, "cc_buttonNoCount": False},
            {"cc_buttonGotFree": False, "cc_buttonGotDiamond": False, "cc_buttonGotAd": False, "cc_buttonNoCount": True},
        ]),
    ]},
])

# ---- ad offers: ride and skin --------------------------------------------------------------------------
write("skin", [
    {"name": "PanelAdDrive", "width": 576, "height": 1024, "children": [
        comp("content", 0, 0, 576, 1024, "AdDriveContent")]},
    {"name": "AdDriveContent", "width": 576, "height": 1024, "children": [
        image("bg", 28, 240, 520, 560, "panel_bg"),
        text("firstTitle", 28, 260, 520, 40, "免费试驾", 30), text("againTitle", 28, 260, 520, 40, "再来一次", 30),
        text("cc_labelRewardCount", 28, 320, 520, 30, ""), text("cc_labelNextTime", 28, 360, 520, 30, ""),
        button("cc_buttonFree", 213, 520, title=""), button("cc_buttonRewardAd", 213, 520, src="ButtonAd", title=""),
        button("cc_buttonBack", 480, 250, 60, 48, "ButtonClose"), button("cc_buttonCloseAd", 213, 600, title="不要"),
    ], "controllers": [ctrl("c1", [
        {"firstTitle": True, "againTitle": False, "cc_buttonFree": True, "cc_buttonRewardAd": False},
        {"firstTitle": False, "againTitle": True, "cc_buttonFree": False, "cc_buttonRewardAd": True}])]},
    panel("PanelAdSkin", [
        loader("cc_loaderTitle", 138, 260, 300, 50), loader("cc_loaderIcon", 188, 320, 200, 200),
        text("cc_labelAbility", 100, 540, 200, 30, ""), text("cc_labelAbilityAdd", 300, 540, 176, 30, ""),
        button("cc_button_ad", 213, 600, src="ButtonAd", title="免费获得"), button("cc_button_no", 213, 680, title="不要"),
        button("cc_button_close", 480, 250, 60, 48, "ButtonClose"), button("CC_buttonNativeBannerGo", 0, 960, 576, 64, title=""),
    ]),
], [("title_601", 300, 50), ("title_701", 300, 50)])

# ---- speed-up and the grandfather's gift ----------------------------------------------------------
tags = [comp("cc_componentTag%02d" % (i + 1), 48 + i * 32, 420, 30, 40, "SpeedTag") for i in range(15)]
write("speedall", [
    panel("PanelGameSpeedUpDialog", [
        text("title", 28, 260, 520, 40, "游戏加速", 30),
        text("cc_labelLastTime", 28, 350, 520, 30, ""), text("cc_labelNextTime", 28, 480, 520, 30, ""),
        button("cc_buttonSpeedUpAd", 213, 540, src="ButtonAd", title=""),
        button("cc_buttonClose", 480, 250, 60, 48, "ButtonClose"), button("cc_buttonCloseAd", 213, 620, title="关闭"),
    ] + tags),
    {"name": "SpeedTag", "width": 30, "height": 40, "children": [
        image("bg", 0, 0, 30, 40, "cell_dark"), image("green", 0, 0, 30, 40, "cell_light", pivot=[0, 1])]},
    panel("PanelAdGrandfatherDialog", [
        text("title", 28, 260, 520, 40, "爷爷的礼物", 30),
        loader("cc_loaderIcon", 238, 330, 100, 100), text("cc_labelGotMoney", 28, 450, 520, 40, "0", 30),
        button("cc_buttonAd", 213, 540, src="ButtonAd", title="领取"),
        button("cc_buttonClose", 480, 250, 60, 48, "ButtonClose"), button("cc_buttonCloseAd", 213, 620, title="不要"),
    ]),
])

# ---- daily quests ---------------------------------------------------------------------------------
# The day's total bar stands at 31, 68 and 100 percent of its width at boxes 1, 2 and 3: each box is
# centred over its stop, and box 3's pulse (1.3 times its size about its middle) stays in the frame.
BAR_X, BAR_W, STOPS = 84, 424, (31, 68, 100)
BOX_X = [round(BAR_X + BAR_W * s / 100 - 40, 2) for s in STOPS]
BOX_X = [int(x) if x == int(x) else x for x in BOX_X]
def box_button(name, x):
    # an openable box pulses to 1.3 times its size about its middle: room for that above its count
    return button(name, x, 212, 80, 80, "ButtonBox")
write("quest", [
    panel("PanelDailyQuest", bars() + [
        button("cc_buttonBack", 500, 118, 60, 48, "ButtonClose"),
        text("cc_labelRefreshQuestLeftTime", 24, 128, 300, 28, "", 20, "left"),
        text("cc_labelTotalCompleteQuestCount", 18, 172, 60, 28, "0"),
        node("progress", "cc_progressBarTotalQuest", BAR_X, 176, BAR_W, 20, "Progress"),
    ] + [box_button("cc_buttonBox%d" % (i + 1), x) for i, x in enumerate(BOX_X)]
      + [text("cc_labelBox%dCompleteCount" % (i + 1), x, 306, 80, 24, "", 18) for i, x in enumerate(BOX_X)] + [
        # the five quest types, 110 high and 4 apart
        {"kind": "list", "name": "cc_list", "x": 18, "y": 336, "width": 540, "height": 570,
         "defaultItem": "ui://quest/CustomItemDailyQuest", "layout": "column", "lineGap": 4, "scroll": False},
    ], frame=(8, 110, 560, 806)),
    {"name": "ButtonBox", "width": 80, "height": 80, "extension": "Button", "button": {"title": ""}, "pivot": [0.5, 0.5],
     "children": [image("closed", 0, 0, 80, 80, "cell_dark"), image("opened", 0, 0, 80, 80, "cell_bright"), text("title", 0, 0, 0, 0, "")],
     "controllers": [ctrl("c1", [{"closed": True, "opened": False}, {"closed": False, "opened": True}])]},
    {"name": "CustomItemDailyQuest", "width": 540, "height": 110, "children": [
        image("bg", 0, 0, 540, 110, "row_bg"), loader("cc_loaderIcon", 10, 15, 80, 80),
        text("cc_textDesc", 100, 8, 280, 30, "", 20, "left"), text("cc_textProgress", 100, 70, 60, 24, "", 18, "right"),
        text("cc_textProgressMax", 160, 70, 60, 24, "", 18, "left"), node("progress", "cc_progressBar", 100, 46, 200, 20, "Progress"),
        text("cc_labelMoney", 300, 70, 70, 24, "", 18), button("cc_buttonReceive", 380, 25, title="领取"),
        text("running", 380, 40, 150, 30, "进行中"), text("claimed", 380, 40, 150, 30, "已领取"),
    ], "controllers": [ctrl("c1", [
        {"cc_buttonReceive": False, "running": True, "claimed": False},
        {"cc_buttonReceive": True, "running": False, "claimed": False},
        {"cc_buttonReceive": False, "running": False, "claimed": True}])]},
    panel("PanelDailyQuestAdReward", [
        text("title", 28, 260, 520, 40, "领取奖励", 30),
        text("cc_labelRewardCount", 60, 400, 200, 40, "0", 30), text("cc_labelRewardCountAd", 316, 400, 200, 40, "0", 30),
        text("cc_labelAdRatio", 316, 360, 200, 30, ""),
        button("cc_buttonReward", 80, 520, title="领取"), button("cc_buttonRewardAd", 346, 520, src="ButtonAd", title="看视频"),
        button("cc_buttonBack", 480, 250, 60, 48, "ButtonClose"),
    ]),
], [("quest_%d" % i, 80, 80) for i in range(1, 6)])
# ---- settings --------------------------------------------------------------------------------------
def switch(name, y, label):
    return [text(name + "_label", 60, y + 10, 200, 30, label, 22, "left"), node("button", name, 380, y, 120, 50, "Switch")]
write("setting", [
    {"name": "PanelSetting", "width": 576, "height": 1024, "children": [
        image("bg", 28, 200, 520, 640, "panel_bg"), text("title", 28, 220, 520, 40, "设置", 30),
        button("CC_buttonClose", 480, 210, 60, 48, "ButtonClose"),
    ] + switch("CC_buttonSwitchMusic", 290, "音乐") + switch("CC_buttonSwitchEffect", 350, "音效")
      + switch("CC_buttonSwitchShock", 410, "震动") + switch("CC_buttonSwithchVideo", 470, "录屏") + [
        {"kind": "input", "name": "CC_editExchange", "x": 60, "y": 560, "width": 300, "height": 50, "text": "", "fontSize": 22, "prompt": "请输入兑换码"},
        button("CC_buttonExchange", 380, 555, 120, 60, title="兑换"),
        button("CC_buttonAdvanceSetting", 60, 640, 200, 60, title="高级设置"),
        text("CC_labelMail", 60, 720, 456, 60, "", 18, "left"),
        loader("CC_debugNode", 476, 760, 60, 60),
        button("CC_buttonNativeBannerGo", 0, 960, 576, 64, title=""),
        jump_holder(422, 52),
    ], "controllers": [
        ctrl("video", [{"CC_buttonSwithchVideo": True, "CC_buttonSwithchVideo_label": True}, {"CC_buttonSwithchVideo": False, "CC_buttonSwithchVideo_label": False}]),
        ctrl("shock", [{"CC_buttonSwitchShock": True, "CC_buttonSwitchShock_label": True}, {"CC_buttonSwitchShock": False, "CC_buttonSwitchShock_label": False}]),
        ctrl("advanceSetting", [{"CC_buttonAdvanceSetting": True}, {"CC_buttonAdvanceSetting": False}]),
    ]},
    # on: green, its knob at the right end; off: grey, the knob at the left end, so the two read apart in grey too;
    # the knob keeps clear of the caption the picture puts in the middle
    {"name": "Switch", "width": 120, "height": 50, "extension": "Button", "button": {"title": ""}, "children": [
        image("off", 0, 0, 120, 50, "btn_grey"), image("on", 0, 0, 120, 50, "btn_bg"),
        {"kind": "graph", "name": "knob", "x": 99, "y": 16, "width": 18, "height": 18, "shape": "ellipse", "fillColor": "#FFFFFF",
         "lineSize": 2, "lineColor": "#404040", "touchable": False},
        text("title", 0, 11, 120, 28, "")],
     "controllers": [{"name": "state", "selected": 0, "pages": [
         {"name": "0", "values": [{"node": "on", "visible": True}, {"node": "off", "visible": False}, {"node": "knob", "x": 99}]},
         {"name": "1", "values": [{"node": "on", "visible": False}, {"node": "off", "visible": True}, {"node": "knob", "x": 3}]}]}]},
    JUMP_HOLDER,
])

# ---- skin shop --------------------------------------------------------------------------------------
write("shop", [
    {"name": "PanelShopSkin", "width": 576, "height": 1024, "children": [
        image("bg", 0, 0, 576, 1024, "panel_bg"), text("title", 0, 100, 576, 40, "皮肤商店", 30),
        comp("cc_customGoldBar", 376, 24, 180, 48, "ui://base/CustomGoldBarMain"),
        button("cc_buttonBack", 20, 24, 60, 48, "ButtonClose"),
        {"kind": "list", "name": "cc_list", "x": 18, "y": 160, "width": 540, "height": 780,
         "defaultItem": "ui://shop/CustomItemShopSkin", "layout": "column", "lineGap": 4, "scroll": False},
        button("CC_buttonNativeBannerGo", 0, 960, 576, 64, title=""),
    ]},
    {"name": "CustomItemShopSkin", "width": 540, "height": 110, "children": [
        image("bg", 0, 0, 540, 110, "row_bg"), loader("cc_loaderIcon", 10, 15, 80, 80),
        text("cc_labelName", 100, 40, 200, 30, "", 22, "left"), text("cc_labelAdExchange", 100, 72, 200, 24, "", 16, "left"),
        button("cc_buttonRemove", 380, 25, title="卸下"), button("cc_buttonUse", 380, 25, title="使用"),
        button("cc_buttonCoinGet", 380, 25, title="0"), button("cc_buttonAdGet", 220, 25, src="ButtonAd", title="免费"),
    ], "controllers": [dict(ctrl("itemState", [
        {"cc_buttonRemove": False, "cc_buttonUse": True, "cc_buttonCoinGet": False, "cc_buttonAdGet": False},
        {"cc_buttonRemove": True, "cc_buttonUse": False, "cc_buttonCoinGet": False, "cc_buttonAdGet": False},
        {"cc_buttonRemove": False, "cc_buttonUse": False, "cc_buttonCoinGet": True, "cc_buttonAdGet": False}]), selected=2)]},
])

# ---- lottery ---------------------------------------------------------------------------------------
# The wheel turns clockwise and the game pays sector floor((rotation mod 360) / 45) + 1, so item i
# sits in the middle of sector i counted anticlockwise from the pointer at the top: turned by
# rotation, that item is the one under the pointer.
# The face is a square that turns: its corners sweep a circle WHEEL / sqrt(2) wide across, which stays
# inside the frame and below the title; the pointer stands over the face's top edge.
WHEEL, WHEEL_Y, RADIUS = 340, 444, 110
sectors = []
import math
for i in range(8):
    a = math.radians(i * 45 + 22.5)
    c = WHEEL / 2
    sectors.append(comp("cc_customLotteryItem%d" % (i + 1), round(c - RADIUS * math.sin(a) - 40, 2), round(c - RADIUS * math.cos(a) - 40, 2), 80, 80, "CustomLotteryItem"))
write("lottery", [
    {"name": "PanelLotteryDialog", "width": 576, "height": 1024, "children": [
        image("bg", 28, 130, 520, 800, "panel_bg"), text("title", 28, 146, 520, 40, "幸运大转盘", 30),
        comp("cc_comPan", 288, WHEEL_Y, WHEEL, WHEEL, "CustomLotteryPanel", pivot=[0.5, 0.5], pivotAsAnchor=True),
        image("pointer", 276, WHEEL_Y - WHEEL / 2 - 18, 24, 24, "badge"),
        text("cc_labelLeftCount", 28, 696, 520, 30, ""),
        button("cc_buttonStart", 213, 740, title="开始"),
        {"kind": "group", "name": "cc_groupStartAd", "x": 188, "y": 740, "width": 200, "height": 60},
        button("cc_buttonStartAd", 213, 740, src="ButtonAd", title="免费抽奖", group="cc_groupStartAd"),
        button("cc_buttonRatioTip", 52, 745, 120, 50, title="概率"),
        # shown by the ad-button mode only while the ad offer shows, one of them at a time: hidden until then
        button("cc_buttonCancel", 213, 820, title="取消", visible=False), button("cc_buttonNoThanks", 213, 820, title="不了，谢谢", visible=False),
        button("cc_buttonClose", 480, 138, 60, 48, "ButtonClose"),
    ]},
    {"name": "CustomLotteryPanel", "width": WHEEL, "height": WHEEL, "children": [image("face", 0, 0, WHEEL, WHEEL, "cell_dark")] + sectors},
    # white words on the dark face: black ones read at 3:1 there, too little at their size
    {"name": "CustomLotteryItem", "width": 80, "height": 80, "children": [
        loader("cc_loaderIcon", 16, 0, 48, 48), text("cc_labelName", 0, 48, 80, 16, "", 14, color="#FFFFFF"),
        text("cc_labelCount", 0, 60, 80, 20, "", 16, color="#FFFFFF")]},
])
print("dialog packages written")
