namespace Tabrin.Lua;

/// <summary>A Lua error that reached native code: the Lua message and, when known, the Lua traceback.</summary>
public class LuaException : Exception
{
    public LuaException(string luaMessage, string? traceback = null, Exception? inner = null)
        : base(traceback is null ? luaMessage : luaMessage + "\n" + traceback, inner)
    {
        LuaMessage = luaMessage;
        Traceback = traceback;
    }

    /// <summary>The error value as Lua produced it (with its "chunk:line:" prefix when Lua added one).</summary>
    public string LuaMessage { get; }

    /// <summary>The "stack traceback:" text of the failing call, or null for load errors.</summary>
    public string? Traceback { get; }
}

/// <summary>A value could not be converted between Lua and native types.</summary>
public class LuaConversionException : InvalidCastException
{
    public LuaConversionException(string message) : base(message) { }
}
