using Tideline.Engine;

/// <summary>A text-size adapter that templates carry; its size calculation does nothing.</summary>
public sealed class TextSelfAdapt : Component
{
    public TextGraphic? text;
    public float minSize;
    public float maxSize;

    public void CalculateSize() { }
}
