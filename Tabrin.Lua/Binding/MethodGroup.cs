using System.Reflection;
using System.Runtime.CompilerServices;
using static Tabrin.Lua.Native.LuaApi;

namespace Tabrin.Lua.Binding;

/// <summary>
/// Chooses and runs the native overload for a Lua call. A MethodGroup holds the Candidates of one
/// name; Invoke checks self, picks a candidate by argument count and score, then takes the compiled
/// stack call when each parameter has a Lua argument, or else converts arguments into a span and
/// calls through reflection. Results are pushed on the Lua stack and their number is returned.
/// ResultShape and SpecCode summarize the group for the Lua wrapper that calls it.
/// </summary>
internal enum ResultShape { None = 0, One = 1, Many = 2 }

/// <summary>
/// The span is also the way back: by-ref results are written into args for the caller to push.
/// </summary>
internal delegate object? CandidateInvoker(object? target, Span<object?> args);

/// <summary>One overload as Lua calls it. Out parameters take no Lua argument; out and ref values come back
/// as extra results after the return value.</summary>
internal sealed class Candidate
{
    /// <summary>
    /// Precomputes what overload selection needs, so a call does no reflection on parameters. For
    /// (int a, out int b, int c = 5) this gives LuaParamCount 2, MinArgs 1 and MaxArgs 2.
    /// </summary>
    public Candidate(MethodBase method)
    {
        Method = method;
        var ps = method.GetParameters();
        Parameters = ps;
        // A by-ref parameter is converted as the type it refers to, since the slot describes the
        // value and not the reference.
        ParamSlots = ps.Select(p => ValueSlot.For(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType)).ToArray();
        IsOut = ps.Select(p => p.IsOut && p.ParameterType.IsByRef).ToArray();
        ByRef = ps.Select(p => p.ParameterType.IsByRef).ToArray();
        HasByRef = ByRef.Any(b => b);
        HasParams = ps.Length > 0 && ps[^1].IsDefined(typeof(ParamArrayAttribute)) && ps[^1].ParameterType.IsArray;
        LuaParamCount = IsOut.Count(o => !o);
        MaxArgs = HasParams ? int.MaxValue : LuaParamCount;
        int required = 0, seen = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            if (IsOut[i]) continue;
            seen++;
            // Keeps the position of the last mandatory parameter, counted without out parameters.
            // An optional one before a mandatory one therefore still needs an argument: (a, b = 1,
            // c) has a minimum of 3.
            if (!ps[i].IsOptional && !(HasParams && i == ps.Length - 1)) required = seen;
        }
        MinArgs = required;
        // A constructor counts as returning a value, the new object, though it has no return type
        // and its ReturnSlot stays null.
        ReturnsValue = method is ConstructorInfo || ((MethodInfo)method).ReturnType != typeof(void);
        ReturnSlot = method is MethodInfo mi && mi.ReturnType != typeof(void) ? ValueSlot.For(mi.ReturnType) : null;
        Invoker = MakeInvoker(method, HasByRef);
    }

    /// <summary>The parameterless construction of a struct, which has no constructor to reflect on.</summary>
    public Candidate(Type valueType)
    {
        // With a null Method, FastInvoker refuses this candidate and Invoke goes through Invoker.
        // The argument counts keep their default of 0, so it matches only a call without
        // arguments.
        Method = null;
        Parameters = [];
        ParamSlots = [];
        IsOut = [];
        ByRef = [];
        ReturnsValue = true;
        Invoker = (_, _) => Activator.CreateInstance(valueType);
    }

    public MethodBase? Method { get; }
    public ParameterInfo[] Parameters { get; }
    public ValueSlot[] ParamSlots { get; }
    public bool[] IsOut { get; }
    public bool[] ByRef { get; }
    public bool HasByRef { get; }
    public bool HasParams { get; }
    public int LuaParamCount { get; }
    public int MinArgs { get; }
    public int MaxArgs { get; }
    public bool ReturnsValue { get; }
    public ValueSlot? ReturnSlot { get; }
    public CandidateInvoker Invoker { get; }

    private StackInvoker? fast;
    private bool fastTried;

    /// <summary>The compiled stack-to-stack call, built on first use; null where only reflection serves.</summary>
    public StackInvoker? Fast
    {
        get
        {
            if (!fastTried)
            {
                // Set before compiling, so an unsupported overload is tested once and not on each
                // call.
                fastTried = true;
                if (FastInvoker.Supports(this)) fast = FastInvoker.Compile(this);
            }
            return fast;
        }
    }

    private static CandidateInvoker MakeInvoker(MethodBase method, bool byRef)
    {
        if (byRef)
        {
            // MethodBase.Invoke needs a real array and writes by-ref values into it, so the span
            // is copied out and back. DoNotWrapExceptions lets the method's own exception through
            // instead of a TargetInvocationException.
            return (target, args) =>
            {
                var array = args.ToArray();
                var result = method.Invoke(target, BindingFlags.DoNotWrapExceptions, null, array, null);
                array.CopyTo(args);
                return method is ConstructorInfo ? target : result;
            };
        }
        if (method is ConstructorInfo ctor)
        {
            var ci = ConstructorInvoker.Create(ctor);
            return (_, args) => ci.Invoke(args);
        }
        var mi = MethodInvoker.Create(method);
        return (target, args) => mi.Invoke(target, args);
    }

    public override string ToString() => Method?.ToString() ?? "struct()";
}

/// <summary>Stack space for the arguments of one call, so calls do not allocate.</summary>
[InlineArray(8)]
internal struct ArgBuffer
{
    /// <summary>
    /// The runtime repeats this field eight times; Invoke compares the parameter count with the
    /// same 8 before using the buffer.
    /// </summary>
    private object? element;
}

/// <summary>All overloads of one name on one type (instance or static), chosen per call by arity and Lua types.</summary>
internal sealed class MethodGroup
{
    /// <summary>
    /// Requires at least one candidate, because the fixed arity is measured against the first.
    /// </summary>
    public MethodGroup(Type type, string name, bool isStatic, IReadOnlyList<Candidate> candidates)
    {
        Type = type;
        Name = name;
        IsStatic = isStatic;
        Candidates = candidates.ToArray();
        bool anyByRef = Candidates.Any(c => c.HasByRef);
        // One or None is claimed only if it holds for the whole group. A mix of void and
        // value-returning overloads, or a by-ref parameter anywhere, gives Many because the count
        // then depends on the overload chosen.
        Shape = anyByRef ? ResultShape.Many
            : Candidates.All(c => !c.ReturnsValue) ? ResultShape.None
            : Candidates.All(c => c.ReturnsValue) ? ResultShape.One
            : ResultShape.Many;
        Id = BindingRegistry.Add(this);
        var first = Candidates[0];
        bool fixedArity = Shape != ResultShape.Many && Candidates.All(c =>
            !c.HasParams && c.MinArgs == c.MaxArgs && c.LuaParamCount == first.LuaParamCount);
        // Self takes one Lua argument in an instance call.
        int luaArity = first.LuaParamCount + (isStatic ? 0 : 1);
        // The limit of 14 keeps the code within 4 bits (15 at most), with 0 left to mean varargs.
        int arityCode = fixedArity && luaArity <= 14 ? luaArity + 1 : 0;
        // Shape fills the low 2 bits, the arity code the next 4 and the id the rest. A static
        // group with id 3, two fixed arguments and one result gives 192 + 12 + 1 = 205.
        SpecCode = Id * 64 + arityCode * 4 + (int)Shape;
    }

    public int Id { get; }

    /// <summary>How the Lua wrapper is made: id, fixed arity (0 = varargs) and result shape.</summary>
    public double SpecCode { get; }
    public Type Type { get; }
    public string Name { get; }
    public bool IsStatic { get; }
    public Candidate[] Candidates { get; }
    public ResultShape Shape { get; }

    /// <summary>Runs the call whose arguments start at <paramref name="first"/>; returns the number of results pushed.</summary>
    public int Invoke(LuaState state, IntPtr L, int first)
    {
        int top = lua_gettop(L);
        object? target = null;
        if (!IsStatic)
        {
            // Self is checked here because the compiled call casts it without a message of its
            // own. Calling obj.method(x) puts x in the place of self and usually ends up in this
            // error.
            if (first > top || !state.Objects.TryGet(L, first, out target) || !Type.IsInstanceOfType(target))
                throw new LuaBindingException($"{Type.Name}.{Name} needs a {Type.Name} as self (call it with ':')");
            first++;
        }
        // Zero when no arguments follow, as top is then first - 1.
        int count = top - first + 1;
        // The shortcut needs an exact argument count and a compiled call; with defaults, params or
        // by-ref parameters the lone overload still goes through Select.
        var candidate = Candidates.Length == 1 && count == Candidates[0].Parameters.Length && Candidates[0].Fast is { } only
            ? Candidates[0] // a lone overload checks its arguments as it reads them
            : Select(state, L, first, count);
        int n = candidate.Parameters.Length;
        if (count == n && candidate.Fast is { } fastCall)
        {
            try
            {
                return fastCall(state, L, first, target);
            }
            catch (LuaConversionException e)
            {
                // Adds the member's name, which the argument readers do not know.
                throw new LuaBindingException($"{Type.Name}.{Name}: {e.Message}");
            }
        }
        var slots = candidate.ParamSlots;
        ArgBuffer buffer = default;
        // Up to eight arguments live in the stack buffer; more need an array.
        Span<object?> args = n <= 8 ? ((Span<object?>)buffer)[..n] : new object?[n];
        int arg = first;
        for (int i = 0; i < n; i++)
        {
            // An out parameter consumes no Lua argument, so arg stays put and its slot remains
            // null until the method fills it.
            if (candidate.IsOut[i]) continue;
            if (candidate.HasParams && i == n - 1)
            {
                // Takes everything from arg to top, possibly nothing, into the one array
                // parameter.
                args[i] = state.CollectParams(L, arg, top, slots[i]);
                arg = top + 1;
                break;
            }
            if (arg <= top) args[i] = state.ToNative(L, arg++, slots[i]);
            else args[i] = DefaultOf(candidate.Parameters[i], slots[i]);
        }

        // Static methods and constructors get no target.
        var result = candidate.Invoker(IsStatic || candidate.Method is ConstructorInfo ? null : target, args);

        int pushed = 0;
        if (candidate.ReturnsValue)
        {
            state.Push(L, result);
            pushed++;
        }
        if (candidate.HasByRef)
        {
            // By-ref values follow the return value in parameter order: bool TryGet(string k, out
            // int v) pushes the bool and then v, returning 2.
            for (int i = 0; i < n; i++)
            {
                if (!candidate.ByRef[i]) continue;
                state.Push(L, args[i]);
                pushed++;
            }
        }
        return pushed;
    }

    /// <summary>
    /// Supplies a value for an omitted argument. DBNull and Missing are reflection's markers for no
    /// usable default, and then a value type gets its zeroed instance and others null.
    /// </summary>
    private static object? DefaultOf(ParameterInfo p, ValueSlot slot)
    {
        if (p.HasDefaultValue && p.DefaultValue is not DBNull && p.DefaultValue is not System.Reflection.Missing)
        {
            var v = p.DefaultValue;
            // Converts a default held as a raw number into the enum type itself, so the argument
            // has the declared type.
            if (v != null && slot.Kind == SlotKind.Enum) return Enum.ToObject(slot.Type, v);
            return v ?? (slot.Type.IsValueType && slot.Kind != SlotKind.Nullable ? Activator.CreateInstance(slot.Type) : null);
        }
        return slot.Type.IsValueType && slot.Kind != SlotKind.Nullable ? Activator.CreateInstance(slot.Type) : null;
    }

    /// <summary>
    /// The lowest score wins and a tie goes to the earlier candidate, since the comparison is
    /// strict. Candidates with an unsuitable argument count are skipped before the costlier
    /// scoring.
    /// </summary>
    private Candidate Select(LuaState state, IntPtr L, int first, int count)
    {
        Candidate? best = null;
        int bestScore = int.MaxValue;
        foreach (var c in Candidates)
        {
            if (count < c.MinArgs || count > c.MaxArgs) continue;
            int score = Score(state, L, c, first, count);
            if (score >= 0 && score < bestScore)
            {
                best = c;
                bestScore = score;
            }
        }
        return best ?? throw new LuaBindingException(NoMatch(state, L, first, count));
    }

    /// <summary>
    /// Sums the per-argument scores, where lower is closer and -1 means that some argument does not
    /// fit. Omitted optional parameters add nothing.
    /// </summary>
    private static int Score(LuaState state, IntPtr L, Candidate c, int first, int count)
    {
        int total = 0, arg = first, last = first + count - 1;
        var slots = c.ParamSlots;
        for (int i = 0; i < slots.Length && arg <= last; i++)
        {
            if (c.IsOut[i]) continue;
            if (c.HasParams && i == slots.Length - 1)
            {
                // A single table or array may stand for the whole params array.
                if (arg == last && state.Score(L, arg, slots[i]) is >= 0 and var whole) return total + whole;
                var element = slots[i].Element;
                for (; arg <= last; arg++)
                {
                    int s = state.Score(L, arg, element);
                    if (s < 0) return -1;
                    // The extra point per element makes a plain parameter beat a params one on
                    // equal fit: if a number scores s for double, f(double) totals s and f(params
                    // double[]) s + 1.
                    total += s + 1;
                }
                return total;
            }
            int score = state.Score(L, arg++, slots[i]);
            if (score < 0) return -1;
            total += score;
        }
        return total;
    }

    /// <summary>
    /// Lists the Lua types actually passed, without self, since first was already moved past it; a
    /// call with no arguments shows ().
    /// </summary>
    private string NoMatch(LuaState state, IntPtr L, int first, int count)
    {
        var types = string.Join(", ", Enumerable.Range(first, count).Select(i => state.TypeNameAt(L, i)));
        var what = Name == ".ctor" ? $"constructor of {Type.Name}" : $"{Type.Name}.{Name}";
        return $"no overload of {what} takes ({types})";
    }
}
