-- The game's pure-Lua systems (tables, waves, battle rules, scoring, the bot's choices) without any scene object,
-- on the game's real data tables. The script runner runs it (its files are read from the scripts folder of the
-- data folder; tests/Rampart.App.Tests/GameLogicLuaTests.cs lays them out there):
--   Rampart --script tests/lua/game_logic_tests.lua --data-dir DIR -- game data_csv
-- and so does a plain lua 5.4 from the repository root:
--   lua tests/lua/game_logic_tests.lua content/bundles/LuaPlugins/game content/bundles/Bundles/data_csv
local root = (arg and arg[1]) or "content/bundles/LuaPlugins/game"
local dataRoot = (arg and arg[2]) or "content/bundles/Bundles/data_csv"

local function read(path)
  local file = assert(io.open(path, "r"), "no file " .. path)
  local text = file:read("a")
  file:close()
  return text
end

-- A stand-in for the plugin table of the game: use("systems.battle") runs ROOT/systems/battle.lua.txt once.
local plugin = { loaded = {} }
function plugin.use(name)
  if plugin.loaded[name] == nil then
    local path = root .. "/" .. name:gsub("%.", "/") .. ".lua.txt"
    local chunk = assert(load(read(path), "@" .. path))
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
local texts = plugin.use("data.texts")

local unitRows = csv.parse(read(dataRoot .. "/units.csv"))
local waveRows = csv.parse(read(dataRoot .. "/waves.csv"))
local ruleRows = csv.parse(read(dataRoot .. "/battle.csv"))

test("csv: header names, numbers, quoted fields, blank and comment lines", function()
  local rows, header = csv.parse('id,Name,attack\r\n# a comment\n\n1,"Spear, long",4\n2,"Say ""hi""",x\n')
  eq(3, #header); eq("name", header[2])
  eq(2, #rows)
  eq(1, rows[1].id); eq("Spear, long", rows[1].name); eq(4, rows[1].attack)
  eq('Say "hi"', rows[2].name); eq("x", rows[2].attack)
end)

test("json: objects, arrays, escapes, numbers; broken text refused", function()
  local v = json.decode('{"scores":[{"rank":1,"name":"A\\"b\\u00e9","score":1234},{"rank":2,"name":"[b]x","score":-5}],"ok":true}')
  eq(2, #v.scores); eq('A"b\u{e9}', v.scores[1].name); eq(1234, v.scores[1].score); eq("[b]x", v.scores[2].name)
  eq(-5, v.scores[2].score); eq(true, v.ok)
  eq(false, pcall(json.decode, '{"a":'))
end)

test("units and rules: the tables' kinds by role, the wall's hit points, the constants", function()
  local set = units.fromRows(unitRows)
  eq(700, set.wall.hp)
  eq(2, #set.defenders); eq(3, #set.enemies)
  eq(true, set.byKind.wraith.ghost); eq(false, set.byKind.ghoul.ghost)
  eq("ghoul", set.byKind.brute.rig); eq(1.35, set.byKind.brute.scale)
  local r, g, b = units.tint(set.byKind.brute)
  eq(0xd0, math.floor(r * 255 + 0.5)); eq(0x6a, math.floor(b * 255 + 0.5))
  local rules = units.rules(ruleRows)
  eq(90, rules.night_seconds); eq(3, rules.lanes); eq(2, rules.slots_per_lane)
  eq(7, units.rules({}).slow_motion_seconds + 2, "defaults without a table")
end)

test("waves: every enemy of the table scheduled in time order, bad rows named and left out", function()
  local set = units.fromRows(unitRows)
  local s = waves.schedule(waveRows, set, 3)
  eq(61, #s.spawns); eq(7, s.waves); eq(0, #s.problems)
  for i = 2, #s.spawns do assert(s.spawns[i].time >= s.spawns[i - 1].time, "sorted by time") end
  eq(84, s.spawns[#s.spawns].time)
  local bad = waves.schedule(csv.parse("wave,start,kind,count,lane,spacing\n1,0,ghoul,2,4,1\n1,0,dragon,1,1,0\n1,0,archer,1,1,0\n1,5,ghoul,2,1,1\n"), set, 3)
  eq(2, #bad.spawns); eq(3, #bad.problems); eq(6, bad.spawns[2].time)
end)

local function newBattle(autoStrike, waveText)
  local set = units.fromRows(unitRows)
  local schedule = waves.schedule(waveText and csv.parse(waveText) or waveRows, set, 3)
  return Battle.new(schedule, set, units.rules(ruleRows), { autoStrike = autoStrike })
end

local function run(b, player, seconds)
  local all, dt = {}, 1 / 60
  for _ = 1, math.floor((seconds or (b.dawn + 1)) / dt) do
    if player then player(b) end
    for _, e in ipairs(b:update(dt)) do all[#all + 1] = e end
    if b.over then break end
  end
  return all
end

local function count(events, kind)
  local n = 0
  for _, e in ipairs(events) do if e.type == kind then n = n + 1 end end
  return n
end

local function sensible(b)
  local choice = bot.choosePlacement(b)
  if choice and choice.affordable then assert(b:place(choice.kind, choice.lane)) end
end

test("battle: placing takes gold; a full lane, a bad lane, an enemy kind and too little gold are refused", function()
  local b = newBattle(true)
  eq(true, (b:place("archer", 1))); eq(40, b.gold)
  b.gold = 1000
  eq(true, (b:place("spearman", 1)))
  eq("taken", select(2, b:place("archer", 1)))
  eq("taken", select(2, b:place("archer", 2, 3)))
  eq("lane", select(2, b:place("archer", 0))); eq("lane", select(2, b:place("archer", 4)))
  eq("kind", select(2, b:place("ghoul", 2))); eq("kind", select(2, b:place("wall", 2)))
  b.gold = 10
  eq("gold", select(2, b:place("archer", 2)))
end)

test("battle: nobody on the wall loses it; the lost battle stops and takes no more defenders", function()
  local b = newBattle(true)
  local events = run(b, nil)
  eq(true, b.over); eq(false, b.won); eq(0, b.wall)
  eq(1, count(events, "over"))
  assert(b.time < b.dawn, "fell before dawn")
  eq("over", select(2, b:place("archer", 2)))
end)

test("battle: the bot's choices hold the wall to dawn, every kill scored, the wall's bonus at dawn", function()
  local b = newBattle(true)
  local events = run(b, sensible)
  eq(true, b.over); eq(true, b.won)
  assert(b.wall >= b.wallMax / 4, "the wall keeps a quarter: " .. b.wall)
  local killScore = 0
  for _, e in ipairs(events) do if e.type == "killed" then killScore = killScore + e.enemy.kind.score end end
  eq(killScore + b.wall * 5, b.score)
  eq(7, b.wave); eq(7, count(events, "wave"))
end)

test("battle: with skeletons only the hit events hurt the wall, and only from an enemy at the wall", function()
  local b = newBattle(false, "wave,start,kind,count,lane,spacing\n1,0,ghoul,1,2,0\n")
  local spawned
  for _, e in ipairs(run(b, nil, 1)) do if e.type == "spawn" then spawned = e.enemy end end
  b:strike(spawned)
  eq(700, b.wall, "a walking enemy cannot strike")
  local attacks = count(run(b, nil, 30), "attack")
  assert(attacks > 0, "attacks started")
  eq(700, b.wall, "no blows without hit events")
  b:strike(spawned)
  eq(700 - spawned.kind.damage, b.wall)
end)

test("battle: an arrow lands after its flight, a spear at once", function()
  local b = newBattle(true, "wave,start,kind,count,lane,spacing\n1,0,ghoul,1,1,0\n")
  b:place("archer", 1)
  local shotAt, hpAfterShot
  for _ = 1, 60 * 30 do
    for _, e in ipairs(b:update(1 / 60)) do
      if e.type == "shot" and not shotAt then shotAt = b.time; hpAfterShot = e.enemy.hp end
    end
    if shotAt then break end
  end
  eq(70, hpAfterShot, "not hit the moment it is shot")
  local enemy = b.enemies[1]
  run(b, nil, enemy.x / 700 + 0.05)
  eq(60, enemy.hp)
end)

test("bot brain: the lane with the most coming against the least damage, an archer first then a spearman", function()
  local b = newBattle(true, "wave,start,kind,count,lane,spacing\n1,0,ghoul,5,3,1\n1,0,ghoul,1,1,1\n")
  local first = bot.choosePlacement(b)
  eq(3, first.lane); eq("archer", first.kind); eq(true, first.affordable)
  b:place(first.kind, first.lane)
  local second = bot.choosePlacement(b)
  eq(1, second.lane, "the undefended lane now needs more"); eq("archer", second.kind); eq(false, second.affordable)
  b.gold = 500
  b:place("archer", 1)
  local third = bot.choosePlacement(b)
  eq(3, third.lane); eq("spearman", third.kind)
  b:place("spearman", 3)
  eq(1, bot.choosePlacement(b).lane, "a full lane is passed over")
end)

test("texts: a language's column, English for what it lacks, numbers put in", function()
  texts.load(read(dataRoot .. "/texts.csv"))
  texts.choose("8")
  eq("Rempart du Crépuscule", texts.get("game_title"))
  eq(texts.get("game_wave", 3):match("3") ~= nil, true)
  texts.choose("nope")
  eq("1", texts.current); eq("Wave 3", texts.get("game_wave", 3))
  eq("Route 2  12 ms", texts.get("route_row", 2, "12 ms"))
end)

test("score codec: form encoding of names, the board reply read, a bad reply refused", function()
  eq("name=Bot%20%26%20Co&score=12", scores.formBody("Bot & Co", 12))
  eq("name=%C3%A9%5Bb%5D&score=0", scores.formBody("é[b]", 0))
  local rows = scores.parseBoard('{"scores":[{"rank":1,"name":"[ff0000]x","score":50}]}')
  eq(1, #rows); eq("[ff0000]x", rows[1].name); eq(50, rows[1].score)
  eq(nil, (scores.parseBoard("<html>")))
end)

test("chat lines: name and text through the wire form, cut to their limits, control characters and broken UTF-8 made harmless", function()
  local Chat = plugin.use("systems.chat")
  eq("Tess\nhold (smile)", Chat.encode("Tess", "hold (smile)"))
  local name, text = Chat.decode("Tess\nline one\nline two")
  eq("Tess", name); eq("line one line two", text)
  eq("?", (Chat.decode("no name at all"))); eq("no name at all", select(2, Chat.decode("no name at all")))
  eq(24, utf8.len(Chat.clip(string.rep("\u{e9}", 40), 24)))
  eq("a b", Chat.clip("a\tb", 24))
  eq("a?b", Chat.clip("a\255b", 24))
end)

test("chat: the logon spells the name's UTF-8 one byte a character; the session keeps its last lines, oldest out", function()
  local Chat = plugin.use("systems.chat")
  eq("Tess", Chat.logonText("Tess"))
  local spelled = Chat.logonText("\u{c9}t\u{1f3f0}")
  eq(7, utf8.len(spelled))
  local codes = {}
  for _, code in utf8.codes(spelled) do codes[#codes + 1] = string.char(code) end
  eq("\u{c9}t\u{1f3f0}", table.concat(codes))

  local told = {}
  local chat = setmetatable({ history = {}, listener = { onLine = function(line) told[#told + 1] = line end } }, Chat)
  for i = 1, Chat.keepLines + 5 do chat:heard("p" .. i, "line " .. i, i % 2 == 0) end
  eq(Chat.keepLines, #chat.history)
  eq("line 6", chat.history[1].text); eq("p6", chat.history[1].name)
  eq("line " .. (Chat.keepLines + 5), chat.history[#chat.history].text)
  eq(Chat.keepLines + 5, #told); eq(true, told[2].mine)
end)

print(string.format("%d passed, %d failed", passed, failures))
if failures > 0 then error(failures .. " game logic test(s) failed") end
