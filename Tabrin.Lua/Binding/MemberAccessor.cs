/*
 * Gives fields and properties one interface for reading to and writing from the Lua stack. Push
 * and Store try to compile a direct accessor on first use and keep it; where none exists they fall
 * back to Get and Set, which use reflection. Each instance wraps either a field or a property and
 * registers itself with BindingRegistry at the end of its constructor, when its other data is
 * filled in.
 */
using System.Reflection;

namespace Tabrin.Lua.Binding;

/// <summary>A field or property as Lua reads and writes it.</summary>
internal sealed class MemberAccessor
{
    private readonly FieldInfo? fieldInfo;
    /// <summary>
    /// Null for fields, and for a property whose accessor is absent, not public or marked LuaHide;
    /// CanRead and CanWrite rest on this.
    /// </summary>
    private readonly MethodInvoker? getter;
    private readonly MethodInvoker? setter;

    public MemberAccessor(FieldInfo fieldInfo)
    {
        this.fieldInfo = fieldInfo;
        Name = fieldInfo.Name;
        IsStatic = fieldInfo.IsStatic;
        DeclaringType = fieldInfo.DeclaringType!;
        Slot = ValueSlot.For(fieldInfo.FieldType);
        // Excludes readonly fields (IsInitOnly) and constants (IsLiteral).
        CanWrite = !fieldInfo.IsInitOnly && !fieldInfo.IsLiteral;
        Id = BindingRegistry.Add(this);
    }

    public MemberAccessor(PropertyInfo property)
    {
        this.property = property;
        Name = property.Name;
        DeclaringType = property.DeclaringType!;
        Slot = ValueSlot.For(property.PropertyType);
        var get = property.GetGetMethod();
        var set = property.GetSetMethod();
        if (get != null && !get.IsDefined(typeof(LuaHideAttribute))) getter = MethodInvoker.Create(get);
        if (set != null && !set.IsDefined(typeof(LuaHideAttribute))) setter = MethodInvoker.Create(set);
        // Taken from whichever accessor is public, hidden or not, so the property must have at
        // least one.
        IsStatic = (get ?? set)!.IsStatic;
        CanWrite = setter != null;
        Id = BindingRegistry.Add(this);
    }

    public int Id { get; }
    public string Name { get; }
    public bool IsStatic { get; }
    public Type DeclaringType { get; }
    public ValueSlot Slot { get; }
    public bool CanRead => fieldInfo != null || getter != null;
    public bool CanWrite { get; }

    private MemberInfo Info => (MemberInfo?)fieldInfo ?? property!;
    private readonly PropertyInfo? property;

    // Compiled on first use; members of value types keep reflection, which works on the boxed copy in place.
    private Func<LuaState, IntPtr, object?, int>? pushValue;
    private Action<LuaState, IntPtr, object?>? storeValue;
    /// <summary>
    /// Records that compilation was attempted, not that it worked: a null delegate with its flag
    /// set means reflection is used from then on.
    /// </summary>
    private bool compiledGet, compiledSet;

    /// <summary>
    /// A static member of a value type qualifies because it has no boxed target to modify.
    /// </summary>
    private bool Compilable => IsStatic || !DeclaringType.IsValueType;

    /// <summary>Pushes the member's value of <paramref name="target"/>; returns 1.</summary>
    public int Push(LuaState state, IntPtr L, object? target)
    {
        if (!compiledGet)
        {
            compiledGet = true;
            // An unreadable member is not compiled, so it reaches Get below, which throws the
            // error naming it.
            if (Compilable && CanRead) pushValue = FastInvoker.CompileGetter(Info, Slot.Type);
        }
        if (pushValue != null) return pushValue(state, L, target);
        state.Push(L, Get(target));
        return 1;
    }

    /// <summary>Stores the Lua value at <paramref name="valueIdx"/> (already checked to fit) into the member.</summary>
    public void Store(LuaState state, IntPtr L, object? target, int valueIdx)
    {
        if (!compiledSet)
        {
            compiledSet = true;
            // The index of the first call is compiled into the setter, so later calls on this
            // accessor must pass the same valueIdx.
            if (Compilable && CanWrite) storeValue = FastInvoker.CompileSetter(Info, Slot, valueIdx);
        }
        if (storeValue != null) storeValue(state, L, target);
        else Set(target, state.ToNative(L, valueIdx, Slot));
    }

    /// <summary>
    /// Reads through reflection; target is ignored for static members and must otherwise be an
    /// instance of the declaring type.
    /// </summary>
    public object? Get(object? target)
    {
        if (fieldInfo != null) return fieldInfo.GetValue(target);
        if (getter == null) throw new LuaBindingException($"{DeclaringType.Name}.{Name} cannot be read");
        return getter.Invoke(target);
    }

    public void Set(object? target, object? value)
    {
        if (!CanWrite) throw new LuaBindingException($"{DeclaringType.Name}.{Name} is read-only");
        // CanWrite was checked above, so when there is no field the setter cannot be null.
        if (fieldInfo != null) fieldInfo.SetValue(target, value);
        else setter!.Invoke(target, value);
    }
}
