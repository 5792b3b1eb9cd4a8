#!/usr/bin/env python3
"""Takes the battle screenshots of the docs folder by playing a sandbox battle in the game window.

Starts a private Xvfb (stopped again by its process id), runs the built game with `play --report --map Meadow`,
reads the report lines and drives the game with xdotool clicks as a player would: six melee
fighters per team, the fighter panel open for docs/placement.png, the camera moved closer with the
Z key once the fight runs for docs/fight.png, and the result panel for docs/result.png.

Needs: apt-get install -y xvfb xauth xdotool, and a build (dotnet build Tumblewar.slnx).
Use: tools/battle-screenshots.py [OUTPUT_DIR]   (default: docs)
"""
import os
import queue
import subprocess
import sys
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
APP = os.path.join(ROOT, "src/App/bin/Debug/net10.0/Tumblewar.dll")
TYPES = ["Sword Man", "Axe Man", "Club Man", "Spear Guard"]
STEP = 30.0


def fail(message):
    sys.exit("battle-screenshots: " + message)


def start_xvfb():
    for n in range(180, 260):
        if os.path.exists(f"/tmp/.X{n}-lock") or os.path.exists(f"/tmp/.X11-unix/X{n}"):
            continue
        server = subprocess.Popen(["Xvfb", f":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"],
                                  stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        for _ in range(250):
            if os.path.exists(f"/tmp/.X11-unix/X{n}") or server.poll() is not None:
                break
            time.sleep(0.02)
        if server.poll() is None and os.path.exists(f"/tmp/.X11-unix/X{n}"):
            return server, f":{n}"
        if server.poll() is None:
            server.kill()
    fail("no Xvfb server could be started")


class Game:
    """The running game: its report lines in order, clicks and keys through xdotool."""

    def __init__(self, display):
        self.display = display
        env = dict(os.environ, DISPLAY=display, TUMBLEWAR_PHYSICS_THREADS="2")
        self.proc = subprocess.Popen(["dotnet", APP, "play", "--report", "--map", "Meadow"], stdin=subprocess.PIPE, stdout=subprocess.PIPE,
                                     stderr=sys.stderr, text=True, encoding="utf-8", env=env, bufsize=1)
        self.lines = queue.Queue()
        threading.Thread(target=self._read, daemon=True).start()

    def _read(self):
        for line in self.proc.stdout:
            self.lines.put(line.rstrip("\n"))
        self.lines.put(None)

    def line(self, match, what, timeout=STEP):
        end = time.time() + timeout
        while True:
            left = end - time.time()
            try:
                line = self.lines.get(timeout=max(left, 0.01))
            except queue.Empty:
                fail(f"no report of {what} within {timeout:.0f} s; the last report:\n" + "\n".join(getattr(self, "latest", [])))
            if line is None:
                fail(f"the game ended while waiting for {what}")
            if match(line):
                return line

    def block(self, want, what, timeout=STEP):
        current = []

        def match(line):
            if line.startswith("report frame "):
                current.clear()
            current.append(line)
            if line != "report end" or not current[0].startswith("report frame "):
                return False
            b = parse(current)
            match.found = b
            self.latest = list(current)
            return want(b)

        self.line(match, what, timeout)
        return match.found

    def xdo(self, *args):
        subprocess.run(["xdotool", *map(str, args)], env=dict(os.environ, DISPLAY=self.display), check=True)

    def click(self, at):
        # Press, 50 ms, and hold until the game has seen the press (a slow frame would swallow it).
        self.xdo("mousemove", at[0], at[1])
        time.sleep(0.05)
        self.xdo("mousedown", 1)
        time.sleep(0.05)
        try:
            self.line(lambda l: l.startswith("report touch began "), f"the press at {at}")
        finally:
            self.xdo("mouseup", 1)
        self.line(lambda l: l.startswith("report touch ended "), f"the release at {at}")

    def send(self, command):
        self.proc.stdin.write(command + "\n")
        self.proc.stdin.flush()

    def screenshot(self, path):
        path = os.path.abspath(path)
        self.send("screenshot " + path)
        self.line(lambda l: l == "report screenshot " + path, "the screenshot " + path)
        print(path)


def parse(lines):
    b = {"buttons": {}, "areas": {}, "spots": {}, "result": None, "camera": None}
    for line in lines:
        w = line.split(" ")
        if w[1] == "frame":
            b["time"], b["state"] = float(w[4]), w[6]
        elif w[1] == "button":
            b["buttons"][" ".join(w[4:])] = (int(w[2]), int(w[3]))
        elif w[1] == "area":
            b["areas"][w[2]] = w[3] == "shown"
        elif w[1] == "spot":
            b["spots"][(w[2], int(w[3]))] = (int(w[4]), int(w[5]))
        elif w[1] == "counts":
            b["red"], b["bleu"] = int(w[3]), int(w[5])
        elif w[1] == "camera":
            b["camera"] = tuple(float(v) for v in w[2:5])
        elif w[1] == "result":
            b["result"] = " ".join(w[2:])
    return b


def main():
    out = sys.argv[1] if len(sys.argv) > 1 else os.path.join(ROOT, "docs")
    if not os.path.exists(APP):
        fail(f"{APP} is missing; run: dotnet build Tumblewar.slnx")
    for tool in ("Xvfb", "xdotool"):
        if subprocess.run(["which", tool], stdout=subprocess.DEVNULL).returncode != 0:
            fail(f"{tool} is missing; run: apt-get install -y xvfb xauth xdotool")
    os.makedirs(out, exist_ok=True)
    server, display = start_xvfb()
    game = None
    try:
        game = Game(display)
        # The consent question comes up 2 s of game time after the start.
        b = game.block(lambda s: s["time"] >= 2.5, "the battle screen")
        if "不同意" in b["buttons"]:
            game.click(b["buttons"]["不同意"])
            b = game.block(lambda s: "不同意" not in s["buttons"], "the consent question to close")
        category = b["buttons"]["近战"]
        for k in range(6):
            for team in ("red", "bleu"):
                game.click(category)
                kind = TYPES[(k + (team == "red")) % len(TYPES)]
                b = game.block(lambda s: kind in s["buttons"], f"the fighter button {kind}")
                game.click(b["buttons"][kind])
                b = game.block(lambda s: s["areas"].get(team), f"the {team} area")
                had = b[team]
                game.click(b["spots"][(team, k)])
                b = game.block(lambda s: s[team] > had, f"a {team} fighter")
        game.click(category)
        game.block(lambda s: TYPES[0] in s["buttons"], "the fighter panel")
        game.screenshot(os.path.join(out, "placement.png"))
        game.click(category)
        b = game.block(lambda s: TYPES[0] not in s["buttons"], "the fighter panel to close")

        game.click(b["buttons"]["btStart"])
        b = game.block(lambda s: s["state"] == "fighting", "the fight to start")
        # Closer to the middle of the field: hold the forward key until the camera has come 12 m nearer.
        z0 = b["camera"][2]
        game.xdo("keydown", "z")
        try:
            game.block(lambda s: s["camera"][2] >= z0 + 12 or s["state"] != "fighting", "the camera to move")
        finally:
            game.xdo("keyup", "z")
        # Shortly after the first fighter falls, bodies fly and both colours still stand.
        b = game.block(lambda s: s["red"] + s["bleu"] < 12 or s["state"] != "fighting", "the first fall", 120)
        start = b["time"]
        b = game.block(lambda s: s["time"] >= start + 1.0 or s["state"] != "fighting", "a second of fight")
        if b["state"] == "fighting":
            game.screenshot(os.path.join(out, "fight.png"))
        b = game.block(lambda s: s["state"] == "finished" and s["result"], "the result panel", 240)
        game.block(lambda s: s["time"] >= b["time"] + 1.5, "the camera to settle")
        game.screenshot(os.path.join(out, "result.png"))
        game.send("quit")
        game.proc.wait(timeout=STEP)
    finally:
        if game is not None and game.proc.poll() is None:
            game.proc.kill()
        server.kill()
        server.wait()


if __name__ == "__main__":
    main()
