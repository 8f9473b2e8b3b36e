/*
 * Holds, as Lua source text, the script side of the bridge between C# members and Lua. The chunk
 * takes the sentinel E and returns kit, a table of functions. A C# member reports failure by
 * returning E followed by the error; the wrappers and metamethods compare the first result with E
 * and raise the error from Lua code. kit.instance and kit.class build metatables that consult the
 * methods, getters and setters tables at each access, so members added to those tables later are
 * found. kit.sandbox replaces library functions and keeps the raw ones as upvalues.
 */
namespace Rampart.Lua.Binding;

/// <summary>
/// The Lua half of the binding, run once per state with the error sentinel as its argument: the wrappers that
/// raise a C# member's error in Lua, the member lookup of instances and classes, the message handler of protected
/// calls and the sandbox. Locals are captured here so that scripts replacing globals cannot change them.
/// </summary>
internal static class BindingScript
{
    /// <summary>
    /// The leading "=" makes Lua show the rest of the name as it stands in messages and tracebacks.
    /// The watchdog hook in Source compares a frame's source with the literal "=binding", so the
    /// two must change together. If they differed, the hook would no longer let this chunk's frames
    /// through and could raise its error in the middle of the message handler or the resume
    /// bookkeeping. Wrappers compiled by kit.wrap are recognised in the same way by "=wrapper".
    /// </summary>
    public const string ChunkName = "=binding";

    /// <summary>
    /// As a raw literal, \n reaches Lua unexpanded. wrap(f, 2, 1) uses the key "2:1" and compiles
    /// function(a1, a2), which calls f, raises e if r == E and otherwise returns r; later members
    /// of that shape reuse the factory. Error level 2 puts the blame on the calling script line. In
    /// kit.class, members() must finish before the lookup continues, because it fills the tables
    /// being searched. In kit.sandbox, raw functions must be copied to locals before their globals
    /// are replaced, or a replacement such as io.open would call itself.
    /// </summary>
    public const string Source = """
        local E = ...
        local error, format, tostring, type, pcall = error, string.format, tostring, type, pcall
        local setmetatable, traceback, load, concat, select = setmetatable, debug.traceback, load, table.concat, select
        local rawget = rawget
        local kit = {}

        -- A member with a fixed parameter count gets a wrapper of that arity (arity -1: variadic), so the hot
        -- path has no vararg frame. One factory is compiled per arity and result count.
        local factories = {}
        function kit.wrap(f, arity, results)
          local key = arity .. ":" .. results
          local make = factories[key]
          if make == nil then
            local params = {}
            for i = 1, arity do params[i] = "a" .. i end
            local list = arity < 0 and "..." or concat(params, ", ")
            make = load("local E, error = ... return function(f) return function(" .. list .. ") " ..
              "local r, e = f(" .. list .. ") if r == E then error(e, 2) end" ..
              (results == 0 and "" or " return r") .. " end end", "=wrapper", "t")(E, error)
            factories[key] = make
          end
          return make(f)
        end
        local function check(r, ...)
          if r == E then error((...), 2) end
          return r, ...
        end
        function kit.wrapn(f)
          return function(...) return check(f(...)) end
        end

        function kit.inherit(t, base) setmetatable(t, {__index = base}) end

        function kit.instance(name, methods, getters, setters, index)
          local mt = {__name = name, __metatable = false}
          mt.__index = function(o, k)
            local m = methods[k]
            if m ~= nil then return m end
            local g = getters[k]
            if g ~= nil then local r, e = g(o) if r == E then error(e, 2) end return r end
            g = index.get
            if g ~= nil and type(k) == "number" then local r, e = g(o, k) if r == E then error(e, 2) end return r end
            if setters[k] ~= nil then error(format("'%s.%s' is write-only", name, tostring(k)), 2) end
            error(format("'%s' has no member '%s'", name, tostring(k)), 2)
          end
          mt.__newindex = function(o, k, v)
            local s = setters[k]
            if s ~= nil then local r, e = s(o, v) if r == E then error(e, 2) end return end
            s = index.set
            if s ~= nil and type(k) == "number" then local r, e = s(o, k, v) if r == E then error(e, 2) end return end
            if getters[k] ~= nil or methods[k] ~= nil then
              error(format("'%s.%s' is read-only", name, tostring(k)), 2)
            end
            error(format("'%s' has no member '%s'", name, tostring(k)), 2)
          end
          mt.__tostring = function(o) return format("%s: %p", name, o) end
          return mt
        end

        -- Static methods and nested classes sit in the class table itself, so a static call costs no metamethod.
        -- A class whose members are registered on first use has "members", which does so: the first read, write
        -- or call of the class table runs it, and then finds what it registered.
        function kit.class(name, class, getters, setters, members)
          local cmt = {__metatable = false, __name = name}
          cmt.__index = function(_, k)
            if members ~= nil then
              members() members = nil
              local v = rawget(class, k)
              if v ~= nil then return v end
            end
            local g = getters[k]
            if g ~= nil then local r, e = g() if r == E then error(e, 2) end return r end
            if setters[k] ~= nil then error(format("'%s.%s' is write-only", name, tostring(k)), 2) end
            error(format("'%s' has no static member '%s'", name, tostring(k)), 2)
          end
          cmt.__newindex = function(_, k, v)
            if members ~= nil then members() members = nil end
            local s = setters[k]
            if s ~= nil then local r, e = s(v) if r == E then error(e, 2) end return end
            if getters[k] ~= nil then error(format("'%s.%s' is read-only", name, tostring(k)), 2) end
            error(format("'%s' has no static member '%s'", name, tostring(k)), 2)
          end
          local function none(c, ...)
            if members ~= nil then
              members() members = nil
              local ctor = cmt.__call
              if ctor ~= none then return ctor(c, ...) end
            end
            error(format("'%s' has no constructor", name), 2)
          end
          cmt.__call = none
          cmt.__tostring = function() return "class " .. name end
          setmetatable(class, cmt)
          return cmt
        end

        function kit.handler(m)
          if type(m) ~= "string" then
            local ok, s = pcall(tostring, m)
            m = ok and s or "(error object is not a string)"
          end
          return {m, traceback(nil, 2)}
        end

        function kit.get(t, k) return t[k] end
        function kit.set(t, k, v) t[k] = v end
        function kit.weak() return setmetatable({}, {__mode = "v"}) end
        -- A module also becomes a global when required, as modules did up to Lua 5.1 and as copies of libraries
        -- written then expect (require 'libluabpack' and then the global libluabpack).
        local G = _G
        function kit.preload(name, module) package.preload[name] = function() G[name] = module return module end end

        -- The sandbox. Scripts come from a server, so nothing in reach may touch the device beyond the scripts
        -- folder, read the environment, end the process, hand out addresses or reach below the Lua level.
        -- textload(source, name) compiles text only: binary chunks are not verified by Lua, and a crafted one
        -- corrupts memory. It becomes the only loader reachable from Lua: the base library's load is dropped
        -- here and from _G. The raw functions kept as upvalues here stay out of reach: no debug function that
        -- reads or writes upvalues, locals, hooks or metatables is left to scripts.
        -- host: read (file loader), textload, path (scripts-folder path check), quit, overdue, resuming, resumed.
        function kit.sandbox(host)
          local read, textload, resolve = host.read, host.textload, host.path
          local find, sub, gsub, pack, unpack = string.find, string.sub, string.gsub, table.pack, table.unpack
          local getinfo, setupvalue, sethook = debug.getinfo, debug.setupvalue, debug.sethook
          local iscfunction = function(f) return getinfo(f, "S").what == "C" end
          os.execute = nil
          io.popen = nil
          package.loadlib = nil
          package.cpath = ""
          package.path = ""

          -- Files: only inside the scripts folder. A refused path is an error; Lua's own failures keep their form
          -- (nil, message, code) with the folder's absolute path taken out of the message.
          local function place(fname, name, level)
            if type(name) ~= "string" then
              error(format("bad argument #1 to '%s' (string expected, got %s)", fname, type(name)), level + 1)
            end
            local full, e = resolve(name)
            if full == nil then error(format("%s: %s", fname, e), level + 1) end
            return full
          end
          local function relative(message, full, name)
            if type(message) ~= "string" then return message end
            local i, j = find(message, full, 1, true)
            if i == nil then return message end
            return sub(message, 1, i - 1) .. name .. sub(message, j + 1)
          end
          local function tidy(full, name, r, e, ...) return r, relative(e, full, name), ... end
          local function raised(full, name, ok, ...)
            if not ok then error(relative((...), full, name), 2) end
            return ...
          end
          local open, lines, input, output, remove, rename = io.open, io.lines, io.input, io.output, os.remove, os.rename
          io.open = function(name, ...)
            local full = place("open", name, 2)
            return tidy(full, name, open(full, ...))
          end
          io.lines = function(name, ...)
            if name == nil then return lines() end
            local full = place("lines", name, 2)
            return raised(full, name, pcall(lines, full, ...))
          end
          local function redirect(fname, raw)
            return function(file)
              if type(file) ~= "string" then return raw(file) end
              local full = place(fname, file, 2)
              return raised(full, file, pcall(raw, full))
            end
          end
          io.input = redirect("input", input)
          io.output = redirect("output", output)
          io.tmpfile = nil
          os.remove = function(name)
            local full = place("remove", name, 2)
            return tidy(full, name, remove(full))
          end
          os.rename = function(from, to)
            local a, b = place("rename", from, 2), place("rename", to, 2)
            local r, e, code = rename(a, b)
            return r, relative(relative(e, a, from), b, to), code
          end
          os.tmpname = nil
          os.setlocale = nil
          os.getenv = function() return nil end
          -- The app's own quit: the frame ends, preferences are written, the window closes.
          local quit = host.quit
          os.exit = function()
            local e = quit()
            if e ~= nil then error(e, 2) end
          end

          -- %p prints addresses, which a script has no use for and an attacker does.
          local rawformat = string.format
          string.format = function(f, ...)
            if type(f) == "string" and find(f, "p", 1, true) then
              local i = 1
              while true do
                local at = find(f, "%", i, true)
                if at == nil then break end
                if sub(f, at + 1, at + 1) == "%" then
                  i = at + 2
                else
                  local _, last, conversion = find(f, "^[-+ #0]*%d*%.?%d*(.)", at + 1)
                  if conversion == "p" then
                    error("bad argument #1 to 'format' (invalid conversion '%p': addresses are not shown)", 2)
                  end
                  i = (last or at) + 1
                end
              end
            end
            return rawformat(f, ...)
          end

          -- debug keeps what a game uses: tracebacks, and getinfo without the C functions it would hand out
          -- (those of the binding and the raw library functions kept here).
          local function level(first, ...)
            if type(first) == "number" then return first + 1, ... end
            return first, ...
          end
          local function safe(info)
            if info ~= nil and info.func ~= nil and iscfunction(info.func) then info.func = nil end
            return info
          end
          local running = coroutine.running
          local game = {
            traceback = traceback,
            getinfo = function(first, ...)
              if type(first) == "thread" and first ~= running() then return safe(getinfo(first, ...)) end
              if type(first) == "thread" then return safe(getinfo(first, level(...))) end
              if type(first) == "function" then return safe(getinfo(first, ...)) end
              return safe(getinfo(level(first, ...)))
            end,
          }
          debug = game
          package.loaded.debug = game

          -- The watchdog's hook: the timer switches it on for the threads of a call that runs too long; it raises
          -- the error at the line that is running. Frames of this chunk (the message handler, the resume
          -- bookkeeping) are let through; it fires again at the next instruction.
          local overdue, resuming, resumed = host.overdue, host.resuming, host.resumed
          local watch
          watch = function()
            local message = overdue()
            if message == nil then sethook(watch, "") return end
            local info = getinfo(2, "S")
            if info ~= nil and (info.source == "=binding" or info.source == "=wrapper") then return end
            error(message, 2)
          end
          sethook(watch, "", 1000000000)
          local create, resume, close = coroutine.create, coroutine.resume, coroutine.close
          local function watched(co) sethook(co, watch, "") return co end
          coroutine.create = function(f) return watched(create(f)) end
          local function back(...) resumed() return ... end
          local ourresume = function(co, ...)
            if type(co) ~= "thread" then return resume(co, ...) end
            resuming(co)
            return back(resume(co, ...))
          end
          coroutine.resume = ourresume
          local function unwrap(co, ok, ...)
            if ok then return ... end
            local e = ...
            close(co)
            if type(e) == "string" then error(e, 2) end
            error(e, 0)
          end
          coroutine.wrap = function(f)
            local co = watched(create(f))
            return function(...) return unwrap(co, ourresume(co, ...)) end
          end
          -- As in Lua, only an env that is given replaces _ENV: passing nil on would leave the chunk without globals.
          local function bind(given, env, chunk, e)
            if chunk ~= nil and given then setupvalue(chunk, 1, env) end
            return chunk, e
          end
          load = function(chunk, name, mode, ...)
            local kind = type(chunk)
            if kind == "function" then
              local parts = {}
              while true do
                local piece = chunk()
                if piece == nil or piece == "" then break end
                if type(piece) ~= "string" then return nil, "reader function must return a string" end
                parts[#parts + 1] = piece
              end
              chunk, name = concat(parts), name or "=(load)"
            elseif kind ~= "string" then
              error(format("bad argument #1 to 'load' (string expected, got %s)", kind), 2)
            end
            return bind(select("#", ...) > 0, (...), textload(chunk, name == nil and chunk or tostring(name)))
          end
          _G.load = load
          local function loadfile(name, mode, ...)
            local ok, source = pcall(read, name)
            if not ok then return nil, format("cannot open %s: %s", tostring(name), source) end
            if source == nil then return nil, format("cannot open %s: not found by the file loader", tostring(name)) end
            return bind(select("#", ...) > 0, (...), textload(source, "@" .. name))
          end
          _G.loadfile = loadfile
          _G.dofile = function(name)
            local chunk, e = loadfile(name)
            if chunk == nil then error(e, 2) end
            return chunk()
          end
          -- Like Lua's own searchers, a module that exists but cannot be read or compiled is an error.
          local function searcher(name)
            local ok, source = pcall(read, name)
            if ok and source == nil then return format("no file '%s' in the file loader", name) end
            local chunk, e
            if ok then chunk, e = textload(source, "@" .. name) else e = source end
            if chunk == nil then
              error(format("error loading module '%s' from the file loader:\n\t%s", name, e), 0)
            end
            return chunk, name
          end
          package.searchers = {package.searchers[1], searcher}
        end

        return kit
        """;
}
