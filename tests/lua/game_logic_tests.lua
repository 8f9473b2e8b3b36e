-- The game's pure-Lua systems (tables, waves, battle, scoring, the bot's choices) without any scene object.
-- Run with the script runner from the repository root:
--   Rampart --script tests/lua/game_logic_tests.lua -- content/bundles/LuaPlugins/game
local root = (arg and arg[1]) or "content/bundles/LuaPlugins/game"

-- A stand-in for the plugin table of the game: use("systems.battle") runs ROOT/systems/battle.lua.txt once.
local plugin = { loaded = {} }
function plugin.use(name)
  if plugin.loaded[name] == nil then
    local path = root .. "/" .. name:gsub("%.", "/") .. ".lua.txt"
    local file = assert(io.open(path, "r"), "no module " .. path)
    local source = file:read("a")
    file:close()
    local chunk = assert(load(source, "@" .. path))
    plugin.loaded[name] = chunk(plugin, name) or true
  end
  return plugin.loaded[name]
end

local failures, passed = 0, 0
local function test(name, f)
  local ok, err = pcall(f)
  if ok then passed = passed + 1 else failures = failures + 1; print("FAIL " .. name .. ": " .. tostring(err)) end
end
local function eq(want, got, what)
  if want ~= got then error((what or "value") .. ": expected " .. tostring(want) .. ", got " .. tostring(got), 2) end
end

local csv = plugin.use("core.csv")
local json = plugin.use("core.json")
local units = plugin.use("systems.units")
local waves = plugin.use("systems.waves")
local Battle = plugin.use("systems.battle")
local bot = plugin.use("systems.bot_brain")
local scores = plugin.use("systems.score_codec")

test("csv: header names, numbers, quoted fields, blank and comment lines", function()
  local rows, header = csv.parse('id,Name,attack\r\n# a comment\n\n1,"Spear, long",4\n2,"Say ""hi""",x\n')
  eq(3, #header); eq("name", header[2])
  eq(2, #rows)
  eq(1, rows[1].id); eq("Spear, long", rows[1].name); eq(4, rows[1].attack)
  eq('Say "hi"', rows[2].name); eq("x", rows[2].attack)
end)

test("json: objects, arrays, escapes, numbers", function()
  local v = json.decode('{"scores":[{"rank":1,"name":"A\\"b\\u00e9","score":1234},{"rank":2,"name":"[b]x","score":-5}],"ok":true}')
  eq(2, #v.scores); eq('A"bé', v.scores[1].name); eq(1234, v.scores[1].score); eq("[b]x", v.scores[2].name)
  eq(-5, v.scores[2].score); eq(true, v.ok)
  eq(false, pcall(json.decode, '{"a":'))
end)

test("units: defenders and enemies split by side, defaults filled, built-in enemies without enemy rows", function()
  local set = units.fromRows(csv.parse("id,name,attack,defence\n1,Spearman,4,6\n2,Archer,6,2\n"))
  eq(2, #set.defenders); eq(3, #set.enemies); eq(true, set.enemies[2].fast)
  eq(40, set.defenders[1].cost)
  local mixed = units.fromRows(csv.parse("id,name,side,hp,speed,fast\n1,Archer,defender,10,,\n9,Ghoul,enemy,30,140,1\n"))
  eq(1, #mixed.defenders); eq(1, #mixed.enemies); eq(true, mixed.enemies[1].fast); eq(140, mixed.enemies[1].speed)
  eq(mixed.enemies[1], units.findEnemy(mixed, "ghoul")); eq(mixed.enemies[1], units.findEnemy(mixed, 9))
  eq(1, units.damage({ attack = 2 }, { defence = 5 })); eq(4, units.damage({ attack = 6 }, { defence = 2 }))
end)

test("waves: every enemy scheduled, waves in order, a gap between them, dawn after the last, same seed same lanes", function()
  local set = units.fromRows({})
  local rows = csv.parse("id,wave,enemies\n2,2,4\n1,1,3\n3,3,5\n")
  local s = waves.schedule(rows, set, 5, 42)
  eq(12, #s.spawns); eq(3, s.waves)
  for i = 2, #s.spawns do assert(s.spawns[i].time >= s.spawns[i - 1].time, "sorted by time") end
  local lastOfFirst, firstOfSecond = 0, math.huge
  for _, sp in ipairs(s.spawns) do
    if sp.wave == 1 then lastOfFirst = math.max(lastOfFirst, sp.time) end
    if sp.wave == 2 then firstOfSecond = math.min(firstOfSecond, sp.time) end
    assert(sp.lane >= 1 and sp.lane <= 5, "lane in range")
  end
  eq(lastOfFirst + waves.defaultGap, firstOfSecond, "second wave start")
  eq(s.spawns[#s.spawns].time + waves.dawnAfterLast, s.dawn)
  local again = waves.schedule(csv.parse("id,wave,enemies\n2,2,4\n1,1,3\n3,3,5\n"), set, 5, 42)
  for i, sp in ipairs(s.spawns) do eq(sp.lane, again.spawns[i].lane, "lane " .. i) end
  -- The heavy kind closes the third wave.
  local last3
  for _, sp in ipairs(s.spawns) do if sp.wave == 3 then last3 = sp end end
  eq("brute", last3.kind.key)
end)

local function smallBattle(autoStrike, rowsText)
  local set = units.fromRows(csv.parse("id,name,attack,defence,cost\n1,Archer,8,1,40\n2,Ballista,30,0,100\n"))
  local schedule = waves.schedule(csv.parse(rowsText or "wave,enemies,lane\n1,3,1\n"), set, 5, 1)
  return Battle.new(schedule, set, { autoStrike = autoStrike }), set
end

local function run(b, seconds, dt)
  local all = {}
  for _ = 1, math.floor(seconds / dt) do
    for _, e in ipairs(b:update(dt)) do all[#all + 1] = e end
  end
  return all
end

local function count(events, kind)
  local n = 0
  for _, e in ipairs(events) do if e.type == kind then n = n + 1 end end
  return n
end

test("battle: placing takes gold and refuses a taken slot, a bad slot, an enemy kind and too little gold", function()
  local b = smallBattle(true)
  eq(true, (b:place(1, 1))); eq(80, b.gold)
  eq("taken", select(2, b:place(1, 1)))
  eq("slot", select(2, b:place(1, 0))); eq("slot", select(2, b:place(1, 6)))
  eq("unit", select(2, b:place(101, 2))); eq("unit", select(2, b:place(77, 2)))
  eq("gold", select(2, b:place(2, 2)))
end)

test("battle: an undefended lane is broken through with the battle's own blows; the lost battle stops", function()
  local b = smallBattle(true, "wave,enemies,lane\n1,30,3\n")
  local events = run(b, 400, 0.1)
  eq(true, b.over); eq(false, b.won); eq(0, b.wall)
  eq(1, count(events, "over"))
  assert(count(events, "wallHit") > 0)
  eq(false, (b:place(1, 2)))
end)

test("battle: a defended lane kills every enemy, scores them and wins at dawn with the wall's bonus", function()
  local b = smallBattle(true)
  assert(b:place(1, 1))
  local events = run(b, b.dawn + 1, 1 / 60)
  eq(true, b.over); eq(true, b.won); eq(3, b.kills)
  eq(Battle.wallStrength, b.wall)
  eq(3 * 10 + Battle.wallStrength * Battle.dawnBonusPerStrength, b.score)
  eq(3, count(events, "killed")); eq(1, count(events, "wave"))
end)

test("battle: without its own timer only strikes hurt the wall, and only from an enemy at the wall", function()
  local b = smallBattle(false, "wave,enemies,lane\n1,1,2\n")
  local spawned
  for _, e in ipairs(run(b, 3, 0.1)) do if e.type == "spawn" then spawned = e.enemy end end
  b:strike(spawned)
  eq(Battle.wallStrength, b.wall, "walking enemy cannot strike")
  run(b, 20, 0.1) -- at the wall by now, dawn still to come
  eq("attack", spawned.state)
  eq(Battle.wallStrength, b.wall, "no blows without hit events")
  b:strike(spawned)
  eq(Battle.wallStrength - spawned.kind.attack, b.wall)
end)

test("bot brain: fills the busiest lanes first with the strongest defender it can pay", function()
  local b = smallBattle(true, "wave,enemies,lane\n1,5,4\n1,2,2\n")
  b.gold = 60
  local choice = bot.choosePlacement(b, { 4, 2 })
  eq(4, choice.slot); eq(1, choice.unit)
  b.gold = 200
  eq(2, bot.choosePlacement(b, { 4 }).unit)
  b.gold = 10
  eq(nil, bot.choosePlacement(b, { 4 }))
end)

test("score codec: form encoding of names, the board reply read, a bad reply refused", function()
  eq("name=Bot%20%26%20Co&score=12", scores.formBody("Bot & Co", 12))
  eq("name=%C3%A9%5Bb%5D&score=0", scores.formBody("é[b]", 0))
  local rows = scores.parseBoard('{"scores":[{"rank":1,"name":"[ff0000]x","score":50}]}')
  eq(1, #rows); eq("[ff0000]x", rows[1].name); eq(50, rows[1].score)
  eq(nil, (scores.parseBoard("<html>")))
end)

print(string.format("%d passed, %d failed", passed, failures))
if failures > 0 then error(failures .. " game logic test(s) failed") end
