using System.Numerics;

/// <summary>The press-and-spring button with absolute target scales: released, it ends at (1, 1, 1) whatever its scale was.</summary>
public class AnimateButtonB : AnimateButton
{
    public AnimateButtonB() => smallSize1 = new Vector3(1.02f, 1.02f, 1f);

    protected override Vector3 BaseScaleWhenEnabled() => Vector3.One;
}
