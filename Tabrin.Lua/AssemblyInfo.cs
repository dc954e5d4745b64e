namespace Tabrin.Lua;
