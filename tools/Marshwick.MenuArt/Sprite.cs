namespace Marshwick.MenuArt;

/// <summary>A picture to draw: its size and its layers, bottom first.</summary>
public sealed record Sprite(int W, int H, List<Layer> Layers);
