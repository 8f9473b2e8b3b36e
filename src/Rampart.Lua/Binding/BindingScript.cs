/*
 * Holds the Lua side of the binding as a string constant whose chunk returns a table of functions,
 * kit. A call goes from a Lua wrapper or metamethod to a bound function, which reports failure by
 * returning the sentinel E and a message instead of raising. The Lua side then raises that message
 * at level 2, so the error points at the script line that used the member. Loading the chunk
 * changes no globals; the libraries are restricted only when kit.sandbox is called with a file
 * reader and a text compiler.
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
    /// The leading = makes Lua show the rest of the name as it stands, so messages and tracebacks
    /// say "binding" with a line number instead of quoting the start of the source.
    /// </summary>
    public const string ChunkName = "=binding";

    /// <summary>
    /// For arity 2 and one result, kit.wrap caches under "2:1" a factory whose wrapper takes a1 and
    /// a2 and returns only r; kit.wrapn passes on however many values f returns. Instance reads try
    /// methods, then getters, then index.get for number keys, and fail otherwise. In kit.sandbox,
    /// assigning load also replaces the local that kit.wrap uses, so later factories compile
    /// through textload. In reach, the caller's level 1 is normally checked as 3 and returned as 2,
    /// as the wrapper counts. The pass call prevents a tail call, which would remove the wrapper's
    /// frame.
    /// </summary>
    public const string Source = """
        local E = ...
        local error, format, tostring, type, pcall = error, string.format, tostring, type, pcall
        local setmetatable, traceback, load, concat, select = setmetatable, debug.traceback, load, table.concat, select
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
        function kit.class(name, class, getters, setters)
          local cmt = {__metatable = false, __name = name}
          cmt.__index = function(_, k)
            local g = getters[k]
            if g ~= nil then local r, e = g() if r == E then error(e, 2) end return r end
            if setters[k] ~= nil then error(format("'%s.%s' is write-only", name, tostring(k)), 2) end
            error(format("'%s' has no static member '%s'", name, tostring(k)), 2)
          end
          cmt.__newindex = function(_, k, v)
            local s = setters[k]
            if s ~= nil then local r, e = s(v) if r == E then error(e, 2) end return end
            if getters[k] ~= nil then error(format("'%s.%s' is read-only", name, tostring(k)), 2) end
            error(format("'%s' has no static member '%s'", name, tostring(k)), 2)
          end
          cmt.__call = function() error(format("'%s' has no constructor", name), 2) end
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
        function kit.preload(name, module) package.preload[name] = function() return module end end

        -- textload(source, name) compiles text only: binary chunks are not verified by Lua, and a crafted one
        -- corrupts memory. It becomes the only loader reachable from Lua: the base library's load is dropped
        -- here, from _G and from this chunk's locals, so debug.getupvalue finds nothing that loads binary.
        -- The debug library loses what reaches below the Lua level.
        function kit.sandbox(read, textload)
          os.execute = nil
          io.popen = nil
          package.loadlib = nil
          package.cpath = ""
          package.path = ""
          -- The registry holds the state's internals (metatables by name, the binding's caches, the C library
          -- handles), and C functions trust their upvalues and their userdata's metatables: changing any of them
          -- corrupts memory. Lua functions and tables stay open to the debug library.
          local setupvalue, setmetatable, getinfo = debug.setupvalue, debug.setmetatable, debug.getinfo
          debug.getregistry = nil
          debug.setupvalue = function(f, n, v)
            if type(f) == "function" and getinfo(f, "S").what == "C" then
              error("bad argument #1 to 'setupvalue' (cannot change the upvalues of a C function)", 2)
            end
            return setupvalue(f, n, v)
          end
          debug.setmetatable = function(v, mt)
            if type(v) == "userdata" then
              error("bad argument #1 to 'setmetatable' (cannot change the metatable of a userdata)", 2)
            end
            return setmetatable(v, mt)
          end
          -- A C function keeps raw pointers into the values in its stack slots (the string it scans, the buffer
          -- it fills), so reading or replacing those slots from Lua frees memory it still uses: a C frame (level 0
          -- is the debug function itself) shows no locals, as if it had none. reach gives the level for the real
          -- function called from a wrapper, false for a C frame, or nil for a function's parameters or another
          -- thread's Lua frames, which need no change.
          local getlocal, setlocal, running = debug.getlocal, debug.setlocal, coroutine.running
          local function pass(...) return ... end
          local function isC(info) return info ~= nil and info.what == "C" end
          local function reach(name, ...)
            local first = ...
            if type(first) == "thread" and first ~= running() then
              local level = tonumber((select(2, ...)))
              if type((select(2, ...))) ~= "function" and level ~= nil and isC(getinfo(first, level, "S")) then
                return false
              end
              return nil
            end
            local skip = type(first) == "thread" and 1 or 0
            local level = tonumber((select(skip + 1, ...)))
            if type((select(skip + 1, ...))) == "function" or level == nil then return nil end
            if level == 0 then return false end
            -- Seen from here, the caller is two levels further in (this function and the wrapper), one when
            -- the caller returned its call to the wrapper: the wrapper then took the caller's frame.
            local shift = 2
            if getinfo(2, "t").istailcall then
              if level == 1 then
                error(format("bad argument #%d to '%s' (the caller's frame is gone: it returned this call)", skip + 1, name), 3)
              end
              shift = 1
            end
            local info = level > 0 and getinfo(level + shift, "S") or nil
            if info == nil then error(format("bad argument #%d to '%s' (level out of range)", skip + 1, name), 3) end
            if isC(info) then return false end
            return level + shift - 1, skip
          end
          debug.getlocal = function(...)
            local level, skip = reach("getlocal", ...)
            if level == false then return nil end
            if level == nil then return getlocal(...) end
            return pass(getlocal(level, select(skip + 2, ...)))
          end
          debug.setlocal = function(...)
            local level, skip = reach("setlocal", ...)
            if level == false then return nil end
            if level == nil then return setlocal(...) end
            return pass(setlocal(level, select(skip + 2, ...)))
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
