using System.Numerics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;

namespace Tabrin.Engine.Tests.UiTests;

/// <summary>A UI that does not change costs no garbage per frame: layout, drawing order, drawing and hit tests
/// reuse their buffers.</summary>
public class FrameGarbageTests : UITest
{
    [Fact]
    public void A_static_window_allocates_nothing_per_frame()
    {
        var canvas = MakeCanvas();
        var frame = Sprite.FromTexture(Tabrin.Engine.Assets.Texture.Solid(32, 32, 220, 230, 240), new Vector4(10));
        var scroll = DefaultControls.CreateScrollView(canvas.Transform, new Vector2(1800, 1000), new Vector2(0, 1200));
        var grid = scroll.Content!.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(160, 50);
        grid.Spacing = new Vector2(10, 10);
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 10;
        for (int i = 0; i < 60; i++) DefaultControls.CreateButton(scroll.Content.Transform, $"按钮 {i}", sprite: frame);
        var list = new DrawList();
        var hits = new List<RaycastResult>();
        var pointer = new PointerEventData(EventSystem.Current!) { Position = new Vector2(960, 540) };
        MoveTo(new Vector2(960, 540));

        // The least of three rounds: a steady per-frame allocation shows in every round, while the runtime's
        // one-off work on this thread (a method recompiled at a higher tier) lands in one of them at most.
        long Measure(Action step)
        {
            for (int i = 0; i < 3; i++) step();
            long least = long.MaxValue;
            for (int round = 0; round < 3; round++)
            {
                var before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 10; i++) step();
                least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            return least;
        }

        Assert.Equal(0, Measure(UISystem.Update));
        // A settled UI skips its passes; a pass forced over the unchanged UI still allocates nothing.
        Assert.Equal(0, Measure(() => { SceneChanges.Note(); UISystem.Update(); }));
        Assert.Equal(0, Measure(() => { list.Clear(); UISystem.Draw(list); }));
        Assert.Equal(0, Measure(() => EventSystem.Current!.RaycastAll(pointer, hits)));
        Assert.NotEmpty(hits);
        Assert.Equal(0, Measure(() => Host.RunFrames(1))); // the whole frame: input module, event system, drawing order
    }
}
