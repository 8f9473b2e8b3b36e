using Rampart.Engine.Objects;
using Rampart.Lua;

namespace Rampart.Shell.script_host;

/// <summary>
/// A component bound to a Lua table: the table's <c>update</c> runs every frame with the table as its argument,
/// and the message "OnSubmitMessage" reaches the table's function of that name.
/// </summary>
public class LuaBehaviour : Behaviour
{
    private LuaTable? _luaTable;
    private LuaFunction? _update;

    /// <summary>The bound table, or none.</summary>
    public LuaTable? luaObject => _luaTable;

    /// <summary>Binds the component to <paramref name="table"/>, taking its <c>update</c> when that is a function.</summary>
    public void __BindLuaTable(LuaTable? table)
    {
        if (table is null) throw new ArgumentException("LuaObject is null");
        // Read first: a table whose field access raises leaves the earlier binding as it was.
        var update = table["update"];
        _luaTable = table;
        _update?.Dispose();
        _update = update as LuaFunction;
        if (_update is null) (update as LuaReference)?.Dispose();
    }

    protected override void Update()
    {
        if (_update is null || _luaTable is null) return;
        if (_luaTable.Server.IsClosed)
        {
            // The state was replaced by a later setup: the table is gone for good, so the binding goes too.
            _update.Dispose();
            _luaTable.Dispose();
            _update = null;
            _luaTable = null;
            return;
        }
        try
        {
            _update.Run(_luaTable);
        }
        catch (Exception ex)
        {
            LuaErrorLog.Report(ex, $"update of {sceneObject.name}");
        }
    }

    /// <summary>The by-name message a chat input sends with the submitted text.</summary>
    public void OnSubmitMessage(string text)
    {
        if (_luaTable is null || !isActiveAndEnabled) return;
        var handler = _luaTable["OnSubmitMessage"];
        if (handler is not LuaFunction function)
        {
            (handler as LuaReference)?.Dispose();
            return;
        }
        using (function)
        {
            try
            {
                function.Run(_luaTable, new[] { text });
            }
            catch (Exception ex)
            {
                LuaErrorLog.Report(ex, $"OnSubmitMessage of {sceneObject.name}");
            }
        }
    }

    protected override void OnDestroy()
    {
        _update?.Dispose();
        _luaTable?.Dispose();
    }
}
