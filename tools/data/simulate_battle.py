#!/usr/bin/env python3
"""Plays the battle of the data tables in data_csv with the game's rules and a few kinds of player, to check its balance:
a sensible player holds the wall until dawn, a careless one loses it.

The rules (docs/game-content.md says them for the game's author):
- The night lasts `night_seconds` (battle.csv); at dawn the enemies still on the field are burnt away and the
  battle is won if the wall still stands. The wall has the hit points of the `wall` row of units.csv; at 0 it falls
  and the battle is lost.
- Enemies appear at the far end of their lane (`lane_length` from the wall) at the times of waves.csv, walk toward
  the wall at `speed`, stop when they are within `range` of it and strike it every `interval` for `damage`.
- A defender stands in a wall slot of one lane and shoots (or thrusts at) the enemy of its lane nearest the wall
  within its `range` (measured from the wall) every `interval`, for `damage`; an archer's arrow flies at
  `projectile_speed` and lands later, a spearman strikes at once (`projectile_speed` 0). Defenders are not hit.
- Gold: `start_gold`, `gold_per_second`, and each kill's `reward`; a defender costs `cost`. Each lane has
  `slots_per_lane` slots. Score: each kill's `score`, and at dawn `score_per_wall_hp` for every hit point left.
Run from the repository root:
    python3 tools/data/simulate_battle.py content/bundles/Bundles/data_csv
It prints each player's outcome and exits with status 1 when the balance is off.
"""
import os
import sys

STEP = 1 / 60


def table(folder, name):
    with open(os.path.join(folder, name), encoding="utf-8") as f:
        lines = [line.rstrip("\r") for line in f.read().split("\n") if line.strip()]
    header = lines[0].split(",")
    rows = [dict(zip(header, line.split(","))) for line in lines[1:]]
    for row in rows:
        for key, value in row.items():
            try:
                row[key] = float(value) if "." in value else int(value)
            except ValueError:
                pass
    return rows


def load(folder):
    units = {row["kind"]: row for row in table(folder, "units.csv")}
    battle = {row["key"]: row["value"] for row in table(folder, "battle.csv")}
    spawns = []
    for wave in table(folder, "waves.csv"):
        for i in range(wave["count"]):
            spawns.append((wave["start"] + i * wave["spacing"], wave["kind"], wave["lane"], wave["wave"]))
    spawns.sort(key=lambda s: s[0])
    return units, battle, spawns


class Battle:
    def __init__(self, units, battle, spawns):
        self.units, self.rules, self.spawns = units, battle, list(spawns)
        self.time = 0.0
        self.gold = battle["start_gold"]
        self.wall = units["wall"]["hp"]
        self.score = 0
        self.enemies = []  # dicts: kind, lane, x (distance from the wall), hp, cooldown
        self.defenders = []  # dicts: kind, lane, cooldown
        self.arrows = []  # (landing time, enemy, damage)
        self.kills = 0
        self.lanes = battle["lanes"]

    def free_slots(self, lane):
        return self.rules["slots_per_lane"] - sum(1 for d in self.defenders if d["lane"] == lane)

    def place(self, kind, lane):
        cost = self.units[kind]["cost"]
        if self.gold < cost or self.free_slots(lane) <= 0:
            return False
        self.gold -= cost
        self.defenders.append({"kind": kind, "lane": lane, "cooldown": 0.0})
        return True

    def upcoming(self, lane, seconds):
        """Hit points coming down a lane within the next `seconds`, and already on it."""
        hp = sum(e["hp"] for e in self.enemies if e["lane"] == lane)
        hp += sum(self.units[k]["hp"] for t, k, l, _ in self.spawns if l == lane and t < self.time + seconds)
        return hp

    def step(self):
        dt = STEP
        self.time += dt
        self.gold += self.rules["gold_per_second"] * dt
        while self.spawns and self.spawns[0][0] <= self.time:
            _, kind, lane, _ = self.spawns.pop(0)
            self.enemies.append({"kind": kind, "lane": lane, "x": self.rules["lane_length"], "hp": self.units[kind]["hp"], "cooldown": 0.0})
        for e in self.enemies:
            u = self.units[e["kind"]]
            if e["x"] > u["range"]:
                e["x"] = max(u["range"], e["x"] - u["speed"] * dt)
            else:
                e["cooldown"] -= dt
                if e["cooldown"] <= 0:
                    e["cooldown"] += u["interval"]
                    self.wall -= u["damage"]
        for d in self.defenders:
            u = self.units[d["kind"]]
            d["cooldown"] = max(0.0, d["cooldown"] - dt)
            if d["cooldown"] > 0:
                continue
            targets = [e for e in self.enemies if e["lane"] == d["lane"] and e["x"] <= u["range"] and e["hp"] > 0]
            if not targets:
                continue
            target = min(targets, key=lambda e: e["x"])
            d["cooldown"] = u["interval"]
            if u["projectile_speed"]:
                self.arrows.append((self.time + target["x"] / u["projectile_speed"], target, u["damage"]))
            else:
                target["hp"] -= u["damage"]
        landed = [a for a in self.arrows if a[0] <= self.time]
        self.arrows = [a for a in self.arrows if a[0] > self.time]
        for _, target, damage in landed:
            target["hp"] -= damage
        for e in [e for e in self.enemies if e["hp"] <= 0]:
            self.enemies.remove(e)
            self.kills += 1
            self.gold += self.units[e["kind"]]["reward"]
            self.score += self.units[e["kind"]]["score"]

    def run(self, player):
        while self.time < self.rules["night_seconds"]:
            player(self)
            self.step()
            if self.wall <= 0:
                return False
        self.score += int(self.wall * self.rules["score_per_wall_hp"])
        return True


def sensible(b):
    """Reinforces the lane where the most enemy hit points face the least damage: an archer first, then
    spearmen and archers in turn; saves up when it cannot afford the defender it wants."""
    def dps(lane):
        return sum(b.units[d["kind"]]["damage"] / b.units[d["kind"]]["interval"] for d in b.defenders if d["lane"] == lane)

    open_lanes = [lane for lane in range(1, b.lanes + 1) if b.free_slots(lane) > 0 and b.upcoming(lane, 20) > 0]
    if not open_lanes:
        return
    lane = max(open_lanes, key=lambda l: b.upcoming(l, 20) / (1 + dps(l)))
    kinds = [d["kind"] for d in b.defenders if d["lane"] == lane]
    kind = "spearman" if kinds.count("archer") > kinds.count("spearman") else "archer"
    b.place(kind, lane)


def idle_player(b):
    """Never places a defender."""


def one_lane(b):
    """Puts every defender it can afford on the middle lane."""
    for kind in ("archer", "spearman"):
        b.place(kind, 2)


def late(b):
    """Sits out the first 25 seconds, then places archers only."""
    if b.time > 25:
        for lane in range(1, b.lanes + 1):
            b.place("archer", lane)


def spearmen_only(b):
    """Fills the slots with spearmen alone, lane by lane."""
    for lane in range(1, b.lanes + 1):
        b.place("spearman", lane)


PLAYERS = [("sensible", sensible, True), ("never places a defender", idle_player, False),
           ("defends one lane only", one_lane, False), ("starts late, archers only", late, False),
           ("spearmen only", spearmen_only, False)]


def main(folder):
    units, battle, spawns = load(folder)
    print(f"{len(spawns)} enemies over {battle['night_seconds']} s, last one at {spawns[-1][0]:.1f} s")
    balanced = True
    for name, player, should_win in PLAYERS:
        b = Battle(units, battle, spawns)
        won = b.run(player)
        wall = max(0, b.wall)
        print(f"{name:26s} {'holds the wall' if won else 'loses the wall'} at {b.time:5.1f} s: wall {wall}/{units['wall']['hp']}, "
              f"{b.kills} kills, score {b.score}, {len(b.defenders)} defenders, {int(b.gold)} gold left")
        if won != should_win or (should_win and wall < units["wall"]["hp"] * 0.25):
            balanced = False
    return 0 if balanced else 1


if __name__ == "__main__":
    sys.exit(main(sys.argv[1] if len(sys.argv) > 1 else "content/bundles/Bundles/data_csv"))
