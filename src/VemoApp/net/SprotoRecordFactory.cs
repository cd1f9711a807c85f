using System.Linq.Expressions;
using System.Runtime.CompilerServices;

namespace VemoApp;

/// <summary>
/// Creates empty records of <typeparamref name="T"/> for the decoder: <c>new T()</c> in shared generic code goes
/// through reflection, a compiled constructor call does not.
/// </summary>
internal static class SprotoRecordFactory<T> where T : SprotoTypeBase, new()
{
    public static readonly Func<T> Create = Build(RuntimeFeature.IsDynamicCodeCompiled);

    /// <summary>A compiled constructor call, or plain <c>new T()</c> where code cannot be compiled at run time.</summary>
    internal static Func<T> Build(bool compile) =>
        compile ? Expression.Lambda<Func<T>>(Expression.New(typeof(T))).Compile() : static () => new T();
}
