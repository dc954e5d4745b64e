using Tabrin.Lua;

namespace Tabrin.Client;

// The backpack's shells: the scripts use these types by name; they hold nothing of their own.

/// <summary>The backpack's manager; the scripts may construct it.</summary>
public class MgrBackpack : ISingleton<MgrBackpack>
{
}

/// <summary>The recycling manager.</summary>
[LuaHide]
public class MgrRecovery : ISingleton<MgrRecovery>
{
}

/// <summary>The window class of the older backpack (window 44).</summary>
public class UIBackpack : UIFace
{
}

/// <summary>The window class of the recycling window (window 50).</summary>
public class UIRecovery : UIFace
{
}
