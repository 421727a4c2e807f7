using Tideline.Engine;

/// <summary>Marks a plot's cell marker or shore tile; the centre-area cells are the ones a drag pushes aside.</summary>
public class SphereUnit : Component
{
    public bool m_isCenter;
}
