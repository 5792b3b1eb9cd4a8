#!/usr/bin/env python3
"""The adventure campaign: writes src/Game/content/levels.json from the table below, and checks every level with
the game's headless `sim` command by a search over purchases within the level's budget.

Use:
  tools/campaign.py write                 writes src/Game/content/levels.json
  tools/campaign.py check [--jobs N] [--only I,J]   (needs: dotnet build -c Release src/App)
      for each level: for every placeable type, the most of it the budget buys; when that wins, the fewest that
      still win (a binary search); then, for levels no single type wins, teams of two types. Prints each
      level's cheapest winning green team and writes the table to docs/campaign.md.

A level's budget is the enemies' prices S less S / 3 (integer division), as the game computes it.
"""
import concurrent.futures
import json
import os
import subprocess
import sys
import tempfile

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
LEVELS = os.path.join(ROOT, "src/Game/content/levels.json")
FIGHTERS = os.path.join(ROOT, "src/Game/content/fighters.json")
APP = os.path.join(ROOT, "src/App/bin/Release/net10.0/Tumblewar.dll")
DOC = os.path.join(ROOT, "docs/campaign.md")

MAP_NAMES = {"Meadow": "草地", "Desert": "沙漠", "Winter": "雪地", "Castle": "城堡", "Canyon": "峡谷"}

# name, map, enemies as (type, count); in campaign order, which follows the cheapest winning purchase that
# `check` found for each level (ties by budget), so the campaign grows harder as it goes.
CAMPAIGN = [
    ("初战", "Meadow", [("Spear Guard", 2)]),
    ("牧场", "Meadow", [("Axe Man", 2), ("Spear Guard", 1)]),
    ("野花田", "Meadow", [("Rock Man", 2)]),
    ("青草坡", "Meadow", [("Spear Woman", 2)]),
    ("苹果园", "Meadow", [("Club Man", 3), ("Rock Man", 1), ("Spear Guard", 1)]),
    ("冰湖", "Winter", [("Spear Guard", 3), ("Bomber Man", 2)]),
    ("松林雪径", "Winter", [("Club Man", 4), ("Rock Man", 2), ("Cowboy", 2)]),
    ("城堡庭院", "Castle", [("Spear Guard", 4), ("Love Girl", 1), ("Cowboy", 2)]),
    ("风车坡", "Meadow", [("Sword Man", 2), ("Archer Man", 2)]),
    ("烈日沙丘", "Desert", [("Axe Man", 3), ("Spear Woman", 2), ("Shotgun Man", 1)]),
    ("城墙下", "Castle", [("Club Man", 4), ("Flamthrower", 1), ("Wizard", 1), ("Music Man", 1), ("Cannon Man", 1), ("Spear Woman", 2), ("Archer Man", 3), ("Wheelbrow Man", 2)]),
    ("仙人掌林", "Desert", [("Spear Guard", 2), ("Rock Man", 2), ("balloon Man", 1)]),
    ("溪边草地", "Meadow", [("Axe Man", 2), ("Archer Man", 2), ("Spear Woman", 1)]),
    ("黄沙道", "Desert", [("Sword Man", 3), ("Archer Man", 3)]),
    ("雪原", "Winter", [("Sword Man", 4), ("Shotgun Man", 2)]),
    ("暴风雪", "Winter", [("Sword Man", 3), ("Music Man", 1), ("balloon Man", 2), ("Wheelbrow Man", 1), ("Archer Man", 3)]),
    ("城门前", "Castle", [("Sword Man", 4), ("Wall Man", 2), ("Shotgun Man", 2), ("Archer Man", 3)]),
    ("兵营", "Castle", [("Axe Man", 4), ("Cleaning Man", 1), ("Rock Man", 3), ("Bomber Man", 1), ("Archer Man", 3), ("Wheelbrow Man", 2)]),
    ("沙暴", "Desert", [("Axe Man", 3), ("Old Man", 1), ("Spear Woman", 2), ("Archer Man", 1)]),
    ("箭塔", "Castle", [("Sword Man", 3), ("Archer Man", 4), ("bomb Archer", 2), ("balloon Man", 2)]),
    ("绿洲", "Desert", [("Club Man", 3), ("Cowboy", 2), ("Archer Man", 2)]),
    ("古城废墟", "Desert", [("Sword Man", 2), ("Wall Man", 2), ("bomb Archer", 2)]),
    ("峡谷口", "Canyon", [("Club Man", 4), ("Human cannonball", 1), ("Archer Man", 3)]),
    ("冰川", "Winter", [("Axe Man", 3), ("Cannon Man", 1), ("Archer Man", 2)]),
    ("峡谷决战", "Canyon", [("Axe Man", 4), ("Shield Man", 1), ("Cannon Man", 1), ("Bazooka Man", 1), ("Archer Man", 5), ("Cowboy", 2)]),
    ("红岩", "Canyon", [("Spear Guard", 3), ("Bazooka Man", 1), ("Rock Man", 3)]),
    ("干河床", "Canyon", [("Axe Man", 3), ("Wheelbrow Man", 2), ("Cowboy", 2)]),
    ("断崖", "Canyon", [("Sword Man", 4), ("Wizard", 1), ("Spear Woman", 3), ("Archer Man", 3)]),
    ("国王广场", "Castle", [("Axe Man", 4), ("Human cannonball", 1), ("Bazooka Man", 1), ("Love Girl", 1), ("Cleaning Man", 1), ("Shotgun Man", 2), ("Archer Man", 4), ("Wheelbrow Man", 2)]),
    ("雪山口", "Winter", [("Axe Man", 3), ("Old Man", 1), ("bomb Archer", 2), ("Shotgun Man", 1)]),
    ("巨石阵", "Canyon", [("Club Man", 4), ("Old Man", 2), ("Bomber Man", 2), ("Archer Man", 3)]),
]

MELEE = {"Sword Man", "Club Man", "Axe Man", "Spear Guard", "Wall Man", "Wheelbrow Man", "Bomber Man", "Shield Man"}


def line(n, x, z0=-22.0, z1=2.0):
    """n places across the field at x, evenly from z0 to z1."""
    if n == 1:
        return [(x, (z0 + z1) / 2)]
    return [(x, z0 + (z1 - z0) * i / (n - 1)) for i in range(n)]


def formation(types, front_x, back_x, step):
    """Positions for a list of types: close fighters in front rows, the others in rows behind, seven to a row."""
    front = [t for t in types if t in MELEE]
    back = [t for t in types if t not in MELEE]
    out = []
    for group, x0 in ((front, front_x), (back, back_x)):
        for row in range(0, len(group), 7):
            part = group[row:row + 7]
            for t, (x, z) in zip(part, line(len(part), x0 + step * (row // 7))):
                out.append((t, x, z))
    return out


def write():
    levels = []
    for name, map_name, enemies in CAMPAIGN:
        types = [t for t, n in enemies for _ in range(n)]
        levels.append({"name": name, "map": map_name,
                       "enemies": [{"type": t, "x": round(x, 2), "z": round(z, 2)} for t, x, z in formation(types, 58.0, 65.0, 3.5)]})
    with open(LEVELS, "w", encoding="utf-8") as f:
        json.dump({"levels": levels}, f, ensure_ascii=False, indent=1)
        f.write("\n")
    print(f"campaign: wrote {len(levels)} levels to {LEVELS}", file=sys.stderr)


def prices():
    with open(FIGHTERS, encoding="utf-8") as f:
        return {k: v["Price"] for k, v in json.load(f).items()}


def budget(level, price):
    s = sum(price[e["type"]] for e in level["enemies"])
    return s - s // 3


def placeable():
    """The types with a template (a weapon recipe), read from the recipe table, whose keys are FighterTypes' constants."""
    import re
    names = dict(re.findall(r'public const string (\w+) = "([^"]+)";',
                            open(os.path.join(ROOT, "src/Game/weapons/FighterTypes.cs"), encoding="utf-8").read()))
    src = open(os.path.join(ROOT, "src/Game/content/WeaponRecipes.cs"), encoding="utf-8").read()
    types = [names[k] for k in re.findall(r'\[FighterTypes\.(\w+)\] = new\(', src)]
    if not types:
        sys.exit("campaign: no placeable type found in the recipe table (has its layout changed?)")
    return types


def sim(level, team):
    """Runs the level with the green team [(type, count)]; returns the outcome."""
    types = [t for t, n in team for _ in range(n)]
    bleu = [{"type": t, "position": [round(x, 2), 0, round(z, 2)]} for t, x, z in formation(types, 42.0, 36.0, -3.0)]
    battle = {"map": level["map"], "seed": 3, "timeLimit": 150, "teams": {"bleu": bleu}}
    with tempfile.NamedTemporaryFile("w", suffix=".json", delete=False, encoding="utf-8") as f:
        json.dump(battle, f)
        path = f.name
    try:
        r = subprocess.run(["dotnet", APP, "sim", path, "--level", level["name"], "--json", "--threads", "1"],
                           capture_output=True, text=True, encoding="utf-8", timeout=600)
        if r.returncode != 0:
            sys.exit(f"campaign: sim failed for {level['name']} with {team}:\n{r.stderr}")
        out = json.loads(r.stdout)
        return out["outcome"], out["budget"]["notBought"]
    finally:
        os.unlink(path)


def search(index, level, price, types):
    b = budget(level, price)
    sims = 0
    wins = []

    def wins_with(team):
        nonlocal sims
        sims += 1
        outcome, not_bought = sim(level, team)
        assert not not_bought, f"{team} does not fit {b}"
        return outcome == "bleu wins"

    for t in types:
        if price[t] > b:
            continue
        most = b // price[t]
        if not wins_with([(t, most)]):
            continue
        lo, hi = 1, most  # hi wins
        while lo < hi:
            mid = (lo + hi) // 2
            if wins_with([(t, mid)]):
                hi = mid
            else:
                lo = mid + 1
        wins.append((hi * price[t], [(t, hi)]))
    if not wins:
        # Two types: a close fighter in front, another type behind, the budget shared between them.
        for t1 in [t for t in types if t in MELEE and price[t] <= b]:
            for t2 in [t for t in types if t not in MELEE and price[t] <= b]:
                for share in (1, 2, 3):
                    n2 = (b * share // 4) // price[t2]
                    n1 = (b - n2 * price[t2]) // price[t1]
                    if n1 < 1 or n2 < 1:
                        continue
                    if wins_with([(t1, n1), (t2, n2)]):
                        wins.append((n1 * price[t1] + n2 * price[t2], [(t1, n1), (t2, n2)]))
                        break
                if len(wins) >= 3:
                    break
            if len(wins) >= 3:
                break
    wins.sort(key=lambda w: w[0])
    return index, b, sims, wins


def team_text(team):
    return " + ".join(f"{n} × {t}" for t, n in team)


def check(jobs, only):
    if not os.path.exists(APP):
        sys.exit(f"campaign: {APP} is missing; run: dotnet build -c Release src/App")
    with open(LEVELS, encoding="utf-8") as f:
        levels = json.load(f)["levels"]
    price = prices()
    types = placeable()
    chosen = [i for i in range(len(levels)) if only is None or i in only]
    results = {}
    with concurrent.futures.ThreadPoolExecutor(max_workers=jobs) as pool:
        futures = [pool.submit(search, i, levels[i], price, types) for i in chosen]
        for fut in concurrent.futures.as_completed(futures):
            i, b, sims, wins = fut.result()
            results[i] = (b, sims, wins)
            best = f"{team_text(wins[0][1])} ({wins[0][0]}元)" if wins else "NONE"
            print(f"{i + 1:2} {levels[i]['name']}: budget {b}, {sims} battles, cheapest win {best}, {len(wins)} winning purchases", flush=True)
    rows = []
    for i in sorted(results):
        lv = levels[i]
        b, sims, wins = results[i]
        enemies = {}
        for e in lv["enemies"]:
            enemies[e["type"]] = enemies.get(e["type"], 0) + 1
        enemy_text = ", ".join(f"{n} × {t}" for t, n in enemies.items())
        best = f"{team_text(wins[0][1])}" if wins else "none found"
        cost = f"{wins[0][0]}" if wins else "—"
        others = "; ".join(f"{team_text(w[1])} ({w[0]})" for w in wins[1:4])
        rows.append(f"| {i + 1} | {lv['name']} | {MAP_NAMES[lv['map']]} ({lv['map']}) | {enemy_text} | {b} | {best} | {cost} | {len(wins)} | {sims} | {others} |")
    if only is None:
        with open(DOC, "w", encoding="utf-8") as f:
            f.write(DOC_HEAD)
            f.write("| # | level | map | enemies | budget (元) | cheapest winning green team | its cost (元) | winning purchases found | battles run | other winning purchases (cost) |\n")
            f.write("|---|---|---|---|---|---|---|---|---|---|\n")
            f.write("\n".join(rows) + "\n")
        print(f"campaign: wrote {DOC}", file=sys.stderr)
    missing = [i + 1 for i in results if not results[i][2]]
    if missing:
        print(f"campaign: no winning purchase found for levels {missing}", file=sys.stderr)
        return 1
    return 0


DOC_HEAD = """# The adventure campaign, checked with `sim`

Every level of the campaign, in campaign order, on the five maps. Each was played headless with the game's own `sim` command
(`tools/campaign.py check`, seed 3, a time limit of 150 s of game time): for every placeable type, the most of it
that the level's budget buys and, when that wins, the fewest that still win; for a level that no single type wins,
teams of two types (close fighters in front, the other type behind). The green team stands in rows on its area,
close fighters in front. "Cheapest winning green team" is the cheapest purchase that won; a level is winnable
within its budget when one is found. The budget is the enemies' prices S less S / 3, as the game sets it. The
campaign's order follows the cheapest winning cost, so it never falls from one level to the next. A change to the
fighters' behaviour or tuning changes these battles: run the check again after one.

"""


def main():
    args = sys.argv[1:]
    if not args or args[0] == "write":
        write()
        return 0
    if args[0] == "check":
        jobs, only = 6, None
        if "--jobs" in args:
            jobs = int(args[args.index("--jobs") + 1])
        if "--only" in args:
            only = {int(v) - 1 for v in args[args.index("--only") + 1].split(",")}
        return check(jobs, only)
    sys.exit("use: tools/campaign.py write | check [--jobs N] [--only I,J]")


if __name__ == "__main__":
    sys.exit(main())
