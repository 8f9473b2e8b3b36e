using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using Rampart.Lua.Native;

namespace Rampart.Lua.Binding;

/// <summary>Builds the <see cref="Marshaller{T}"/> of each C# type once, on first use by a registration.</summary>
internal static class MarshalFactory
{
    public static Marshaller<T> Create<T>()
    {
        var type = typeof(T);
        if (type == typeof(double) || type == typeof(float) || type == typeof(int) || type == typeof(long))
        {
            // Handled inline by ValueMarshal; the delegates only say both directions are supported.
            return new Marshaller<T>((s, L, i) => ValueMarshal<T>.Read(s, L, i), null, (s, L, v) => ValueMarshal<T>.Push(s, L, v));
        }
        if (type == typeof(bool))
        {
            return new Marshaller<T>(
                (s, L, i) => ValueMarshal<T>.Read(s, L, i),
                (_, L, i) => Args.TypeScore(L, i, LuaType.Boolean, false),
                (s, L, v) => ValueMarshal<T>.Push(s, L, v));
        }
        object marshaller = type switch
        {
            _ when type == typeof(string) => new Marshaller<string?>(
                Args.String,
                (_, L, i) => Args.StringScore(L, i),
                (_, L, v) => PushOrNil(L, v, static (L, v) => LuaNative.PushString(L, v))),
            _ when type == typeof(byte[]) => new Marshaller<byte[]?>(
                Args.Bytes,
                (_, L, i) => Args.TypeScore(L, i, LuaType.String, true),
                (_, L, v) => PushOrNil(L, v, static (L, v) => LuaNative.PushBytes(L, v))),
            _ when type == typeof(object) => new Marshaller<object?>(
                Values.Read,
                (_, L, i) => LuaNative.lua_type(L, i) == LuaType.None ? -1 : 1,
                Values.Push),
            // Any value held as it is in Lua: a string keeps its bytes, whatever they are.
            _ when type == typeof(LuaReference) => new Marshaller<LuaReference?>(
                (s, L, i) => LuaNative.lua_type(L, i) is LuaType.Nil or LuaType.None ? null : s.NewReference(L, i),
                (_, L, i) => LuaNative.lua_type(L, i) == LuaType.None ? -1 : 1,
                Values.Push),
            _ when type == typeof(LuaTable) => References<LuaTable>(LuaType.Table, "table"),
            _ when type == typeof(LuaFunction) => References<LuaFunction>(LuaType.Function, "function"),
            // A character is a string of one UTF-16 unit; the empty string is the zero character (what a
            // character filter returns to refuse one).
            _ when type == typeof(char) => new Marshaller<char>(
                Args.Character,
                (_, L, i) => Args.TypeScore(L, i, LuaType.String, false),
                (_, L, v) =>
                {
                    LuaNative.PushString(L, v == '\0' ? "" : v.ToString());
                    return 1;
                }),
            _ when type == typeof(short) => SmallInteger(short.MinValue, short.MaxValue, v => (short)v, v => v),
            _ when type == typeof(ushort) => SmallInteger(ushort.MinValue, ushort.MaxValue, v => (ushort)v, v => v),
            _ when type == typeof(byte) => SmallInteger(byte.MinValue, byte.MaxValue, v => (byte)v, v => v),
            _ when type == typeof(sbyte) => SmallInteger(sbyte.MinValue, sbyte.MaxValue, v => (sbyte)v, v => v),
            _ when type == typeof(uint) => SmallInteger(uint.MinValue, uint.MaxValue, v => (uint)v, v => v),
            _ when type.IsEnum => Generic(nameof(Enum), type),
            _ when Nullable.GetUnderlyingType(type) is { } underlying => Generic(nameof(NullableOf), underlying),
            _ when typeof(Delegate).IsAssignableFrom(type) => DelegateMarshaller<T>(),
            _ when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ValueTuple<,>) =>
                Generic(nameof(Tuple2), type.GetGenericArguments()),
            _ when type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ValueTuple<,,>) =>
                Generic(nameof(Tuple3), type.GetGenericArguments()),
            _ when type.IsSZArray => Generic(nameof(ArrayOf), type.GetElementType()!),
            _ when type == typeof(void) || type.IsPointer || type.IsByRef || typeof(LuaReference).IsAssignableFrom(type) =>
                new Marshaller<T>(null, null, null),
            _ => new Marshaller<T>(
                Values.ReadHost<T>,
                (s, L, i) => Values.HostScore<T>(s, L, i),
                (s, L, v) => Values.Push(s, L, v)),
        };
        return (Marshaller<T>)marshaller;
    }

    /// <summary>How many Lua values a <paramref name="type"/> pushes: a tuple one per element, anything else one.</summary>
    public static int PushCount(Type type) =>
        type.IsGenericType && (type.GetGenericTypeDefinition() == typeof(ValueTuple<,>) || type.GetGenericTypeDefinition() == typeof(ValueTuple<,,>))
            ? type.GetGenericArguments().Sum(PushCount)
            : 1;

    /// <summary>
    /// Null still takes one slot as nil, so the returned count holds only if the push callback adds
    /// exactly one value.
    /// </summary>
    private static int PushOrNil<TValue>(IntPtr L, TValue? value, Action<IntPtr, TValue> push)
        where TValue : class
    {
        if (value is null)
        {
            LuaNative.lua_pushnil(L);
        }
        else
        {
            push(L, value);
        }
        return 1;
    }

    /// <summary>
    /// Nil reads as null without creating a reference, while an absent argument is not nil to Lua
    /// and ends in the exception.
    /// </summary>
    private static Marshaller<TRef?> References<TRef>(LuaType luaType, string name)
        where TRef : LuaReference => new(
        (s, L, i) => LuaNative.lua_type(L, i) switch
        {
            // The wanted type is a parameter, not a constant, hence the when clause. The cast
            // relies on NewReference returning the class that fits the Lua type.
            var t when t == luaType => (TRef)s.NewReference(L, i),
            LuaType.Nil => null,
            _ => throw LuaArgumentException.Expected(s, L, i, name),
        },
        (_, L, i) => Args.TypeScore(L, i, luaType, true),
        (s, L, v) => Values.Push(s, L, v));

    /// <summary>
    /// An unchecked narrowing cast would wrap, turning 300 into 44 for a byte, so the limits go to
    /// Args.Integer before the cast is applied. Widening to long on the way back loses nothing for
    /// the types used here.
    /// </summary>
    private static Marshaller<TInt> SmallInteger<TInt>(long min, long max, Func<long, TInt> from, Func<TInt, long> to) => new(
        (s, L, i) => from(Args.Integer(s, L, i, min, max, typeof(TInt).Name)),
        (_, L, i) => Args.IntegerScore(L, i),
        (_, L, v) =>
        {
            LuaNative.lua_pushinteger(L, to(v));
            return 1;
        });

    /// <summary>
    /// Finds the helper by name alone, so a helper must stay private, static and without overloads.
    /// For int? the underlying int is passed, giving NullableOf&lt;int&gt;.
    /// </summary>
    private static object Generic(string method, params Type[] arguments) =>
        typeof(MarshalFactory).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!
            .MakeGenericMethod(arguments).Invoke(null, null)!;

    /// <summary>
    /// The method's name hides System.Enum inside this class, which is why the type is written in
    /// full.
    /// </summary>
    private static Marshaller<TEnum> Enum<TEnum>()
        where TEnum : struct, System.Enum
    {
        var flags = typeof(TEnum).IsDefined(typeof(FlagsAttribute), false);
        // Built once with the marshaller for use in error messages, as in "Red=0, Green=1".
        var valid = string.Join(", ", System.Enum.GetValues<TEnum>().Select(v => $"{v}={Convert.ToInt64(v)}"));
        return new Marshaller<TEnum>(
            (s, L, i) =>
            {
                var raw = Args.Integer(s, L, i);
                // ToObject keeps only the bits of the underlying type: a number beyond it would become another value.
                var value = (TEnum)System.Enum.ToObject(typeof(TEnum), raw);
                // For a byte enum, 257 becomes 1, and 1 differs from 257, so it does not fit.
                var fits = Convert.ToInt64(value) == raw;
                // A flags enum takes any combination that fits, including bits without a named
                // member.
                if (flags && !fits)
                {
                    throw new LuaArgumentException(i, $"value {raw} is out of range for {typeof(TEnum).Name}");
                }
                // The fit is tested as well as the name, since 257 cut down to 1 could otherwise
                // pass as a defined member.
                if (!flags && (!fits || !System.Enum.IsDefined(value)))
                {
                    throw new LuaArgumentException(i, $"{typeof(TEnum).Name} expected ({valid}), got {raw}");
                }
                return value;
            },
            (_, L, i) => Args.IntegerScore(L, i),
            (_, L, v) =>
            {
                // Scripts get the number, not the name, which is the form the reader accepts back.
                LuaNative.lua_pushinteger(L, Convert.ToInt64(v));
                return 1;
            });
    }

    /// <summary>
    /// Support follows the underlying type: if it cannot be read or pushed, neither can the
    /// nullable. The reader takes nil and an absent argument as null; the scorer gives nil 1 and
    /// leaves all else to the underlying type.
    /// </summary>
    private static Marshaller<TValue?> NullableOf<TValue>()
        where TValue : struct => new(
        ValueMarshal<TValue>.CanRead
            ? (s, L, i) => LuaNative.lua_type(L, i) is LuaType.Nil or LuaType.None ? null : ValueMarshal<TValue>.Read(s, L, i)
            : null,
        (s, L, i) => LuaNative.lua_type(L, i) == LuaType.Nil ? 1 : ValueMarshal<TValue>.Score(s, L, i),
        ValueMarshal<TValue>.CanPush
            ? (s, L, v) =>
            {
                if (v is { } value)
                {
                    return ValueMarshal<TValue>.Push(s, L, value);
                }
                LuaNative.lua_pushnil(L);
                return 1;
            }
            : null);

    /// <summary>
    /// An array is taken as a Lua sequence (its elements 1 to #t, read raw, each as the element type) or as an
    /// array a script holds; an array goes to Lua as the host object it is.
    /// </summary>
    private static Marshaller<TElement[]?> ArrayOf<TElement>()
    {
        var fromTables = ValueMarshal<TElement>.CanRead;
        return new(
            (s, L, i) => LuaNative.lua_type(L, i) switch
            {
                LuaType.Table when fromTables => ReadSequence<TElement>(s, L, i),
                LuaType.UserData or LuaType.Nil or LuaType.None => Values.ReadHost<TElement[]?>(s, L, i),
                _ => throw LuaArgumentException.Expected(s, L, i, "table"),
            },
            (s, L, i) => fromTables && LuaNative.lua_type(L, i) == LuaType.Table ? 2 : Values.HostScore<TElement[]?>(s, L, i),
            (s, L, v) => Values.Push(s, L, v));
    }

    /// <summary>Most elements a Lua sequence may have to become an array.</summary>
    public const int MaxSequenceLength = 1 << 20;

    private static TElement[] ReadSequence<TElement>(LuaServer server, IntPtr L, int index)
    {
        var table = LuaNative.lua_absindex(L, index);
        var length = LuaNative.lua_rawlen(L, table);
        // A script can make #t huge without the elements (a border found among sparse keys): the bound keeps a
        // call from allocating and walking that much in C#, where neither the memory limit nor the watchdog reach.
        if (length > MaxSequenceLength)
        {
            throw new LuaArgumentException(table, $"a table of {length} elements is too long for an array (at most {MaxSequenceLength})");
        }
        var elements = new TElement[length];
        for (var n = 0; n < elements.Length; n++)
        {
            LuaNative.lua_rawgeti(L, table, n + 1);
            try
            {
                elements[n] = ValueMarshal<TElement>.Read(server, L, LuaNative.lua_gettop(L));
            }
            catch (LuaArgumentException bad)
            {
                throw new LuaArgumentException(table, $"element {n + 1}: {bad.Message}");
            }
            finally
            {
                LuaNative.lua_pop(L, 1);
            }
        }
        return elements;
    }

    private static Marshaller<ValueTuple<T1, T2>> Tuple2<T1, T2>() => new(
        null,
        null,
        (s, L, v) => ValueMarshal<T1>.Push(s, L, v.Item1) + ValueMarshal<T2>.Push(s, L, v.Item2));

    private static Marshaller<ValueTuple<T1, T2, T3>> Tuple3<T1, T2, T3>() => new(
        null,
        null,
        (s, L, v) => ValueMarshal<T1>.Push(s, L, v.Item1) + ValueMarshal<T2>.Push(s, L, v.Item2) + ValueMarshal<T3>.Push(s, L, v.Item3));

    /// <summary>
    /// A Lua function passed where a delegate is taken becomes a delegate that calls it; a delegate is never
    /// pushed to Lua, so scripts cannot reach a delegate's target.
    /// </summary>
    private static Marshaller<T> DelegateMarshaller<T>()
    {
        var wrap = DelegateWrapper<T>();
        var made = new DelegateCache<T>();
        return new Marshaller<T>(
            wrap is null ? null : (s, L, i) => LuaNative.lua_type(L, i) switch
            {
                LuaType.Function => made.Get(s, L, i, wrap.Value),
                LuaType.Nil => default!,
                _ => throw LuaArgumentException.Expected(s, L, i, "function"),
            },
            (_, L, i) => Args.TypeScore(L, i, LuaType.Function, true),
            (s, L, v) => Values.Push(s, L, v));
    }

    /// <summary>
    /// How a Lua function becomes a <typeparamref name="T"/>, or null when it cannot; compiled on first use, since
    /// a state registers far more callback types than a game passes functions for, and compiling is what costs.
    /// </summary>
    private static Lazy<Func<LuaFunction, T>>? DelegateWrapper<T>()
    {
        var invoke = typeof(T).GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        if (parameters.Length > 5 || parameters.Any(p => p.IsByRef))
        {
            return null;
        }
        var types = parameters.Select(p => p.Type).ToList();
        var returnsValue = invoke.ReturnType != typeof(void);
        if (returnsValue)
        {
            types.Add(invoke.ReturnType);
        }
        var name = returnsValue ? nameof(LuaFunction.Invoke) : nameof(LuaFunction.Run);
        var target = typeof(LuaFunction).GetMethods()
            .Single(m => m.Name == name && m.IsGenericMethodDefinition == (types.Count > 0) &&
                         m.GetParameters().Length == parameters.Length);
        if (types.Count > 0)
        {
            target = target.MakeGenericMethod([.. types]);
        }
        return new Lazy<Func<LuaFunction, T>>(() =>
        {
            var function = Expression.Parameter(typeof(LuaFunction), "function");
            var body = Expression.Lambda(typeof(T), Expression.Call(function, target, parameters), parameters);
            return Expression.Lambda<Func<LuaFunction, T>>(body, function).Compile();
        }, LazyThreadSafetyMode.None);
    }
}
