/*
 * Replays a draw list's commands in order on two grids, one of colours and one of stencil counts,
 * by testing cell after cell against the quads of the command. Stencil commands change the counts
 * that later commands compare with, so the result depends on command order. The grids are filled
 * in the constructor and not cleared by Run, so a second Run builds on what the first one left.
 */
using Tabrin.Engine.Drawing;

namespace Tabrin.Engine.Tests.Drawing;

/// <summary>Runs a draw list the way a GPU would, on a small grid, for axis-aligned untextured quads:
/// enough to check what clips and masks let through without a device.</summary>
internal sealed class StencilSimulator
{
    public readonly int Width, Height;
    public readonly Color32[,] Pixels;
    public readonly int[,] Stencil;

    public StencilSimulator(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Color32[width, height];
        Stencil = new int[width, height];
    }

    public StencilSimulator Run(DrawList list)
    {
        var quads = list.Quads;
        foreach (var c in list.Commands)
        {
            for (int q = c.FirstQuad; q < c.FirstQuad + c.QuadCount; q++)
            {
                var b = quads[q].Bounds;
                for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    // Cells are sampled at their centre, so a quad from 0 to 2 takes in 0.5 and
                    // 1.5, which are cells 0 and 1.
                    float px = x + 0.5f, py = y + 0.5f;
                    if (!b.Contains(px, py)) continue;
                    if (c.HasClip && !c.Clip.Contains(px, py)) continue;
                    bool pass = !c.StencilTest || Stencil[x, y] == c.StencilRef;
                    if (!pass) continue;
                    // The stencil test applies here too: a nested mask with reference 1 and delta
                    // 1 lifts just the cells already at 1 to 2, and leaves the colours alone.
                    if (c.Kind == DrawCommandKind.Stencil) Stencil[x, y] += c.StencilDelta;
                    else Pixels[x, y] = quads[q].V0.Color;
                }
            }
        }
        return this;
    }

    public Color32 At(int x, int y) => Pixels[x, y];

    public bool AllStencilZero()
    {
        foreach (var s in Stencil) if (s != 0) return false;
        return true;
    }
}
