using Tabrin.Lua;

namespace Tabrin.Lua.Tests.Fixtures;

public class Singleton<T> where T : class, new()
{
    private static T? instance;
    public static T Instance => instance ??= new T();
    public static T? GetInstanceRef() => instance;
    public static void Destory() => instance = null;
}

public class MgrScore : Singleton<MgrScore>
{
    public int Total;
    public void Add(int n) => Total += n;
}

public enum Seat { None = 0, Left = 1, Right = 2, Far = 40 }

public delegate string Formatter(string name, int score);

public struct Point
{
    public double X, Y;
    public Point(double x, double y) { X = x; Y = y; }
    public double Length => Math.Sqrt(X * X + Y * Y);
    public override string ToString() => $"({X}, {Y})";
}

public class Shape
{
    public virtual string Kind => "shape";
}

public class Circle : Shape
{
    public override string Kind => "circle";
    public double Radius { get; set; } = 1;
}

public class TagBag
{
    private readonly Dictionary<string, string> tags = new();
    public string this[string key] { get => tags.GetValueOrDefault(key, "none"); set => tags[key] = value; }
}

public class Calculator
{
    public int Counter;
    public static int Created;
    public const int Limit = 99;
    public readonly string Name = "calc";

    public Calculator() => Created++;
    public Calculator(int start) : this() => Counter = start;

    public double Add(double a, double b) => a + b;

    public string Pick(int v) => "int";
    public string Pick(double v) => "double";
    public string Pick(string v) => "string";
    public string Pick(bool v) => "bool";
    public string Pick(Shape v) => "shape";
    public string Pick(Circle v) => "circle";
    public string Pick(LuaTable v) => "table";
    public string Pick(Action v) => "action";
    public string Pick(int a, int b) => "int,int";
    public string Pick(string a, object? b) => "string,object";

    public string Small(byte b) => "byte";
    public string Small(long l) => "long";

    public int Sum(params int[] values) => values.Sum();
    public string Join(string sep, params object?[] parts) => string.Join(sep, parts.Select(p => p?.ToString() ?? "nil"));
    public string Optional(int a, int b = 5, string c = "z") => $"{a}{b}{c}";

    public Seat NextSeat(Seat s) => s == Seat.Far ? Seat.None : s + 1;
    public int SeatValue(Seat s) => (int)s;

    public bool TryParse(string text, out int value) => int.TryParse(text, out value);
    public void Swap(ref int a, ref int b) => (a, b) = (b, a);

    public double Total(double[] values) => values.Sum();
    public int Count(List<string> items) => items.Count;
    public int? Maybe(int? v) => v;

    public void Throw(string message) => throw new InvalidOperationException(message);
    public int Bad => throw new ArgumentException("bad getter");

    public Calculator Self() => this;
    public Calculator Fresh() => new();
    public Point Mid(Point a, Point b) => new((a.X + b.X) / 2, (a.Y + b.Y) / 2);

    public int RunAction(Action<int> callback) { callback(41); return 1; }
    public int RunFunc(Func<string, int> f) => f("four") * 10;
    public string RunFormatter(Formatter f) => f("ann", 3);
    public Func<int, int, int> Multiplier() => (a, b) => a * b;
    public Action<string>? Stored;
    public void Fire(string s) => Stored?.Invoke(s);

    public List<int> Numbers { get; } = [10, 20, 30];
    public Dictionary<string, int> Scores { get; } = new() { ["ann"] = 3 };
    public TagBag Tags { get; } = new();

    [LuaHide] public void Secret() { }
    [LuaHide] public int SecretField;
    [LuaHide] public string SecretProperty => "s";
    public string Visible => "v";
}

public static class Switches
{
    public static bool UIBroadcastUpdate;
    public static bool IsBroadcastChip;
}

public class Fresh
{
    public int Value = 3;
}

/// <summary>Two types with a nested enum of the same name, as the engine's slider and scrollbar have.</summary>
public class Gauge
{
    public enum Direction { Up = 7, Down = 8 }
    public static class Limits { public static int Max = 99; }
}

public class Dial
{
    public enum Direction { Clockwise = 3 }
    [LuaHide] public enum Secret { X }
}

/// <summary>Overloads that take a callback either as a native delegate or as the Lua function itself.</summary>
public class Hub
{
    public string Which = "";
    public object? Table;
    public void On(int id, Action<int> handler, bool wait = false) => Which = "delegate";
    public void On(int id, LuaFunction handler, LuaTable? table = null, bool wait = false)
    {
        Which = "function";
        Table = table;
    }
}
