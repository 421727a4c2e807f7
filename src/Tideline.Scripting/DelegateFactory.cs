/*
 * Builds, for a delegate type, a maker that wraps a LuaFunction in a delegate of that type. Create
 * fetches or compiles the maker and applies it to the handle. The generated delegate follows
 * LuaEnv's protected call pattern: BeginCall, push the arguments, EndCall, read the result,
 * FinishCall.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;

namespace Tideline.ScriptHost;

/// <summary>Turns a Lua function handle into a delegate of a given type; the maker is compiled once per delegate type.</summary>
internal static class DelegateFactory
{
    static readonly ConcurrentDictionary<Type, Func<LuaFunction, Delegate>> s_makers = new();

    public static Delegate Create(Type delegateType, LuaFunction function) => s_makers.GetOrAdd(delegateType, Build)(function);

    static Func<LuaFunction, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var parameters = invoke.GetParameters();
        // By-ref parameters, which include ref and out, are refused here before any tree is built.
        if (parameters.Any(p => !Conversions.CanCross(p.ParameterType)) || !Conversions.CanCross(invoke.ReturnType) && invoke.ReturnType != typeof(void))
            throw new NotSupportedException($"A Lua function cannot become a {delegateType.Name}: a parameter cannot cross");

        var function = Expression.Parameter(typeof(LuaFunction), "function");
        var args = parameters.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var env = Expression.Variable(typeof(LuaEnv), "env");
        var lua = Expression.Variable(typeof(IntPtr), "L");
        var top = Expression.Variable(typeof(int), "top");
        int results = invoke.ReturnType == typeof(void) ? 0 : 1;

        var call = new List<Expression>();
        // Pushed in declared order, directly above the function that BeginCall left on the stack.
        call.AddRange(args.Select(a => Conversions.Push(a.Type, env, lua, a)));
        call.Add(Expression.Call(env, nameof(LuaEnv.EndCall), null, top, Expression.Constant(args.Length), Expression.Constant(results)));
        // The traceback handler stays at top + 1 and the result replaces the function at top + 2:
        // with top 4, it is read from slot 6.
        if (results == 1) call.Add(Conversions.Read(invoke.ReturnType, env, lua, Expression.Add(top, Expression.Constant(2))));
        else call.Add(Expression.Empty());

        // BeginCall stays outside the try because the finally needs the top it returns. The result
        // is read inside, before FinishCall cuts the stack back.
        var body = Expression.Block(
            invoke.ReturnType,
            new[] { env, lua, top },
            Expression.Assign(env, Expression.Property(function, nameof(LuaRef.Env))),
            Expression.Assign(lua, Expression.Property(env, nameof(LuaEnv.MainState))),
            Expression.Assign(top, Expression.Call(env, nameof(LuaEnv.BeginCall), null, function, Expression.Constant(args.Length))),
            Expression.TryFinally(
                Expression.Block(invoke.ReturnType, call),
                Expression.Call(env, nameof(LuaEnv.FinishCall), null, top)));

        // The inner lambda closes over function, so the delegate keeps the handle reachable, and
        // each Create call yields a new delegate.
        var inner = Expression.Lambda(delegateType, body, args);
        return Expression.Lambda<Func<LuaFunction, Delegate>>(Expression.Convert(inner, typeof(Delegate)), function).Compile();
    }
}
