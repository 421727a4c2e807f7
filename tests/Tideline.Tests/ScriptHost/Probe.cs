/*
 * Gives the bridge tests one class to export, with fields, properties, events, delegates,
 * overloads and optional or params arguments. Its methods do little more than echo or name what
 * they received, so a result shows how a value was converted. Scripts in the tests refer to these
 * members by name inside strings, which the compiler does not check, so a rename has to be carried
 * over by hand.
 */
using System.Numerics;
using Tideline.Engine;
using Color = Tideline.Engine.Color;

namespace Tideline.Tests.ScriptHost;

/// <summary>
/// Values 1 and 5 differ from the positions 0 and 1, so converting by position instead of by value
/// would show. Zero has no name here.
/// </summary>
public enum Tide { Low = 1, High = 5 }

/// <summary>A bound type exercising every kind of member the bridge binds.</summary>
public class Probe
{
    public const string Motto = "潮汐";
    public static int Created;

    /// <summary>
    /// The constructor with a name chains to this one, so each object counts once. Created is
    /// static and is not reset here, so it carries over between tests.
    /// </summary>
    public Probe() => Created++;
    public Probe(string name) : this() => Name = name;

    public string Name = "";
    public Tide Level { get; set; } = Tide.Low;
    public Vector2 Size { get; set; }
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Color Tint { get; set; } = Color.White;
    public RectF Bounds { get; set; } = new(1, 2, 3, 4);
    public Networks.NetPackageStruct Head;
    public Type OwnType => GetType();
    public SceneObject? Target { get; set; }
    /// <summary>
    /// A delegate field can be assigned from outside, while the event below only allows adding and
    /// removing.
    /// </summary>
    public Action? OnPing;
    public event Action? Pinged;

    public double Add(double a, double b) => a + b;
    public Probe Me() => this;
    public static int Twice(int x) => 2 * x;
    public static RectF Moved(RectF rect, Vector2 by) => rect with { X = rect.X + by.X, Y = rect.Y + by.Y };

    /// <summary>
    /// Each overload returns its own parameter types, so the result names the one the bridge chose.
    /// </summary>
    public string Pick(int x) => "int";
    public string Pick(double x) => "double";
    public string Pick(string x) => "string";
    public string Pick(bool x) => "bool";
    public string Pick(Vector3 x) => "Vector3";
    public string Pick(Probe x) => "Probe";
    public string Pick(int x, int y) => "int,int";

    public string Greet(string who, string greeting = "你好") => greeting + "," + who;
    public int Sum(params int[] values) => values.Sum();
    public byte[] Echo(byte[] data) => data;
    public string Describe(Tide tide) => tide.ToString();

    public void Fail(string message) => throw new InvalidOperationException(message);

    public void AddPinged(Action a) => Pinged += a;
    /// <summary>
    /// Removal works only if the delegate equals the one added, so the same Lua function has to map
    /// to the same delegate.
    /// </summary>
    public void RemovePinged(Action a) => Pinged -= a;
    public void Ping() { OnPing?.Invoke(); Pinged?.Invoke(); }

    public int Count { get; set; }
    public static long Wide(long x) => x;
    public static byte Narrow(byte b) => b;
    /// <summary>
    /// Returns the runtime type of the converted argument, with "null" for nil.
    /// </summary>
    public static string Kind(object value) => value?.GetType().Name ?? "null";
    public MemoryStream Stream { get; } = new();
    public System.Reflection.MethodInfo Method => typeof(Probe).GetMethod(nameof(Ping))!;

    public Func<int, int, int>? Combine;
    /// <summary>
    /// Combine must be set before this is called; otherwise the call throws.
    /// </summary>
    public int RunCombine(int a, int b) => Combine!(a, b);
}
