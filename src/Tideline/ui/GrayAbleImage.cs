using Tideline.Engine;

namespace CoreBase;

/// <summary>An image that draws gray through its own material copy's "_UseGray" (0 draws normally).</summary>
public class GrayAbleImage : ImageGraphic
{
    const string UIShader = "UI/Default";

    float toBeGray;
    Material? grayMat;

    public float TurnGray
    {
        get => toBeGray;
        set
        {
            toBeGray = value;
            // The copy is made once, from the material the image had, so other images keep theirs.
            grayMat ??= new Material(Material ?? new Material(UIShader));
            Material = grayMat;
            SetVerticesDirty();
        }
    }

    public override Material? GetModifiedMaterial(Material? baseMaterial)
    {
        var material = base.GetModifiedMaterial(baseMaterial);
        material?.SetFloat(UseGrayProperty, toBeGray);
        return material;
    }
}
