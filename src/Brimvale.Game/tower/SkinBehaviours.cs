using Brimvale.Engine;

namespace Brimvale;

/// <summary>Root behaviour of every skin template.</summary>
public partial class GameSkin : Behaviour
{
    public ParticleView? ParticleView;
}

/// <summary>The skin's particle trail that changes on press.</summary>
public partial class ParticleView : Behaviour
{
    public ParticleSystem? particles;
    /// <summary>Emission rate (per second) while pressed / released.</summary>
    public float TouchDownEmission;
    public float TouchUpEmission;
    public Color TouchDownColor = Color.White;
    protected Color _startColor;
}
