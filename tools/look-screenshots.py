#!/usr/bin/env python3
"""Takes the docs pictures of the battle screen's look: the fighter panel open in each category, a line-up of
fighters on each map, and the placement areas shown, in the game window under a private Xvfb.

Reuses the driver of tools/battle-screenshots.py (report lines, xdotool clicks).
Needs: apt-get install -y xvfb xauth xdotool, and a build (dotnet build Tumblewar.slnx).
Use: tools/look-screenshots.py panel|maps [OUTPUT_DIR]   (default: docs)
  panel: the sandbox on the meadow, the fighter panel of every category (docs/panel-CATEGORY.png)
  maps:  every map with a line-up of fighters and both areas shown (docs/map-NAME.png)
  menu:  the menu's map choice and level list (docs/menu-maps.png, docs/menu-levels.png)
"""
import importlib.util
import os
import subprocess
import sys
import threading
import queue

HERE = os.path.dirname(os.path.abspath(__file__))
driver = importlib.util.spec_from_file_location("battle_screenshots", os.path.join(HERE, "battle-screenshots.py"))
bs = importlib.util.module_from_spec(driver)
driver.loader.exec_module(bs)

CATEGORIES = {"近战": "melee", "投掷": "throwing", "枪炮": "gun", "特殊": "extra"}


class Game(bs.Game):
    """The game started with the given play options instead of the default sandbox."""

    def __init__(self, display, options):
        self.display = display
        env = dict(os.environ, DISPLAY=display, TUMBLEWAR_PHYSICS_THREADS="2")
        self.proc = subprocess.Popen(["dotnet", bs.APP, "play", "--report", *options], stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                     stderr=sys.stderr, text=True, encoding="utf-8", env=env, bufsize=1)
        self.lines = queue.Queue()
        threading.Thread(target=self._read, daemon=True).start()


def answer_consent(game):
    b = game.block(lambda s: s["time"] >= 2.5, "the battle screen")
    if "不同意" in b["buttons"]:
        game.click(b["buttons"]["不同意"])
        b = game.block(lambda s: "不同意" not in s["buttons"], "the consent question to close")
    return b


def playing(options, drive):
    """Runs the game with the play options on a private X server, lets drive(game) play it, then quits and stops both."""
    server, display = bs.start_xvfb()
    game = Game(display, options)
    try:
        drive(game)
        game.send("quit")
        game.proc.wait(timeout=bs.STEP)
    finally:
        if game.proc.poll() is None:
            game.proc.kill()
        server.kill()
        server.wait()


def panels(out):
    def drive(game):
        b = answer_consent(game)
        for label, name in CATEGORIES.items():
            if label not in b["buttons"]:
                continue
            game.click(b["buttons"][label])
            b = game.block(lambda s: "btStart" in s["buttons"] and len(s["buttons"]) > 14, f"the {label} panel")
            game.block(lambda s: s["time"] >= b["time"] + 0.5, "the panel to settle")
            game.screenshot(os.path.join(out, f"panel-{name}.png"))
            game.click(b["buttons"][label])
            b = game.block(lambda s: s["time"] >= b["time"] + 0.5, "the panel to close")
    playing(["--map", "Meadow", "--fighters", "6"], drive)


def maps(out, names):
    for name in names:
        def drive(game):
            b = answer_consent(game)
            game.click(b["buttons"]["近战"])
            b = game.block(lambda s: "Sword Man" in s["buttons"], "the melee panel")
            game.click(b["buttons"]["Sword Man"])
            b = game.block(lambda s: s["areas"].get("red") and s["areas"].get("bleu"), "both areas")
            game.block(lambda s: s["time"] >= b["time"] + 0.5, "the screen to settle")
            game.screenshot(os.path.join(out, f"map-{name.lower()}.png"))
        playing(["--map", name, "--fighters", "10"], drive)


def menu(out):
    def drive(game):
        b = game.block(lambda s: "不同意" in s["buttons"] or "Sandbox" in s["buttons"], "the consent question or the menu", 60)
        if "不同意" in b["buttons"]:
            game.click(b["buttons"]["不同意"])
        for button, name in (("Sandbox", "menu-maps"), ("Adventure", "menu-levels")):
            b = game.block(lambda s: button in s["buttons"], f"the menu's {button} button", 60)
            game.block(lambda s: s["time"] >= b["time"] + 1.0, "the menu to settle")
            game.click(b["buttons"][button])
            b = game.block(lambda s: "Back" in s["buttons"], f"the {button} panel")
            game.block(lambda s: s["time"] >= b["time"] + 0.5, "the panel to settle")
            game.screenshot(os.path.join(out, name + ".png"))
            game.click(b["buttons"]["Back"])
    playing([], drive)


def main():
    what = sys.argv[1] if len(sys.argv) > 1 else "panel"
    out = sys.argv[2] if len(sys.argv) > 2 else os.path.join(bs.ROOT, "docs")
    os.makedirs(out, exist_ok=True)
    if what == "panel":
        panels(out)
    elif what == "menu":
        menu(out)
    elif what == "maps":
        maps(out, sys.argv[3].split(",") if len(sys.argv) > 3 else ["Meadow", "Desert", "Winter"])
    else:
        bs.fail(f"unknown picture set '{what}'; use panel, maps or menu")


if __name__ == "__main__":
    main()
