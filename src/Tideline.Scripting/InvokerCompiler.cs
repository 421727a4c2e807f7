using System.Linq.Expressions;
using System.Reflection;
using Tideline.Engine;

namespace Tideline.ScriptHost;

/// <summary>
/// Builds the invoker of one member as an expression tree, compiled once: arguments are read
/// straight into typed locals and results pushed without boxing where the type allows.
/// </summary>
internal static class InvokerCompiler
{
    static readonly MethodInfo s_readSelf = typeof(LuaValues).GetMethod(nameof(LuaValues.ReadSelf))!;
    static readonly MethodInfo s_readSelfEvenDestroyed = typeof(LuaValues).GetMethod(nameof(LuaValues.ReadSelfEvenDestroyed))!;
    static readonly MethodInfo s_badSelf = typeof(LuaValues).GetMethod(nameof(LuaValues.BadSelf))!;
    static readonly MethodInfo s_readParams = typeof(LuaValues).GetMethod(nameof(LuaValues.ReadParams))!;
    static readonly MethodInfo s_getTop = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_gettop))!;

    sealed class Frame
    {
        public readonly ParameterExpression Env = Expression.Parameter(typeof(LuaEnv), "env");
        public readonly ParameterExpression Lua = Expression.Parameter(typeof(IntPtr), "L");
        public readonly ParameterExpression Top = Expression.Variable(typeof(int), "top");

        readonly List<ParameterExpression> _locals = new();
        readonly List<Expression> _prologue = new();

        /// <summary>
        /// The instance at slot 1 as <paramref name="type"/>. Its check is a statement ahead of the body:
        /// a throw inside the member's expression makes the compiler spill the stack, which it cannot
        /// do around a value-type instance. A value type is used in its box, so a write or a method
        /// changes the script's own copy.
        /// </summary>
        public Expression Self(Type type, bool evenDestroyed = false)
        {
            var obj = Expression.Variable(typeof(object), "self");
            _locals.Add(obj);
            _prologue.Add(Expression.Assign(obj, Expression.Call(evenDestroyed ? s_readSelfEvenDestroyed : s_readSelf, Env, Lua)));
            _prologue.Add(Expression.IfThen(
                Expression.Not(Expression.TypeIs(obj, type)),
                Expression.Throw(Expression.Call(s_badSelf, Lua, Expression.Constant(type, typeof(Type))))));
            return type.IsValueType ? Expression.Unbox(obj, type) : Expression.Convert(obj, type);
        }

        bool _usesTop;

        /// <summary>The stack top at entry, read only by invokers with optional parameters.</summary>
        Expression TopValue
        {
            get { _usesTop = true; return Top; }
        }

        public LuaInvoker Compile(Expression body)
        {
            if (_usesTop)
            {
                _locals.Add(Top);
                _prologue.Add(Expression.Assign(Top, Expression.Call(s_getTop, Lua)));
            }
            return Expression.Lambda<LuaInvoker>(Expression.Block(body.Type, _locals, _prologue.Append(body)), Env, Lua).Compile();
        }

        /// <summary>Reads the parameters from stack slot <paramref name="first"/> on: optional ones default when absent, params collects the rest.</summary>
        public Expression[] Arguments(ParameterInfo[] parameters, int first)
        {
            var args = new Expression[parameters.Length];
            for (int i = 0; i < parameters.Length; i++)
            {
                var p = parameters[i];
                var type = p.ParameterType;
                var idx = Expression.Constant(first + i);
                if (i == parameters.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
                {
                    args[i] = Expression.Convert(
                        Expression.Call(s_readParams, Env, Lua, idx, Expression.Constant(type.GetElementType()!, typeof(Type))), type);
                    continue;
                }
                var read = Conversions.Read(type, Env, Lua, idx);
                args[i] = p.IsOptional
                    ? Expression.Condition(Expression.LessThanOrEqual(idx, TopValue), read, DefaultOf(p))
                    : read;
            }
            return args;
        }

        /// <summary>Pushes the call's result (if any) and returns the result count.</summary>
        public Expression Returning(Expression call) =>
            call.Type == typeof(void)
                ? Expression.Block(call, Expression.Constant(0))
                : Expression.Block(Conversions.Push(call.Type, Env, Lua, call), Expression.Constant(1));
    }

    static Expression DefaultOf(ParameterInfo p)
    {
        var type = p.ParameterType;
        if (!p.HasDefaultValue || p.DefaultValue is null) return Expression.Default(type);
        var value = p.DefaultValue;
        if (type.IsEnum) value = Enum.ToObject(type, value);
        return Expression.Constant(value, type);
    }

    public static LuaInvoker Method(MethodInfo method)
    {
        var f = new Frame();
        var self = method.IsStatic ? null : f.Self(method.ReflectedType ?? method.DeclaringType!);
        var args = f.Arguments(method.GetParameters(), method.IsStatic ? 1 : 2);
        return f.Compile(f.Returning(Expression.Call(self, method, args)));
    }

    public static LuaInvoker Constructor(Type type, ConstructorInfo? ctor)
    {
        var f = new Frame();
        Expression made = ctor is null ? Expression.New(type) : Expression.New(ctor, f.Arguments(ctor.GetParameters(), 1));
        return f.Compile(f.Returning(made));
    }

    public static LuaInvoker Getter(MemberInfo member)
    {
        var f = new Frame();
        bool isStatic = IsStatic(member);
        var owner = isStatic ? null : f.Self(member.ReflectedType!, evenDestroyed: AnswersWhenDestroyed(member));
        return f.Compile(f.Returning(Expression.MakeMemberAccess(owner, member)));
    }

    public static LuaInvoker Setter(MemberInfo member)
    {
        var f = new Frame();
        bool isStatic = IsStatic(member);
        var owner = isStatic ? null : f.Self(member.ReflectedType!);
        var access = Expression.MakeMemberAccess(owner, member);
        var value = Conversions.Read(access.Type, f.Env, f.Lua, Expression.Constant(isStatic ? 1 : 2), storing: true);
        return f.Compile(Expression.Block(Expression.Assign(access, value), Expression.Constant(0)));
    }

    /// <summary>Scripts ask a held object whether it was destroyed; every other member fails on a destroyed one.</summary>
    static bool AnswersWhenDestroyed(MemberInfo member) =>
        member.DeclaringType == typeof(EngineObject) && member.Name == nameof(EngineObject.IsDestroyed);

    static bool IsStatic(MemberInfo member) => member switch
    {
        FieldInfo field => field.IsStatic,
        PropertyInfo property => (property.GetMethod ?? property.SetMethod)!.IsStatic,
        _ => false,
    };
}
