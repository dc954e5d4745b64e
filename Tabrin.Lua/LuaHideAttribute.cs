namespace Tabrin.Lua;

/// <summary>Keeps a type or member out of the scripts' reach: it is not bound and not callable from Lua.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum |
                AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property |
                AttributeTargets.Field | AttributeTargets.Event | AttributeTargets.Delegate, Inherited = true)]
public sealed class LuaHideAttribute : Attribute { }
