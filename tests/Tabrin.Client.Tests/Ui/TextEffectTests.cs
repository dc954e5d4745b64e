/*
 * Tests the effects that recolour or space out a text's characters, and the components that write
 * numbers or colours into the UI. A mesh test builds a label under its own canvas, adds the
 * effect, adds a MeshProbe after it and calls Rebuild; the probe then holds what the earlier
 * effects left in the mesh. The order of the AddComponent calls therefore decides what is
 * measured. The counting and colour-forcing tests advance Host frame by frame instead, because
 * their components do their work per frame.
 */
using System.Numerics;
using Tabrin.Engine.Drawing;
using Tabrin.Engine.Objects;
using Tabrin.Engine.UI;
using Color = Tabrin.Engine.Objects.Color;

namespace Tabrin.Client.Tests.Ui;

/// <summary>Records the mesh after the effects before it on the same object.</summary>
public sealed class MeshProbe : BaseMeshEffect
{
    /// <summary>
    /// Holds the mesh's own vertices, four for an untouched quad, while Stream holds what
    /// GetUIVertexStream gives.
    /// </summary>
    public List<UIVertex> Vertices = new();
    public int Triangles;
    public List<UIVertex> Stream = new();

    public override void ModifyMesh(VertexHelper verts)
    {
        // One probe lives through several rebuilds, so the vertices of the last pass must go or
        // the counts would add up.
        Vertices.Clear();
        var v = new UIVertex();
        for (int i = 0; i < verts.CurrentVertCount; i++) { verts.PopulateUIVertex(ref v, i); Vertices.Add(v); }
        // Three indices make one triangle.
        Triangles = verts.CurrentIndexCount / 3;
        verts.GetUIVertexStream(Stream);
    }
}

public class TextEffectTests : ClientTest
{
    private static Text MakeText(string content)
    {
        // The letter-spacing cases rely on "abc" fitting on one line of this rectangle at size 40,
        // so that lines break just where the content has a newline.
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var go = new GameObject("Label", typeof(RectTransform));
        go.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(600, 300);
        var text = go.AddComponent<Text>();
        text.FontSize = 40;
        text.Content = content;
        return text;
    }

    /// <summary>
    /// The probe is added last so that it sees the effect's output. The mesh is already built on
    /// return, so a caller that changes a property afterwards must call Rebuild again before
    /// reading the probe.
    /// </summary>
    private static (Text Text, TEffect Effect, MeshProbe Probe) WithEffect<TEffect>(string content) where TEffect : Component
    {
        var text = MakeText(content);
        var effect = text.GameObject.AddComponent<TEffect>();
        var probe = text.GameObject.AddComponent<MeshProbe>();
        text.Rebuild();
        return (text, effect, probe);
    }

    // ---- three-colour gradient

    [Fact]
    public void ThreeColourGradientSplitsEachCharacterIntoTwoHalvesWithTheThreeColours()
    {
        var (_, _, probe) = WithEffect<ThreeColorGradient>("金币");
        // Each character becomes two stacked quads, that is four triangles with three unshared
        // vertices each: 2 characters * 4 * 3 = 24 vertices and 8 triangles.
        Assert.Equal(24, probe.Vertices.Count);
        Assert.Equal(8, probe.Triangles);
        var colours = probe.Vertices.Select(v => v.Color).ToArray();
        // TL, TR, MR, MR, ML, TL, ML, BL, BR, BR, MR, ML per character.
        Color32 r = Color32.Red, g = Color32.Green, b = Color32.Blue;
        Assert.Equal(new[] { r, r, g, g, g, r, g, b, b, b, g, g }, colours[..12]);
        // The second character repeats the first one's colours, so the gradient starts afresh at
        // each character and does not span the text.
        Assert.Equal(colours[..12], colours[12..]);
        // The middle vertices lie halfway down the character.
        var first = probe.Vertices.Take(12).ToArray();
        // Indices 0, 7 and 4 are TL, BL and ML, all on the left edge.
        Assert.Equal((first[0].Position.Y + first[7].Position.Y) / 2, first[4].Position.Y, 3);
        Assert.Equal(0, first[4].Uv2.X);
    }

    [Fact]
    public void GradientColoursReplaceTheTextsOwnAndASwitchedOffEffectLeavesTheMesh()
    {
        var (text, effect, probe) = WithEffect<ThreeColorGradient>("A");
        // The half-transparent text colour would show in the vertices if the gradient multiplied
        // by it; the expected yellow has full alpha.
        text.Color = new Color(1, 1, 1, 0.5f);
        effect.colorTop = new Color(1, 1, 0, 1);
        text.Rebuild();
        Assert.Equal(new Color32(255, 255, 0, 255), probe.Vertices[0].Color);
        effect.Enabled = false;
        text.Rebuild();
        // Four vertices are the plain quad, where the enabled effect would give twelve.
        Assert.Equal(4, probe.Vertices.Count);
    }

    [Fact]
    public void StaticSetColorChangesOneVertexOfAList()
    {
        var list = new List<UIVertex> { UIVertex.SimpleVert, UIVertex.SimpleVert };
        ThreeColorGradient.SetColor(list, 1, Color32.Red);
        Assert.Equal(Color32.White, list[0].Color);
        Assert.Equal(Color32.Red, list[1].Color);
    }

    /// <summary>A mesh of lone triangles is no character stream.</summary>
    public sealed class OddMesh : BaseMeshEffect
    {
        public override void ModifyMesh(VertexHelper verts)
        {
            verts.Clear();
            // The positions 0, 1 and 2 make a shifted vertex visible. Three stream vertices are
            // half of the six that a quad takes.
            for (int i = 0; i < 3; i++) verts.AddVert(new Vector3(i, i, 0), Color32.White, Vector2.Zero);
            verts.AddTriangle(0, 1, 2);
        }
    }

    [Fact]
    public void AStreamOfNoWholeQuadsIsLeftUnchanged()
    {
        // OddMesh comes first and replaces the letter's mesh, so both effects after it meet the
        // lone triangle. The spacing is not zero, so the X check would catch a move.
        var text = MakeText("A");
        text.GameObject.AddComponent<OddMesh>();
        text.GameObject.AddComponent<ThreeColorGradient>();
        text.GameObject.AddComponent<TextSpacing>()._textSpacing = 5;
        var probe = text.GameObject.AddComponent<MeshProbe>();
        text.Rebuild();
        Assert.Equal(3, probe.Vertices.Count);
        Assert.All(probe.Vertices, v => Assert.Equal(Color32.White, v.Color));
        Assert.Equal(new[] { 0f, 1f, 2f }, probe.Vertices.Select(v => v.Position.X));
    }

    // ---- two-colour gradient

    [Fact]
    public void TwoColourGradientBlendsByHeightAndAFlatMeshTakesTheBottomColour()
    {
        var (text, effect, probe) = WithEffect<Gradient>("A");
        var top = probe.Stream.MaxBy(v => v.Position.Y);
        var bottom = probe.Stream.MinBy(v => v.Position.Y);
        Assert.Equal(Color32.White, top.Color);
        Assert.Equal(Color32.Black, bottom.Color);

        // Highest and lowest Y are equal here, so a height-based blend has no range to divide by;
        // the bottom colour is the result required.
        var flat = MakeText(" "); // a space: an empty quad, all four corners at one point
        flat.GameObject.AddComponent<Gradient>().bottomColor = new Color32(10, 20, 30);
        var flatProbe = flat.GameObject.AddComponent<MeshProbe>();
        flat.Rebuild();
        // Assert.All passes on an empty collection, so the stream must first be shown to hold
        // vertices.
        Assert.NotEmpty(flatProbe.Stream);
        Assert.All(flatProbe.Stream, v => Assert.Equal(new Color32(10, 20, 30), v.Color));
    }

    // ---- letter spacing

    [Theory]
    [InlineData("abc", new[] { 0f, 4f, 8f })]
    [InlineData("ab\ncd", new[] { 0f, 4f, 8f, 0f, 4f })]
    public void LetterSpacingMovesTheKthCharacterOfEachLineByKTimesTheSpacing(string content, float[] shifts)
    {
        // An identical text without the effect gives the base positions, which keeps the expected
        // shifts free of font metrics.
        var plain = MakeText(content);
        var plainProbe = plain.GameObject.AddComponent<MeshProbe>();
        plain.Rebuild();

        var (_, effect, probe) = WithEffect<TextSpacing>(content);
        // WithEffect has already built the mesh, so the new spacing shows only after the rebuild
        // below.
        effect.Spacing = 4;
        probe.GameObject.GetComponent<Text>()!.Rebuild();
        Assert.Equal(plainProbe.Vertices.Count, probe.Vertices.Count);
        // A newline has a quad too and counts as a character of its line: in "ab\ncd" the shifts
        // are a 0, b 4, newline 8, and then c starts again at 0 and d gets 4. Character c owns
        // vertices 4 * c to 4 * c + 3.
        for (int c = 0; c < shifts.Length; c++)
            for (int corner = 0; corner < 4; corner++)
                Assert.Equal(plainProbe.Vertices[4 * c + corner].Position.X + shifts[c], probe.Vertices[4 * c + corner].Position.X, 3);
    }

    [Fact]
    public void LetterSpacingWithoutATextLogsAndLeavesTheMesh()
    {
        var go = new GameObject("Pic", typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(10, 10);
        // An Image gives the effect a quad to work on but no Text to read lines from.
        var image = go.AddComponent<Image>();
        go.AddComponent<TextSpacing>()._textSpacing = 9;
        var probe = go.AddComponent<MeshProbe>();
        using var log = Tabrin.Engine.Diagnostics.Log.Capture();
        image.Rebuild();
        Assert.Contains(log.Lines, l => l.Contains("Missing Text component"));
        Assert.Equal(4, probe.Vertices.Count);
    }

    // ---- number count

    public static TheoryData<long, long, long, int, string> Counts => new()
    {
        { 0, 7000, 200, 35, "7,000" },
        { 100, 50, -1, 50, "50" },
        { 0, 100, 2, 50, "100" },
    };

    /// <summary>
    /// The number of steps is the distance divided by the step: 7000 / 200 = 35, -50 / -1 = 50 and
    /// 100 / 2 = 50. The sign of the step gives the direction of the count.
    /// </summary>
    [Theory]
    [MemberData(nameof(Counts))]
    public void ACountStepsEveryThirdFrameAndCallsItsFinishOnceOnArrival(long from, long to, long step, int steps, string last)
    {
        var text = MakeText("");
        var count = text.GameObject.AddComponent<TextProgrIncreEffect>();
        int finished = 0;
        var shown = new List<string>();
        count.SetValueScope(from, to, () => finished++, "{0}");
        Assert.Equal(step, count.m_AddValue);
        // Three frames a step, plus twelve spare ones in which a second finish call or a further
        // text would show.
        for (int frame = 0; frame < steps * 3 + 12; frame++)
        {
            Host.RunFrames(1);
            // A text stays up for several frames, so only changes are recorded; the empty text is
            // the state before the first step.
            if (text.Content.Length > 0 && (shown.Count == 0 || shown[^1] != text.Content)) shown.Add(text.Content);
        }
        Assert.Equal(steps, shown.Count);
        Assert.Equal(last, shown[^1]);
        Assert.Equal(1, finished);
        // Destroying the object after arrival must not call the finish callback again, unlike
        // destroying it in mid-count.
        EngineObject.Destroy(count.GameObject);
        Host.RunFrames(1);
        Assert.Equal(1, finished);
        // The first text recorded is one step past the start, not the start itself.
        if (from == 0 && to == 7000) Assert.Equal(new[] { "200", "400", "600" }, shown.Take(3));
    }

    [Fact]
    public void ANewCountDropsTheOldCallbackAnEqualCountFinishesAtOnceAndDestroyingMidCountCallsTheCurrentOne()
    {
        var text = MakeText("");
        var count = text.GameObject.AddComponent<TextProgrIncreEffect>();
        var calls = new List<string>();
        count.SetValueScope(0, 7000, () => calls.Add("first"), "{0}");
        Host.RunFrames(9);
        // SetTotalValue counts on from the current value to the new total and replaces the pending
        // callback and the format.
        count.SetTotalValue(count.m_CurValue + 10, () => calls.Add("second"), "共{0}");
        Host.RunFrames(3);
        Assert.StartsWith("共", text.Content);
        // With equal ends there is nothing to step through, so the text is written within the
        // call, before another frame runs.
        count.SetValueScope(5, 5, () => calls.Add("same"), "[{0}]");
        Assert.Equal("[5]", text.Content);
        count.SetValueScope(0, 1000, () => calls.Add("third"), "{0}");
        Host.RunFrames(6);
        // The count is still under way, so its destruction is what calls "third". Destroy takes
        // effect with the frame run next.
        EngineObject.Destroy(count.GameObject);
        Host.RunFrames(1);
        // The first two were replaced before they arrived: never called.
        Assert.Equal(new[] { "same", "third" }, calls);
    }

    /// <summary>
    /// Decimals past the second are cut, not rounded: 1000.5678 gives .56 where rounding would give
    /// .57. Trailing zeros go, so 0.1 + 0.2 gives "0.3". The minus sign is not a digit, so -100
    /// gets no comma after it.
    /// </summary>
    [Theory]
    [InlineData(10000, "10,000")]
    [InlineData(1000.5678, "1,000.56")]
    [InlineData(123, "123")]
    [InlineData(1000.5, "1,000.5")]
    [InlineData(0.1 + 0.2, "0.3")]
    [InlineData(-100, "-100")]
    [InlineData(-123456, "-123,456")]
    [InlineData(-1234567.891, "-1,234,567.89")]
    [InlineData(1234567890123, "1,234,567,890,123")]
    public void ThousandsSeparatorsGoBetweenDigitsAndDecimalsAreCut(double value, string expected) =>
        Assert.Equal(expected, TextProgrIncreEffect.GetDhFormat(value));

    /// <summary>
    /// The suffix starts at exactly 1e9, and 2.5e9 / 1e9 gives 2.5. One below that limit still gets
    /// separators.
    /// </summary>
    [Theory]
    [InlineData(2.5e9, "2.5B")]
    [InlineData(999999999, "999,999,999")]
    [InlineData(1e9, "1B")]
    public void BillionsGetTheSuffixB(double value, string expected) =>
        Assert.Equal(expected, TextProgrIncreEffect.GetDhFormatStr(value));

    // ---- colour forcing, slider text

    [Fact]
    public void ColourForcingReachesInactiveImagesAndHoldsEveryFrame()
    {
        var root = new GameObject("Root", typeof(RectTransform));
        var a = new GameObject("A", typeof(RectTransform), typeof(Image));
        a.Transform.SetParent(root.Transform, false);
        var b = new GameObject("B", typeof(RectTransform), typeof(Image));
        b.Transform.SetParent(root.Transform, false);
        // B is switched off before the effect is added, so a search limited to active children
        // would miss it.
        b.SetActive(false);
        var forcing = root.AddComponent<UIEffectColor>();
        forcing.NewColor = Color.Red;
        // No frame has run yet, so setting NewColor must itself write to the images.
        Assert.Equal(Color.Red, b.GetComponent<Image>()!.Color);
        // A colour set from elsewhere lasts until the next frame, when the effect writes its own
        // again.
        a.GetComponent<Image>()!.Color = Color.Blue;
        Host.RunFrames(1);
        Assert.Equal(Color.Red, a.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void SliderTextShowsTwoDecimals()
    {
        var text = MakeText("");
        text.GameObject.AddComponent<SliderText>().SetText(0.456f);
        // This text is rounded, 0.456 to 0.46, where GetDhFormat would cut.
        Assert.Equal("0.46", text.Content);
    }
}
