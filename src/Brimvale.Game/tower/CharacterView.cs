using System.Numerics;
using Brimvale.Ecs;
using Brimvale.Engine;

namespace Brimvale;

/// <summary>The character's scene behaviour: contacts, squash tweens, the skin holder.</summary>
public partial class CharacterView : Behaviour
{
    public EcsWorld? World;
    public EcsEntity Entity;
    /// <summary>The character's climb speed, floors per second.</summary>
    public float FollowSpeed = 10;
    /// <summary>Seconds of the finishing flight.</summary>
    public float JumpTime = 3;
    public float JumpPower = 10;
    public GameSkin? SkinView;
    public Collider? Collider;
    public float FollowSpeedAcceleration = 1;
    public Transform? SkinRoot;
    public Vector3 Scale = new(1.2f, 1, 1);
    /// <summary>Seconds of the squash and unsquash tweens.</summary>
    public float PunchTime = 0.1f;
    /// <summary>Euler degrees of the squash.</summary>
    public Vector3 PunchRotate;
    public KeyedCurve? PathEaseCurve;
}
