/*
 * Checks the order in which BoxManager ticks its windows, above all when the list changes during a
 * tick, and the defaults and sibling sorting of UIFace. TickWindow writes its name to a shared
 * journal on each tick and can run one scripted step or throw. TwoFrames registers three windows,
 * applies a scenario, runs two frames and returns the journal as text. The theory compares that
 * text with the expected one, so "AB|AC" reads as A and B in the first frame, A and C in the
 * second.
 */
using System.Numerics;
using Tabrin.Engine.Diagnostics;
using Tabrin.Engine.Objects;

namespace Tabrin.Client.Tests.Ui;

public class BoxManagerTests : ClientTest
{
    /// <summary>A window that writes its name to the journal on each tick, then runs its scripted step once.</summary>
    private sealed class TickWindow : UIFace
    {
        public List<string> Journal = null!;
        public Action<TickWindow>? OnTick;
        public bool Throw;

        public override void ManagedUpdate()
        {
            Journal.Add(GameObject.Name);
            var step = OnTick;
            // The step is cleared before it runs, so it acts in one tick only; otherwise "register
            // during tick" would add another D in the second frame.
            OnTick = null;
            step?.Invoke(this);
            // The name is already in the journal when this throws, so a failing window still shows
            // up as ticked.
            if (Throw) throw new InvalidOperationException("window " + GameObject.Name + " failed");
        }
    }

    private readonly List<string> _journal = new();

    private TickWindow Window(string name)
    {
        var w = new GameObject(name).AddComponent<TickWindow>();
        w.Journal = _journal;
        return w;
    }

    /// <summary>The windows A, B and C registered in that order unless the case says otherwise; the journal
    /// of two frames, frames separated by "|".</summary>
    private string TwoFrames(Action<BoxManager, TickWindow, TickWindow, TickWindow> arrange, bool registerAll = true)
    {
        var box = BoxManager.Instance;
        TickWindow a = Window("A"), b = Window("B"), c = Window("C");
        // Registration comes before arrange, so a scenario starts from the list A, B, C and
        // changes it from there.
        if (registerAll) foreach (var w in new[] { a, b, c }) box.Register(w);
        arrange(box, a, b, c);
        Host.RunFrames(1);
        _journal.Add("|");
        Host.RunFrames(1);
        return string.Join("", _journal);
    }

    /// <summary>
    /// "twice" makes the list A, B, C, A; one unregister removes the first A and leaves B, C, A. In
    /// "register during tick" D joins at the end while the walk is at B and is reached in the same
    /// frame. In "throws" the fault at B ends the walk, so C is missing from both frames.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "in order", "ABC|ABC" },
        { "empty", "|" },
        { "unknown unregister", "ABC|ABC" },
        { "twice", "ABCA|ABCA" },
        { "twice, one unregister", "BCA|BCA" },
        { "self unregister", "AB|AC" },
        { "register during tick", "ABCD|ABCD" },
        { "throws", "AB|AB" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TicksWalkTheLiveListByIndex(string scenario, string journal)
    {
        using var log = Log.Capture();
        var seen = TwoFrames((box, a, b, c) =>
        {
            switch (scenario)
            {
                case "empty":
                    foreach (var w in new[] { a, b, c }) box.Unregister(w);
                    break;
                case "unknown unregister":
                    // X was never registered, so removing it must change nothing and must not
                    // throw.
                    box.Unregister(Window("X"));
                    break;
                case "twice":
                    box.Register(a);
                    break;
                case "twice, one unregister":
                    box.Register(a);
                    box.Unregister(a);
                    break;
                case "self unregister":
                    // B leaves during its own call: C, which moves into B's place, misses that frame only
                    b.OnTick = w => box.Unregister(w);
                    break;
                case "register during tick":
                    b.OnTick = _ => box.Register(Window("D"));
                    break;
                case "throws":
                    b.Throw = true;
                    break;
            }
        });
        Assert.Equal(journal, seen);
        // a fault reaches the engine's guard of the callback, which logs it and goes on with the frame
        Assert.Equal(scenario == "throws" ? 2 : 0, log.Lines.Count(l => l.Contains("window B failed")));
    }

    [Fact]
    public void NoWindowIsRefusedWithAWarning()
    {
        using var log = Log.Capture();
        BoxManager.Instance.Register(null!);
        // The null must not enter the list, where the next frame's walk would meet it.
        Assert.Empty(BoxManager.Instance._uiManagedBoses);
        Assert.True(log.Contains("BoxManager.Register"));
        Host.RunFrames(1);
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void TheWindowBaseStartsWithItsDefaultsAndSortsAmongItsSiblings()
    {
        var parent = new GameObject("Canvas");
        var windows = Enumerable.Range(0, 4).Select(i =>
        {
            var go = new GameObject("W" + i);
            go.Transform.SetParent(parent.Transform);
            return go.AddComponent<UIFace>();
        }).ToArray();
        Assert.Equal(("Canvas", true, new Vector2(1920, 1080)), (windows[0].canvasName, windows[0].clickCloseDestroy, windows[0].pixel));

        // The order becomes a sibling index held within the valid range. From W0 W1 W2 W3, -5 puts
        // W3 first; 2 moves W0 to index 2, giving W3 W1 W0 W2; 99 puts W1 last.
        windows[3].SetSortOrder(-5);
        windows[0].SetSortOrder(2);
        windows[1].SetSortOrder(99);
        Assert.Equal("W3 W0 W2 W1", string.Join(" ", parent.Transform.Children.Select(t => t.GameObject.Name)));
        windows[2].ManagedUpdate(); // the base has no work of its own
    }
}
