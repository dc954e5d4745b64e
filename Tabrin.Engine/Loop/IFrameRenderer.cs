namespace Tabrin.Engine.Loop;

/// <summary>What a window host plugs into the frame loop: drawing the scene, then the overlay on top.
/// Headless runs have none.</summary>
public interface IFrameRenderer
{
    void DrawFrame();
    void DrawOverlay();
}
