using System.Linq.Expressions;

namespace LuaBridge;

/// <summary>Enum values to and from their underlying integers without boxing.</summary>
internal static class EnumConv<T> where T : struct, Enum
{
    public static readonly Func<T, long> ToInt64 = Build<T, long>();
    public static readonly Func<long, T> FromInt64 = Build<long, T>();

    private static Func<TIn, TOut> Build<TIn, TOut>()
    {
        var p = Expression.Parameter(typeof(TIn));
        var underlying = Enum.GetUnderlyingType(typeof(T));
        // Through the underlying type both ways: enum -> int -> long, long -> int -> enum.
        var body = Expression.Convert(Expression.Convert(p, underlying), typeof(TOut));
        return Expression.Lambda<Func<TIn, TOut>>(body, p).Compile();
    }
}
